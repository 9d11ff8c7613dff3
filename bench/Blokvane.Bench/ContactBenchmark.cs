using BenchmarkDotNet.Attributes;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Tarn;

namespace Blokvane.Bench;

/// <summary>
/// Cost of one contact analysis on a 30 × 30 board: an enemy column down the middle, friends everywhere else. Two
/// cuts are timed: one that only removes the hit block, and one that cuts a whole half of the board off the enemy
/// core (the analysis walks the half and starts one ripple task per lost block). The board is rebuilt before every
/// call, outside the timing. The only allocation an analysis may make is the ripple task of each lost block.
/// </summary>
public class ContactBenchmark
{
    private const int Size = 30;
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameStart.Prepare(_host.runtime);
        ContactAnalyzer.taskRunner = _host.runtime.CreateObject("runner").AddComponent<Runner>();
        ObjectPool.Initialize(_host.runtime, new ObjectInfo("block", new ObjectTemplate("Block", o =>
        {
            o.AddComponent<BoxCollider>().isTrigger = true;
            o.AddComponent<Block>();
        })));
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [IterationSetup(Target = nameof(CutNothingOff))]
    public void FreshBoard() => Fill();

    /// <summary>Column 16 is next to the enemy column 15: cutting its line 1 keeps everything joined.</summary>
    [Benchmark]
    public void CutNothingOff() => ContactAnalyzer.CheckContact(1, 16);

    /// <summary>Cutting column 16 from line 1 to 29 first; the cut of line 30 then isolates the whole right half.</summary>
    [IterationSetup(Target = nameof(CutHalfOff))]
    public void BoardWithAColumnCut()
    {
        Fill();
        for (int l = 1; l < Size; l++) ContactAnalyzer.CheckContact(l, 16);
    }

    [Benchmark]
    public void CutHalfOff() => ContactAnalyzer.CheckContact(Size, 16);

    public static int Run()
    {
        var summary = Bdn.Run<ContactBenchmark>(Bdn.OneShot(200));
        var (keep, keepBytes) = Bdn.Result(summary, nameof(CutNothingOff));
        var (cut, cutBytes) = Bdn.Result(summary, nameof(CutHalfOff));
        // The right half: columns 16..30 of 30 lines, less the 30 blocks the cuts themselves removed.
        const int Lost = ((Size - 15) * Size) - Size;
        Console.WriteLine();
        Console.WriteLine($"contact analysis on a {Size}x{Size} board (medians of one call each)");
        Console.WriteLine($"  hit that cuts nothing off : {keep,8:F1} µs, {keepBytes,8:F0} bytes");
        Console.WriteLine($"  hit that cuts a half off  : {cut,8:F1} µs, {cutBytes,8:F0} bytes, {Lost} ripple tasks ({cutBytes / Lost:F0} bytes each)");
        bool ok = Goal.AtMost("bytes of an analysis that cuts nothing off", keepBytes, 0, "bytes");
        ok &= Goal.AtMost("bytes per ripple task of a cut", cutBytes / Lost, 160, "bytes");
        return ok ? 0 : 1;
    }

    private sealed class Runner : Component { }

    private void Fill()
    {
        // Let the last ripple finish, so every block is back in the pool.
        _host!.RunFrames(90);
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
