namespace Tarn;

/// <summary>
/// Builds the game's overlay: HUD, start menu, first-touch panel, game-over panel with its continue ring, the panel
/// for when no video is ready, settings, level complete and the failure flash. Flat shapes in a few calm colours, so
/// they sit well on every theme.
/// </summary>
public static class UiBuilder
{
    /// <summary>
    /// These three are anchor points in fractions of the parent, with y growing upwards. Offsets
    /// from Top are therefore negative to move into the parent, and offsets from Bottom positive.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>The dark backdrop behind a panel's card.</summary>
    private static readonly Color Backdrop = new(0.08f, 0.09f, 0.13f, 1);

    public static UIManager Build(Runtime runtime, GameManager manager, CameraController camCont, FinishAnimation finish)
    {
        // The stored volume, mute and language come first: every label below is made in that language.
        DesktopPrefs.Apply(runtime);
        ReducedMotion.Apply(runtime);
        DragStyle.Apply(runtime);
        Sounds.player = new SoundPlayer(runtime);
        runtime.CreateObject("Sound").AddComponent<SoundDirector>();

        var canvasObj = runtime.CreateObject("UI");
        canvasObj.AddComponent<Canvas>().sortingOrder = 10;
        canvasObj.AddComponent<RectTransform>().Stretch();
        var ui = canvasObj.AddComponent<UIManager>();
        ui.finishAnimation = finish;
        var root = canvasObj.transform;

        // The first-touch catcher lies under the HUD: a press on the gear opens the settings, any other press falls
        // through the HUD to the catcher and starts play.
        BuildFirstTouch(runtime, root, manager);
        var hudPause = BuildHud(runtime, root, ui);
        BuildMenu(runtime, root, ui);
        // What the first-touch panel shows goes with the first touch: the new machines' card, and the hand over it.
        MachineIntroBuilder.Build(runtime, manager.firstTouchPanel!.transform, camCont, ui);
        DragHandBuilder.Build(runtime, manager.firstTouchPanel.transform, camCont);
        BuildGameOver(runtime, root, ui);
        BuildRewardedNotReady(runtime, root, ui);
        var pause = BuildPause(runtime, root, ui);
        hudPause.onClick.AddListener(pause.OpenFromHud);
        BuildSettings(runtime, root, ui);
        var controls = BuildControls(runtime, ui, pause);
        BuildKeys(runtime, root, ui, controls);
        BuildNextLevel(runtime, root, ui);
        BuildFlash(runtime, root, camCont);
        controls.panels.Clear();
        // Topmost first: the keys over the settings, the settings over the pause panel, that over everything of the run.
        foreach (var panel in new[] { ui.keysPanel, ui.settingsPanel, ui.pausePanel, ui.gameOverPanel, ui.rewardedNotReadyPanel, ui.nextLevelPanel })
            if (panel?.GetComponent<PanelKeys>() is { } keys) controls.panels.Add(keys);

        var corner = UiKit.Element(runtime, "PresentationFrame", root, Centre, new Vector2(800, 800), new Vector2(0, 300));
        finish.myPosition = corner.GetComponent<RectTransform>();
        return ui;
    }

