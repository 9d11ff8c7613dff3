/*
 * Checks the text format that scripts pointer input, screenshots, settings and quitting. The first
 * test plays parsed steps through a ScriptedBackend, where each SamplePointer call stands for one
 * frame; the others only read the text and look at the result or the error.
 */
using System.Numerics;
using Blokvane.Engine;

namespace Blokvane.Engine.Tests;

public sealed class PointerScriptTests
{
    [Fact]
    public void A_script_drives_the_pointer_frame_by_frame_from_the_top_left()
    {
        var steps = PointerScript.Parse("# a drag\n3 drag 0.5 0.25 0.75 0.25 2\n10 quit\n", "t.pointer");
        var inner = new HeadlessBackend(100, 200);
        var backend = new ScriptedBackend(inner, steps);
        // Frames count from 1 and the list from 0, so samples[i] belongs to frame i + 1.
        var samples = Enumerable.Range(0, 16).Select(_ => backend.SamplePointer()).ToList();
        Assert.False(samples[1].pressed);
        Assert.True(samples[2].pressed);                       // frame 3: press
        // On the 100 by 200 screen the press lies at x = 0.5 * 100 = 50 and y = (1 - 0.25) * 200 =
        // 150.
        Assert.Equal(new Vector2(50, 150), samples[2].position); // y counts from the bottom in the engine
        // The drag ends at x = 0.75 * 100 = 75 in frame 5, two frames after the press.
        Assert.Equal(new Vector2(75, 150), samples[4].position); // two moves later
        Assert.True(backend.quitRequested);                      // frame 10
        Assert.False(samples[15].pressed);                       // released ten frames after the last move
    }

    [Theory]
    [InlineData("x press 0.1 0.2", "t.pointer, line 1")]
    [InlineData("\n5 press 0.1", "t.pointer, line 2")]
    [InlineData("5 jump", "unknown action")]
    [InlineData("set level", "set KEY VALUE")]
    public void Malformed_lines_name_the_file_and_line(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => PointerScript.Parse(text, "t.pointer"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Set_lines_seed_settings_and_shot_names_go_to_the_folder_given()
    {
        var script = PointerScript.Read("set level 0\nset language en\n5 shot a.png\n5 shot /abs/b.png\n9 quit\n", "t.pointer");
        // A value that reads as a whole number keeps both the number and its text; "en" has null
        // for the number.
        Assert.Equal([new PointerScriptSetting("level", 0, "0"), new PointerScriptSetting("language", null, "en")], script.settings);
        Assert.Null(script.firstPointerLine);
        Assert.True(script.quits);
        var placed = script.WithShotsIn("/shots/here");
        // Only the relative name is put into the folder. Backslashes are replaced so that the
        // check also holds on Windows.
        Assert.Equal(["/shots/here/a.png", "/abs/b.png"], placed.shotPaths.Select(p => p.Replace('\\', '/')));
    }

    [Fact]
    public void Steps_of_one_frame_keep_their_written_order_and_the_first_pointer_line_is_known()
    {
        // Forty steps share frame 7 because an unstable sort may leave a handful of equal items in
        // order by luck.
        var text = string.Concat(Enumerable.Range(0, 40).Select(i => $"7 shot s{i}.png\n")) + "3 press 0.5 0.5\n";
        var script = PointerScript.Read(text, "t.pointer");
        Assert.Equal(41, script.firstPointerLine);
        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"s{i}.png"), script.shotPaths);
    }
}
