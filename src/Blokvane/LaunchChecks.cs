namespace Tarn;

/// <summary>A mistake in what the command line asks for: one line that names it and what to do, and exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// Checks what the command line asks for before anything opens or is written: option combinations that cannot work,
/// the window size, the script, and every file the run will write (screenshots, a script's shots), so a mistake is
/// one line before the window opens rather than a failure after it.
/// </summary>
public static class LaunchChecks
{
    public const int MinWindowWidth = 270;
    public const int MinWindowHeight = 480;

    /// <summary>Larger than any screen the game is played on, and within what every GPU takes as a texture.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>Fills the options' checked parts (window size, script) or throws <see cref="UsageException"/>.</summary>
    public static void Check(LaunchOptions o)
    {
        RequirePath(o.dataFolder, "--data-dir", "folder");
        RequirePath(o.screenshot, "--screenshot", "file");
        RequirePath(o.pointerScript, "--script", "file");
        RequirePath(o.shotsFolder, "--shots", "folder");
        RequirePath(o.frameLog, "--frame-log", "file");
        if (o.frames < 0) throw new UsageException($"--frames {o.frames}: give a number of frames, 1 or more (leave it out to play until the window closes).");
        o.windowSize = o.window is null ? null : WindowSize(o.window);
        if (o.shotsFolder is not null && o.pointerScript is null)
            throw new UsageException("--shots names the folder for a script's shot lines; it needs --script FILE.");
        var script = o.pointerScript is null ? null : ReadScript(o.pointerScript);
        if (o.headless)
        {
            if (o.screenshot is not null) throw new UsageException("--screenshot needs the window: a headless run draws nothing. Leave out --headless to take the picture.");
            if (o.shotsFolder is not null) throw new UsageException("--shots needs the window: a headless run draws nothing. Leave out --headless to take the script's pictures.");
            if (o.fullscreen is { } full) throw new UsageException($"{(full ? "--fullscreen" : "--windowed")} needs the window: a headless run has none. Leave out --headless, or the option.");
            if (o.frames == 0 && script?.quits != true)
                throw new UsageException("--headless needs --frames N (1 or more), or a --script that ends with a quit line.");
        }
        if (o.screenshot is not null && o.frames == 0)
            throw new UsageException("--screenshot needs --frames N: the picture is of the last of N frames.");
        if (o.autoplay && script?.firstPointerLine is { } line)
            throw new UsageException($"--autoplay drives the pointer itself, so the pointer lines of {o.pointerScript} (line {line} on) cannot run with it. Leave out --autoplay, or keep only shot and quit lines in the script.");
        if (o.shotsFolder is not null) CheckOutputFolder(o.shotsFolder, "--shots");
        if (script is not null) script = script.WithShotsIn(o.shotsFolder ?? Environment.CurrentDirectory);
        o.script = script;
        if (o.screenshot is not null) CheckOutputFile(o.screenshot, "--screenshot");
        if (o.frameLog is not null) CheckOutputFile(o.frameLog, "--frame-log");
        if (script is not null && !o.headless)
            foreach (var shot in script.shotPaths.Distinct(StringComparer.Ordinal)) CheckOutputFile(shot, $"{o.pointerScript}: shot");
    }

    /// <summary>
    /// A path option given an empty or blank value (an unset shell variable, a stray pair of quotes) is a mistake to
    /// name: read as a path it would mean the current folder, or fail deep inside the run.
    /// </summary>
    public static void RequirePath(string? value, string option, string kind)
    {
        if (value is not null && string.IsNullOrWhiteSpace(value))
            throw new UsageException($"{option} was given an empty {kind} name; give the {kind} to use.");
    }

    /// <summary>"WIDTHxHEIGHT" within the sizes the window can take.</summary>
    public static (int width, int height) WindowSize(string text)
    {
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h))
        {
            if (parts.Length != 2 || !IsDigits(parts[0]) || !IsDigits(parts[1]))
                throw new UsageException($"--window {text}: expected WIDTHxHEIGHT in pixels, for example 540x960.");
            w = h = int.MaxValue; // digits too long for an int: out of range below
        }
        if (w < MinWindowWidth || w > MaxWindowSide || h < MinWindowHeight || h > MaxWindowSide)
            throw new UsageException($"--window {text}: the width must be {MinWindowWidth} to {MaxWindowSide} pixels and the height {MinWindowHeight} to {MaxWindowSide}, for example 540x960.");
        return (w, h);
    }

    private static bool IsDigits(string s) => s.Length > 0 && s.All(char.IsAsciiDigit);

    private static PointerScriptFile ReadScript(string path)
    {
        if (Directory.Exists(path)) throw new UsageException($"--script {path} is a folder; give a pointer script file (the shipped ones are in scripts/).");
        if (!File.Exists(path)) throw new UsageException($"--script {path}: there is no such file.");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--script {path} cannot be read: {e.Message}");
        }
        try
        {
            return PointerScript.Read(text, path);
        }
        catch (FormatException e)
        {
            throw new UsageException($"--script {e.Message}");
        }
    }

    /// <summary>
    /// A file the run will write: not a folder, not under a file, its folder made now and open to writing. The file
    /// itself is left as it was (one that did not exist is not created).
    /// </summary>
    public static void CheckOutputFile(string path, string what)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{what} {path} is not a usable file name ({e.Message}).");
        }
        if (Directory.Exists(full)) throw new UsageException($"{what} {path} is a folder; give a file name, for example shot.png.");
        for (var dir = Path.GetDirectoryName(full); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir)) throw new UsageException($"{what} {path}: {dir} is a file, not a folder; give a path in a folder.");
            if (Directory.Exists(dir)) break;
        }
        bool existed = File.Exists(full);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{what} {path} cannot be written: {e.Message}");
        }
    }

    /// <summary>A folder the run will write files into: made if missing, refused when it is a file, lies under one or cannot be written.</summary>
    public static void CheckOutputFolder(string folder, string what)
    {
        var full = RefuseFileOnPath(folder, what);
        try
        {
            var probe = Path.Combine(Directory.CreateDirectory(full).FullName, ".blokvane-probe");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{what} {folder} cannot be written: {e.Message}");
        }
    }

    /// <summary>
    /// A data folder given on the command line that is a file, or lies under one, is a mistake to name; other troubles
    /// with it come later and are the launcher's.
    /// </summary>
    public static void CheckDataFolder(string folder) => RefuseFileOnPath(folder, "--data-dir");

    /// <summary>The folder's full path, refused when it is a file or lies under one (up to the first folder that exists).</summary>
    private static string RefuseFileOnPath(string folder, string what)
    {
        var full = Path.GetFullPath(folder);
        for (var dir = full; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
                throw new UsageException(dir == full ? $"{what} {folder} is a file; give a folder (it is made if missing)." : $"{what} {folder}: {dir} is a file, not a folder; give a folder elsewhere.");
            if (Directory.Exists(dir)) break;
        }
        return full;
    }
}
