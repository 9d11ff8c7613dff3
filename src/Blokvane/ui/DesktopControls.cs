namespace Tarn;

/// <summary>
/// The keyboard and the gamepad, on the keys of the player's <see cref="KeyMap"/>: mute; pause (or the gamepad's
/// Start); the four moves, the d-pad and the left stick move the figure a cell per press (held, they repeat); confirm,
/// gamepad A or a direction take the first touch of a step; on a panel the moves and Tab move the focus, confirm or A
/// press the focused button and back or B the secondary one. While the keys panel waits for a key, the next keyboard
/// key goes to it instead. It runs while the game is paused, for the pause panel and the ads; the moves themselves do
/// not. Losing the window's focus during a run opens the pause panel.
/// </summary>
public sealed class DesktopControls : Component
{
    private static readonly (KeyAction action, int dx, int dz)[] Moves =
    [
        (KeyAction.MoveLeft, -1, 0), (KeyAction.MoveRight, 1, 0), (KeyAction.MoveUp, 0, 1), (KeyAction.MoveDown, 0, -1),
    ];

    /// <summary>Which keys do what; read from the settings when the scene is built, changed by the keys panel.</summary>
    public KeyMap keyMap = KeyMap.Defaults();

    /// <summary>The keys panel, which may be waiting for a key.</summary>
    public KeysMenu? keysMenu;

    /// <summary>Panels the keys can work, topmost first.</summary>
    public readonly List<PanelKeys> panels = new();

    public PauseMenu? pauseMenu;
    public SettingsMenu? settingsMenu;

    private PanelKeys? _panel;
    private int _focus;
    private FocusHalo? _shownHalo;
    private bool _hadFocus = true;

    /// <summary>The button the keys would press now, if a panel is open.</summary>
    public CustomButton? focused => _panel is not null && _focus >= 0 && _focus < _panel.buttons.Count ? _panel.buttons[_focus] : null;

    protected override void Awake() => keyMap = DesktopPrefs.LoadKeyMap(runtime);

    protected override void Update()
    {
        var keys = runtime.Keys;
        WatchWindowFocus();
        // Typing in a field: the keys are its characters; Escape ends the typing and gives the keys back.
        if (runtime.Ui.focusedField is not null)
        {
            if (keys.Down(Key.Escape)) runtime.Ui.FocusField(null);
            ShowHalo(null);
            return;
        }
        if (keysMenu is { waiting: true } waiting && TopPanel()?.sceneObject == waiting.sceneObject)
        {
            if (keys.TryKeyboardDown(out var key)) waiting.Take(key);
            else if (keys.Down(Key.PadB)) waiting.Cancel();
            ShowHalo(focused?.focusHalo);
            return;
        }
        if (keyMap.Down(keys, KeyAction.Mute)) ToggleMute();
        if (AdKeys(keys)) return;

        var panel = TopPanel();
        if (panel is not null)
        {
            Navigate(panel, keys);
            ShowHalo(focused?.focusHalo);
            return;
        }
        _panel = null;
        ShowHalo(null);
        if (runtime.isPaused || GameManager.instance is not { } game) return;

        var state = game.runState;
        if (PauseMenu.CanPause(game) && keyMap.Down(keys, KeyAction.Pause))
        {
            pauseMenu?.Open("keys");
            return;
        }
        if (state == RunState.WaitingForFirstTouch && game.firstTouchPanel is { activeSelf: true })
        {
            bool direction = Direction(keys, onlyDown: true) is not null;
            if (!direction && !keyMap.Down(keys, KeyAction.Confirm)) return;
            // The key is the first touch, and a direction also makes the first move, as a drag's press would.
            game.StartPlaying();
        }
        if (GameManager.IsPlaying && Direction(keys, onlyDown: false) is { } move) game.touchCont?.MoveCell(move.dx, move.dz);
    }

    private (int dx, int dz)? Direction(KeyInput keys, bool onlyDown)
    {
        foreach (var (action, dx, dz) in Moves)
            if (onlyDown ? keyMap.Down(keys, action) : keyMap.Repeated(keys, action)) return (dx, dz);
        return null;
    }

