using Blokvane.Engine;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests;

/// <summary>
/// Boots the game headless on a manual clock with its own data folder, the way the launcher does: every static put
/// back, services attached, remote configuration started, then a scene built. The settings store can be filled
/// before the boot to stand for an earlier launch. Dispose to release the folder (kept when the caller chose it).
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const string TestScene = "Test";

    /// <param name="settings">Makes the settings store from the platform's (a stand-in for a slow disk).</param>
    /// <param name="webClock">Runs the web requests' deadlines, for a test that moves their time on itself.</param>
    public GameHarness(string? dataFolder = null, string? assetsFolder = null, int width = 1080, int height = 1920, Func<ISettingsStore, ISettingsStore>? settings = null, TimeProvider? webClock = null)
    {
        host = new HeadlessHost(dataFolder, assetsFolder, width, height, settings: settings, webClock: webClock);
    }

    public HeadlessHost host { get; }

    public Runtime runtime => host.runtime;

    public ISettingsStore settings => host.services.settings;

    public EngineLog log => host.services.log;

    public GameManager game => GameManager.instance ?? throw new InvalidOperationException("No game manager was created.");

    /// <summary>Boots and builds the given scene; <paramref name="beforeScene"/> runs after the reset, before any component wakes.</summary>
    public GameHarness Boot(Action<Runtime> buildScene, Action? beforeScene = null)
    {
        GameStart.Prepare(runtime);
        beforeScene?.Invoke();
        runtime.RegisterScene(TestScene, buildScene);
        runtime.LoadSceneNow(TestScene);
        return this;
    }

    /// <summary>Boots straight into the real game scene, skipping the splash.</summary>
    public GameHarness BootGameScene(Action? beforeScene = null)
    {
        GameStart.Prepare(runtime);
        beforeScene?.Invoke();
        Scenes.Register(runtime);
        runtime.LoadSceneNow(Scenes.Game);
        return this;
    }

    public void RunFrames(int count) => host.RunFrames(count);

    public void RunSeconds(double seconds) => host.RunSeconds(seconds);

    /// <summary>
    /// Runs frames (sleeping a little between them) until the condition holds. It gives up only once both
    /// <paramref name="limitSeconds"/> of game time have run and as much real time has passed: a slow or busy machine
    /// still gets every frame the game needs, and work the game hands to other threads (a download, a file write)
    /// still gets its real time, so neither the machine's speed nor its load decides the outcome.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds = 10)
    {
        long frames = (long)Math.Ceiling(limitSeconds / host.clock.step);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (long run = 0; !condition(); run++)
        {
            if (run >= frames && watch.Elapsed.TotalSeconds > limitSeconds) return false;
            runtime.RunFrame();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>A tap at the screen's centre: the first touch that starts play.</summary>
    public void TouchToStart()
    {
        host.Press(new System.Numerics.Vector2(host.backend.screenWidth / 2f, host.backend.screenHeight / 2f));
        host.Release();
        Assert.True(GameManager.IsPlaying);
    }

    /// <summary>Cuts every friend left on the board, as destructors touching them would.</summary>
    public static void CutAllFriends()
    {
        while (LevelGenerator.friends.Count > 0)
        {
            var block = LevelGenerator.friends[0].GetComponent<Block>()!;
            ContactAnalyzer.CheckContact(block.y, block.x);
        }
    }

    public T Find<T>() where T : class =>
        runtime.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    public void Dispose() => host.Dispose();
}

/// <summary>Scenes small enough to test the game flow before the board, the HUD and the camera exist.</summary>
public static class TestScenes
{
    /// <summary>The game manager, its first-touch panel and a camera rig that can shake.</summary>
    public static void Minimal(Runtime runtime)
    {
        var rig = runtime.CreateObject("Camera Rig");
        rig.transform.position = new System.Numerics.Vector3(0, 133, -77);
        rig.AddComponent<CameraShaker>();

        var panel = runtime.CreateObject("First Touch Panel");
        panel.AddComponent<RectTransform>();

        var manager = runtime.CreateObject("Game Manager");
        var game = manager.AddComponent<GameManager>();
        game.firstTouchPanel = panel;
    }
}

/// <summary>Tests that touch the game's statics run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
