using Blokvane.Engine;

namespace Tarn;

/// <summary>
/// The keyboard and the gamepad: M mutes; Escape, P or Start pause; the arrows, WASD, the d-pad and the left stick move
/// the figure a cell per press (held, they repeat); Space, Enter, gamepad A or a direction take the first touch of a
/// step; on a panel the directions move the focus, Enter, Space or A press the focused button and Backspace, Escape or
/// B the secondary one. It runs while the game is paused, for the pause panel and the ads; the moves themselves do not.
/// Losing the window's focus during a run opens the pause panel.
/// </summary>
public sealed class DesktopControls : Component
{
    private static readonly (Key key, int dx, int dz)[] Moves =
    [
        (Key.Left, -1, 0), (Key.A, -1, 0), (Key.PadLeft, -1, 0),
        (Key.Right, 1, 0), (Key.D, 1, 0), (Key.PadRight, 1, 0),
        (Key.Up, 0, 1), (Key.W, 0, 1), (Key.PadUp, 0, 1),
        (Key.Down, 0, -1), (Key.S, 0, -1), (Key.PadDown, 0, -1),
    ];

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

    protected override void Update()
    {
        var keys = runtime.Keys;
        WatchWindowFocus();
        // Typing in a field: the keys are its characters; only Escape leaves.
        if (runtime.Ui.focusedField is not null)
        {
            if (keys.Down(Key.Escape)) TopPanel()?.backAction?.Invoke();
            ShowHalo(null);
            return;
        }
        if (keys.Down(Key.M)) ToggleMute();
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
        bool inStep = state is RunState.Playing or RunState.WaitingForFirstTouch;
        if (inStep && (keys.Down(Key.Escape) || keys.Down(Key.P) || keys.Down(Key.PadStart)))
        {
            pauseMenu?.Open("keys");
            return;
        }
        if (state == RunState.WaitingForFirstTouch && game.firstTouchPanel is { activeSelf: true })
        {
            bool direction = Direction(keys, onlyDown: true) is not null;
            if (!direction && !ConfirmDown(keys)) return;
            // The key is the first touch, and a direction also makes the first move, as a drag's press would.
            game.StartPlaying();
        }
        if (GameManager.IsPlaying && Direction(keys, onlyDown: false) is { } move) game.touchCont?.MoveCell(move.dx, move.dz);
    }

    private static (int dx, int dz)? Direction(KeyInput keys, bool onlyDown)
    {
        foreach (var (key, dx, dz) in Moves)
            if (onlyDown ? keys.Down(key) : keys.Repeated(key)) return (dx, dz);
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
    private static bool AdKeys(KeyInput keys)
    {
        if (AdManager.network is not HouseAdsNetwork network) return false;
        bool confirm = ConfirmDown(keys);
        bool back = BackDown(keys);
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

        if (ConfirmDown(keys))
        {
            if (Usable(focused)) focused!.Invoke();
        }
        else if (BackDown(keys)
            || (panel.sceneObject == pauseMenu?.sceneObject && (keys.Down(Key.P) || keys.Down(Key.PadStart))))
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

    /// <summary>Enter, Space or gamepad A: the first touch, the focused button, closing an ad.</summary>
    private static bool ConfirmDown(KeyInput keys) => keys.Down(Key.Enter) || keys.Down(Key.Space) || keys.Down(Key.PadA);

    /// <summary>Escape, Backspace or gamepad B: a panel's secondary button, leaving an ad.</summary>
    private static bool BackDown(KeyInput keys) => keys.Down(Key.Escape) || keys.Down(Key.Backspace) || keys.Down(Key.PadB);

    private static bool Usable(CustomButton? b) => b is not null && b.isUsable;

    private void ShowHalo(FocusHalo? halo)
    {
        if (_shownHalo is not null && _shownHalo != halo) _shownHalo.Hide();
        _shownHalo = halo;
        halo?.Show();
    }
}
