using System.Globalization;
using System.Numerics;

namespace Blokvane.Engine;

/// <summary>A backend that can save the frame it draws next.</summary>
public interface IScreenshotTaker
{
    /// <summary>Saves the next drawn frame as a PNG at path.</summary>
    void RequestScreenshot(string? path);
}

/// <summary>One step of a pointer script: at a frame, press, move or release at a point, or save a screenshot.</summary>
public readonly record struct PointerScriptStep(long frame, string action, Vector2 point, string? path);

/// <summary>A setting a script puts in place before the game starts: a whole number or a text.</summary>
public readonly record struct PointerScriptSetting(string key, int? number, string text);

/// <summary>A parsed pointer script: its steps by frame, the settings it seeds, and where its pointer lines start.</summary>
public sealed record PointerScriptFile(List<PointerScriptStep> steps, List<PointerScriptSetting> settings, int? firstPointerLine)
{
    /// <summary>Whether the script ends the session itself.</summary>
    public bool quits => steps.Exists(s => s.action == "quit");

    /// <summary>The files its shot lines write, in frame order.</summary>
    public IEnumerable<string> shotPaths => steps.Where(s => s.action == "shot").Select(s => s.path!);

    /// <summary>
    /// The same script with every relative shot path taken from <paramref name="folder"/>, so a script names its
    /// pictures and the command line says where they go.
    /// </summary>
    public PointerScriptFile WithShotsIn(string folder) => this with
    {
        steps = steps.ConvertAll(s => s.action == "shot" ? s with { path = Path.GetFullPath(Path.Combine(folder, s.path!)) } : s),
    };
}

/// <summary>
/// A script of pointer actions by frame number, so a window session can be played the same way every time. One step
/// per line: "FRAME press X Y", "FRAME move X Y", "FRAME release", "FRAME shot FILE.png", "FRAME drag X1 Y1 X2 Y2 N"
/// (press, N frames of moves, release) and "FRAME quit"; X and Y are fractions of the window from its top-left corner.
/// A line "set KEY VALUE" puts a setting in place before the game starts (a whole number, else a text), so a script
/// can begin from the save it was written for. Blank lines and lines starting with '#' are ignored.
/// </summary>
public static class PointerScript
{
    public static List<PointerScriptStep> Parse(string text, string fileName) => Read(text, fileName).steps;

    public static PointerScriptFile Read(string text, string fileName)
    {
        var steps = new List<PointerScriptStep>();
        var settings = new List<PointerScriptSetting>();
        int? firstPointerLine = null;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string where = $"{fileName}, line {i + 1}";
            if (f[0] == "set")
            {
                if (f.Length < 3) throw new FormatException($"{where}: expected \"set KEY VALUE\", found \"{Quoted.Text(line)}\".");
                var value = string.Join(' ', f[2..]);
                settings.Add(new PointerScriptSetting(f[1], int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null, value));
                continue;
            }
            if (f.Length < 2 || !long.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long frame) || frame < 1)
                throw new FormatException($"{where}: expected a frame number above 0 and an action, or \"set KEY VALUE\", found \"{Quoted.Text(line)}\".");
            if (f[1] is "press" or "move" or "release" or "drag") firstPointerLine ??= i + 1;
            switch (f[1])
            {
                case "press" or "move":
                    steps.Add(new PointerScriptStep(frame, f[1], Point(f, 2, where), null));
                    break;
                case "release" or "quit":
                    steps.Add(new PointerScriptStep(frame, f[1], Vector2.Zero, null));
                    break;
                case "shot":
                    if (f.Length < 3) throw new FormatException($"{where}: shot needs a file name.");
                    steps.Add(new PointerScriptStep(frame, "shot", Vector2.Zero, f[2]));
                    break;
                case "drag":
                    var from = Point(f, 2, where);
                    var to = Point(f, 4, where);
                    int n = f.Length > 6 && int.TryParse(f[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) && k > 0 ? k : 30;
                    steps.Add(new PointerScriptStep(frame, "press", from, null));
                    for (int s = 1; s <= n; s++) steps.Add(new PointerScriptStep(frame + s, "move", Vector2.Lerp(from, to, (float)s / n), null));
                    steps.Add(new PointerScriptStep(frame + n + 10, "release", Vector2.Zero, null));
                    break;
                default:
                    throw new FormatException($"{where}: unknown action \"{Quoted.Text(f[1])}\" (press, move, release, drag, shot, quit).");
            }
        }
        // A stable sort: steps of one frame keep the order they were written in.
        var ordered = steps.Select((step, index) => (step, index)).OrderBy(p => p.step.frame).ThenBy(p => p.index).Select(p => p.step).ToList();
        return new PointerScriptFile(ordered, settings, firstPointerLine);
    }

    private static Vector2 Point(string[] f, int at, string where)
    {
        if (f.Length < at + 2
            || !float.TryParse(f[at], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(f[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
            throw new FormatException($"{where}: expected two numbers (fractions of the window) after \"{Quoted.Text(f[at - 1])}\".");
        return new Vector2(x, y);
    }
}

/// <summary>Wraps a backend so a pointer script replaces its pointer; screenshots go to the inner backend.</summary>
public sealed class ScriptedBackend(IBackend inner, List<PointerScriptStep> steps) : IBackend
{
    private long _frame;
    private int _next;
    private bool _pressed;
    private Vector2 _position;
    private bool _quit;

    public int screenWidth => inner.screenWidth;
    public int screenHeight => inner.screenHeight;
    public bool hasFocus => inner.hasFocus;
    public bool quitRequested => _quit || inner.quitRequested;
    public (float x, float y)? displayDpi => inner.displayDpi;

    public PointerSample SamplePointer()
    {
        _frame++;
        inner.SamplePointer();
        while (_next < steps.Count && steps[_next].frame <= _frame)
        {
            var s = steps[_next++];
            var px = new Vector2(s.point.X * screenWidth, (1 - s.point.Y) * screenHeight);
            switch (s.action)
            {
                case "press": _pressed = true; _position = px; break;
                case "move": _position = px; break;
                case "release": _pressed = false; break;
                case "quit": _quit = true; break;
                case "shot": (inner as IScreenshotTaker)?.RequestScreenshot(s.path); break;
            }
        }
        return new PointerSample(_pressed, _position);
    }

    public void SampleKeyboard(Keyboard keyboard) => inner.SampleKeyboard(keyboard);

    public KeySample SampleKeys() => inner.SampleKeys();

    public Audio.IAudioDevice audio => inner.audio;

    public void RumbleGamepad(float strength, float seconds) => inner.RumbleGamepad(strength, seconds);

    public void RequestQuit() => inner.RequestQuit();

    public void Render(Runtime runtime) => inner.Render(runtime);
}
