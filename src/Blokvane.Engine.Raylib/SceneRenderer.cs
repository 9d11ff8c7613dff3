using System.Numerics;
using Blokvane.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Draws the render world: the whole screen cleared black, then per camera its rectangle cleared to its background,
/// the lit batch (with the shadow map when the quality level asks for shadows), and the unlit sprites and confetti.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Texels along each side of the shadow map. The light's box covers what the camera shows of the play field where
    /// casters stand (about 30 units across in the light's view: the board and the destructors' rows), so 768 texels
    /// give about 4 cm each, as 2,048 did over the whole platform, at a seventh of the texels to clear and fill.
    /// </summary>
    public const int ShadowMapSize = 768;

    /// <summary>How high above the lowest receiver a caster may stand and still shadow the view (a press's arm).</summary>
    private const float CasterReach = 6f;

    private const float ParticleFadeFraction = 0.3f;
    private readonly MeshLibrary _meshes = new();
    private readonly SceneBatch _batch = new();
    // Overlays keep a batch of their own: they are drawn last, without the depth test, and must not widen the
    // shadow map's box.
    private readonly SceneBatch _overlays = new(1024);
    private readonly SpriteDrawer _sprites = new();
    // The GPU programs and the shadow map, made when the first frame has something to light: the splash has
    // nothing, so the game's start does not wait for three shaders to compile.
    private readonly EngineLog _log;
    private bool _programsReady;
    private ShadowMap? _shadowMap;
    private Shader _litShader;
    private Shader _depthShader;
    private Shader _plainShader;
    private Raylib_cs.Material _plainMaterial;
    private int _plainLightDirection, _plainLightColor, _plainAmbient, _plainIntensity;
    private bool _shadowsThisFrame;
    private Raylib_cs.Material _litMaterial;
    private Raylib_cs.Material _depthMaterial;
    private int _locLightDirection, _locLightColor, _locAmbient, _locIntensity, _locLightVp, _locTexel, _locNormalOffset, _locBias;
    private readonly ShapeGeometry _particleCube;
    private int _casterVertices;
    private Vector3 _casterMin, _casterMax;
    // What the shadow map holds: the casters' positions and the light's matrix it was drawn with. A frame with the
    // same casters under the same light keeps the map and skips the pass.
    private float[] _shadowCasters = [];
    private int _shadowCasterFloats = -1;
    private Matrix4x4 _shadowViewProjection;
    private float _shadowTexelWorld, _shadowDepthRange;

    public SceneRenderer(EngineLog log)
    {
        _log = log;
        _particleCube = _meshes.Get(Rendering.Mesh.Cube);
    }

    private ShadowMap _shadow => _shadowMap!;

    private void EnsurePrograms()
    {
        if (_programsReady) return;
        _programsReady = true;
        var log = _log;
        _litShader = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depthShader = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _plainShader = RL.LoadShaderFromMemory(Shaders.PlainVertex, Shaders.PlainFragment);
        if (!RL.IsShaderValid(_litShader) || !RL.IsShaderValid(_depthShader) || !RL.IsShaderValid(_plainShader))
            log.Error("The scene shaders did not compile; the scene draws with Raylib's default shader.");
        _locLightDirection = RL.GetShaderLocation(_litShader, "lightDirection");
        _locLightColor = RL.GetShaderLocation(_litShader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_litShader, "ambient");
        _locIntensity = RL.GetShaderLocation(_litShader, "intensity");
        _locLightVp = RL.GetShaderLocation(_litShader, "lightViewProjection");
        _locTexel = RL.GetShaderLocation(_litShader, "shadowTexel");
        _locNormalOffset = RL.GetShaderLocation(_litShader, "normalOffset");
        _locBias = RL.GetShaderLocation(_litShader, "depthBias");
        _shadowMap = new ShadowMap(ShadowMapSize, log);
        _litMaterial = RL.LoadMaterialDefault();
        _litMaterial.Shader = _litShader;
        // The shadow map rides in a material slot Raylib binds itself on every draw.
        _litShader.Locs[(int)ShaderLocationIndex.MapBrdf] = RL.GetShaderLocation(_litShader, "shadowMap");
        _litMaterial.Maps[(int)MaterialMapIndex.Brdf].Texture = _shadow.texture;
        _plainLightDirection = RL.GetShaderLocation(_plainShader, "lightDirection");
        _plainLightColor = RL.GetShaderLocation(_plainShader, "lightColor");
        _plainAmbient = RL.GetShaderLocation(_plainShader, "ambient");
        _plainIntensity = RL.GetShaderLocation(_plainShader, "intensity");
        _plainMaterial = RL.LoadMaterialDefault();
        _plainMaterial.Shader = _plainShader;
        _depthMaterial = RL.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    /// <summary>Vertices in the lit batch last frame (for benchmarks and tests).</summary>
    public int batchedVertices => _batch.count;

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

        BuildBatch(world);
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
        var light = world.light;
        bool shadows = _programsReady && world.shadowsEnabled && light is not null && light.castShadows && _shadow.ready && _casterVertices > 0;
        var lightDir = light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : Vector3.Normalize(RenderSpace.Direction(light.transform.forward));
        if (shadows)
        {
            FitShadow(world.mainCamera, lightDir);
            // The first frame with shadows has no map yet: it waits for one. Later frames use the map drawn at the
            // end of the frame before.
            if (_shadowCasterFloats < 0) UpdateShadowMap(timer);
        }
        else
        {
            _shadowCasterFloats = -1;
        }
        if (_programsReady) SetLightUniforms(light, lightDir, shadows);
        _shadowsThisFrame = shadows;

        // Index loops over the engine's read-only lists: their foreach would box an enumerator every frame.
        var cameras = world.cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.isActiveAndEnabled) continue;
            DrawCamera(runtime, camera, framebufferWidth, framebufferHeight);
        }
        Rlgl.DrawRenderBatchActive();
        // The map for the next frame, drawn after this frame's lit pass: software GL rasterises it while the frame is
        // presented, so the next lit pass finds it ready instead of waiting for it. The shadows run one frame behind
        // their casters while these move (a sixtieth of a second), and a scene at rest keeps its map untouched.
        if (shadows && !ShadowMapHolds()) UpdateShadowMap(timer);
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

    private void BuildBatch(RenderWorld world)
    {
        _batch.Clear();
        _overlays.Clear();
        var meshes = world.meshRenderers;
        for (int pass = 0; pass < 2; pass++)
        {
            bool casters = pass == 0;
            for (int i = 0; i < meshes.Count; i++)
            {
                var r = meshes[i];
                if (!r.isActiveAndEnabled) continue;
                var m = r.material;
                if (m is { overlay: true })
                {
                    if (casters) _overlays.Add(_meshes.Get(r.mesh), RenderSpace.Model(r.drawMatrix), m.color, 0, receiveShadows: false, unlit: true);
                    continue;
                }
                if (r.castShadows != casters) continue;
                var model = RenderSpace.Model(r.drawMatrix);
                _batch.Add(_meshes.Get(r.mesh), model, m?.color ?? Color.Grey, m?.emission ?? 0, r.receiveShadows, m?.unlit ?? false);
            }
            if (casters)
            {
                _casterVertices = _batch.count;
                _casterMin = _batch.boundsMin;
                _casterMax = _batch.boundsMax;
            }
        }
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

    /// <summary>
    /// Fits the light's box to what the main camera shows of the play field: its view's corners carried down to the
    /// lowest receiver and up to the casters' reach, within the frame's geometry and, in the light's view, within the
    /// casters' outline. Casters outside the view still count for the box's depth, so their shadows fall into it.
    /// </summary>
    private void FitShadow(Rendering.Camera? camera, Vector3 lightDir)
    {
        var sceneMin = _batch.boundsMin;
        var sceneMax = _batch.boundsMax;
        if (camera is null || !camera.isActiveAndEnabled)
        {
            _shadow.Fit(sceneMin, sceneMax, lightDir);
            return;
        }
        float low = sceneMin.Y, high = MathF.Min(_casterMax.Y, low + CasterReach);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int corner = 0; corner < 4; corner++)
        {
            var ray = camera.ViewportPointToRay(new Vector3(corner & 1, corner >> 1, 0));
            var origin = RenderSpace.Point(ray.origin);
            var direction = RenderSpace.Direction(ray.direction);
            foreach (float y in (ReadOnlySpan<float>)[low, high])
            {
                // A corner that looks above the plane reaches as far as the camera sees.
                float t = direction.Y < -1e-4f ? (y - origin.Y) / direction.Y : camera.farClip;
                var p = origin + (direction * Math.Clamp(t, 0, camera.farClip));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        min = Vector3.Max(min, sceneMin);
        max = Vector3.Min(max, sceneMax);
        if (min.X >= max.X || min.Z >= max.Z)
        {
            _shadow.Fit(sceneMin, sceneMax, lightDir);
            return;
        }
        _shadow.Fit(new Vector3(min.X, low, min.Z), new Vector3(max.X, high, max.Z), _casterMin, _casterMax, sceneMin, sceneMax, lightDir);
    }

    private void UpdateShadowMap(Diagnostics.FrameTimer timer)
    {
        timer.BeginDriverWait();
        DrawShadowPass();
        timer.EndDriverWait();
        KeepShadowCasters();
    }

    private bool ShadowMapHolds() =>
        _shadowCasterFloats == _casterVertices * 3 && _shadow.viewProjection == _shadowViewProjection
        && _batch.Positions(_casterVertices).SequenceEqual(_shadowCasters.AsSpan(0, _shadowCasterFloats));

    private void KeepShadowCasters()
    {
        var positions = _batch.Positions(_casterVertices);
        if (_shadowCasters.Length < positions.Length) _shadowCasters = new float[Math.Max(positions.Length, _shadowCasters.Length * 2)];
        positions.CopyTo(_shadowCasters);
        _shadowCasterFloats = positions.Length;
        _shadowViewProjection = _shadow.viewProjection;
        _shadowTexelWorld = _shadow.texelWorld;
        _shadowDepthRange = _shadow.depthRange;
    }

    private void DrawShadowPass()
    {
        _shadow.Begin();
        Rlgl.SetMatrixProjection(_shadow.projection);
        Rlgl.SetMatrixModelView(_shadow.view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _batch.Draw(_depthMaterial, _casterVertices);
        _shadow.End();
    }

    private void SetLightUniforms(Light? light, Vector3 lightDir, bool shadows)
    {
        var color = light?.color ?? Color.White;
        float intensity = light?.intensity ?? 1f, ambient = light?.ambient ?? 0.45f;
        var c = new Vector3(color.r, color.g, color.b);
        RL.SetShaderValue(_litShader, _locLightDirection, lightDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_litShader, _locLightColor, c, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_litShader, _locAmbient, Math.Clamp(ambient, 0f, 1f), ShaderUniformDataType.Float);
        RL.SetShaderValue(_litShader, _locIntensity, intensity, ShaderUniformDataType.Float);
        if (!shadows)
        {
            RL.SetShaderValue(_plainShader, _plainLightDirection, lightDir, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_plainShader, _plainLightColor, c, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_plainShader, _plainAmbient, Math.Clamp(ambient, 0f, 1f), ShaderUniformDataType.Float);
            RL.SetShaderValue(_plainShader, _plainIntensity, intensity, ShaderUniformDataType.Float);
            return;
        }
        // The values the map in the texture was drawn with, which may be the frame before's.
        RL.SetShaderValueMatrix(_litShader, _locLightVp, _shadowViewProjection);
        RL.SetShaderValue(_litShader, _locTexel, 1f / _shadow.size, ShaderUniformDataType.Float);
        RL.SetShaderValue(_litShader, _locNormalOffset, _shadowTexelWorld * 1.5f, ShaderUniformDataType.Float);
        // Depth is 0..1 over the light's box: a few centimetres of world slack.
        RL.SetShaderValue(_litShader, _locBias, 0.02f / _shadowDepthRange, ShaderUniformDataType.Float);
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
        Rlgl.ClearScreenBuffers();
        Rlgl.Viewport(x, y, w, h);

        var t = camera.transform;
        var eye = RenderSpace.Point(t.position);
        var view = RenderSpace.LookAt(eye, eye + RenderSpace.Direction(t.forward), RenderSpace.Direction(t.up));
        var projection = RenderSpace.Perspective(camera.fieldOfView, (float)w / h, camera.nearClip, camera.farClip);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Without shadows the cheaper shader does: software GL pays for every value interpolated per pixel.
        runtime.frameTimer.BeginDriverWait();
        _batch.Draw(_shadowsThisFrame ? _litMaterial : _plainMaterial, _batch.count);
        runtime.frameTimer.EndDriverWait();

        Rlgl.DisableBackfaceCulling();
        _sprites.Draw(runtime.Render, eye);
        runtime.frameTimer.BeginDriverWait();
        Rlgl.DrawRenderBatchActive();
        if (!_overlays.isEmpty)
        {
            // Over everything the camera shows, the sprites included; flat colours, so the cheaper program does.
            Rlgl.DisableDepthTest();
            _overlays.Draw(_plainMaterial, _overlays.count);
            Rlgl.EnableDepthTest();
        }
        runtime.frameTimer.EndDriverWait();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _batch.Dispose();
        _overlays.Dispose();
        if (!_programsReady) return;
        _litMaterial.Maps[(int)MaterialMapIndex.Brdf].Texture = default;
        RL.UnloadMaterial(_litMaterial);
        RL.UnloadMaterial(_depthMaterial);
        RL.UnloadMaterial(_plainMaterial);
        _shadow.Dispose();
    }
}
