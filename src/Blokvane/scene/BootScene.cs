using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;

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
        boot.AddComponent<SceneTransmission>();
    }
}