    /// <summary>The HUD; returns its pause button, for the pause panel that is made (and drawn) after it.</summary>
    private static CustomButton BuildHud(Runtime runtime, Transform root, UIManager ui)
    {
        var hud = UiKit.FullScreen(runtime, "HUD", root);
        ui.hudPanel = hud;
        var rowObj = UiKit.Element(runtime, "HudRow", hud.transform, Top, new Vector2(Canvas.ReferenceWidth, HudRow.Band), Vector2.Zero);
        var row = rowObj.AddComponent<HudRow>();
        var t = rowObj.transform;
        // The plate and the buttons are dark; on a dark theme each shows a light outline (made first, so drawn under it).
        var outlines = ContrastOutline.For(root.sceneObject);
        var plateOutline = ContrastOutline.Make(runtime, t, "LevelPlate", UiSprites.Pill);
        // One plate: the level on its left, the step of the level on its right.
        var plate = UiKit.Element(runtime, "LevelPlate", t, Top, HudRow.PlateSize, Vector2.Zero);
        var plateImage = UiKit.AddImage(plate, UiSprites.Pill, UiKit.Ink);
        plateImage.raycastTarget = false;
        outlines.Follow(plateOutline, plateImage);
        ui.levelNoText0 = UiKit.Label(runtime, "LevelNo", plate.transform, Centre, new Vector2(320, HudRow.PlateSize.Y), new Vector2(-75, 0), "", 64, UiKit.Paper, bold: true);
        ui.sectionNoText0 = UiKit.Label(runtime, "SectionNo", plate.transform, Centre, new Vector2(130, HudRow.PlateSize.Y), new Vector2(170, 0), "", 56, UiKit.Accent, bold: true);

        // A mouse alone can pause: a round button with the two bars, beside the gear.
        var pauseOutline = ContrastOutline.Make(runtime, t, "PauseButton", UiSprites.Circle);
        var pauseButton = UiKit.Element(runtime, "PauseButton", t, new Vector2(1, 1), new Vector2(HudRow.ButtonSize, HudRow.ButtonSize), Vector2.Zero);
        outlines.Follow(pauseOutline, UiKit.AddImage(pauseButton, UiSprites.Circle, UiKit.Ink));
        foreach (float x in new[] { -0.13f, 0.13f })
        {
            var bar = UiKit.Element(runtime, "PauseBar", pauseButton.transform, Centre, new Vector2(HudRow.ButtonSize * 0.14f, HudRow.ButtonSize * 0.42f), new Vector2(HudRow.ButtonSize * x, 0));
            UiKit.AddImage(bar, UiSprites.Plain, UiKit.Paper).raycastTarget = false;
        }
        var pause = pauseButton.AddComponent<CustomButton>();

        var gearOutline = ContrastOutline.Make(runtime, t, "SettingsButton", UiSprites.Gear);
        var gear = UiKit.Element(runtime, "SettingsButton", t, new Vector2(1, 1), new Vector2(HudRow.ButtonSize, HudRow.ButtonSize), Vector2.Zero);
        outlines.Follow(gearOutline, UiKit.AddImage(gear, UiSprites.Gear, UiKit.Ink));
        gear.AddComponent<CustomButton>().onClick.AddListener(ui.OnButtonClickSettings);

        row.plate = plate.GetComponent<RectTransform>();
        row.pauseButton = pauseButton.GetComponent<RectTransform>();
        row.gear = gear.GetComponent<RectTransform>();
        row.Layout();
        SaveNotice.Build(runtime, hud.transform);
        ReplacedLevelNotice.Build(runtime, hud.transform);
        return pause;
    }

    private static void BuildMenu(Runtime runtime, Transform root, UIManager ui)
    {
        var menu = UiKit.FullScreen(runtime, "StartMenu", root);
        ui.menuPanel = menu;
        // Title and hint sit between the picture and the board, over the destructors' field, leaving the figure in view.
        // The title's frosted plate keeps it readable over any theme's ground and picture.
        var group = UiKit.Element(runtime, "MenuGroup", menu.transform, Centre, new Vector2(1000, 400), new Vector2(0, 30));
        group.AddComponent<FitInParent>();
        var plate = UiKit.Element(runtime, "MenuTitle", group.transform, Centre, new Vector2(880, 190), new Vector2(0, 90));
        UiKit.AddImage(plate, UiSprites.Card, UiKit.Paper.WithAlpha(TitlePlateAlpha)).raycastTarget = false;
        UiKit.Label(runtime, "Title", plate.transform, Centre, new Vector2(880, 190), Vector2.Zero, "BLOKVANE", 150, UiKit.Ink, bold: true);
        var hint = UiKit.Element(runtime, "DragHint", group.transform, Centre, new Vector2(640, 130), new Vector2(0, -110));
        UiKit.AddImage(hint, UiSprites.Pill, UiKit.Ink).raycastTarget = false;
        var hintText = UiKit.Label(runtime, "HintText", hint.transform, Centre, new Vector2(640, 130), Vector2.Zero, TextId.DragHint, 60, UiKit.Paper, bold: true);
        hintText.raycastTarget = false;
    }

