using System.Text.Json;
using Blokvane.Engine;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Levels;

/// <summary>The demo mode of the executable: the automatic player drives the pointer, level after level.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AutoPlayDemoTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-demo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Headless_autoplay_finishes_the_tutorial_and_the_first_level_through_the_next_level_panel()
    {
        // 50 s of game time: the splash, the tutorial, level 001's three steps and its panel.
        int code = GameLauncher.Launch(new LaunchOptions { headless = true, frames = 3000, autoplay = true, dataFolder = _folder });
        Assert.Equal(0, code);
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, "settings.json")));
        Assert.True(settings.RootElement.GetProperty("level").GetInt32() >= 1);
    }

    [Fact]
    public void The_demo_plays_its_sounds_and_reads_keys_through_the_backend_it_wraps()
    {
        var inner = new HeadlessBackend();
        var demo = new AutoPlayBackend(inner);
        using var log = new EngineLog { quiet = true };
        var runtime = new Runtime(demo, new ManualClock(), PlatformFactory.Create(_folder, PlatformFactory.DefaultAssetsFolder, log));
        demo.Attach(runtime);
        GameLauncher.Boot(runtime);
        // The splash, then the tutorial's cut: the wrapped device hears it.
        runtime.Run(900);
        Assert.True(inner.recordedAudio.Count("cut") > 0, "the demo's cuts were not heard");
    }
}
