using Tarn.AutoPlay;

namespace Tarn;

/// <summary>
/// Plays the game once, out of sight, while the splash is up: a headless copy of the game scene on a thread of its own
/// builds the tutorial board, lets the automatic player cut it, finishes it and builds the next level's board. Every
/// method of those paths is compiled by then, so the real scene load, first board and first cut run at full speed
/// instead of stopping to compile some 350 methods on first use.
/// </summary>
/// <remarks>
/// The copy runs on the game's statics (they are the game's one set), so while it runs the splash must touch none of
/// them: the splash reads its settings through the store it took at its start. <see cref="Finish"/> waits for the
/// copy and puts the statics back to a fresh boot's for the real runtime, keeping the remote configuration the real
/// boot started.
/// </remarks>
public sealed class SplashWarmup
{
    /// <summary>Headless frames the automatic player may use on the tutorial.</summary>
    private const int PlayFrames = 1800;

    private readonly Thread _thread;
    private Exception? _failure;

    private SplashWarmup()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "splash warm-up", Priority = ThreadPriority.BelowNormal };
    }

    /// <summary>Whether the copy has ended.</summary>
    public bool done => !_thread.IsAlive;

    /// <summary>Frames the copy ran.</summary>
    public long frames { get; private set; }

    /// <summary>Every mesh and sprite the copy drew, for the window to draw once out of sight before play.</summary>
    public List<Mesh> meshes { get; } = new();

    public List<Sprite> sprites { get; } = new();

    public static SplashWarmup Start()
    {
        var warmup = new SplashWarmup();
        warmup._thread.Start();
        return warmup;
    }

    private void Run()
    {
        try
        {
            using var host = new HeadlessHost(width: 540, height: 960);
            LevelPlaythrough.BootGame(host);
            var player = new AutoPlayer(host.runtime, host.pointer);
            int startStep = GameManager.Step;
            for (int i = 0; i < PlayFrames && GameManager.Step == startStep && player.failure is null; i++)
            {
                player.Advance();
                host.runtime.RunFrame();
            }
            host.pointer.Release();
            host.RunFrames(120);
            LevelPlaythrough.LoadLevel("001", boss: false);
            host.RunFrames(30);
            frames = host.runtime.Time.frameCount;
            foreach (var r in host.runtime.FindObjectsOfType<MeshRenderer>(includeInactive: true))
                if (!meshes.Contains(r.mesh)) meshes.Add(r.mesh);
            foreach (var r in host.runtime.FindObjectsOfType<SpriteRenderer>(includeInactive: true))
                if (r.sprite is not null && !sprites.Contains(r.sprite)) sprites.Add(r.sprite);
        }
        catch (Exception e)
        {
            // A failed warm-up costs only speed: the real game compiles what it meets, as without one.
            _failure = e;
        }
        // What the copy left is garbage now; collected in the background, it does not stop a frame of play later.
        GC.Collect(2, GCCollectionMode.Optimized, blocking: false);
    }

    /// <summary>
    /// Waits for the copy (it is done long before the splash ends) and hands the statics back to the real game, as a
    /// fresh boot leaves them.
    /// </summary>
    public void Finish(Runtime runtime, RemoteConfigService? config)
    {
        _thread.Join();
        GameStatics.ResetAll();
        GameServices.Attach(runtime);
        RemoteConfig.current = config;
        if (_failure is not null) runtime.Log.Warning($"Splash warm-up stopped early: {_failure.Message}");
        else runtime.Log.Info($"Splash warm-up played {frames} frames out of sight.");
    }
}
