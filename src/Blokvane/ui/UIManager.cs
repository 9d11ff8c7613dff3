namespace Tarn;

/// <summary>
/// Owns the screen overlay: six panels opened and closed by <see cref="TogglePanel"/>, the HUD texts, the game-over
/// countdown and the handlers the panels' buttons call.
/// </summary>
public sealed partial class UIManager : Component
{
    /// <summary>Every panel fades in or out over this many seconds.</summary>
    public const float PanelFade = 0.35f;

    /// <summary>The game-over panel offers the continue for this many seconds.</summary>
    public const int CountdownSeconds = 10;

    /// <summary>The decline control appears this long after the game-over panel opens.</summary>
    public const float NoThanksDelay = 2f;

    public SceneObject? nextLevelPanel;
    public SceneObject? gameOverPanel;
    public SceneObject? rewardedNotReadyPanel;
    public SceneObject? settingsPanel;
    public SceneObject? pausePanel;
    public SceneObject? menuPanel;
    public SceneObject? hudPanel;
    public Text? levelNoText0;
    public Text? levelNoText1;
    public Text? levelCompletedText;
    public Text? countdownText;
    public Text? sectionNoText0;
    public Text? sectionNoText1;
    public Image? countdownImage;
    public Transform? noThanks;
    public FinishAnimation? finishAnimation;

    /// <summary>The settings panel's rate button and the rate panel it opens.</summary>
    public CustomButton? rateButton;
    public SceneObject? ratePanel;

    /// <summary>The keyboard and gamepad, which work the panels too.</summary>
    public DesktopControls? controls;

    /// <summary>The settings panel's sound, language and size controls.</summary>
    public SettingsMenu? settings;

    /// <summary>The keys panel, opened from the settings over them.</summary>
    public SceneObject? keysPanel;
    public KeysMenu? keysMenu;

    /// <summary>The privacy-policy address, a setting of the build.</summary>
    public string privacyPolicyUrl = "https://blokvane.example.org/privacy";

    private Dictionary<SceneObject, List<TaskHandle>>? _panelTasks;
    private readonly List<Transform> _walk = new();

    protected override void Start()
    {
        _panelTasks = new Dictionary<SceneObject, List<TaskHandle>>();
        if (ratePanel is not null)
        {
            // The rate panel is reached from the settings, which the pause panel opens: it must work while paused.
            if (ratePanel.GetComponent<RunWhilePaused>() is null) ratePanel.AddComponent<RunWhilePaused>();
            var keys = ratePanel.GetComponent<PanelKeys>() ?? ratePanel.AddComponent<PanelKeys>();
            keys.backAction ??= () => ratePanel.SetActive(false);
            if (controls is not null && !controls.panels.Contains(keys)) controls.panels.Insert(0, keys);
        }
    }

    /// <summary>Stops every task recorded for the panel and returns its (now empty) list.</summary>
    public List<TaskHandle> StopAllCustomTasks(SceneObject panel)
    {
        _panelTasks ??= new Dictionary<SceneObject, List<TaskHandle>>();
        if (!_panelTasks.TryGetValue(panel, out var list))
        {
            list = new List<TaskHandle>();
            _panelTasks[panel] = list;
            return list;
        }
        foreach (var handle in list) StopTask(handle);
        list.Clear();
        return list;
    }

    /// <summary>
    /// Opens or closes a panel: every image and text of it fades its alpha in or out; opening switches elements on at
    /// once, closing switches each off when its fade ends. A new toggle of the same panel cancels what is left of the last.
    /// </summary>
    /// <remarks>
    /// A panel that carries its own <see cref="PanelTaskRunner"/> (the pause panel and the panels reached from it) runs
    /// its fades there, so they go on while the game stands still; every other panel's fades run on this component.
    /// Focus halos are no panel elements: the keyboard's focus shows them.
    /// </remarks>
    public List<TaskHandle> TogglePanel(SceneObject pnl, bool isActive, Action? action, float backgroundAlpha, float duration)
    {
        var tasks = StopAllCustomTasks(pnl);
        Component runner = pnl.GetComponent<PanelTaskRunner>() ?? (Component)this;
        var background = pnl.GetComponent<Image>();
        _walk.Clear();
        Collect(pnl.transform, _walk);
        foreach (var t in _walk)
        {
            if (isActive && t == noThanks)
            {
                var target = t;
                tasks.Add(runner.StartTask(ExtensionMethods.executeWithTimer(() => ElementStep(runner, target, true, background, backgroundAlpha, duration, tasks), NoThanksDelay)));
            }
            else
            {
                ElementStep(runner, t, isActive, background, backgroundAlpha, duration, tasks);
            }
        }
        if (action is not null) tasks.Add(runner.StartTask(ExtensionMethods.executeWithTimer(action, duration)));
        return tasks;
    }

