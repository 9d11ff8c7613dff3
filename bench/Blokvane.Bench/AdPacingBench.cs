using System.Diagnostics;
using System.Globalization;
using Blokvane.Engine;
using Blokvane.Sessions;

namespace Blokvane.Bench;

/// <summary>
/// How often a new player meets an interstitial: a headless session of the real game from a fresh data folder, the
/// automatic player playing level after level for the given minutes of the game's own clock (30 unless told), with the
/// pacing the game ships. Prints the pacing values, each interstitial with its time and level, and the goals: none in
/// the first 5 minutes, at most one per 3 minutes on average after that.
/// </summary>
internal static class AdPacingBench
{
    public const int DefaultMinutes = 30;

    public static int Run(int minutes)
    {
        var watch = Stopwatch.StartNew();
        AdPacingResult result;
        using (var host = new HeadlessHost())
        {
            result = AdPacingSession.Run(host, minutes * 60.0);
        }
        watch.Stop();
        var c = CultureInfo.InvariantCulture;
        var p = result.pacing;
        Console.WriteLine(string.Create(c, $"ads: {AdPacingSession.Clock(result.seconds)} of play with the automatic player ({watch.Elapsed.TotalSeconds:F1} s of wall time)"));
        Console.WriteLine($"  pacing: interstitial_cooldown {p.cooldown} s, ad_interval_change {p.change} s, max_ad_interval {p.maximum} s, initial_noad {p.initialNoAd}");
        Console.WriteLine($"  {result.levelsFinished} levels finished, {result.failures} failed runs played on, {result.interstitials.Count} interstitials");
        double last = 0;
        foreach (var ad in result.interstitials)
        {
            string gap = last > 0 ? $", {AdPacingSession.Clock(ad.at - last)} after the one before" : "";
            string when = ad.step == 0 ? "as it starts" : $"after step {ad.step}";
            Console.WriteLine($"    {ad.clock}  level {ad.level + 1}, {when}{gap}");
            last = ad.at;
        }
        foreach (var goal in result.Goals()) Console.WriteLine($"  {goal}");
        return result.met ? 0 : 1;
    }
}
