namespace Tarn;

/// <summary>
/// The play view at rest, as a projection the drag limits are worked out on: where the camera stands and looks while
/// its rig rests, its field of view, the window it draws into, and the height of that window the figure may use: from
/// the top of the banner strip up to the bottom of the HUD band. It is plain data, so the level build can ask what a
/// window the game was never opened in would show, at a UI size the player may choose.
/// </summary>
public readonly record struct PlayView(Vector3 position, Quaternion rotation, float fieldOfView, int screenWidth, int screenHeight, ViewRect viewport, float uiSize = 1f)
{
    private int pixelWidth => Math.Max(1, (int)MathF.Round(screenWidth * viewport.width));

    private int pixelHeight => Math.Max(1, (int)MathF.Round(screenHeight * viewport.height));

    /// <summary>Screen y (pixels from the bottom) of the banner strip's top edge: the camera's picture starts there.</summary>
    public float bannerTop => viewport.y * screenHeight;

    /// <summary>Screen y (pixels from the bottom) of the HUD row's lower edge (see <see cref="HudRow"/>).</summary>
    public float hudBottom => screenHeight - HudRow.BandPixels(screenWidth, screenHeight, uiSize);

    /// <summary>Screen point (pixels from the bottom-left) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 ToScreen(Vector3 world)
    {
        var local = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotation.Deg2Rad);
        float aspect = (float)pixelWidth / pixelHeight;
        if (local.Z < 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float nx = local.X / (local.Z * tanHalf * aspect);
        float ny = local.Y / (local.Z * tanHalf);
        return new Vector3(
            (((nx + 1) * 0.5f) * pixelWidth) + (viewport.x * screenWidth),
            (((ny + 1) * 0.5f) * pixelHeight) + (viewport.y * screenHeight),
            local.Z);
    }

    /// <summary>Screen pixels that one world unit across takes at this distance in front of the camera.</summary>
    public float PixelsPerUnitAcross(float depth)
    {
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotation.Deg2Rad);
        float aspect = (float)pixelWidth / pixelHeight;
        return depth > 1e-6f ? pixelWidth / (2f * depth * tanHalf * aspect) : 0f;
    }

    /// <summary>
    /// The screen rectangle (pixels from the bottom-left) that the corners of a world box project into; NaN when a
    /// corner lies behind the camera.
    /// </summary>
    public (float left, float bottom, float right, float top) Project(in Aabb box)
    {
        float left = float.MaxValue, bottom = float.MaxValue, right = float.MinValue, top = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? box.min.X : box.max.X,
                (i & 2) == 0 ? box.min.Y : box.max.Y,
                (i & 4) == 0 ? box.min.Z : box.max.Z);
            var s = ToScreen(corner);
            if (float.IsNaN(s.X)) return (float.NaN, float.NaN, float.NaN, float.NaN);
            left = MathF.Min(left, s.X);
            right = MathF.Max(right, s.X);
            bottom = MathF.Min(bottom, s.Y);
            top = MathF.Max(top, s.Y);
        }
        return (left, bottom, right, top);
    }
}
