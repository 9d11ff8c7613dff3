namespace Tarn;

/// <summary>The splash: the game's title on a calm background while the boot component counts down to "Game".</summary>
public static class BootScene
{
    public static void Build(Runtime runtime)
    {
        var camObj = runtime.CreateObject("Main Camera");
        camObj.tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Palette.SplashBackground;

        var canvasObj = runtime.CreateObject("Splash Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<RectTransform>().Stretch();

        var title = runtime.CreateObject("Title", canvasObj.transform);
        var rt = title.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 0.5f);
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.sizeDelta = new Vector2(0, 240);
        rt.anchoredPosition = new Vector2(0, 120);
        var text = title.AddComponent<Text>();
        text.text = "BLOKVANE";
        text.fontSize = 180;
        text.bold = true;
        text.color = Color.White;

        var sub = runtime.CreateObject("Subtitle", canvasObj.transform);
        var srt = sub.AddComponent<RectTransform>();
        srt.anchorMin = new Vector2(0, 0.5f);
        srt.anchorMax = new Vector2(1, 0.5f);
        srt.sizeDelta = new Vector2(0, 100);
        srt.anchoredPosition = new Vector2(0, -60);
        var st = sub.AddComponent<Text>();
        st.text = "cut the friends, keep the enemy";
        st.fontSize = 56;
        st.color = new Color(1, 1, 1, 0.8f);

        var boot = runtime.CreateObject("SceneTransmission");
        var transmission = boot.AddComponent<SceneTransmission>();
        BuildAdminSwitch(runtime, canvasObj.transform, transmission);
    }

    /// <summary>Side of the two invisible corner areas of the admin switch: big enough to hit, away from the title.</summary>
    private const float HiddenAreaSize = 220;

    /// <summary>
    /// The hidden admin switch: the top-left corner counts presses, the top-right corner flips admin mode once enough
    /// were counted, and a small dot under the subtitle shows the result.
    /// </summary>
    private static void BuildAdminSwitch(Runtime runtime, Transform canvas, SceneTransmission transmission)
    {
        var counting = UiKit.Element(runtime, "HiddenCountButton", canvas, new Vector2(0, 1), new Vector2(HiddenAreaSize, HiddenAreaSize), new Vector2(HiddenAreaSize / 2, -HiddenAreaSize / 2));
        UiKit.AddImage(counting, UiSprites.Plain, Color.Clear);
        counting.AddComponent<CustomButton>().onClick.AddListener(transmission.OnThreeTapButton);

        var toggle = UiKit.Element(runtime, "HiddenToggleButton", canvas, new Vector2(1, 1), new Vector2(HiddenAreaSize, HiddenAreaSize), new Vector2(-HiddenAreaSize / 2, -HiddenAreaSize / 2));
        UiKit.AddImage(toggle, UiSprites.Plain, Color.Clear);
        toggle.AddComponent<CustomButton>().onClick.AddListener(transmission.OnOneTapButton);

        var indicator = UiKit.Element(runtime, "AdminIndicator", canvas, new Vector2(0.5f, 0.5f), new Vector2(48, 48), new Vector2(0, -200));
        UiKit.AddImage(indicator, UiSprites.Circle, Color.White).raycastTarget = false;
        indicator.SetActive(false);
        transmission.adminIndicator = indicator;
    }
}