    /// <summary>
    /// The title plate's alpha: what shows through it of the darkest scene still leaves the plate light enough for the
    /// ink title to read at 10:1.
    /// </summary>
    private const float TitlePlateAlpha = 0.88f;

    private static void BuildFirstTouch(Runtime runtime, Transform root, GameManager manager)
    {
        var panel = UiKit.FullScreen(runtime, "FirstTouchPanel", root);
        // The image is fully transparent but remains a target for presses. Without it the panel
        // would have no surface to hit and the first touch would be lost.
        UiKit.AddImage(panel, UiSprites.Plain, Color.Clear);
        panel.AddComponent<FirstTouchPanel>();
        manager.firstTouchPanel = panel;
    }

    private static void BuildGameOver(Runtime runtime, Transform root, UIManager ui)
    {
        var panel = UiKit.FullScreen(runtime, "GameOverPanel", root);
        UiKit.AddImage(panel, UiSprites.Plain, Backdrop);
        ui.gameOverPanel = panel;
        var card = UiKit.Element(runtime, "Card", panel.transform, Centre, new Vector2(880, 1180), new Vector2(0, 40));
        UiKit.AddImage(card, UiSprites.Card, UiKit.Paper);
        card.AddComponent<FitInParent>().clearOfBanner = true;
        UiKit.Label(runtime, "Title", card.transform, Top, new Vector2(800, 140), new Vector2(0, -120), TextId.ContinueTitle, 96, UiKit.Ink, bold: true);
        ui.levelNoText1 = UiKit.Label(runtime, "LevelNo", card.transform, Top, new Vector2(800, 90), new Vector2(0, -230), "", 64, UiKit.Muted, bold: true);
        ui.sectionNoText1 = UiKit.Label(runtime, "SectionNo", card.transform, Top, new Vector2(800, 80), new Vector2(0, -310), "", 56, UiKit.Muted);

        var ringBack = UiKit.Element(runtime, "RingBack", card.transform, Centre, new Vector2(360, 360), new Vector2(0, 40));
        UiKit.AddImage(ringBack, UiSprites.Ring, new Color(0.88f, 0.89f, 0.91f));
        var ring = UiKit.Element(runtime, "Ring", card.transform, Centre, new Vector2(360, 360), new Vector2(0, 40));
        var ringImage = UiKit.AddImage(ring, UiSprites.Ring, UiKit.Accent);
        ringImage.fillMethod = ImageFill.Radial360;
        ringImage.fillAmount = 0;
        ui.countdownImage = ringImage;
        ui.countdownText = UiKit.Label(runtime, "Countdown", card.transform, Centre, new Vector2(300, 200), new Vector2(0, 40), "10", 150, UiKit.Ink, bold: true);

        var continueButton = UiKit.Button(runtime, "ContinueButton", card.transform, Bottom, new Vector2(640, 150), new Vector2(0, 260), TextId.Continue, UiKit.Go, ui.OnButtonClickContinue, UiSprites.Play);
        var halo = UiKit.Halo(runtime, "NoThanks", card.transform, Bottom, new Vector2(500, 100), new Vector2(0, 110));
        var noThanks = UiKit.Label(runtime, "NoThanks", card.transform, Bottom, new Vector2(500, 100), new Vector2(0, 110), TextId.NoThanks, 56, UiKit.Muted);
        noThanks.raycastTarget = true;
        var noThanksButton = noThanks.sceneObject.AddComponent<CustomButton>();
        noThanksButton.onClick.AddListener(ui.OnButtonClickNoThanks);
        UiKit.Attach(halo, noThanksButton);
        ui.noThanks = noThanks.transform;
        var keys = panel.AddComponent<PanelKeys>().Add(continueButton, noThanksButton);
        keys.main = continueButton;
        keys.back = noThanksButton;
        UiKit.StartHidden(panel);
    }