    /// <summary>The panel's transforms in hierarchy order, leaving out the focus rings and everything in them.</summary>
    private static void Collect(Transform t, List<Transform> into)
    {
        if (t.sceneObject.GetComponent<FocusHalo>() is not null) return;
        into.Add(t);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    private static void ElementStep(Component runner, Transform t, bool opening, Image? background, float backgroundAlpha, float duration, List<TaskHandle> tasks)
    {
        var obj = t.sceneObject;
        if (obj.GetComponent<CustomButton>() is { } button) button.enabled = opening;
        if (obj.GetComponent<Image>() is { } image)
        {
            if (opening) obj.SetActive(true);
            float alpha = opening ? (image == background ? backgroundAlpha : 1f) : 0f;
            tasks.Add(runner.StartTask(ExtensionMethods.colorOverTimeTask(image, image.color.WithAlpha(alpha), duration, () =>
            {
                if (!opening) obj.SetActive(false);
            })));
        }
        if (obj.GetComponent<Text>() is { } text)
        {
            if (opening) obj.SetActive(true);
            tasks.Add(runner.StartTask(ExtensionMethods.colorOverTimeTask(text, text.color.WithAlpha(opening ? 1f : 0f), duration, () =>
            {
                if (!opening) obj.SetActive(false);
            })));
        }
    }

    public void OpenHUD() => TogglePanel(hudPanel!, true, null, 1, PanelFade);

    public void CloseHUD() => TogglePanel(hudPanel!, false, null, 1, PanelFade);

    public void OpenMenu() => TogglePanel(menuPanel!, true, null, 1, PanelFade);

    public void CloseMenu()
    {
        if (menuPanel is not null) TogglePanel(menuPanel, false, null, 1, PanelFade);
    }

    public void OpenRewardedNotReadyPanel() => TogglePanel(rewardedNotReadyPanel!, true, null, 1, PanelFade);

    public void CloseRewardedNotReadyPanel(Action? action) => TogglePanel(rewardedNotReadyPanel!, false, action, 1, PanelFade);

    public void ToggleSettingsPanel() =>
        TogglePanel(settingsPanel!, !settingsPanel!.activeSelf, null, 0.5f, PanelFade);

    public void ToggleKeysPanel()
    {
        if (keysPanel is not null) TogglePanel(keysPanel, !keysPanel.activeSelf, null, 0.5f, PanelFade);
    }

    public void OpenGameOverPanel()
    {
        var tasks = TogglePanel(gameOverPanel!, true, null, 0.5f, PanelFade);
        TogglePanel(hudPanel!, false, null, 1, PanelFade);
        SetGameOverTexts();
        tasks.Add(StartTask(ExtensionMethods.countdownTime(countdownText!, "", CountdownSeconds, OnButtonClickNoThanks)));
        tasks.Add(StartTask(ExtensionMethods.fillRateTask(countdownImage!, 0, 1, CountdownSeconds)));
        tasks.Add(StartTask(CountdownTicks(CountdownSeconds)));
    }

    /// <summary>The game-over panel's labels: as the HUD's, without the tutorial case (the tutorial has no such panel).</summary>
    private void SetGameOverTexts()
    {
        if (levelNoText1 is null || sectionNoText1 is null) return;
        levelNoText1.text = Texts.LevelLabel(GameManager.Level, GameManager.IsBossLevel, tutorialCase: false);
        sectionNoText1.text = Texts.StepLabel(0, GameManager.Step, GameManager.IsBossLevel);
    }

    /// <summary>A knock with each number the countdown shows, from its first down to 1; the last three sound higher.</summary>
    private static System.Collections.IEnumerator CountdownTicks(int seconds)
    {
        for (int left = seconds; left > 0; left--)
        {
            Sounds.Play(SoundCue.CountdownTick, left <= 3 ? 1.25f : 1f);
            yield return new WaitForSeconds(1f);
        }
    }

    public void CloseGameOverPanel(Action? action)
    {
        TogglePanel(hudPanel!, true, null, 1, PanelFade);
        TogglePanel(gameOverPanel!, false, action, 1, PanelFade);
    }

    public void OpenNextLevelPanel()
    {
        TogglePanel(hudPanel!, false, null, 1, PanelFade);
        finishAnimation?.StartAnimation(() =>
        {
            levelCompletedText!.text = LevelCompletedTitle(GameManager.Level);
            _titleShown = true;
            TogglePanel(nextLevelPanel!, true, null, 0, PanelFade);
        });
    }

    public void CloseNextLevelPanel()
    {
        _titleShown = false;
        TogglePanel(nextLevelPanel!, false, null, 1, PanelFade);
        finishAnimation?.Close(() =>
        {
            TogglePanel(hudPanel!, true, null, 1, PanelFade);
            GameManager.instance?.ResetGameForNewLevel();
            AdManager.ShowInterstitial();
        });
    }

    /// <summary>Refreshes the HUD's level label, and its step label with it so a fresh launch shows both.</summary>
    public void SetLevelNoText()
    {
        SetSectionNoText();
        if (levelNoText0 is null) return;
        levelNoText0.text = Texts.LevelLabel(GameManager.Level, GameManager.IsBossLevel);
    }

    public void SetSectionNoText()
    {
        if (sectionNoText0 is null) return;
        sectionNoText0.text = Texts.StepLabel(GameManager.Level, GameManager.Step, GameManager.IsBossLevel);
    }

    /// <summary>The level-complete title; Level has already moved on, so 0 means the tutorial was finished.</summary>
    public static string LevelCompletedTitle(int level) => Texts.LevelCompleted(level);

    /// <summary>Whether the level-complete title was set and the panel not closed since (a language change renews it).</summary>
    private bool _titleShown;

    /// <summary>Shows every text in the language chosen now: the fixed labels and the run's labels alike.</summary>
    public void RefreshTexts()
    {
        foreach (var t in runtime.FindObjectsOfType<LocalizedText>(includeInactive: true)) t.Apply();
        SetLevelNoText();
        SetGameOverTexts();
        if (_titleShown && levelCompletedText is not null) levelCompletedText.text = LevelCompletedTitle(GameManager.Level);
        settings?.Refresh();
        keysMenu?.Refresh();
    }
}
