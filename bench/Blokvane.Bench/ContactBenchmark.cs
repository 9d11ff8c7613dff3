using System.Diagnostics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Tarn;

namespace Blokvane.Bench;

/// <summary>
/// Cost of one contact analysis on a 30 × 30 board: an enemy column down the middle, friends everywhere else. Two
/// cuts are timed: one that only removes the hit block, and one that cuts a whole half of the board off the enemy
/// core (the analysis walks the half and starts one ripple task per lost block). Reports microseconds and bytes per
/// analysis, and the bytes per started explosion task, the only allocation an analysis may make.
/// </summary>
internal static class ContactBenchmark
{
    private const int Size = 30;

    public static int Run(ReadOnlySpan<string> args)
    {
        int rounds = args.Length > 1 && args[0] == "--rounds" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300;
        using var host = new HeadlessHost();
        GameStart.Prepare(host.runtime);
        ContactAnalyzer.taskRunner = host.runtime.CreateObject("runner").AddComponent<Runner>();
        ObjectPool.Initialize(host.runtime, new ObjectInfo("block", new ObjectTemplate("Block", o =>
        {
            o.AddComponent<BoxCollider>().isTrigger = true;
            o.AddComponent<Block>();
        })));

        var (keepMicros, keepBytes, _) = Measure(host, rounds, cutOff: false);
        var (cutMicros, cutBytes, tasks) = Measure(host, rounds, cutOff: true);
        Console.WriteLine($"contact analysis on a {Size}x{Size} board, {rounds} rounds each");
        Console.WriteLine($"  hit that cuts nothing off : {keepMicros,8:F1} us, {keepBytes,8:F0} bytes per analysis");
        Console.WriteLine($"  hit that cuts a half off  : {cutMicros,8:F1} us, {cutBytes,8:F0} bytes per analysis, {tasks} ripple tasks ({cutBytes / Math.Max(1, tasks):F0} bytes per task)");
        return keepBytes == 0 ? 0 : 1;
    }

    private sealed class Runner : Component { }

    /// <summary>Rebuilds the board each round (not timed) and times the one CheckContact call.</summary>
    private static (double micros, double bytes, int tasks) Measure(HeadlessHost host, int rounds, bool cutOff)
    {
        double totalTicks = 0, totalBytes = 0;
        int tasks = 0;
        for (int round = -20; round < rounds; round++)
        {
            Fill();
            int before = LevelGenerator.friends.Count;
            // Column 16 is next to the enemy column 15: cutting line 1 there keeps everything joined; cutting the whole
            // column 16 from line 1 to 30 isolates the right half, which the last cut reports.
            if (cutOff)
                for (int l = 1; l < Size; l++) ContactAnalyzer.CheckContact(l, 16);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            ContactAnalyzer.CheckContact(cutOff ? Size : 1, 16);
            long t1 = Stopwatch.GetTimestamp();
            long bytes1 = GC.GetAllocatedBytesForCurrentThread();
            if (round >= 0)
            {
                totalTicks += t1 - t0;
                totalBytes += bytes1 - bytes0;
                if (round == 0) tasks = before - LevelGenerator.friends.Count - (cutOff ? Size : 1);
            }
            host.RunFrames(90); // let the ripple finish so every block is back in the pool
        }
        return (totalTicks * 1e6 / Stopwatch.Frequency / rounds, totalBytes / rounds, tasks);
    }

    private static void Fill()
    {
        foreach (var f in LevelGenerator.friends) ObjectPool.Deactivate(f);
        foreach (var e in LevelGenerator.enemies) ObjectPool.Deactivate(e);
        LevelGenerator.friends.Clear();
        LevelGenerator.enemies.Clear();
        ContactAnalyzer.AllocateGrid(Size + 1, Size + 1);
        for (int l = 1; l <= Size; l++)
            for (int c = 1; c <= Size; c++)
            {
                var obj = ObjectPool.Get("block");
                bool enemy = c == 15;
                obj.GetComponent<Block>()!.SetNodeLocation(l, c, enemy);
                (enemy ? LevelGenerator.enemies : LevelGenerator.friends).Add(obj);
            }
    }
}