    private static void BuildRewardedNotReady(Runtime runtime, Transform root, UIManager ui)
    {
        var panel = UiKit.FullScreen(runtime, "RewardedNotReadyPanel", root);
        UiKit.AddImage(panel, UiSprites.Plain, Backdrop);
        ui.rewardedNotReadyPanel = panel;
        var group = UiKit.Element(runtime, "Content", panel.transform, Centre, new Vector2(1000, 660), new Vector2(0, 0));
        group.AddComponent<FitInParent>().clearOfBanner = true;
        UiKit.Label(runtime, "Title", group.transform, Centre, new Vector2(1000, 200), new Vector2(0, 220), TextId.Ouch, 140, UiKit.Paper, bold: true);
        UiKit.Label(runtime, "Sub", group.transform, Centre, new Vector2(1000, 100), new Vector2(0, 80), TextId.EnemyWasHit, 56, UiKit.Mist);
        var tap = UiKit.Button(runtime, "TapToContinue", group.transform, Centre, new Vector2(640, 150), new Vector2(0, -200), TextId.TapToContinue, UiKit.Go, ui.OnButtonClickTapToContinue);
        panel.AddComponent<PanelKeys>().Add(tap).main = tap;
        UiKit.StartHidden(panel);
    }

    /// <summary>The settings card is this wide: room for the names on the left and four controls of a row.</summary>
    public const float SettingsWidth = 1010f;

    private static void BuildSettings(Runtime runtime, Transform root, UIManager ui)
    {
        // It is opened from the pause panel too, while the game stands still.
        var panel = PausedPanel(runtime, "SettingsPanel", root);
        ui.settingsPanel = panel;
        var menu = panel.AddComponent<SettingsMenu>();
        menu.ui = ui;
        ui.settings = menu;
        var rows = new CardRows(runtime, panel.transform, SettingsWidth);
        rows.Title(TextId.Settings);

        var sound = rows.Row("Sound", TextId.Sound);
        sound.Button("VolumeDown", "−", UiKit.Ink, menu.VolumeDown, SignWidth);
        menu.volumeText = sound.Value("Volume", 120);
        sound.Button("VolumeUp", "+", UiKit.Ink, menu.VolumeUp, SignWidth);
        // Its label tells what a press does, so the menu writes it.
        menu.muteLabel = sound.Button("MuteButton", Texts.Get(TextId.Mute), UiKit.Ink, menu.ToggleMute, sound.left).GetComponentInChildren<Text>();

        var language = rows.Row("Language", TextId.LanguageTitle);
        float half = (rows.controlsWidth - CardRows.ControlGap) / 2;
        menu.chineseButton = language.Button("ChineseButton", Texts.ChineseName, UiKit.Muted, () => menu.ChooseLanguage(Language.Chinese), half);
        menu.englishButton = language.Button("EnglishButton", Texts.EnglishName, UiKit.Muted, () => menu.ChooseLanguage(Language.English), half);

        var size = rows.Row("UiSize", TextId.UiSize);
        size.Button("UiSizeDown", "−", UiKit.Ink, menu.UiSizeDown, SignWidth);
        menu.uiSizeText = size.Value("UiSizeValue", 150);
        size.Button("UiSizeUp", "+", UiKit.Ink, menu.UiSizeUp, SignWidth);

        rows.Row("Keys", TextId.Keys).Button("KeysButton", TextId.ChangeKeys, UiKit.Ink, ui.OnButtonClickKeys, half);

        // The menu writes these labels: the chosen one carries its tick.
        var drag = rows.Row("Drag", TextId.DragTitle);
        menu.smoothButton = drag.Button("SmoothDragButton", Texts.Get(TextId.DragSmooth), UiKit.Muted, () => menu.ChooseDrag(true), half);
        menu.cellsButton = drag.Button("CellDragButton", Texts.Get(TextId.DragCells), UiKit.Muted, () => menu.ChooseDrag(false), half);

        // Its label and colour tell whether motion is reduced, so the menu writes them.
        menu.motionButton = rows.WideButton("MotionButton", Texts.Get(TextId.ReduceMotionOff), UiKit.Ink, menu.ToggleMotion);
        menu.motionLabel = menu.motionButton.GetComponentInChildren<Text>();

        rows.Buttons(
            new CardButton("PrivacyButton", TextId.PrivacyPolicy, UiKit.Ink, ui.OnButtonClickPrivacyPolicy),
            new CardButton("TermsButton", TextId.TermsOfUse, UiKit.Ink, ui.OnButtonClickTermsOfUse));
        var last = rows.Buttons(
            new CardButton("RateButton", TextId.RateUs, UiKit.Accent, ui.OnButtonClickRate, UiSprites.Star),
            new CardButton("CloseButton", TextId.Close, UiKit.Muted, ui.OnButtonClickSettings));
        rows.Finish();
        ui.rateButton = last[0];
        menu.Refresh();
        var keys = panel.AddComponent<PanelKeys>().Add([.. rows.focusOrder]);
        keys.main = last[1];
        keys.back = last[1];
        UiKit.StartHidden(panel);
    }

