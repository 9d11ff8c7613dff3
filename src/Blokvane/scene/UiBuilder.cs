using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;

namespace Tarn;

/// <summary>
/// Builds the game's overlay: HUD, start menu, first-touch panel, game-over panel with its continue ring, the panel
/// for when no video is ready, settings, level complete and the failure flash. Flat shapes in a few calm colours, so
/// they sit well on every theme.
/// </summary>
public static class UiBuilder
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>The dark backdrop behind a panel's card.</summary>
    private static readonly Color Backdrop = new(0.08f, 0.09f, 0.13f, 1);

    public static UIManager Build(Runtime runtime, GameManager manager, CameraController camCont, FinishAnimation finish)
    {
        // The stored volume, mute and language come first: every label below is made in that language.
        DesktopPrefs.Apply(runtime);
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
        BuildHud(runtime, root, ui);
        BuildMenu(runtime, root, ui);
        // What the first-touch panel shows goes with the first touch: the new machines' card, and the hand over it.
        MachineIntroBuilder.Build(runtime, manager.firstTouchPanel!.transform, camCont, ui);
        DragHandBuilder.Build(runtime, manager.firstTouchPanel.transform, camCont);
        BuildGameOver(runtime, root, ui);
        BuildRewardedNotReady(runtime, root, ui);
        var pause = BuildPause(runtime, root, ui);
        BuildSettings(runtime, root, ui);
        BuildNextLevel(runtime, root, ui);
        BuildFlash(runtime, root, camCont);
        BuildControls(runtime, ui, pause);

        var corner = UiKit.Element(runtime, "PresentationFrame", root, Centre, new Vector2(800, 800), new Vector2(0, 300));
        finish.myPosition = corner.GetComponent<RectTransform>();
        return ui;
    }

    private static void BuildHud(Runtime runtime, Transform root, UIManager ui)
    {
        var hud = UiKit.FullScreen(runtime, "HUD", root);
        ui.hudPanel = hud;
        // The plate and the gear are dark; on a dark theme each shows a light outline (made first, so drawn under it).
        var outlines = ContrastOutline.For(root.sceneObject);
        var plateOutline = ContrastOutline.Make(runtime, hud.transform, "LevelPlate", UiSprites.Pill);
        // One plate at the top: the level on its left, the step of the level on its right.
        var plate = UiKit.Element(runtime, "LevelPlate", hud.transform, Top, new Vector2(520, 120), new Vector2(0, -100));
        var plateImage = UiKit.AddImage(plate, UiSprites.Pill, UiKit.Ink);
        plateImage.raycastTarget = false;
        outlines.Follow(plateOutline, plateImage);
        ui.levelNoText0 = UiKit.Label(runtime, "LevelNo", plate.transform, Centre, new Vector2(300, 120), new Vector2(-70, 0), "", 72, UiKit.Paper, bold: true);
        ui.sectionNoText0 = UiKit.Label(runtime, "SectionNo", plate.transform, Centre, new Vector2(160, 120), new Vector2(165, 0), "", 56, UiKit.Accent, bold: true);
        var gearOutline = ContrastOutline.Make(runtime, hud.transform, "SettingsButton", UiSprites.Gear);
        var gear = UiKit.Element(runtime, "SettingsButton", hud.transform, new Vector2(1, 1), new Vector2(120, 120), new Vector2(-100, -110));
        outlines.Follow(gearOutline, UiKit.AddImage(gear, UiSprites.Gear, UiKit.Ink));
        gear.AddComponent<CustomButton>().onClick.AddListener(ui.OnButtonClickSettings);
        SaveNotice.Build(runtime, hud.transform);
        ReplacedLevelNotice.Build(runtime, hud.transform);
    }

    private static void BuildMenu(Runtime runtime, Transform root, UIManager ui)
    {
        var menu = UiKit.FullScreen(runtime, "StartMenu", root);
        ui.menuPanel = menu;
        // Title and hint sit between the picture and the board, over the destructors' field, leaving the figure in view.
        UiKit.Label(runtime, "Title", menu.transform, Centre, new Vector2(1000, 200), new Vector2(0, 120), "BLOKVANE", 150, UiKit.Ink, bold: true);
        var hint = UiKit.Element(runtime, "DragHint", menu.transform, Centre, new Vector2(640, 130), new Vector2(0, -60));
        UiKit.AddImage(hint, UiSprites.Pill, UiKit.Ink).raycastTarget = false;
        var hintText = UiKit.Label(runtime, "HintText", hint.transform, Centre, new Vector2(640, 130), Vector2.Zero, TextId.DragHint, 60, UiKit.Paper, bold: true);
        hintText.raycastTarget = false;
    }

    private static void BuildFirstTouch(Runtime runtime, Transform root, GameManager manager)
    {
        var panel = UiKit.FullScreen(runtime, "FirstTouchPanel", root);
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
        UiKit.Label(runtime, "Title", panel.transform, Centre, new Vector2(1000, 200), new Vector2(0, 220), TextId.Ouch, 140, UiKit.Paper, bold: true);
        UiKit.Label(runtime, "Sub", panel.transform, Centre, new Vector2(1000, 100), new Vector2(0, 80), TextId.EnemyWasHit, 56, UiKit.Muted);
        var tap = UiKit.Button(runtime, "TapToContinue", panel.transform, Centre, new Vector2(640, 150), new Vector2(0, -200), TextId.TapToContinue, UiKit.Go, ui.OnButtonClickTapToContinue);
        panel.AddComponent<PanelKeys>().Add(tap).main = tap;
        UiKit.StartHidden(panel);
    }

    private static void BuildSettings(Runtime runtime, Transform root, UIManager ui)
    {
        // It is opened from the pause panel too, while the game stands still.
        var panel = PausedPanel(runtime, "SettingsPanel", root);
        ui.settingsPanel = panel;
        var menu = panel.AddComponent<SettingsMenu>();
        menu.ui = ui;
        ui.settings = menu;
        var card = UiKit.Element(runtime, "Card", panel.transform, Centre, new Vector2(860, 1560), Vector2.Zero);
        UiKit.AddImage(card, UiSprites.Card, UiKit.Paper);
        UiKit.Label(runtime, "Title", card.transform, Top, new Vector2(700, 130), new Vector2(0, -100), TextId.Settings, 88, UiKit.Ink, bold: true);

        UiKit.Label(runtime, "SoundTitle", card.transform, Centre, new Vector2(700, 80), new Vector2(0, 560), TextId.Sound, 52, UiKit.Muted, bold: true);
        var down = UiKit.FocusButton(runtime, "VolumeDown", card.transform, Centre, new Vector2(160, 120), new Vector2(-250, 440), "−", UiKit.Ink, menu.VolumeDown);
        menu.volumeText = UiKit.Label(runtime, "Volume", card.transform, Centre, new Vector2(260, 120), new Vector2(0, 440), "", 64, UiKit.Ink, bold: true);
        var up = UiKit.FocusButton(runtime, "VolumeUp", card.transform, Centre, new Vector2(160, 120), new Vector2(250, 440), "+", UiKit.Ink, menu.VolumeUp);
        // Its label tells what a press does, so the menu writes it.
        var mute = UiKit.FocusButton(runtime, "MuteButton", card.transform, Centre, new Vector2(520, 120), new Vector2(0, 300), Texts.Get(TextId.Mute), UiKit.Ink, menu.ToggleMute);
        menu.muteLabel = mute.GetComponentInChildren<Text>();

        UiKit.Label(runtime, "LanguageTitle", card.transform, Centre, new Vector2(700, 80), new Vector2(0, 170), TextId.LanguageTitle, 52, UiKit.Muted, bold: true);
        var chinese = UiKit.FocusButton(runtime, "ChineseButton", card.transform, Centre, new Vector2(300, 120), new Vector2(-170, 50), Texts.ChineseName, UiKit.Muted, () => menu.ChooseLanguage(Language.Chinese));
        var english = UiKit.FocusButton(runtime, "EnglishButton", card.transform, Centre, new Vector2(300, 120), new Vector2(170, 50), Texts.EnglishName, UiKit.Muted, () => menu.ChooseLanguage(Language.English));
        menu.chineseButton = chinese.GetComponent<Image>();
        menu.englishButton = english.GetComponent<Image>();

        var privacy = UiKit.Button(runtime, "PrivacyButton", card.transform, Centre, new Vector2(620, 120), new Vector2(0, -100), TextId.PrivacyPolicy, UiKit.Ink, ui.OnButtonClickPrivacyPolicy);
        var terms = UiKit.Button(runtime, "TermsButton", card.transform, Centre, new Vector2(620, 120), new Vector2(0, -240), TextId.TermsOfUse, UiKit.Ink, ui.OnButtonClickTermsOfUse);
        ui.rateButton = UiKit.Button(runtime, "RateButton", card.transform, Centre, new Vector2(620, 120), new Vector2(0, -380), TextId.RateUs, UiKit.Accent, ui.OnButtonClickRate, UiSprites.Star);
        var close = UiKit.Button(runtime, "CloseButton", card.transform, Bottom, new Vector2(300, 110), new Vector2(0, 90), TextId.Close, UiKit.Muted, ui.OnButtonClickSettings);
        var keys = panel.AddComponent<PanelKeys>().Add(down, up, mute, chinese, english, privacy, terms, ui.rateButton, close);
        keys.main = close;
        keys.back = close;
        UiKit.StartHidden(panel);
    }

    private static PauseMenu BuildPause(Runtime runtime, Transform root, UIManager ui)
    {
        var panel = PausedPanel(runtime, "PausePanel", root);
        ui.pausePanel = panel;
        var pause = panel.AddComponent<PauseMenu>();
        pause.ui = ui;
        var card = UiKit.Element(runtime, "Card", panel.transform, Centre, new Vector2(760, 1040), Vector2.Zero);
        UiKit.AddImage(card, UiSprites.Card, UiKit.Paper);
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
        panel.AddComponent<RunWhilePaused>();
        panel.AddComponent<PanelTaskRunner>();
        UiKit.AddImage(panel, UiSprites.Plain, Backdrop);
        return panel;
    }

    private static void BuildControls(Runtime runtime, UIManager ui, PauseMenu pause)
    {
        var obj = runtime.CreateObject("Desktop Controls");
        // The pause panel and the ads are worked by the keys while the game stands still.
        obj.AddComponent<RunWhilePaused>();
        var controls = obj.AddComponent<DesktopControls>();
        controls.pauseMenu = pause;
        controls.settingsMenu = ui.settings;
        // Topmost first: the settings open over the pause panel, the pause panel over everything of the run.
        foreach (var panel in new[] { ui.settingsPanel, ui.pausePanel, ui.gameOverPanel, ui.rewardedNotReadyPanel, ui.nextLevelPanel })
            if (panel?.GetComponent<PanelKeys>() is { } keys) controls.panels.Add(keys);
        ui.controls = controls;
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
        image.raycastTarget = false;
        flash.SetActive(false);
        camCont.fullscreenFlash = image;
    }
}

/// <summary>The full-screen catcher of a step's first touch, under the HUD: a press that no HUD control takes starts play.</summary>
public sealed class FirstTouchPanel : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData data) => GameManager.instance?.StartPlaying();
}
