using Blokvane.Engine;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Window.Tests;

/// <summary>
/// Opens every panel of the game in turn, as play reaches it, on level 001 in a real window: the first touch with the
/// HUD, the start menu and the machine card; pause; settings; keys (waiting for a key, then refusing one); rate; the
/// game-over panel once "No thanks" shows; the panel for no video; the level-complete panel; the interstitial with its
/// close button, the rewarded video and the banner; and the notice of a session that saves nothing. For each view it
/// hands over what is on screen then (the parts to look at) and takes a capture path to keep.
/// </summary>
internal sealed class PanelTour(Runtime runtime)
{
    /// <summary>One view: its name and the objects whose texts and buttons are to be looked at.</summary>
    public sealed record View(string name, SceneObject[] parts);

    private UIManager ui => GameManager.instance!.uiManager!;

    private HouseAdsNetwork network => (HouseAdsNetwork)AdManager.network!;

    /// <summary>Boots level 001 in the window at this size, language and UI size.</summary>
    public static PanelTour Start(WindowFixture window, int width, int height, string language, int uiSize, string? dataFolder = null)
    {
        var runtime = window.NewRuntime(w => new FocusedWindow(w), dataFolder);
        WindowSize.Set(runtime, width, height);
        GameStart.Prepare(runtime);
        var s = runtime.services.settings;
        s.SetString("language", language);
        s.SetInt("level", 0);
        s.SetString("level_order", "001");
        s.SetInt(DesktopPrefs.UiSizeKey, uiSize);
        Scenes.Register(runtime);
        runtime.LoadSceneNow(Scenes.Game);
        return new PanelTour(runtime);
    }

    public Runtime runtime { get; } = runtime;

    /// <summary>
    /// Runs the tour; <paramref name="see"/> sees each view once its fades are over, with the game standing still
    /// meanwhile (the scene behind does not move between two frames it compares).
    /// </summary>
    public void Run(Action<View> see, bool ads = true)
    {
        void look(View view)
        {
            using (runtime.Pause("looking at " + view.name)) see(view);
        }

        Frames(60);
        var intro = runtime.FindObjectOfType<MachineIntro>(includeInactive: true)!;
        for (int i = 0; i < 120 && !intro.showing; i++) runtime.RunFrame();
        Frames(30);
        look(new View("first touch", [ui.hudPanel!, ui.menuPanel!, intro.sceneObject]));

        var pause = runtime.FindObjectOfType<PauseMenu>(includeInactive: true)!;
        Assert.True(pause.Open("tour"));
        Frames(40);
        look(new View("pause", [ui.pausePanel!]));

        pause.OpenSettings();
        Frames(40);
        look(new View("settings", [ui.settingsPanel!]));

        ui.OnButtonClickKeys();
        Frames(40);
        look(new View("keys", [ui.keysPanel!]));
        var keys = ui.keysMenu!;
        keys.Listen(KeyAction.MoveLeft, 1);
        Frames(2);
        look(new View("keys waiting", [ui.keysPanel!]));
        keys.Take(Key.P);
        Frames(2);
        Assert.NotEqual("", keys.messageText);
        look(new View("key refused", [ui.keysPanel!]));
        keys.Close();
        Frames(40);

        ui.OnButtonClickRate();
        Frames(40);
        look(new View("rate", [ui.ratePanel!]));
        ui.ratePanel!.SetActive(false);
        pause.Resume();
        Frames(40);

        GameManager.instance!.StartPlaying();
        ui.OpenGameOverPanel();
        Frames(60 * 3);
        look(new View("game over", [ui.gameOverPanel!]));
        ui.TogglePanel(ui.gameOverPanel!, false, null, 1, UIManager.PanelFade);
        ui.OpenHUD();
        Frames(40);

        ui.OpenRewardedNotReadyPanel();
        Frames(40);
        look(new View("no video", [ui.rewardedNotReadyPanel!]));
        ui.TogglePanel(ui.rewardedNotReadyPanel!, false, null, 1, UIManager.PanelFade);
        Frames(40);

        FinishTheLevel();
        look(new View("level complete", [ui.nextLevelPanel!]));

        if (!ads) return;
        var overlays = runtime.FindObjectsOfType<HouseAdsBannerView>(includeInactive: true).Single().sceneObject.transform.parent!.sceneObject;
        look(new View("banner", [Part(overlays, "Banner")]));
        for (int i = 0; i < 600 && !network.interstitialShowing; i++)
        {
            AdManager.instance!.ShowTestInterstitial();
            runtime.RunFrame();
        }
        Assert.True(network.interstitialShowing, "no interstitial came up");
        for (int i = 0; i < 600 && !network.interstitialCanClose; i++) runtime.RunFrame();
        Frames(10);
        look(new View("interstitial", [Part(overlays, "Interstitial Ad")]));
        network.CloseInterstitial();
        Frames(5);
        for (int i = 0; i < 600 && !network.rewardedShowing; i++)
        {
            AdManager.ShowRewarded(null);
            runtime.RunFrame();
        }
        Assert.True(network.rewardedShowing, "no rewarded video came up");
        Frames(60 * 2);
        look(new View("rewarded", [Part(overlays, "Rewarded Video")]));
        network.CloseRewarded();
        Frames(5);
    }

    /// <summary>Cuts every friend of each step and takes each first touch, until the level-complete panel has faded in.</summary>
    private void FinishTheLevel()
    {
        var panel = ui.nextLevelPanel!;
        for (int i = 0; i < 3000 && !panel.activeSelf; i++)
        {
            var game = GameManager.instance!;
            if (game.runState == RunState.WaitingForFirstTouch && !GameManager.IsAnimatingNextLevel) game.StartPlaying();
            if (GameManager.IsPlaying) TestSupport.CutAllFriends();
            runtime.RunFrame();
        }
        Assert.True(panel.activeSelf, $"the level-complete panel did not open (run state {GameManager.instance!.runState})");
        Frames(40);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) runtime.RunFrame();
    }

    public static SceneObject Part(SceneObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(true).First(r => r.sceneObject.name == name).sceneObject;
}

internal static class TestSupport
{
    /// <summary>Cuts every friend left on the board, as destructors touching them would.</summary>
    public static void CutAllFriends()
    {
        while (LevelGenerator.friends.Count > 0)
        {
            var block = LevelGenerator.friends[0].GetComponent<Block>()!;
            ContactAnalyzer.CheckContact(block.y, block.x);
        }
    }
}
