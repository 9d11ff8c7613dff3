namespace Blokvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Per body, its colliders' bounds as they stand after this step's moves, read once for the pair loops and kept for
    // the frame's ray casts.
    private readonly List<BodyBoxes> _bodyBoxes = new();

    private void DetectOverlaps()
    {
        _current.Clear();
        _events.Clear();
        // Colliders that leave from here on (an enter call-back switching one off) count for the next pass.
        (_forgottenInPass, _forgotten) = (_forgotten, _forgottenInPass);
        while (_bodyBoxes.Count < _bodies.Count) _bodyBoxes.Add(new BodyBoxes());
        for (int g = 0; g < _bodies.Count; g++)
        {
            var boxes = _bodyBoxes[g];
            boxes.Fill(_bodyColliders[g], _groupStamp, layerEpoch);
            _bodyBounds[g] = boxes.all;
        }
        for (int g = 0; g < _bodies.Count; g++)
        {
            var group = _bodyColliders[g];
            if (group.Count == 0) continue;
            var boxes = _bodyBoxes[g].boxes;
            var aligned = _bodyBoxes[g].aligned;
            var agg = _bodyBounds[g];
            var index = _bodyBoxes[g].index;
            var order = index.order;
            var wide = index.wide;
            for (int s = 0; s < _static.Count; s++)
            {
                var st = _static[s];
                var sb = st.boundsRef;
                if (!agg.Overlaps(sb)) continue;
                bool staticAligned = st.worldBoxRef.axisAligned;
                var (start, end) = index.Query(sb.min.X, sb.max.X);
                for (int p = start; p < end; p++)
                {
                    int k = order[p];
                    if (boxes[k].Overlaps(sb)) TestStaticPair(group[k], st, aligned[k] && staticAligned);
                }
                for (int w = 0; w < wide.Count; w++)
                    if (boxes[wide[w]].Overlaps(sb)) TestStaticPair(group[wide[w]], st, aligned[wide[w]] && staticAligned);
            }
            for (int h = g + 1; h < _bodies.Count; h++)
            {
                var other = _bodyColliders[h];
                if (other.Count == 0 || !agg.Overlaps(_bodyBounds[h])) continue;
                var otherBoxes = _bodyBoxes[h].boxes;
                for (int k = 0; k < group.Count; k++)
                    for (int m = 0; m < other.Count; m++)
                        if (boxes[k].Overlaps(otherBoxes[m])) TestPair(group[k], other[m], false);
            }
        }
        _forgottenInPass.Clear();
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
    /// <summary>
    /// A pair of a collider a body moves and one that moves with none, whose bounds overlap. A pair that overlapped in
    /// the last step and is kept on the moving collider continues there; any other goes through the pair sets, and
    /// the first that finds the collider's own slot free takes it. A pair is kept in one place only in any step, so
    /// the sets never miss a pair the slot held: a pair that stops overlapping for a step leaves the slot stale and
    /// comes back through the sets, as new.
    /// </summary>
    private void TestStaticPair(Collider a, Collider b, bool bothAligned)
    {
        long step = stepCount;
        if (a.restingOn == b && a.restingOnRegistration == b.registrations && a.restingStep >= step - 1)
        {
            if (a.restingStep == step) return;
            if (!bothAligned && !Obb.Overlap(a.worldBoxRef, b.worldBoxRef)) return;
            a.restingStep = step;
            return;
        }
        if (!TestPair(a, b, bothAligned)) return;
        if (a.restingStep < step - 1 || a.restingOn is null)
        {
            // The slot is free: the pair continues there from the next step on. This step it stands in the set.
            a.restingOn = b;
            a.restingOnRegistration = b.registrations;
            a.restingStep = step;
        }
    }

    /// <returns>Whether the two overlap.</returns>
    private bool TestPair(Collider a, Collider b, bool bothAligned)
    {
        // Boxes along the world's axes are their own bounds, which the caller found overlapping.
        if (!bothAligned)
        {
            ref readonly var boxA = ref a.worldBoxRef;
            ref readonly var boxB = ref b.worldBoxRef;
            if (!(boxA.axisAligned && boxB.axisAligned) && !Obb.Overlap(boxA, boxB)) return false;
        }
        var (lo, hi) = a.creationId < b.creationId ? (a, b) : (b, a);
        long key = (lo.creationId << 32) | (hi.creationId & 0xFFFFFFFF);
        if (!_current.Add(key)) return true;
        if (!_previous.Contains(key) || (_forgottenInPass.Count > 0 && (_forgottenInPass.Contains(lo.creationId) || _forgottenInPass.Contains(hi.creationId))))
            _events.Add((lo, hi));
        return true;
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
