/*
 * Checks that the backend's Render makes no managed allocation on the calling thread once the
 * scene is warm. On top of the game scene the test adds a tiled sprite, a looping particle effect,
 * a text and a radial image, so that several drawing paths run inside the measured loop.
 */
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class RenderAllocationTests(WindowFixture window)
{
    [WindowFact]
    public void Drawing_a_frame_allocates_nothing_once_warm()
    {
        var runtime = window.NewRuntime();
        Scenes.Register(runtime);
        runtime.LoadSceneNow(Scenes.Game);
        runtime.Render.qualityLevel = 2;
        var track = runtime.CreateObject("Track");
        track.transform.localScale = new Vector3(100, 100, 1);
        var sprite = track.AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite("rail", SpriteShape.Rail);
        sprite.drawMode = SpriteDrawMode.Tiled;
        sprite.size = new Vector2(4.5f, 1);
        var fx = runtime.CreateObject("Confetti");
        // Kept inactive while it is configured, so the effect becomes active with its look, loop
        // and rate already set.
        fx.SetActive(false);
        var effect = fx.AddComponent<ParticleEffect>();
        effect.look = ParticleLook.Quads;
        effect.loop = true;
        effect.emissionRate = 30;
        fx.SetActive(true);
        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var label = runtime.CreateObject("Label", canvas.transform);
        label.AddComponent<RectTransform>().sizeDelta = new Vector2(800, 200);
        label.AddComponent<Text>().text = "关卡 12\0\0!";
        var ring = runtime.CreateObject("Ring", canvas.transform);
        ring.AddComponent<RectTransform>().sizeDelta = new Vector2(300, 300);
        var image = ring.AddComponent<Image>();
        image.sprite = new Sprite("ring", SpriteShape.Ring);
        image.fillMethod = ImageFill.Radial360;
        image.fillAmount = 0.6f;
        // Ten full frames let one-time work, such as JIT compilation and filling caches, happen
        // before the count starts.
        for (int i = 0; i < 10; i++) runtime.RunFrame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only Render is measured, so allocations in the scene's update code don't count. One
        // 24-byte object per frame would show up as 1200 bytes and fail.
        for (int i = 0; i < 50; i++) window.backend.Render(runtime);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"50 frames of drawing allocated {allocated} bytes");
    }
}