    /// <summary>Width of the − and + buttons.</summary>
    private const float SignWidth = 110f;

    /// <summary>The keys card: names on the left, each action's two keys on the right.</summary>
    public const float KeysWidth = 1010f;

    /// <summary>Height of a row of the keys card and the gap under it.</summary>
    private const float KeysRowHeight = 92f, KeysRowGap = 14f;

    private static void BuildKeys(Runtime runtime, Transform root, UIManager ui, DesktopControls controls)
    {
        var panel = PausedPanel(runtime, "KeysPanel", root);
        ui.keysPanel = panel;
        var menu = panel.AddComponent<KeysMenu>();
        menu.ui = ui;
        menu.controls = controls;
        ui.keysMenu = menu;
        controls.keysMenu = menu;
        // Eight actions' rows are lower than the settings' rows, so the whole card fits a landscape window's height
        // without being drawn smaller.
        var rows = new CardRows(runtime, panel.transform, KeysWidth, KeysRowHeight, KeysRowGap);
        rows.Title(TextId.KeysTitle, height: 100f);
        float half = (rows.controlsWidth - CardRows.ControlGap) / 2;
        foreach (var action in KeyMap.actions)
        {
            var row = rows.Row(KeyMap.Name(action), KeyNames.ActionText(action));
            for (int slot = 0; slot < KeyMap.Slots; slot++)
            {
                int s = slot;
                var button = row.Button($"{KeyMap.Name(action)}Key{slot}", KeyMenuPlaceholder, UiKit.Ink, () => menu.Listen(action, s), half);
                menu.slots.Add(new KeysMenu.Slot(action, slot, button, button.GetComponentInChildren<Text>(includeInactive: true)!));
            }
        }
        menu.message = rows.Line("KeysMessage", 60, 44, UiKit.Muted);
        var last = rows.Buttons(
            new CardButton("ResetKeysButton", TextId.ResetKeys, UiKit.Accent, menu.ResetKeys),
            new CardButton("KeysBackButton", TextId.Back, UiKit.Muted, menu.Close));
        rows.Finish();
        menu.Refresh();
        var keys = panel.AddComponent<PanelKeys>().Add([.. rows.focusOrder]);
        keys.main = last[1];
        keys.back = last[1];
        UiKit.StartHidden(panel);
    }

    /// <summary>A key button's label until the map is read.</summary>
    private const string KeyMenuPlaceholder = KeysMenu.NoKey;

    private static PauseMenu BuildPause(Runtime runtime, Transform root, UIManager ui)
    {
        var panel = PausedPanel(runtime, "PausePanel", root);
        ui.pausePanel = panel;
        var pause = panel.AddComponent<PauseMenu>();
        pause.ui = ui;
        var card = UiKit.Element(runtime, "Card", panel.transform, Centre, new Vector2(760, 1040), Vector2.Zero);
        UiKit.AddImage(card, UiSprites.Card, UiKit.Paper);
        card.AddComponent<FitInParent>().clearOfBanner = true;
        UiKit.Label(runtime, "Title", card.transform, Top, new Vector2(700, 140), new Vector2(0, -120), TextId.Paused, 96, UiKit.Ink, bold: true);
        var resume = UiKit.Button(runtime, "ResumeButton", card.transform, Centre, new Vector2(600, 140), new Vector2(0, 170), TextId.Resume, UiKit.Go, pause.Resume, UiSprites.Play);
        var restart = UiKit.Button(runtime, "RestartButton", card.transform, Centre, new Vector2(600, 130), new Vector2(0, 0), TextId.RestartStep, UiKit.Accent, pause.RestartStep);
        var settings = UiKit.Button(runtime, "SettingsButton", card.transform, Centre, new Vector2(600, 130), new Vector2(0, -160), TextId.Settings, UiKit.Ink, pause.OpenSettings, UiSprites.Gear);
        var quit = UiKit.Button(runtime, "QuitButton", card.transform, Centre, new Vector2(600, 130), new Vector2(0, -320), TextId.Quit, UiKit.Muted, pause.Quit);
        pause.restartButton = restart;
        var keys = panel.AddComponent<PanelKeys>().Add(resume, restart, settings, quit);
        keys.main = resume;
        keys.back = resume;
        UiKit.StartHidden(panel);
        return pause;
    }

