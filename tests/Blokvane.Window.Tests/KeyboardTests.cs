/*
 * Sends real key presses to the shared test window through an xdotool process, then checks what
 * the runtime makes of them. The process finishes before the test goes on, and the keys take
 * effect only in frames run afterwards, so both tests poll over many frames with short sleeps
 * instead of checking once.
 */
using System.Diagnostics;

namespace Blokvane.Window.Tests;

/// <summary>Real key presses sent through the X server with xdotool.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardTests(WindowFixture window)
{
    [WindowFact(needsXdotool = true)]
    public void Escape_does_not_close_the_window_and_typed_characters_and_backspace_arrive()
    {
        var runtime = window.NewRuntime();
        runtime.RunFrame();
        var typed = new List<char>();
        bool backspace = false;
        XdoTool.Keys("Escape", "a", "b", "BackSpace");
        // Typed characters are gathered after each frame, since the expected "ab" needs every
        // frame's new characters exactly once, whichever frame they land in.
        for (int i = 0; i < 40; i++)
        {
            runtime.RunFrame();
            typed.AddRange(runtime.Keyboard.typed);
            backspace |= runtime.Keyboard.backspace;
            Thread.Sleep(5);
        }
        Assert.False(window.backend.quitRequested);
        Assert.Equal("ab", new string([.. typed]));
        Assert.True(backspace);
    }

    [WindowFact(needsXdotool = true)]
    public void F11_fills_the_screen_and_F11_again_gives_the_window_back()
    {
        var runtime = window.NewRuntime();
        runtime.RunFrame();
        try
        {
            XdoTool.Keys("F11");
            Assert.True(RunUntil(runtime, () => runtime.screenWidth > 540), $"still {runtime.screenWidth}×{runtime.screenHeight} after F11");
            XdoTool.Keys("F11");
            Assert.True(RunUntil(runtime, () => runtime.screenWidth == 540 && runtime.screenHeight == 960), $"{runtime.screenWidth}×{runtime.screenHeight} after F11 twice");
        }
        finally
        {
            // Other tests use the same window, so its size is restored even after a failed
            // assertion. The state check matters because toggling a window that is not borderless
            // would make it so.
            if (Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode)) Raylib_cs.Raylib.ToggleBorderlessWindowed();
            Raylib_cs.Raylib.SetWindowSize(540, 960);
            RunUntil(runtime, () => runtime.screenWidth == 540 && runtime.screenHeight == 960);
        }
    }

    private static bool RunUntil(Engine.Runtime runtime, Func<bool> done)
    {
        // Sleeping 5 ms for up to 200 frames gives the window at least a second to react; the
        // final check counts a change made by the last frame.
        for (int i = 0; i < 200 && !done(); i++)
        {
            runtime.RunFrame();
            Thread.Sleep(5);
        }
        return done();
    }
}

internal static class XdoTool
{
    public const string Path = "/usr/bin/xdotool";

    /// <summary>Focuses the test window and presses the keys, one after another.</summary>
    public static void Keys(params string[] keys)
    {
        var psi = new ProcessStartInfo(Path) { UseShellExecute = false, RedirectStandardError = true };
        // The anchors keep longer titles that merely contain this one from matching, and --sync
        // waits for the focus before any key is sent.
        foreach (var a in new[] { "search", "--name", "^" + WindowFixture.Title + "$", "windowfocus", "--sync", "key", "--delay", "30" }) psi.ArgumentList.Add(a);
        foreach (var k in keys) psi.ArgumentList.Add(k);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(10_000)) p.Kill();
        Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
    }
}
