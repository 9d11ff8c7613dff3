/*
 * Checks the text the Log methods leave in the harness's list of recent lines. A test logs
 * something and at once reads the newest entry back through LastLine, so an assertion has to
 * directly follow the call it is about. The probe classes share one body and differ only in name,
 * which lets a single theory drive the colour choice.
 */
using System.Text.RegularExpressions;
using Tarn;

namespace Blokvane.Tests.Util;

/// <summary>Colour-tagged lines: a method trace takes its colour from the calling class's name.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed partial class LogTests : IDisposable
{
    private readonly GameHarness _h = new();

    /// <summary>
    /// Field initialisers run before this body, so the harness's runtime already exists when it is
    /// handed over.
    /// </summary>
    public LogTests() => GameStart.Prepare(_h.runtime);

    public void Dispose() => _h.Dispose();

    private string LastLine() => _h.log.recent[^1].text;

    /// <summary>
    /// RemoteValuesProbe contains none of "level", "game" or "ui", so it shows the white used when
    /// no keyword matches.
    /// </summary>
    [Theory]
    [InlineData(typeof(LevelGeneratorProbe), "FFEB04")]
    [InlineData(typeof(GameManagerProbe), "00FFFF")]
    [InlineData(typeof(UIManagerProbe), "00FF00")]
    [InlineData(typeof(RemoteValuesProbe), "FFFFFF")]
    [InlineData(typeof(LevelGameProbe), "FFEB04")] // "level" is tested before "game"
    [InlineData(typeof(BuildManagerProbe), "00FF00")] // "ui" inside "Build"
    public void MethodLog_colours_by_the_calling_class(Type probe, string color)
    {
        ((IProbe)Activator.CreateInstance(probe)!).Trace();
        var line = LastLine();
        // The clock is not pinned in this test, so the pattern asks for three digits of
        // milliseconds without fixing their value.
        Assert.Matches(TraceLine(), line);
        Assert.StartsWith("<color=#" + color + ">", line, StringComparison.Ordinal);
        // Name is the simple type name, so the enclosing LogTests must not appear in the trace.
        Assert.EndsWith(": " + probe.Name + "/Trace</color>", line, StringComparison.Ordinal);
    }

    [Fact]
    public void EditorLog_stamps_milliseconds_and_uses_the_debug_colour()
    {
        // 45 milliseconds must print as .045, which proves the padding to three digits.
        Log.now = () => new DateTime(2026, 1, 2, 3, 4, 5, 45, DateTimeKind.Local);
        Log.EditorLog(12.5);
        Assert.Equal("<color=#9999FF>.045: 12.5</color>", LastLine());
        Log.AndroidLog("plain");
        Assert.Equal("plain", LastLine());
        Log.IOSLog(7);
        Assert.Equal("7", LastLine());
    }

    [GeneratedRegex(@"^<color=#[0-9A-F]{6}>\.\d{3}: \w+/Trace</color>$")]
    private static partial Regex TraceLine();

    public interface IProbe
    {
        void Trace();
    }

    public sealed class LevelGeneratorProbe : IProbe { public void Trace() => Log.MethodLog(); }

    public sealed class GameManagerProbe : IProbe { public void Trace() => Log.MethodLog(); }

    public sealed class UIManagerProbe : IProbe { public void Trace() => Log.MethodLog(); }

    public sealed class RemoteValuesProbe : IProbe { public void Trace() => Log.MethodLog(); }

    public sealed class LevelGameProbe : IProbe { public void Trace() => Log.MethodLog(); }

    public sealed class BuildManagerProbe : IProbe { public void Trace() => Log.MethodLog(); }
}