    /// <summary>A full-screen panel over the dark backdrop whose fades and buttons work while the game stands still.</summary>
    private static SceneObject PausedPanel(Runtime runtime, string name, Transform root)
    {
        var panel = UiKit.FullScreen(runtime, name, root);
        // The game-over panel shares the backdrop but goes without these two components, so a new
        // panel that must work during a pause should be made through this method.
        panel.AddComponent<RunWhilePaused>();
        panel.AddComponent<PanelTaskRunner>();
        UiKit.AddImage(panel, UiSprites.Plain, Backdrop);
        return panel;
    }

    private static DesktopControls BuildControls(Runtime runtime, UIManager ui, PauseMenu pause)
    {
        var obj = runtime.CreateObject("Desktop Controls");
        // The pause panel and the ads are worked by the keys while the game stands still.
        obj.AddComponent<RunWhilePaused>();
        var controls = obj.AddComponent<DesktopControls>();
        controls.pauseMenu = pause;
        controls.settingsMenu = ui.settings;
        ui.controls = controls;
        return controls;
    }

    private static void BuildNextLevel(Runtime runtime, Transform root, UIManager ui)
    {
        var panel = UiKit.FullScreen(runtime, "NextLevelPanel", root);
        UiKit.AddImage(panel, UiSprites.Plain, new Color(0, 0, 0, 0)).raycastTarget = false;
        ui.nextLevelPanel = panel;
        var plateOutline = ContrastOutline.Make(runtime, panel.transform, "TitlePlate", UiSprites.Pill);
        var plate = UiKit.Element(runtime, "TitlePlate", panel.transform, Top, new Vector2(900, 170), new Vector2(0, -180));
        var plateImage = UiKit.AddImage(plate, UiSprites.Pill, UiKit.Ink);
        plateImage.raycastTarget = false;
        plate.AddComponent<FitInParent>();
        ContrastOutline.For(root.sceneObject).Follow(plateOutline, plateImage);
        ui.levelCompletedText = UiKit.Label(runtime, "LevelCompleted", plate.transform, Centre, new Vector2(900, 170), Vector2.Zero, "", 84, UiKit.Paper, bold: true);
        var next = UiKit.Button(runtime, "NextLevelButton", panel.transform, Bottom, new Vector2(640, 160), new Vector2(0, 320), TextId.NextLevel, UiKit.Go, ui.OnButtonClickNextLevel, UiSprites.Play);
        panel.AddComponent<PanelKeys>().Add(next).main = next;
        UiKit.StartHidden(panel);
    }

    private static void BuildFlash(Runtime runtime, Transform root, CameraController camCont)
    {
        var flash = UiKit.FullScreen(runtime, "FullscreenFlash", root);
        var image = UiKit.AddImage(flash, UiSprites.Plain, new Color(1, 1, 1, 0.8f));
        // The flash covers everything built before it, so as a press target it would swallow
        // touches for as long as it is shown.
        image.raycastTarget = false;
        // It waits switched off at its white of 0.8 opacity; the camera controller receives the
        // image and with it the control over the flash.
        flash.SetActive(false);
        camCont.fullscreenFlash = image;
    }
}

/// <summary>The full-screen catcher of a step's first touch, under the HUD: a press that no HUD control takes starts play.</summary>
public sealed class FirstTouchPanel : Component, IPointerDownHandler
{
    /// <summary>
    /// A press does nothing while there is no game manager. The panel does not switch itself off,
    /// so every press that reaches it while it is active calls StartPlaying again.
    /// </summary>
    public void OnPointerDown(PointerEventData data) => GameManager.instance?.StartPlaying();
}
