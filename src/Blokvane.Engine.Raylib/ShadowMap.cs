using System.Numerics;
using Raylib_cs;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// A depth-only framebuffer the light renders the shadow casters into, from an orthographic view fitted around the
/// frame's geometry. Front faces are culled while it draws, so a lit surface is compared with the back of its own
/// object and does not shadow itself.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private readonly uint _framebuffer;
    private readonly uint _depthTexture;

    public ShadowMap(int size, EngineLog log)
    {
        this.size = size;
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_framebuffer == 0)
        {
            log.Warning("Shadow map: no framebuffer could be made; shadows are off.");
            return;
        }
        Rlgl.EnableFramebuffer(_framebuffer);
        _depthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, _depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        ready = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        if (!ready) log.Warning("Shadow map: the depth framebuffer is incomplete on this GL; shadows are off.");
        else log.Info($"Shadow map: {size}×{size} depth texture.");
    }

    public int size { get; }

    public bool ready { get; }

    /// <summary>The depth texture as Raylib sees a texture, for binding through a material map.</summary>
    public Texture2D texture => new() { Id = _depthTexture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>Light view and projection (Raylib layout) of the last <see cref="Fit"/>.</summary>
    public Matrix4x4 view { get; private set; }

    public Matrix4x4 projection { get; private set; }

    public Matrix4x4 viewProjection => RenderSpace.Then(projection, view);

    /// <summary>Depth range of the light's box in world units (for turning a world bias into depth).</summary>
    public float depthRange { get; private set; } = 1;

    /// <summary>World size of one texel.</summary>
    public float texelWorld { get; private set; } = 0.05f;

    /// <summary>Aims the light's box at a render-space box, shining along a render-space direction.</summary>
    public void Fit(Vector3 min, Vector3 max, Vector3 direction)
    {
        var centre = (min + max) * 0.5f;
        float radius = MathF.Max(1f, (max - min).Length() * 0.5f);
        var up = MathF.Abs(Vector3.Dot(direction, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = centre - (direction * radius * 2f);
        var lookAt = Matrix4x4.CreateLookAt(eye, centre, up);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var v = Vector3.Transform(corner, lookAt);
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        const float Pad = 0.5f;
        view = Matrix4x4.Transpose(lookAt);
        // The view looks along −z: the nearest point has the largest z.
        float near = -hi.Z - Pad, far = -lo.Z + Pad;
        projection = RenderSpace.Ortho(lo.X - Pad, hi.X + Pad, lo.Y - Pad, hi.Y + Pad, near, far);
        depthRange = far - near;
        texelWorld = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) / size;
    }

    /// <summary>Starts drawing into the depth texture; the caller sets the matrices and draws.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetCullFace(0); // front faces
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth attachment too.
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
    }
}
