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
        var samples = Enumerable.Range(0, 16).Select(_ => backend.SamplePointer()).ToList();
        Assert.False(samples[1].pressed);
        Assert.True(samples[2].pressed);                       // frame 3: press
        Assert.Equal(new Vector2(50, 150), samples[2].position); // y counts from the bottom in the engine
        Assert.Equal(new Vector2(75, 150), samples[4].position); // two moves later
        Assert.True(backend.quitRequested);                      // frame 10
        Assert.False(samples[15].pressed);                       // released ten frames after the last move
    }

    [Theory]
    [InlineData("x press 0.1 0.2", "t.pointer, line 1")]
    [InlineData("\n5 press 0.1", "t.pointer, line 2")]
    [InlineData("5 jump", "unknown action")]
    public void Malformed_lines_name_the_file_and_line(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => PointerScript.Parse(text, "t.pointer"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
