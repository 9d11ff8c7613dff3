namespace Blokvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Per body, its colliders' bounds as they stand after this step's moves, read once into an array for the pair loops.
    private readonly List<Aabb[]> _groupBoxes = new();

    private void DetectOverlaps()
    {
        _current.Clear();
        _events.Clear();
        while (_groupBoxes.Count < _bodies.Count) _groupBoxes.Add([]);
        for (int g = 0; g < _bodies.Count; g++)
        {
            var group = _bodyColliders[g];
            if (_groupBoxes[g].Length < group.Count) _groupBoxes[g] = new Aabb[Math.Max(group.Count, _groupBoxes[g].Length * 2)];
            var boxes = _groupBoxes[g];
            var agg = Aabb.Empty;
            for (int k = 0; k < group.Count; k++)
            {
                boxes[k] = group[k].bounds;
                agg.Encapsulate(boxes[k]);
            }
            _bodyBounds[g] = agg;
        }
        for (int g = 0; g < _bodies.Count; g++)
        {
            var group = _bodyColliders[g];
            if (group.Count == 0) continue;
            var boxes = _groupBoxes[g];
            var agg = _bodyBounds[g];
            for (int s = 0; s < _static.Count; s++)
            {
                var st = _static[s];
                var sb = st.bounds;
                if (!agg.Overlaps(sb)) continue;
                for (int k = 0; k < group.Count; k++)
                    if (boxes[k].Overlaps(sb)) TestPair(group[k], st);
            }
            for (int h = g + 1; h < _bodies.Count; h++)
            {
                var other = _bodyColliders[h];
                if (other.Count == 0 || !agg.Overlaps(_bodyBounds[h])) continue;
                var otherBoxes = _groupBoxes[h];
                for (int k = 0; k < group.Count; k++)
                    for (int m = 0; m < other.Count; m++)
                        if (boxes[k].Overlaps(otherBoxes[m])) TestPair(group[k], other[m]);
            }
        }
        (_previous, _current) = (_current, _previous);
        if (_events.Count == 0) return;
        _events.Sort(static (x, y) =>
        {
            int c = x.a.creationId.CompareTo(y.a.creationId);
            return c != 0 ? c : x.b.creationId.CompareTo(y.b.creationId);
        });
        for (int i = 0; i < _events.Count; i++)
        {
            var (a, b) = _events[i];
            // An earlier call-back of this step may have switched one of them off.
            if (!a.isActiveAndEnabled || !b.isActiveAndEnabled) continue;
            Deliver(a, b);
            if (!a.isActiveAndEnabled || !b.isActiveAndEnabled) continue;
            Deliver(b, a);
        }
    }

    /// <summary>A pair whose bounds overlap: the exact test, then the pair is noted and, when new, an enter is due.</summary>
    private void TestPair(Collider a, Collider b)
    {
        var boxA = a.worldBox;
        var boxB = b.worldBox;
        // Boxes along the world's axes are their own bounds, which the caller found overlapping.
        if (!(boxA.axisAligned && boxB.axisAligned) && !Obb.Overlap(boxA, boxB)) return;
        var (lo, hi) = a.creationId < b.creationId ? (a, b) : (b, a);
        long key = (lo.creationId << 32) | (hi.creationId & 0xFFFFFFFF);
        if (!_current.Add(key)) return;
        if (!_previous.Contains(key)) _events.Add((lo, hi));
    }

    /// <summary>Tells the components of the collider's object, and of its body's object when that differs.</summary>
    private void Deliver(Collider self, Collider other)
    {
        var obj = self.sceneObject;
        CallEnter(obj, other);
        var body = self.attachedRigidbody;
        if (body is not null && body.sceneObject != obj) CallEnter(body.sceneObject, other);
    }

    private void CallEnter(SceneObject obj, Collider other)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.running || c.isDestroyed) continue;
            try
            {
                c.OnTriggerEnter(other);
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e, $"OnTriggerEnter of {c.GetType().Name} on '{obj.name}' failed");
            }
        }
    }
}
