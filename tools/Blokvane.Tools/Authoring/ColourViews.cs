using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using StbImageWriteSharp;

namespace Tarn.Authoring;

/// <summary>
/// The colour-vision pictures of the docs: the board of the tutorial and of level 003, drawn by the game in its
/// default window as a first start shows them once play has begun, each followed on the right by the same screen as a
/// player with protanopia, deuteranopia and tritanopia sees it (<see cref="ColourVision"/>). They are made, not drawn
/// by hand, so they can be made again whenever the board's look or a level's colours change.
/// </summary>
public static class ColourViews
{
    /// <summary>The boards shown, and the name of each picture's file.</summary>
    public static readonly (string level, string file)[] Boards = [(LevelSet.Tutorial, "tutorial"), ("003", "level-003")];

    /// <summary>The panels from left to right.</summary>
    public static readonly Vision[] Panels = ColourVision.All;

    /// <summary>White pixels between two panels.</summary>
    public const int Gap = 8;

    /// <summary>
    /// Frames the game runs after play has begun: the first-touch panel fades, the board settles and the banner strip
    /// has loaded its house ad (1.2 s), so the pictures show the screen a player sees.
    /// </summary>
    private const int SettleFrames = 100;

    /// <summary>Opens a window, draws each board and writes its picture into <paramref name="outFolder"/>; returns the files.</summary>
    public static List<string> Write(string outFolder, EngineLog log)
    {
        Directory.CreateDirectory(outFolder);
        var files = new List<string>();
        var data = Path.Combine(Path.GetTempPath(), "blokvane-colour-views-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var backend = RaylibBackend.Open(new WindowSettings { vsync = false, title = "Blokvane colour views" }, log);
            foreach (var (level, file) in Boards)
            {
                var shot = Draw(backend, level, Path.Combine(data, level), log);
                var (rgba, width, height) = SideBySide(shot.rgba, shot.width, shot.height);
                files.Add(Save(Path.Combine(outFolder, file + "-colour-vision.png"), rgba, width, height));
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return files;
    }

    /// <summary>The game booted on a level as a first start whose level order names only that level, once play has begun.</summary>
    private static ScreenCapture Draw(RaylibBackend backend, string level, string dataFolder, EngineLog log)
    {
        var services = PlatformFactory.Create(dataFolder, PlatformFactory.DefaultAssetsFolder, log, new RecordingUrlOpener());
        var runtime = new Runtime(backend, new ManualClock(), services);
        GameStart.IntoLevel(runtime, level);
        runtime.RunFrame();
        GameManager.instance?.StartPlaying();
        for (int i = 0; i < SettleFrames; i++) runtime.RunFrame();
        backend.RequestScreenshot(null);
        runtime.RunFrame();
        return backend.lastCapture ?? throw new InvalidOperationException("The window took no screenshot.");
    }

    /// <summary>The screen, then the same screen under each dichromacy, side by side with a white gap between.</summary>
    public static (byte[] rgba, int width, int height) SideBySide(byte[] rgba, int width, int height)
    {
        int total = (Panels.Length * width) + ((Panels.Length - 1) * Gap);
        var result = new byte[total * height * 4];
        Array.Fill(result, (byte)255);
        for (int p = 0; p < Panels.Length; p++)
        {
            var panel = Simulate(rgba, Panels[p]);
            int left = p * (width + Gap);
            for (int y = 0; y < height; y++)
                Array.Copy(panel, y * width * 4, result, ((y * total) + left) * 4, width * 4);
        }
        return (result, total, height);
    }

    /// <summary>Every pixel of an RGBA picture as this vision sees it; alpha is kept.</summary>
    public static byte[] Simulate(byte[] rgba, Vision vision)
    {
        var decoded = new double[256];
        for (int i = 0; i < 256; i++) decoded[i] = ColourDifference.Linear(i / 255f);
        var result = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            var (r, g, b) = ColourVision.SimulateLinear(decoded[rgba[i]], decoded[rgba[i + 1]], decoded[rgba[i + 2]], vision);
            result[i] = Byte(r);
            result[i + 1] = Byte(g);
            result[i + 2] = Byte(b);
            result[i + 3] = rgba[i + 3];
        }
        return result;
    }

    private static byte Byte(double linear) => (byte)Math.Clamp((int)Math.Round(ColourVision.Encode(linear) * 255), 0, 255);

    /// <summary>Writes the picture as an opaque RGB PNG.</summary>
    private static string Save(string path, byte[] rgba, int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }
        using var file = File.Create(path);
        new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, file);
        return path;
    }
}