    public void ToggleMute()
    {
        DesktopPrefs.SetMuted(runtime, !runtime.Audio.muted);
        settingsMenu?.Refresh();
    }

    private void WatchWindowFocus()
    {
        bool focus = runtime.backend.hasFocus;
        if (focus == _hadFocus) return;
        _hadFocus = focus;
        // A window that loses its focus in the middle of a run shows the pause panel rather than a silent freeze.
        if (!focus && GameManager.instance is not null) pauseMenu?.Open("focus lost");
    }

    /// <summary>A full-screen house ad: any confirm or back key closes it once it may close.</summary>
    private bool AdKeys(KeyInput keys)
    {
        if (AdManager.network is not HouseAdsNetwork network) return false;
        bool confirm = keyMap.Down(keys, KeyAction.Confirm);
        bool back = keyMap.Down(keys, KeyAction.Back);
        if (network.interstitialShowing)
        {
            if (confirm || back) network.CloseInterstitial();
            return true;
        }
        if (network.rewardedShowing)
        {
            // Leaving the video early gives up the reward, as its close button does.
            if (back) network.CloseRewarded();
            return true;
        }
        return false;
    }

    private PanelKeys? TopPanel()
    {
        foreach (var p in panels)
            if (p.isLive) return p;
        return null;
    }

    private void Navigate(PanelKeys panel, KeyInput keys)
    {
        if (panel != _panel)
        {
            _panel = panel;
            _focus = Math.Max(0, panel.main is null ? 0 : panel.buttons.IndexOf(panel.main));
        }
        if (!Usable(focused)) Step(panel, 1);
        if (Direction(keys, onlyDown: false) is { } d) Step(panel, d.dx + (-d.dz) > 0 ? 1 : -1);
        else if (keys.Repeated(Key.Tab)) Step(panel, 1);

        if (keyMap.Down(keys, KeyAction.Confirm))
        {
            if (Usable(focused)) focused!.Invoke();
        }
        else if (keyMap.Down(keys, KeyAction.Back)
            || (panel.sceneObject == pauseMenu?.sceneObject && keyMap.Down(keys, KeyAction.Pause)))
        {
            if (panel.backAction is not null) panel.backAction();
            else if (Usable(panel.back)) panel.back!.Invoke();
        }
    }

    /// <summary>Moves the focus to the next usable button in a direction, wrapping round; stays when there is none.</summary>
    private void Step(PanelKeys panel, int direction)
    {
        int n = panel.buttons.Count;
        for (int i = 1; i <= n; i++)
        {
            int k = (((_focus + (direction * i)) % n) + n) % n;
            if (Usable(panel.buttons[k]))
            {
                _focus = k;
                return;
            }
        }
    }

    /// <summary>
    /// Gives the focus to a button of the panel on top, as the keys would reach it (false when it is not there); the
    /// ring follows at the next frame.
    /// </summary>
    public bool FocusOn(CustomButton button)
    {
        var panel = TopPanel();
        int i = panel?.buttons.IndexOf(button) ?? -1;
        if (i < 0 || !Usable(button)) return false;
        _panel = panel;
        _focus = i;
        return true;
    }

    /// <summary>The buttons the keys can reach on the panel on top now, in focus order.</summary>
    public IEnumerable<CustomButton> reachable => TopPanel()?.buttons.Where(Usable) ?? [];

    /// <summary>Puts a changed map to use and keeps it in the settings.</summary>
    public void UseKeyMap(KeyMap map)
    {
        keyMap = map;
        DesktopPrefs.SetKeyMap(runtime, map);
    }

    private static bool Usable(CustomButton? b) => b is not null && b.isUsable;

    private void ShowHalo(FocusHalo? halo)
    {
        if (_shownHalo is not null && _shownHalo != halo) _shownHalo.Hide();
        _shownHalo = halo;
        halo?.Show();
    }
}
