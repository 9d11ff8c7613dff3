namespace Tarn;

public sealed partial class LevelGenerator
{
    /// <summary>
    /// Creates the level's destructors from its D table: kind, place, turn and size, the footprint of the cells each
    /// one cuts and, for movers, the track they travel and the cells the highlight rays watch.
    /// </summary>
    public void ConfigureDestructors()
    {
        var data = TabularizeText(LevelString, nameof(Section.D), GameManager.Step);
        int rows = data.Length;
        int cols = rows > 0 ? data[0].Length : 0;
        if (rows < 2 || cols < 2 || destructorHolder is null) return;
        var table = new LevelTable(data, LevelString, Section.D);
        var phase = DestructorFootprint.CellPhase(rows, cols);
        foreach (var d in TableReaders.ReadDestructors(table))
        {
            int l = d.line, c = d.column;
            var position = new Vector3(c - (cols / 2f) + (d.offsetX / 10f), d.height / 10f, (rows / 2f) - 1.5f - l + (d.offsetZ / 10f));
            int kind = d.kind;
            if (kind < 1 || kind > destructorTemplates.Length)
                throw new LevelTableException(table, l, c, data[l][c], DestructorKinds.DoesNotExist(kind, destructorTemplates.Length));
            var destructor = runtime.Instantiate(destructorTemplates[kind - 1], destructorHolder);
            destructors.Add(destructor);
            var body = destructor.transform.GetChild(0);
            destructor.transform.localPosition = position;
            destructor.transform.localRotation = Rotation.Euler(d.rotationX, d.rotationY, d.rotationZ);
            var s = new Vector3(d.scaleX, d.scaleY, d.scaleZ);
            body.localScale = s;
            var footprint = destructor.GetComponentInChildren<DestructorFootprint>(includeInactive: true);
            if (d.motion is not { } m)
            {
                footprint?.Lay(phase, moving: false);
                continue;
            }

            var motion = body.sceneObject.AddComponent<CustomMotion>();
            motion.SetSpeedVector(m.directionXZ, m.directionY, m.speed);
            motion.SetBoomerang(m.pattern, m.boomerang);
            motion.ApplyMotion();
            // Laid after the motion has started: a mover's footprint marks every cell along its whole track.
            footprint?.Lay(phase, moving: true);
            var track = runtime.Instantiate(destructorTrackTemplates[kind - 1], destructor.transform);
            track.GetComponentInChildren<DestructorTrack>(includeInactive: true)?.Lay(motion);
            foreach (var r in destructor.GetComponentsInChildren<MeshRenderer>()) r.castShadows = false;

            // The watched cells cover the line through the rest point, whatever the pattern: the highlight keeps the
            // reach it always had.
            var v = motion.GetMotionTrackVector();
            var heading = Rotation.AngleAxis(MathF.Atan2(v.Z, v.X) * 57.29578f, Vector3.UnitY);
            var yaw = Rotation.AngleAxis(destructor.transform.eulerAngles.Y, Vector3.UnitY);
            var a = Vector3.Transform(s, heading * yaw);
            var b = Vector3.Transform(v, heading);
            var e = Vector3.Transform(new Vector3(MathF.Abs(a.X) + MathF.Abs(b.X), 0, MathF.Abs(a.Z)), heading);
            float hx = MathF.Abs(e.X * 0.5f), hz = MathF.Abs(e.Z * 0.5f);
            for (float x = MathF.Ceiling(position.X - hx); x <= position.X + hx; x++)
                for (float z = MathF.Ceiling(position.Z - hz); z <= position.Z + hz; z++)
                    DestructorRaycaster.AddRay(x, z);
        }
    }

    /// <summary>Destroys the last level's destructors and forgets their reach.</summary>
    public void DestroyDestructors()
    {
        foreach (var d in destructors) runtime.Destroy(d);
        destructors.Clear();
        DestructorRaycaster.ResetRays();
    }
}
