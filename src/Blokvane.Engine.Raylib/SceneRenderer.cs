using System.Numerics;
using Blokvane.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Draws the render world: the whole screen cleared black, then per camera its rectangle cleared to its background,
/// the lit batch, the shadows over it when the quality level asks for them, and the unlit sprites and confetti.
/// </summary>
/// <remarks>
/// Shadows fall on flat receivers: the platform the board stands on, and whatever else lies flat and lower than the
/// casters' tops (the picture's empty slots, the washes on the road). Each receiver's height is a plane; the lit pass
/// marks in the stencil which plane every pixel shows, and the casters' triangles, carried down the light's way onto
/// each plane, darken the pixels of that plane they cover, once each. A shadow map did the same at twice the cost of
/// the scene under software GL, most of it in looking the map up for every pixel of the road; the flat shapes cost
/// a pass over the casters' vertices per plane and touch only the pixels in shadow.
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>The most receiver planes a frame shadows; more heights than that keep their light.</summary>
    public const int MaxPlanes = 6;

    /// <summary>Receivers closer than this in height share a plane.</summary>
    private const float PlaneTolerance = 0.002f;

    /// <summary>A receiver this close under the casters' tops gets no shadow: nothing stands over it to throw one.</summary>
    private const float MinCasterReach = 0.05f;

    /// <summary>The stencil bit a shadowed pixel gets, so an overlapping shadow does not darken it twice.</summary>
    private const uint ShadowedBit = 0x80;

    private const float ParticleFadeFraction = 0.3f;
    private readonly MeshLibrary _meshes = new();
    private readonly SceneBatch _batch = new();
    // Overlays keep a batch of their own: they are drawn last, without the depth test.
    private readonly SceneBatch _overlays = new(1024);
    private readonly SpriteDrawer _sprites = new();
    // The GPU programs, made when the first frame has something to light: the splash has nothing, so the game's start
    // does not wait for the shaders to compile.
    private readonly EngineLog _log;
    private bool _programsReady;
    private Shader _litShader;
    private Shader _shadowShader;
    private Raylib_cs.Material _litMaterial;
    private int _locLightDirection, _locLightColor, _locAmbient, _locIntensity, _locLitMvp;
    private int _locShadowMvp, _locShadowLight, _locShadowPlane, _locShadowShade;
    private bool _stencil;
    private readonly ShapeGeometry _particleCube;
    // The batch, in order: the casters, everything that takes no shadow, then the receivers of each plane.
    private int _casterVertices;
    private int _planeStart;
    private int _planes;
    private readonly float[] _planeHeights = new float[MaxPlanes];
    private readonly int[] _planeFirst = new int[MaxPlanes];
    private readonly int[] _planeCount = new int[MaxPlanes];
    // Where each plane's receivers lie, and each caster's vertices and box: a plane's shadow pass draws only the
    // casters whose shadow can reach its receivers, so a small plane (the picture's slots) costs a few casters.
    private readonly Vector3[] _planeMin = new Vector3[MaxPlanes];
    private readonly Vector3[] _planeMax = new Vector3[MaxPlanes];
    private CasterRange[] _casters = new CasterRange[256];
    private int _casterCount;
    private bool _shadowsThisFrame;
    private Vector3 _lightDirection;
    private Vector3 _shade;

    public SceneRenderer(EngineLog log)
    {
        _log = log;
        _particleCube = _meshes.Get(Rendering.Mesh.Cube);
    }

    private void EnsurePrograms()
    {
        if (_programsReady) return;
        _programsReady = true;
        _litShader = RL.LoadShaderFromMemory(Shaders.PlainVertex, Shaders.PlainFragment);
        _shadowShader = RL.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
        if (!RL.IsShaderValid(_litShader) || !RL.IsShaderValid(_shadowShader))
            _log.Error("The scene shaders did not compile; the scene draws with Raylib's default shader.");
        _locLightDirection = RL.GetShaderLocation(_litShader, "lightDirection");
        _locLightColor = RL.GetShaderLocation(_litShader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_litShader, "ambient");
        _locIntensity = RL.GetShaderLocation(_litShader, "intensity");
        _locLitMvp = RL.GetShaderLocation(_litShader, "mvp");
        _locShadowMvp = RL.GetShaderLocation(_shadowShader, "mvp");
        _locShadowLight = RL.GetShaderLocation(_shadowShader, "lightDirection");
        _locShadowPlane = RL.GetShaderLocation(_shadowShader, "planeHeight");
        _locShadowShade = RL.GetShaderLocation(_shadowShader, "shade");
        _litMaterial = RL.LoadMaterialDefault();
        _litMaterial.Shader = _litShader;
        // The window library asks for an 8-bit stencil by default; GL does not always say so when asked, so the calls
        // being there is what counts. Without a stencil the test passes everywhere and shadows fall on whatever lies
        // under them.
        _stencil = GlStencil.Load();
        if (_stencil) _log.Info("Shadows: flat shapes on the receivers' planes, counted in the stencil.");
        else _log.Warning("Shadows: the GL stencil calls were not found; shadows are off.");
    }

    /// <summary>Vertices in the lit batch last frame (for benchmarks and tests).</summary>
    public int batchedVertices => _batch.count;

    /// <summary>Receiver planes shadowed last frame (for benchmarks and tests).</summary>
    public int shadowPlanes => _shadowsThisFrame ? _planes : 0;

    public void Draw(Runtime runtime, int framebufferWidth, int framebufferHeight)
    {
        var world = runtime.Render;
        Rlgl.DrawRenderBatchActive();
        // The canvases draw after the scene with Raylib's screen projection: keep it to put back.
        var projection0 = Rlgl.GetMatrixProjection();
        var modelview0 = Rlgl.GetMatrixModelview();
        // Black behind the cameras' rectangles; a camera over the whole screen clears it anyway, and a clear is a
        // full-screen pass under software GL.
        if (!AnyCameraCoversScreen(world))
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }
        if (world.cameras.Count == 0) return;

        var light = world.light;
        _lightDirection = light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : Vector3.Normalize(RenderSpace.Direction(light.transform.forward));
        bool wantShadows = world.shadowsEnabled && light is not null && light.castShadows && _lightDirection.Y < -0.05f;
        BuildBatch(world, wantShadows);
        var timer = runtime.frameTimer;
        if ((_batch.count > 0 || _overlays.count > 0) && !_programsReady)
        {
            // Compiling and linking the shaders is the driver's work.
            timer.BeginDriverWait();
            EnsurePrograms();
            timer.EndDriverWait();
        }
        // The driver's calls are timed apart: under software GL the draw calls wait for the rasteriser, which is the
        // GPU's time, not the game's.
        timer.BeginDriverWait();
        _batch.Upload();
        _overlays.Upload();
        timer.EndDriverWait();
        _shadowsThisFrame = wantShadows && _programsReady && _stencil && _planes > 0 && _casterVertices > 0;
        if (_programsReady) SetLightUniforms(light);

        // Index loops over the engine's read-only lists: their foreach would box an enumerator every frame.
        var cameras = world.cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.isActiveAndEnabled) continue;
            DrawCamera(runtime, camera, framebufferWidth, framebufferHeight);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
        Rlgl.SetMatrixProjection(projection0);
        Rlgl.SetMatrixModelView(modelview0);
        Rlgl.DisableDepthTest();
    }

    private static bool AnyCameraCoversScreen(RenderWorld world)
    {
        var cameras = world.cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var r = c.rect;
            if (c.isActiveAndEnabled && r.x <= 0 && r.y <= 0 && r.x + r.width >= 1 && r.y + r.height >= 1) return true;
        }
        return false;
    }

    /// <summary>
    /// Fills the batch: the casters first (the shadows draw them again), then everything that takes no shadow and the
    /// particles, then the flat receivers plane by plane, lowest first.
    /// </summary>
    private void BuildBatch(RenderWorld world, bool shadows)
    {
        _batch.Clear();
        _overlays.Clear();
        _casterCount = 0;
        var meshes = world.meshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!r.isActiveAndEnabled || !r.castShadows || r.material is { overlay: true }) continue;
            int first = _batch.count;
            Add(r, r.drawMatrix);
            if (_casterCount == _casters.Length) Array.Resize(ref _casters, _casters.Length * 2);
            _casters[_casterCount++] = new CasterRange(first, _batch.count - first, _batch.lastMin, _batch.lastMax);
        }
        _casterVertices = _batch.count;
        float casterTop = _batch.count > 0 ? _batch.boundsMax.Y : float.MinValue;
        _planes = 0;
        if (shadows && _casterVertices > 0) FindPlanes(meshes, casterTop);
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!r.isActiveAndEnabled) continue;
            var m = r.drawMatrix;
            // An overlay is drawn over everything whether or not it is set to cast a shadow; it never casts one.
            if (r.material is { overlay: true } overlay)
            {
                _overlays.Add(_meshes.Get(r.mesh), RenderSpace.Model(m), overlay.color, 0, receiveShadows: false, unlit: true);
                continue;
            }
            if (r.castShadows || PlaneOf(r, m) >= 0) continue;
            Add(r, m);
        }
        AddParticles(world);
        _planeStart = _batch.count;
        for (int k = 0; k < _planes; k++)
        {
            _planeFirst[k] = _batch.count;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            for (int i = 0; i < meshes.Count; i++)
            {
                var r = meshes[i];
                if (!r.isActiveAndEnabled || r.castShadows || r.material is { overlay: true }) continue;
                var m = r.drawMatrix;
                if (PlaneOf(r, m) != k) continue;
                Add(r, m);
                min = Vector3.Min(min, _batch.lastMin);
                max = Vector3.Max(max, _batch.lastMax);
            }
            _planeMin[k] = min;
            _planeMax[k] = max;
            _planeCount[k] = _batch.count - _planeFirst[k];
        }
    }

    private void Add(MeshRenderer r, in Matrix4x4 world)
    {
        var m = r.material;
        _batch.Add(_meshes.Get(r.mesh), RenderSpace.Model(world), m?.color ?? Color.Grey, m?.emission ?? 0, r.receiveShadows, m?.unlit ?? false);
    }

    /// <summary>The heights of the flat receivers below the casters' tops, lowest first, at most <see cref="MaxPlanes"/>.</summary>
    private void FindPlanes(IReadOnlyList<MeshRenderer> meshes, float casterTop)
    {
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!r.isActiveAndEnabled || r.castShadows || r.material is { overlay: true }) continue;
            if (FlatTop(r, r.drawMatrix) is not { } height || height > casterTop - MinCasterReach) continue;
            int at = 0;
            while (at < _planes && _planeHeights[at] < height - PlaneTolerance) at++;
            if (at < _planes && MathF.Abs(_planeHeights[at] - height) <= PlaneTolerance) continue;
            if (_planes == MaxPlanes)
            {
                // Too many heights: the highest plane goes, so the ground under everything keeps its shadows.
                if (at == MaxPlanes) continue;
                _planes--;
            }
            Array.Copy(_planeHeights, at, _planeHeights, at + 1, _planes - at);
            _planeHeights[at] = height;
            _planes++;
        }
    }

    /// <summary>The plane a receiver belongs to this frame, or −1 when it takes no shadow.</summary>
    private int PlaneOf(MeshRenderer r, in Matrix4x4 world)
    {
        if (_planes == 0 || FlatTop(r, world) is not { } height) return -1;
        for (int k = 0; k < _planes; k++)
            if (MathF.Abs(_planeHeights[k] - height) <= PlaneTolerance) return k;
        return -1;
    }

    /// <summary>
    /// The height of a receiver's top when it lies flat (its own up is the world's) and is lit by the scene's light; null
    /// for anything else, which keeps its light.
    /// </summary>
    private float? FlatTop(MeshRenderer r, in Matrix4x4 world)
    {
        if (!r.receiveShadows || r.material is { unlit: true }) return null;
        // Row two of the matrix is where the mesh's local up goes.
        float up = world.M22;
        if (!(up > 0) || MathF.Abs(world.M21) > 1e-4f * up || MathF.Abs(world.M23) > 1e-4f * up) return null;
        return world.M42 + (_meshes.Get(r.mesh).top * up);
    }

    private void AddParticles(RenderWorld world)
    {
        var effects = world.particleEffects;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            if (fx.look != ParticleLook.Cubes || !fx.isActiveAndEnabled) continue;
            foreach (ref readonly var p in fx.particles)
            {
                if (!p.alive) continue;
                var model = RenderSpace.Model(ParticleMatrix(fx, p));
                _batch.Add(_particleCube, model, ParticleColor(fx, p), 0, receiveShadows: false, unlit: false);
            }
        }
    }

    /// <summary>A particle's local-to-world matrix: shrinking with age, turned about its spin axis.</summary>
    internal static Matrix4x4 ParticleMatrix(ParticleEffect fx, in Particle p)
    {
        float s = p.size * (fx.endSizeFactor + ((1 - fx.endSizeFactor) * p.remaining));
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromAxisAngle(p.spinAxis, p.angle * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p.position);
    }

    internal static Color ParticleColor(ParticleEffect fx, in Particle p)
    {
        var c = p.color;
        if (fx.fadeOut) c = c with { a = c.a * MathF.Min(1f, p.remaining / ParticleFadeFraction) };
        return c;
    }

    private void SetLightUniforms(Light? light)
    {
        var color = light?.color ?? Color.White;
        float intensity = light?.intensity ?? 1f, ambient = Math.Clamp(light?.ambient ?? 0.45f, 0f, 1f);
        var c = new Vector3(color.r, color.g, color.b);
        RL.SetShaderValue(_litShader, _locLightDirection, _lightDirection, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_litShader, _locLightColor, c, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_litShader, _locAmbient, ambient, ShaderUniformDataType.Float);
        RL.SetShaderValue(_litShader, _locIntensity, intensity, ShaderUniformDataType.Float);
        if (!_shadowsThisFrame) return;
        // A flat receiver in the shade keeps the ambient share of its light: the lit pass gave it ambient plus the
        // direct share on a face turned up, so the shade multiplies it by their ratio.
        float direct = (1 - ambient) * intensity * MathF.Max(-_lightDirection.Y, 0);
        float keep = ambient + direct > 0 ? ambient / (ambient + direct) : 1;
        _shade = new Vector3(keep);
        RL.SetShaderValue(_shadowShader, _locShadowLight, _lightDirection, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shadowShader, _locShadowShade, _shade, ShaderUniformDataType.Vec3);
    }

    private void DrawCamera(Runtime runtime, Rendering.Camera camera, int fbW, int fbH)
    {
        var rect = camera.rect;
        int x = (int)MathF.Round(rect.x * fbW), y = (int)MathF.Round(rect.y * fbH);
        int w = Math.Max(1, (int)MathF.Round(rect.width * fbW)), h = Math.Max(1, (int)MathF.Round(rect.height * fbH));
        Rlgl.DrawRenderBatchActive();
        // GL's viewport and scissor count from the bottom-left, like the engine's camera rectangles.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        var bg = camera.backgroundColor;
        Rlgl.ClearColor(ToByte(bg.r), ToByte(bg.g), ToByte(bg.b), 255);
        if (GlStencil.loaded) GlStencil.ClearAll();
        else Rlgl.ClearScreenBuffers();
        Rlgl.Viewport(x, y, w, h);

        var t = camera.transform;
        var eye = RenderSpace.Point(t.position);
        var view = RenderSpace.LookAt(eye, eye + RenderSpace.Direction(t.forward), RenderSpace.Direction(t.up));
        var projection = RenderSpace.Perspective(camera.fieldOfView, (float)w / h, camera.nearClip, camera.farClip);
        var mvp = RenderSpace.Then(projection, view);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        var timer = runtime.frameTimer;
        timer.BeginDriverWait();
        if (_shadowsThisFrame) DrawLitMarkingPlanes(mvp);
        else _batch.DrawRange(_litShader, _locLitMvp, mvp, 0, _batch.count);
        timer.EndDriverWait();

        Rlgl.DisableBackfaceCulling();
        _sprites.Draw(runtime.Render, eye);
        timer.BeginDriverWait();
        Rlgl.DrawRenderBatchActive();
        if (!_overlays.isEmpty)
        {
            // Over everything the camera shows, the sprites included; flat colours, so the lit program does.
            Rlgl.DisableDepthTest();
            _overlays.Draw(_litMaterial, _overlays.count);
            Rlgl.EnableDepthTest();
        }
        timer.EndDriverWait();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// The lit pass with the stencil keeping, for every pixel, the plane of the receiver it shows (1 and up; 0 for
    /// anything that takes no shadow), then the shadows: each plane's casters' shapes darken that plane's pixels they
    /// cover, and mark them, so where two shadows overlap the pixel is darkened once.
    /// </summary>
    private void DrawLitMarkingPlanes(in Matrix4x4 mvp)
    {
        // The camera's clear left the stencil at 0.
        GlStencil.Enable();
        GlStencil.WriteMask(0xFF);
        GlStencil.Op(GlStencil.Keep, GlStencil.Keep, GlStencil.Replace);
        GlStencil.Func(GlStencil.Always, 0);
        _batch.DrawRange(_litShader, _locLitMvp, mvp, 0, _planeStart);
        for (int k = 0; k < _planes; k++)
        {
            GlStencil.Func(GlStencil.Always, k + 1);
            _batch.DrawRange(_litShader, _locLitMvp, mvp, _planeFirst[k], _planeCount[k]);
        }

        // The shapes lie on the planes they darken: the stencil alone says where, so no depth test or write. Carried
        // down the light's way, a caster's faces turned to the light keep their winding seen from above and the others
        // turn round, so culling the back faces leaves each closed caster's shadow covered once, at half the pixels.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendFactors(0 /* zero */, 0x0300 /* source colour */, 0x8006 /* add */);
        Rlgl.SetBlendMode(BlendMode.Custom);
        GlStencil.WriteMask(ShadowedBit);
        GlStencil.Op(GlStencil.Keep, GlStencil.Keep, GlStencil.Invert);
        for (int k = 0; k < _planes; k++)
        {
            GlStencil.Func(GlStencil.Equal, k + 1);
            RL.SetShaderValue(_shadowShader, _locShadowPlane, _planeHeights[k], ShaderUniformDataType.Float);
            // Neighbouring casters that reach the plane go in one call.
            int runStart = 0, runEnd = 0;
            for (int c = 0; c < _casterCount; c++)
            {
                ref readonly var caster = ref _casters[c];
                if (!Reaches(caster, k)) continue;
                if (caster.first != runEnd)
                {
                    _batch.DrawRange(_shadowShader, _locShadowMvp, mvp, runStart, runEnd - runStart);
                    runStart = caster.first;
                }
                runEnd = caster.first + caster.count;
            }
            _batch.DrawRange(_shadowShader, _locShadowMvp, mvp, runStart, runEnd - runStart);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        GlStencil.WriteMask(0xFF);
        GlStencil.Disable();
    }

    /// <summary>
    /// Whether a caster's shadow can fall on a plane's receivers: it stands above the plane, and its box, carried down
    /// the light's way onto the plane, meets theirs. A caster wholly under a plane throws nothing onto it.
    /// </summary>
    private bool Reaches(in CasterRange caster, int plane)
    {
        float above = caster.max.Y - _planeHeights[plane];
        if (above <= PlaneTolerance) return false;
        float along = above / -_lightDirection.Y;
        float dx = _lightDirection.X * along, dz = _lightDirection.Z * along;
        var min = _planeMin[plane];
        var max = _planeMax[plane];
        return caster.max.X + MathF.Max(dx, 0) >= min.X && caster.min.X + MathF.Min(dx, 0) <= max.X
            && caster.max.Z + MathF.Max(dz, 0) >= min.Z && caster.min.Z + MathF.Min(dz, 0) <= max.Z;
    }

    /// <summary>A caster's vertices in the batch and the box around them.</summary>
    private readonly record struct CasterRange(int first, int count, Vector3 min, Vector3 max);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _batch.Dispose();
        _overlays.Dispose();
        if (!_programsReady) return;
        RL.UnloadMaterial(_litMaterial);
        RL.UnloadShader(_shadowShader);
    }
}
