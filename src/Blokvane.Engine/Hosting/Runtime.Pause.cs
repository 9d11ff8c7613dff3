namespace Blokvane.Engine;

public sealed partial class Runtime
{
    private int _pauseDepth;
    // Moves whenever the answer of RunsWhilePaused may change: a marker added or removed, an object reparented.
    private int _pauseMarkVersion = 1;

    /// <summary>True while at least one <see cref="PauseScope"/> is open.</summary>
    public bool isPaused => _pauseDepth > 0;

    /// <summary>Stops the game until the returned scope ends.</summary>
    /// <remarks>
    /// While any <see cref="PauseScope"/> is open the game stands still, as a phone's game does while another
    /// screen takes over. The rule, for every component that is not on or under an object carrying
    /// <see cref="RunWhilePaused"/>:
    /// <list type="bullet">
    /// <item>No <see cref="Component.Start"/>, <see cref="Component.Update"/> or UI pointer notice: a press on such an
    /// element goes nowhere, and a press held on one when the pause begins is let go at the next pointer delivery (the
    /// element hears that the pointer left and went up, and no click follows).</item>
    /// <item>No task step, whatever it waits for (next frame, game time, real time, end of frame, another task), and so no
    /// delayed call. A real-time wait keeps the time it had left and takes it up again when the pause ends; a task started
    /// during the pause runs its first step at once, as always, and the rest after.</item>
    /// </list>
    /// The game clock does not advance in frames that begin paused (game time stands, the game delta is 0), so
    /// game-time waits do not jump when the game resumes; real time runs on. Physics and particles step on the game
    /// clock, so they stand still as a whole, marked objects included. Rendering, destruction at the end of the frame
    /// and scene loads go on. Components that run while paused see the game delta of 0 and measure their own time in
    /// real time; components that read the pointer themselves find it as it stands when they run again. The pause takes
    /// effect at once: a scope opened or ended in the middle of a frame holds or frees the calls that are still to come
    /// in that frame.
    /// </remarks>
    public PauseScope Pause(string reason)
    {
        var scope = new PauseScope(this, reason);
        if (_pauseDepth++ == 0) Tasks.HoldAll();
        return scope;
    }

    internal void EndPause()
    {
        if (--_pauseDepth == 0) Tasks.ReleaseAll();
    }

    /// <summary>Whether the component keeps running while paused: its object, or an ancestor, carries <see cref="RunWhilePaused"/>.</summary>
    public bool RunsWhilePaused(Component component)
    {
        if (component.pauseMarkVersion != _pauseMarkVersion)
        {
            component.pauseMarkVersion = _pauseMarkVersion;
            component.runsWhilePausedCached = component.sceneObject.GetComponentInParent<RunWhilePaused>() is not null;
        }
        return component.runsWhilePausedCached;
    }

    /// <summary>Whether calls to the component are held back now.</summary>
    internal bool IsHeld(Component component) => _pauseDepth > 0 && !RunsWhilePaused(component);

    /// <summary>Whether pointer notices to the object are held back now.</summary>
    internal bool IsHeld(SceneObject obj) => _pauseDepth > 0 && obj.GetComponentInParent<RunWhilePaused>() is null;

    private void OnPauseMarksChanged() => _pauseMarkVersion++;
}
