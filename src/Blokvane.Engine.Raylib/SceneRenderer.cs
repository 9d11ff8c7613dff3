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
    /// <summary>Texels along each side of the shadow map: about one texel per 3 cm over the 80-unit platform.</summary>
    public const int ShadowMapSize = 2048;

    private const float ParticleFadeFraction = 0.3f;
    private readonly MeshLibrary _meshes = new();
    private readonly SceneBatch _batch = new();
    private readonly SpriteDrawer _sprites = new();
    private readonly ShadowMap _shadow;
    private readonly Shader _litShader;
    private readonly Shader _depthShader;
    private readonly Shader _plainShader;
    private Raylib_cs.Material _plainMaterial;
    private readonly int _plainLightDirection, _plainLightColor, _plainAmbient, _plainIntensity;
    private bool _shadowsThisFrame;
    private Raylib_cs.Material _litMaterial;
    private Raylib_cs.Material _depthMaterial;
    private readonly int _locLightDirection, _locLightColor, _locAmbient, _locIntensity, _locShadowsOn, _locLightVp, _locTexel, _locNormalOffset, _locBias;
    private readonly ShapeGeometry _particleCube;
    private int _casterVertices;

    public SceneRenderer(EngineLog log)
    {
        _litShader = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depthShader = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _plainShader = RL.LoadShaderFromMemory(Shaders.PlainVertex, Shaders.PlainFragment);
        if (!RL.IsShaderValid(_litShader) || !RL.IsShaderValid(_depthShader) || !RL.IsShaderValid(_plainShader))
            log.Error("The scene shaders did not compile; the scene draws with Raylib's default shader.");
        _locLightDirection = RL.GetShaderLocation(_litShader, "lightDirection");
        _locLightColor = RL.GetShaderLocation(_litShader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_litShader, "ambient");
        _locIntensity = RL.GetShaderLocation(_litShader, "intensity");
        _locShadowsOn = RL.GetShaderLocation(_litShader, "shadowsOn");
        _locLightVp = RL.GetShaderLocation(_litShader, "lightViewProjection");
        _locTexel = RL.GetShaderLocation(_litShader, "shadowTexel");
        _locNormalOffset = RL.GetShaderLocation(_litShader, "normalOffset");
        _locBias = RL.GetShaderLocation(_litShader, "depthBias");
        _shadow = new ShadowMap(ShadowMapSize, log);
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
        _particleCube = _meshes.Get(Rendering.Mesh.Cube);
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
        // The driver's calls are timed apart: under software GL the draw calls wait for the rasteriser, which is the
        // GPU's time, not the game's.
        timer.BeginDriverWait();
        _batch.Upload();
        timer.EndDriverWait();
        var light = world.light;
        bool shadows = world.shadowsEnabled && light is not null && light.castShadows && _shadow.ready && _casterVertices > 0;
        var lightDir = light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : Vector3.Normalize(RenderSpace.Direction(light.transform.forward));
        if (shadows)
        {
            timer.BeginDriverWait();
            DrawShadowPass(lightDir);
            timer.EndDriverWait();
        }
        SetLightUniforms(light, lightDir, shadows);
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
        var meshes = world.meshRenderers;
        for (int pass = 0; pass < 2; pass++)
        {
            bool casters = pass == 0;
            for (int i = 0; i < meshes.Count; i++)
            {
                var r = meshes[i];
                if (r.castShadows != casters || !r.isActiveAndEnabled) continue;
                var m = r.material;
                var model = RenderSpace.Model(r.transform.localToWorldMatrix);
                _batch.Add(_meshes.Get(r.mesh), model, m?.color ?? Color.Grey, m?.emission ?? 0, r.receiveShadows, m?.unlit ?? false);
            }
            if (casters) _casterVertices = _batch.count;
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

    private void DrawShadowPass(Vector3 lightDir)
    {
        _shadow.Fit(_batch.boundsMin, _batch.boundsMax, lightDir);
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
        RL.SetShaderValue(_litShader, _locShadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        if (!shadows)
        {
            RL.SetShaderValue(_plainShader, _plainLightDirection, lightDir, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_plainShader, _plainLightColor, c, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_plainShader, _plainAmbient, Math.Clamp(ambient, 0f, 1f), ShaderUniformDataType.Float);
            RL.SetShaderValue(_plainShader, _plainIntensity, intensity, ShaderUniformDataType.Float);
            return;
        }
        RL.SetShaderValueMatrix(_litShader, _locLightVp, _shadow.viewProjection);
        RL.SetShaderValue(_litShader, _locTexel, 1f / _shadow.size, ShaderUniformDataType.Float);
        RL.SetShaderValue(_litShader, _locNormalOffset, _shadow.texelWorld * 1.5f, ShaderUniformDataType.Float);
        // Depth is 0..1 over the light's box: a few centimetres of world slack.
        RL.SetShaderValue(_litShader, _locBias, 0.02f / _shadow.depthRange, ShaderUniformDataType.Float);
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _batch.Dispose();
        _litMaterial.Maps[(int)MaterialMapIndex.Brdf].Texture = default;
        RL.UnloadMaterial(_litMaterial);
        RL.UnloadMaterial(_depthMaterial);
        RL.UnloadMaterial(_plainMaterial);
        _shadow.Dispose();
    }
}
