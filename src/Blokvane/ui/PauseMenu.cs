namespace Tarn;

/// <summary>
/// The pause panel: while it is open the game stands still through the runtime's pause (no updates, tasks or physics
/// of the game, neither clock's waits run on), and only the panel, the settings it opens and the key navigation run.
/// It offers Resume, Restart step, Settings and Quit.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The paused game shows dimly through the panel.</summary>
    public const float BackgroundAlpha = 0.6f;

    public UIManager? ui;
    public CustomButton? restartButton;

    private PauseScope? _scope;

    public bool isOpen => _scope is { isOpen: true };

    /// <summary>Why the panel opened last ("keys", "focus lost"), for the log and tests.</summary>
    public string? reason => _scope?.reason;

    /// <summary>Whether the player can pause now: while a step is on the board, waiting for its first touch or played.</summary>
    public static bool CanPause(GameManager game) => game.runState is RunState.Playing or RunState.WaitingForFirstTouch;

    /// <summary>The HUD's pause button: the pause panel, while a step is on the board.</summary>
    public void OpenFromHud()
    {
        if (GameManager.instance is { } game && CanPause(game)) Open("pause button");
    }

    /// <summary>
    /// Opens the panel and pauses the game. Not over another pause (a full-screen ad has the screen then), and not
    /// twice. Restart step is offered only while a step is on the board.
    /// </summary>
    public bool Open(string why)
    {
        if (isOpen || runtime.isPaused || ui is null) return false;
        _scope = runtime.Pause("pause menu: " + why);
        ui.TogglePanel(sceneObject, true, null, BackgroundAlpha, UIManager.PanelFade);
        if (restartButton is not null && GameManager.instance is not { canRestartStep: true }) restartButton.sceneObject.SetActive(false);
        runtime.Log.Info($"Paused ({why}).");
        return true;
    }

    public void Resume()
    {
        if (!isOpen) return;
        Close();
        runtime.Log.Info("Resumed.");
    }

    /// <summary>The step on the board starts over, with no ad and no failure counted.</summary>
    public void RestartStep()
    {
        if (!isOpen) return;
        Close();
        GameManager.instance?.RestartStep();
    }

    public void OpenSettings() => ui?.ToggleSettingsPanel();

    public void Quit()
    {
        runtime.Log.Info("Quit from the pause panel.");
        runtime.backend.RequestQuit();
    }

    private void Close()
    {
        if (ui is not null)
        {
            ui.TogglePanel(sceneObject, false, null, 1, UIManager.PanelFade);
            if (ui.settingsPanel is { activeSelf: true } settings) ui.TogglePanel(settings, false, null, 0.5f, UIManager.PanelFade);
            if (ui.keysPanel is { activeSelf: true } keys) ui.TogglePanel(keys, false, null, 0.5f, UIManager.PanelFade);
        }
        _scope?.End();
        _scope = null;
    }

    protected override void OnDestroy()
    {
        _scope?.End();
        _scope = null;
    }
}
