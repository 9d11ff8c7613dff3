using System.Numerics;
using Blokvane.Engine.Physics;

namespace Blokvane.Engine.Rendering;

/// <summary>A viewport rectangle in screen fractions (0..1), origin at the bottom-left.</summary>
public readonly record struct ViewRect(float x, float y, float width, float height)
{
    public static readonly ViewRect Full = new(0, 0, 1, 1);
}

/// <summary>
/// A perspective camera looking along its transform's forward direction, with its up along the transform's up.
/// Screen points are pixels from the bottom-left of the window; viewport points run 0..1 over the camera's rectangle.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 18f;

    public float nearClip { get; set; } = 1f;

    public float farClip { get; set; } = 1000f;

    /// <summary>Part of the screen the camera draws into.</summary>
    public ViewRect rect { get; set; } = ViewRect.Full;

    /// <summary>Colour the camera's rectangle is cleared to.</summary>
    public Color backgroundColor { get; set; } = new(0.2f, 0.2f, 0.25f, 1f);

    public int pixelWidth => Math.Max(1, (int)MathF.Round(runtime.screenWidth * rect.width));

    public int pixelHeight => Math.Max(1, (int)MathF.Round(runtime.screenHeight * rect.height));

    /// <summary>Width ÷ height of the camera's rectangle in pixels.</summary>
    public float aspect => (float)pixelWidth / pixelHeight;

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(
        (screen.X - (rect.x * runtime.screenWidth)) / pixelWidth,
        (screen.Y - (rect.y * runtime.screenHeight)) / pixelHeight,
        screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(
        (viewport.X * pixelWidth) + (rect.x * runtime.screenWidth),
        (viewport.Y * pixelHeight) + (rect.y * runtime.screenHeight),
        viewport.Z);

    /// <summary>The ray from the camera through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotation.Deg2Rad);
        float nx = (viewport.X * 2) - 1, ny = (viewport.Y * 2) - 1;
        var rot = transform.rotation;
        var dir = Vector3.Transform(new Vector3(nx * tanHalf * aspect, ny * tanHalf, 1f), rot);
        return new Ray(transform.position, Vector3.Normalize(dir));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Viewport point of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Rotation.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(0.5f, 0.5f, 0);
        float nx = local.X / (local.Z * tanHalf * aspect);
        float ny = local.Y / (local.Z * tanHalf);
        return new Vector3((nx + 1) * 0.5f, (ny + 1) * 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    protected internal override void OnEnable() => runtime.Render.Add(this);

    protected internal override void OnDisable() => runtime.Render.Remove(this);
}
