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

    public static UIManager Build(Runtime runtime, GameManager manager, CameraController camCont, FinishAnimation finish)
    {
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
        BuildGameOver(runtime, root, ui);
        BuildRewardedNotReady(runtime, root, ui);
        BuildSettings(runtime, root, ui);
        BuildNextLevel(runtime, root, ui);
        BuildFlash(runtime, root, camCont);

        var corner = UiKit.Element(runtime, "PresentationFrame", root, Centre, new Vector2(800, 800), new Vector2(0, 300));
        finish.myPosition = corner.GetComponent<RectTransform>();
        return ui;
    }

    private static void BuildHud(Runtime runtime, Transform root, UIManager ui)
    {
        var hud = UiKit.FullScreen(runtime, "HUD", root);
        ui.hudPanel = hud;
        // One plate at the top: the level on its left, the step of the level on its right.
        var plate = UiKit.Element(runtime, "LevelPlate", hud.transform, Top, new Vector2(520, 120), new Vector2(0, -100));
        UiKit.AddImage(plate, UiSprites.Pill, UiKit.Ink).raycastTarget = false;
        ui.levelNoText0 = UiKit.Label(runtime, "LevelNo", plate.transform, Centre, new Vector2(300, 120), new Vector2(-70, 0), "", 72, UiKit.Paper, bold: true);
        ui.sectionNoText0 = UiKit.Label(runtime, "SectionNo", plate.transform, Centre, new Vector2(160, 120), new Vector2(165, 0), "", 56, UiKit.Accent, bold: true);
        var gear = UiKit.Element(runtime, "SettingsButton", hud.transform, new Vector2(1, 1), new Vector2(120, 120), new Vector2(-100, -110));
        UiKit.AddImage(gear, UiSprites.Gear, UiKit.Ink);
        gear.AddComponent<CustomButton>().onClick.AddListener(ui.OnButtonClickSettings);
    }

    private static void BuildMenu(Runtime runtime, Transform root, UIManager ui)
    {
        var menu = UiKit.FullScreen(runtime, "StartMenu", root);
        ui.menuPanel = menu;
        // Title and hint sit between the picture and the board, over the destructors' field, leaving the figure in view.
        UiKit.Label(runtime, "Title", menu.transform, Centre, new Vector2(1000, 200), new Vector2(0, 120), "BLOKVANE", 150, UiKit.Ink, bold: true);
        var hint = UiKit.Element(runtime, "DragHint", menu.transform, Centre, new Vector2(640, 130), new Vector2(0, -60));
        UiKit.AddImage(hint, UiSprites.Pill, UiKit.Ink).raycastTarget = false;
        var hintText = UiKit.Label(runtime, "HintText", hint.transform, Centre, new Vector2(640, 130), Vector2.Zero, "DRAG TO MOVE", 60, UiKit.Paper, bold: true);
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
        UiKit.AddImage(panel, UiSprites.Plain, new Color(0.08f, 0.09f, 0.13f, 1));
        ui.gameOverPanel = panel;
        var card = UiKit.Element(runtime, "Card", panel.transform, Centre, new Vector2(880, 1180), new Vector2(0, 40));
        UiKit.AddImage(card, UiSprites.Card, UiKit.Paper);
        UiKit.Label(runtime, "Title", card.transform, Top, new Vector2(800, 140), new Vector2(0, -120), "CONTINUE?", 96, UiKit.Ink, bold: true);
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

        UiKit.Button(runtime, "ContinueButton", card.transform, Bottom, new Vector2(640, 150), new Vector2(0, 260), "CONTINUE", UiKit.Go, ui.OnButtonClickContinue, UiSprites.Play);
        var noThanks = UiKit.Label(runtime, "NoThanks", card.transform, Bottom, new Vector2(500, 100), new Vector2(0, 110), "No thanks", 56, UiKit.Muted);
        noThanks.raycastTarget = true;
        noThanks.sceneObject.AddComponent<CustomButton>().onClick.AddListener(ui.OnButtonClickNoThanks);
        ui.noThanks = noThanks.transform;
        UiKit.StartHidden(panel);
    }

    private static void BuildRewardedNotReady(Runtime runtime, Transform root, UIManager ui)
    {
        var panel = UiKit.FullScreen(runtime, "RewardedNotReadyPanel", root);
        UiKit.AddImage(panel, UiSprites.Plain, new Color(0.08f, 0.09f, 0.13f, 1));
        ui.rewardedNotReadyPanel = panel;
        UiKit.Label(runtime, "Title", panel.transform, Centre, new Vector2(1000, 200), new Vector2(0, 220), "OUCH!", 140, UiKit.Paper, bold: true);
        UiKit.Label(runtime, "Sub", panel.transform, Centre, new Vector2(1000, 100), new Vector2(0, 80), "The enemy block was hit.", 56, UiKit.Muted);
        UiKit.Button(runtime, "TapToContinue", panel.transform, Centre, new Vector2(640, 150), new Vector2(0, -200), "TAP TO CONTINUE", UiKit.Go, ui.OnButtonClickTapToContinue);
        UiKit.StartHidden(panel);
    }

    private static void BuildSettings(Runtime runtime, Transform root, UIManager ui)
    {
        var panel = UiKit.FullScreen(runtime, "SettingsPanel", root);
        UiKit.AddImage(panel, UiSprites.Plain, new Color(0.08f, 0.09f, 0.13f, 1));
        ui.settingsPanel = panel;
        var card = UiKit.Element(runtime, "Card", panel.transform, Centre, new Vector2(820, 900), Vector2.Zero);
        UiKit.AddImage(card, UiSprites.Card, UiKit.Paper);
        UiKit.Label(runtime, "Title", card.transform, Top, new Vector2(700, 130), new Vector2(0, -110), "SETTINGS", 88, UiKit.Ink, bold: true);
        UiKit.Button(runtime, "PrivacyButton", card.transform, Centre, new Vector2(620, 130), new Vector2(0, 150), "PRIVACY POLICY", UiKit.Ink, ui.OnButtonClickPrivacyPolicy);
        UiKit.Button(runtime, "TermsButton", card.transform, Centre, new Vector2(620, 130), new Vector2(0, -10), "TERMS OF USE", UiKit.Ink, ui.OnButtonClickTermsOfUse);
        ui.rateButton = UiKit.Button(runtime, "RateButton", card.transform, Centre, new Vector2(620, 130), new Vector2(0, -170), "RATE US", UiKit.Accent, ui.OnButtonClickRate, UiSprites.Star);
        UiKit.Button(runtime, "CloseButton", card.transform, Bottom, new Vector2(300, 110), new Vector2(0, 90), "CLOSE", UiKit.Muted, ui.OnButtonClickSettings);
        UiKit.StartHidden(panel);
    }

    private static void BuildNextLevel(Runtime runtime, Transform root, UIManager ui)
    {
        var panel = UiKit.FullScreen(runtime, "NextLevelPanel", root);
        UiKit.AddImage(panel, UiSprites.Plain, new Color(0, 0, 0, 0)).raycastTarget = false;
        ui.nextLevelPanel = panel;
        var plate = UiKit.Element(runtime, "TitlePlate", panel.transform, Top, new Vector2(900, 170), new Vector2(0, -180));
        UiKit.AddImage(plate, UiSprites.Pill, UiKit.Ink).raycastTarget = false;
        ui.levelCompletedText = UiKit.Label(runtime, "LevelCompleted", plate.transform, Centre, new Vector2(900, 170), Vector2.Zero, "", 84, UiKit.Paper, bold: true);
        UiKit.Button(runtime, "NextLevelButton", panel.transform, Bottom, new Vector2(640, 160), new Vector2(0, 320), "NEXT LEVEL", UiKit.Go, ui.OnButtonClickNextLevel, UiSprites.Play);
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
