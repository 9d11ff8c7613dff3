using Blokvane.Engine;

namespace Blokvane.Window.Tests;

/// <summary>
/// The test window as the player's own window is while it is played: in focus. On a shared X server another test's game
/// window may take the focus at any time, and an unfocused game pauses and stops its clock.
/// </summary>
internal sealed class FocusedWindow(IBackend window) : IBackend
{
    public int screenWidth => window.screenWidth;

    public int screenHeight => window.screenHeight;

    public bool hasFocus => true;

    public bool quitRequested => window.quitRequested;

    public (float x, float y)? displayDpi => window.displayDpi;

    public PointerSample SamplePointer() => window.SamplePointer();

    public void SampleKeyboard(Keyboard keyboard) => window.SampleKeyboard(keyboard);

    public KeySample SampleKeys() => window.SampleKeys();

    public Blokvane.Engine.Audio.IAudioDevice audio => window.audio;

    public void RequestQuit() => window.RequestQuit();

    public void RumbleGamepad(float strength, float seconds) => window.RumbleGamepad(strength, seconds);

    public void Render(Runtime runtime) => window.Render(runtime);
}

/// <summary>Resizes the test window and waits until the X server has told it (it answers asynchronously).</summary>
internal static class WindowSize
{
    public static void Set(Runtime runtime, int width, int height)
    {
        Raylib_cs.Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 300 && (runtime.screenWidth != width || runtime.screenHeight != height); i++)
        {
            runtime.RunFrame();
            Thread.Sleep(5);
        }
        runtime.RunFrame();
    }
}
