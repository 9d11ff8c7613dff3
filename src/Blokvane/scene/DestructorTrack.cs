namespace Tarn;

/// <summary>
/// The track a moving destructor runs on, drawn flat on the platform as the path its body really travels: a line, an
/// ellipse or a figure of eight, in its true size and direction. Built once when the level is built, from the motion's
/// own formula. It has no collider, so neither the physics nor the highlight rays meet it.
/// </summary>
public sealed class DestructorTrack : Component
{
    /// <summary>Height of the band in the destructors' holder: just over the wash of the lane it runs along, under the blocks.</summary>
    public const float Height = -0.495f;

    /// <summary>Half the width of the band: about three pixels a side at the play camera's distance.</summary>
    public const float HalfWidth = 0.09f;

    /// <summary>Draws the band; set in the template.</summary>
    public MeshRenderer? band;

    /// <summary>The sampled path (x, z in the holder's space) the band was laid along.</summary>
    public IReadOnlyList<Vector2> path { get; private set; } = [];

    /// <summary>Samples the motion over one period and lays the band along it.</summary>
    public void Lay(CustomMotion motion)
    {
        var points = TrackPath.Sample(motion.PositionAt, motion.period);
        path = points;
        var tris = TrackPath.Band(points, HalfWidth);
        if (band is null || tris.Count == 0) return;

        // The engine wants every mesh inside the unit box: the band is drawn there and stretched back by the scale.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in tris)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var centre = (min + max) / 2;
        var size = Vector2.Max(max - min, new Vector2(1e-4f));
        var positions = new Vector3[tris.Count];
        var normals = new Vector3[tris.Count];
        for (int i = 0; i < tris.Count; i++)
        {
            var local = (tris[i] - centre) / size;
            positions[i] = new Vector3(local.X, 0, local.Y);
            normals[i] = Vector3.UnitY;
        }
        band.mesh = Mesh.Custom(positions, normals);
        transform.rotation = Quaternion.Identity;
        transform.position = new Vector3(centre.X, Height, centre.Y);
        transform.localScale = new Vector3(size.X, 1, size.Y);
    }
}
