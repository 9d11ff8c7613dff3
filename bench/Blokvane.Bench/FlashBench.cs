using System.Globalization;
using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using Blokvane.Window.Tests;
using Tarn;

namespace Blokvane.Bench;

/// <summary>
/// The flash rule, measured on the game's own frames: the tutorial's finish, a failure and a level finish, each played
/// in a 540 × 960 window on a clock of 60 steps a second and every frame read back, with full motion and with reduced
/// motion. Prints the worst moment of each and fails when any field of view flashed too often. Needs a display
/// (xvfb-run). With --shots DIR it writes each run's worst frame beside a map of the pixels that flashed too often.
/// </summary>
public static class FlashBench
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>The motion settings <c>--motion</c> takes; <c>both</c> measures full motion, then reduced.</summary>
    public static readonly string[] Motions = ["full", "reduced", "both"];

    public static int Run(string motion, string? shots, bool timeline)
    {
        bool[] modes = motion switch
        {
            "both" => [false, true],
            "full" => [false],
            "reduced" => [true],
            _ => throw new ArgumentOutOfRangeException(nameof(motion), motion, "The command line takes full, reduced or both."),
        };
        var log = new EngineLog { quiet = true };
        RaylibBackend backend;
        try
        {
            backend = RaylibBackend.Open(new WindowSettings { vsync = false, size = (540, 960) }, log);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        bool ok = true;
        var folder = Path.Combine(Path.GetTempPath(), "blokvane-flash-" + Guid.NewGuid().ToString("N"));
        using (backend)
        {
            int side = FlashMeter.FieldSide();
            Console.WriteLine(string.Create(C, $"flash rule: {backend.screenWidth}×{backend.screenHeight} window read back at 60 frames a second; a 10° field of view is {side}×{side} px ({FlashMeter.ViewingDistanceMm / 10:0} cm from a display of {FlashMeter.PixelsPerInch:0} px per inch); at most {FlashMeter.MostFlashesPerSecond} flashes a second over more than {FlashMeter.MostShareOfField:P0} of any field"));
            Console.WriteLine($"  {"motion",-8} {"moment",-26} {"seconds",7} {"worst share",11} {"at",7} {"field at",11} {"over",6} {"most/s",6}");
            foreach (bool reduced in modes)
            {
                foreach (var moment in Enum.GetValues<FlashMoment>())
                {
                    var services = PlatformFactory.Create(Path.Combine(folder, Guid.NewGuid().ToString("N")), PlatformFactory.DefaultAssetsFolder, log, new RecordingUrlOpener());
                    var runtime = new Runtime(new FocusedWindow(backend), new ManualClock(), services);
                    var meter = new FlashMeter(backend.screenWidth, backend.screenHeight);
                    byte[]? worstFrame = null;
                    byte[]? worstMap = null;
                    var quarters = new List<double>();
                    FlashMoments.Boot(runtime, moment, reduced);
                    FlashMoments.Play(moment, runtime, () =>
                    {
                        backend.RequestScreenshot(null);
                        runtime.RunFrame();
                        var shot = backend.lastCapture!;
                        double before = meter.worst.share;
                        meter.Add(shot.rgba);
                        if ((meter.frames - 1) % 15 == 0) quarters.Add(0);
                        quarters[^1] = Math.Max(quarters[^1], meter.lastShare);
                        if (shots is null || meter.worst.share <= before) return;
                        worstFrame = shot.rgba;
                        worstMap = Map(meter, shot.width, shot.height);
                    });
                    var w = meter.worst;
                    string name = reduced ? "reduced" : "full";
                    Console.WriteLine(string.Create(C, $"  {name,-8} {FlashMoments.Describe(moment),-26} {meter.frames / 60.0,7:0.00} {w.share,11:P1} {w.frame / 60.0,6:0.00}s {$"({w.x}, {w.y})",11} {meter.framesOverLimit,6} {meter.mostChanges / 2.0,6:0.#}"));
                    ok &= meter.passes;
                    if (timeline) Console.WriteLine("    by quarter second: " + string.Join(" ", quarters.Select(q => (q * 100).ToString("0", C))));
                    if (shots is not null && worstFrame is not null)
                    {
                        PngFile.Write(Path.Combine(shots, $"{name}-{moment}-worst.png"), backend.screenWidth, backend.screenHeight, worstFrame);
                        PngFile.Write(Path.Combine(shots, $"{name}-{moment}-flashing.png"), backend.screenWidth, backend.screenHeight, worstMap!);
                    }
                }
            }
            Console.WriteLine(ok
                ? "  every moment keeps to the flash rule"
                : "  FAILED: some field of view flashed more than three times a second over more than a quarter of it");
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        log.Dispose();
        return ok ? 0 : 1;
    }

    /// <summary>A picture of the last second's changes: grey for pixels that changed, red where they flashed too often.</summary>
    private static byte[] Map(FlashMeter meter, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int c = meter.ChangesAt(x, y);
                int i = ((y * width) + x) * 4;
                bool over = c > 2 * FlashMeter.MostFlashesPerSecond;
                byte v = (byte)Math.Min(255, c * 30);
                rgba[i] = over ? (byte)255 : v;
                rgba[i + 1] = over ? (byte)0 : v;
                rgba[i + 2] = over ? (byte)0 : v;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }
}
