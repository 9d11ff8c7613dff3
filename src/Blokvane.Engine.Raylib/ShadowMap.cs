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
    public void Fit(Vector3 min, Vector3 max, Vector3 direction) => Fit(min, max, min, max, min, max, direction);

    /// <summary>
    /// Aims the light's box so its face covers <paramref name="coverMin"/>..<paramref name="coverMax"/> (what the
    /// camera shows of the play field) and its depth takes in every caster and receiver of
    /// <paramref name="sceneMin"/>..<paramref name="sceneMax"/>, so a caster outside the view still throws its shadow
    /// into it; and only where the casters are, seen from the light: a receiver outside their outline in the light's
    /// view has nothing between it and the light, so the map need not reach it (the lookup counts it as lit). The face
    /// is snapped to whole texels, so the shadows' edges do not crawl while the camera shakes.
    /// </summary>
    public void Fit(Vector3 coverMin, Vector3 coverMax, Vector3 casterMin, Vector3 casterMax, Vector3 sceneMin, Vector3 sceneMax, Vector3 direction)
    {
        // The light's view hangs from the world's origin, not from the scene, so a texel stays put in the world while
        // the board moves; the projection alone follows what is to be covered.
        var up = MathF.Abs(Vector3.Dot(direction, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lookAt = Matrix4x4.CreateLookAt(-direction * 100f, Vector3.Zero, up);
        var (lo, hi) = LightBox(lookAt, coverMin, coverMax);
        var (castLo, castHi) = LightBox(lookAt, casterMin, casterMax);
        lo = new Vector3(MathF.Max(lo.X, castLo.X), MathF.Max(lo.Y, castLo.Y), lo.Z);
        hi = new Vector3(MathF.Min(hi.X, castHi.X), MathF.Min(hi.Y, castHi.Y), hi.Z);
        if (lo.X >= hi.X || lo.Y >= hi.Y) (lo, hi) = (castLo, castHi);
        var (depthLo, depthHi) = LightBox(lookAt, sceneMin, sceneMax);
        const float Pad = 0.5f, SpanStep = 2f;
        float left = lo.X - Pad, right = hi.X + Pad, bottom = lo.Y - Pad, top = hi.Y + Pad;
        // A square face whose side moves in steps of two units, and corners on whole texels: small changes of the view
        // (a camera shake, a board that comes closer) leave every texel where it was.
        // One texel to spare, as snapping the corner down moves it by up to a texel.
        float needed = MathF.Max(right - left, top - bottom);
        float span = MathF.Ceiling(needed * (1 + (2f / size)) / SpanStep) * SpanStep;
        float texel = span / size;
        left = MathF.Floor(left / texel) * texel;
        bottom = MathF.Floor(bottom / texel) * texel;
        view = Matrix4x4.Transpose(lookAt);
        // The view looks along −z: the nearest point has the largest z.
        float near = -depthHi.Z - Pad, far = -depthLo.Z + Pad;
        projection = RenderSpace.Ortho(left, left + span, bottom, bottom + span, near, far);
        depthRange = far - near;
        texelWorld = span / size;
    }

    /// <summary>The light-space box around a render-space box's eight corners.</summary>
    private static (Vector3 lo, Vector3 hi) LightBox(in Matrix4x4 lookAt, Vector3 min, Vector3 max)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var v = Vector3.Transform(corner, lookAt);
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        return (lo, hi);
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
