using System.Globalization;
using Blokvane.Engine;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Sessions;

/// <summary>One interstitial a session saw: when it came up (real seconds since the launch) and over which level.</summary>
public readonly record struct SessionInterstitial(double at, int level, int step)
{
    /// <summary>"m:ss", as a player's watch would show it.</summary>
    public string clock => AdPacingSession.Clock(at);
}

/// <summary>A goal of the ad pacing, with the figure the session measured and whether it was met.</summary>
public readonly record struct PacingGoal(string what, string figure, bool met)
{
    public override string ToString() => $"goal: {what}: {figure}: {(met ? "met" : "MISSED")}";
}

/// <summary>What a long session with the automatic player came to, as far as interstitials go.</summary>
public sealed record AdPacingResult(
    double seconds,
    IReadOnlyList<SessionInterstitial> interstitials,
    int levelsFinished,
    int failures,
    string? stopped,
    (int cooldown, int change, int maximum, int initialNoAd) pacing)
{
    /// <summary>Interstitials that came up at or after the quiet start.</summary>
    public int afterQuietStart => interstitials.Count(i => i.at >= AdPacingSession.QuietStartSeconds);

    /// <summary>
    /// The goals: the automatic player played the whole session, no interstitial in the quiet start, and after it at
    /// most one per <see cref="AdPacingSession.SecondsPerInterstitial"/> on average.
    /// </summary>
    public IReadOnlyList<PacingGoal> Goals()
    {
        var c = CultureInfo.InvariantCulture;
        var goals = new List<PacingGoal>
        {
            new("the automatic player plays the whole session", stopped ?? $"{levelsFinished} levels finished, {failures} failed runs played on", stopped is null),
        };
        var first = interstitials.Count > 0 ? interstitials[0] : (SessionInterstitial?)null;
        goals.Add(new(
            $"no interstitial in the first {AdPacingSession.Clock(AdPacingSession.QuietStartSeconds)}",
            first is { } f ? $"the first at {f.clock}" : "none at all",
            first is not { } early || early.at >= AdPacingSession.QuietStartSeconds));
        double after = seconds - AdPacingSession.QuietStartSeconds;
        double allowed = after / AdPacingSession.SecondsPerInterstitial;
        int shown = afterQuietStart;
        string every = shown > 0 ? string.Create(c, $", one per {after / shown / 60:0.0} min") : "";
        goals.Add(new(
            string.Create(c, $"after {AdPacingSession.Clock(AdPacingSession.QuietStartSeconds)}, at most one per {AdPacingSession.SecondsPerInterstitial / 60:0.#} min on average ({allowed:0.#} in {after / 60:0.#} min)"),
            string.Create(c, $"{shown}{every}"),
            shown <= allowed));
        return goals;
    }

    public bool met => Goals().All(g => g.met);
}

/// <summary>
/// A long session of the real game headless, as a new player's first launch: a fresh data folder, the splash, the
/// tutorial, then level after level with the automatic player, which clicks through the panels, declines the continue
/// after a hit and closes every interstitial as soon as it may. The clock is the test's manual one, so half an hour of
/// play takes seconds; the times are real seconds on that clock, the ones the ad pacing counts in. The session notes
/// each interstitial that comes up.
/// </summary>
public static class AdPacingSession
{
    /// <summary>No interstitial before a new player has had this long with the game.</summary>
    public const double QuietStartSeconds = 5 * 60;

    /// <summary>After the quiet start, at most one interstitial in this many seconds, on average.</summary>
    public const double SecondsPerInterstitial = 3 * 60;

    /// <summary>Plays the given real seconds on a host that nothing has booted yet; its data folder should be new.</summary>
    public static AdPacingResult Run(HeadlessHost host, double seconds)
    {
        var runtime = host.runtime;
        GameLauncher.Boot(runtime);
        var player = new AutoPlayer(runtime, host.pointer, clickThroughPanels: true) { playOnAfterFailure = true };
        var seen = new List<SessionInterstitial>();
        bool wasShowing = false;
        int startLevel = int.MinValue;
        var pacing = (cooldown: 0, change: 0, maximum: 0, initialNoAd: 0);
        while (runtime.Time.realtimeAsDouble < seconds && player.failure is null)
        {
            player.Advance();
            runtime.RunFrame();
            if (startLevel == int.MinValue && GameManager.instance is not null)
            {
                // As the game read them at start, before any interstitial raised the cooldown.
                startLevel = GameManager.Level;
                pacing = (RemoteValues.InterstitialCooldown, RemoteValues.AdIntervalChange, RemoteValues.MaxAdInterval, RemoteValues.InitialNoAd);
            }
            bool showing = AdManager.network is HouseAdsNetwork { interstitialShowing: true };
            if (showing && !wasShowing) seen.Add(new SessionInterstitial(runtime.Time.realtimeAsDouble, GameManager.Level, GameManager.Step));
            wasShowing = showing;
        }
        host.pointer.Release();
        string? stopped = player.failure is { } why ? $"the automatic player stopped at {Clock(runtime.Time.realtimeAsDouble)}: {why}" : null;
        if (GameManager.instance is null) stopped ??= "the game scene never started";
        int finished = startLevel == int.MinValue ? 0 : GameManager.Level - startLevel;
        return new AdPacingResult(runtime.Time.realtimeAsDouble, seen, finished, player.failuresPlayedOn, stopped, pacing);
    }

    public static string Clock(double seconds)
    {
        int s = (int)Math.Floor(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
