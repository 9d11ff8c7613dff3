using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using Blokvane.Engine.UI;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Window.Tests;

/// <summary>
/// The overlay's dark plates and the gear stand out from whatever is drawn behind them, on every theme and window
/// shape. The frame is drawn as it is, then with one element in a flat mask colour (which gives its exact silhouette,
/// outline and all), then without it (which gives what it covers); all round the silhouette, the pixels drawn there
/// are compared with the very pixels they cover.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class OverlayContrastTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>What large graphics must reach against their surroundings to be seen.</summary>
    private const double Needed = 3.0;

    /// <summary>The flat colour the silhouettes are drawn in: nothing else on screen is this magenta.</summary>
    private static readonly Color Mask = new(1, 0, 1);

    private static readonly (byte r, byte g, byte b, byte a) MaskPixel = (255, 0, 255, 255);

    /// <summary>How far around a silhouette pixel its drawn neighbours count, in canvas units: past an outline.</summary>
    private const float BandDepth = 20f;

    /// <summary>How far beyond the element's rectangle its drawing is looked for, in canvas units.</summary>
    private const float SearchMargin = 24f;

    /// <summary>
    /// The share of the silhouette that may stand out less (the corners' half-covered pixels): the element's contrast
    /// is that of the weakest pixel beyond it.
    /// </summary>
    private const double WeakShare = 0.05;

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(400, 900)]
    public void The_gear_and_the_level_plate_stand_out_from_the_background_on_every_theme(int width, int height)
    {
        var runtime = window.NewRuntime(w => new FocusedWindow(w));
        try
        {
            WindowSize.Set(runtime, width, height);
            Boot(runtime);
            var failures = new List<string>();
            foreach (var (boss, index) in Themes())
            {
                string name = PutOnBoard(boss, index);
                var ui = GameManager.instance!.uiManager!;
                var shot = window.Capture(runtime, frames: 3, window.ShotPath($"hud-{(boss ? "boss" : "normal")}{index}-{width}x{height}.png"));
                double gear = StandOut(runtime, shot, Element(ui.hudPanel!, "SettingsButton"));
                double plate = StandOut(runtime, shot, Element(ui.hudPanel!, "LevelPlate"));
                output.WriteLine($"{width}x{height} {name}: gear {gear:0.00}:1, plate {plate:0.00}:1");
                if (gear < Needed) failures.Add($"{name}: the gear stands out only {gear:0.00}:1");
                if (plate < Needed) failures.Add($"{name}: the level plate stands out only {plate:0.00}:1");
            }
            Assert.True(failures.Count == 0, $"at {width}x{height}: " + string.Join("; ", failures));
        }
        finally
        {
            WindowSize.Set(runtime, 540, 960);
        }
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void The_level_complete_title_stands_out_on_every_boss_themes_finish(int width, int height)
    {
        var failures = new List<string>();
        // The themes are known once a game has booted: this test may be the first of its collection to run.
        Boot(window.NewRuntime(w => new FocusedWindow(w)));
        foreach (var (boss, index) in Themes().Where(t => t.boss).ToList())
        {
            var runtime = window.NewRuntime(w => new FocusedWindow(w));
            try
            {
                WindowSize.Set(runtime, width, height);
                Boot(runtime);
                string name = PutOnBoard(boss, index);
                GameManager.instance!.StartPlaying();
                while (LevelGenerator.friends.Count > 0)
                {
                    var block = LevelGenerator.friends[0].GetComponent<Block>()!;
                    ContactAnalyzer.CheckContact(block.y, block.x);
                }
                var panel = GameManager.instance.uiManager!.nextLevelPanel!;
                for (int i = 0; i < 600 && !panel.activeSelf; i++) runtime.RunFrame();
                Assert.True(panel.activeSelf, $"the level-complete panel did not open (run state {GameManager.instance.runState})");
                // Past the panel's fade.
                for (int i = 0; i < 40; i++) runtime.RunFrame();
                var shot = window.Capture(runtime, frames: 1, window.ShotPath($"finish-boss{index}-{width}x{height}.png"));
                double title = StandOut(runtime, shot, Element(panel, "TitlePlate"));
                output.WriteLine($"{width}x{height} {name}, finished: title plate {title:0.00}:1");
                if (title < Needed) failures.Add($"{name}: the title plate stands out only {title:0.00}:1");
            }
            finally
            {
                WindowSize.Set(runtime, 540, 960);
            }
        }
        Assert.True(failures.Count == 0, $"at {width}x{height}: " + string.Join("; ", failures));
    }

    private static void Boot(Runtime runtime)
    {
        GameStart.Prepare(runtime);
        runtime.services.settings.SetInt("level", 0);
        Scenes.Register(runtime);
        runtime.LoadSceneNow(Scenes.Game);
        runtime.RunFrame();
    }

    /// <summary>Every theme the game can show on a level: the active boss set's, then the active normal set's.</summary>
    private static IEnumerable<(bool boss, int index)> Themes()
    {
        Assert.True(RemoteValues.BossThemes.Count > 0 && RemoteValues.Themes.Count > 0);
        for (int i = 0; i < RemoteValues.BossThemes.Count; i++) yield return (true, i);
        for (int i = 0; i < RemoteValues.Themes.Count; i++) yield return (false, i);
    }

    /// <summary>Starts a level that takes the theme, the way the level flow does; returns the theme's name.</summary>
    private static string PutOnBoard(bool boss, int index)
    {
        if (boss) GameManager.BossLevel = index;
        else GameManager.Level = index;
        LevelPlaythrough.LoadLevel(boss ? RemoteValues.BossLevelOrder[0] : RemoteValues.LevelOrder[0], boss);
        var theme = LevelGenerator.CurrentTheme!;
        Assert.Same(boss ? RemoteValues.BossThemes[index] : RemoteValues.Themes[index], theme);
        return $"{(boss ? "boss" : "normal")} theme {index} (background {Hex(theme.BackgroundColor)})";
    }

    /// <summary>How well an element stands out against what it covers, all round its silhouette, in the frame shot.</summary>
    private double StandOut(Runtime runtime, ScreenCapture with, SceneObject element)
    {
        Assert.True(element.activeInHierarchy, $"{element.name} is not showing");
        var mask = Silhouette(runtime, element);
        var parts = HudParts(element).Where(o => o.activeSelf).ToList();
        foreach (var o in parts) o.SetActive(false);
        var without = window.Capture(runtime, frames: 1);
        foreach (var o in parts) o.SetActive(true);
        return Weakest(with, mask, without, element);
    }

    /// <summary>The element drawn in one flat mask colour, outline and all, so its drawn shape can be told exactly.</summary>
    private ScreenCapture Silhouette(Runtime runtime, SceneObject element)
    {
        var images = HudParts(element).SelectMany(o => o.GetComponentsInChildren<Image>()).ToList();
        var colours = images.Select(i => i.color).ToList();
        foreach (var i in images) i.color = Mask;
        var texts = element.GetComponentsInChildren<Text>().Where(t => t.sceneObject.activeSelf).ToList();
        foreach (var t in texts) t.sceneObject.SetActive(false);
        var shot = window.Capture(runtime, frames: 1);
        for (int k = 0; k < images.Count; k++) images[k].color = colours[k];
        foreach (var t in texts) t.sceneObject.SetActive(true);
        return shot;
    }

    /// <summary>The element and what is drawn for it around it (an outline laid under it shares its name).</summary>
    private static IEnumerable<SceneObject> HudParts(SceneObject element)
    {
        var parent = element.transform.parent!;
        for (int i = 0; i < parent.childCount; i++)
        {
            var o = parent.GetChild(i).sceneObject;
            if (o.name.StartsWith(element.name, StringComparison.Ordinal)) yield return o;
        }
    }

    private static SceneObject Element(SceneObject panel, string name) =>
        panel.GetComponentsInChildren<RectTransform>(true).First(r => r.sceneObject.name == name).sceneObject;

    private static double Weakest(ScreenCapture with, ScreenCapture mask, ScreenCapture without, SceneObject element)
    {
        var canvas = element.GetComponentInParent<Canvas>()!;
        var rect = element.GetComponent<RectTransform>()!.canvasRect;
        float scale = canvas.scaleFactor;
        // The element's rectangle in screen pixels (y down), with room around it for an outline.
        int grow = (int)MathF.Ceiling(SearchMargin * scale);
        int left = Math.Max(0, (int)(rect.x * scale) - grow), right = Math.Min(with.width - 1, (int)(rect.xMax * scale) + grow);
        int top = Math.Max(0, with.height - (int)(rect.yMax * scale) - grow), bottom = Math.Min(with.height - 1, with.height - (int)(rect.y * scale) + grow);
        int w = right - left + 1, h = bottom - top + 1;
        // Drawn: the mask colour covers the pixel more than what lies behind does.
        var drawn = new bool[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var m = mask.Pixel(left + x, top + y);
                drawn[x, y] = Distance(m, MaskPixel) < Distance(m, without.Pixel(left + x, top + y));
            }
        bool Drawn(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && drawn[x, y];
        var outside = Outside(drawn, w, h);
        bool Beyond(int x, int y) => x < 0 || y < 0 || x >= w || y >= h || outside[x, y];

        // Every pixel of the silhouette: drawn, next to the untouched surroundings (a hole inside the gear is the
        // gear's own). Each is scored by the best contrast, against what lies behind, of the drawn pixels around it,
        // so a rim and the fill just inside it both count.
        int reach = Math.Max(3, (int)MathF.Ceiling(BandDepth * scale));
        var scores = new List<double>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (!drawn[x, y] || !(Beyond(x - 1, y) || Beyond(x + 1, y) || Beyond(x, y - 1) || Beyond(x, y + 1))) continue;
                double best = 1;
                for (int dy = -reach; dy <= reach; dy++)
                    for (int dx = -reach; dx <= reach; dx++)
                    {
                        if ((dx * dx) + (dy * dy) > reach * reach || !Drawn(x + dx, y + dy)) continue;
                        best = Math.Max(best, Probe.Contrast(with.Pixel(left + x + dx, top + y + dy), without.Pixel(left + x + dx, top + y + dy)));
                    }
                scores.Add(best);
            }
        Assert.True(scores.Count > 20, $"{element.name} draws nothing");
        scores.Sort();
        return scores[(int)(scores.Count * WeakShare)];
    }

    /// <summary>The undrawn pixels reached from the search box's border without crossing a drawn one.</summary>
    private static bool[,] Outside(bool[,] drawn, int w, int h)
    {
        var outside = new bool[w, h];
        var todo = new Stack<(int x, int y)>();
        for (int x = 0; x < w; x++) { todo.Push((x, 0)); todo.Push((x, h - 1)); }
        for (int y = 0; y < h; y++) { todo.Push((0, y)); todo.Push((w - 1, y)); }
        while (todo.Count > 0)
        {
            var (x, y) = todo.Pop();
            if (x < 0 || y < 0 || x >= w || y >= h || outside[x, y] || drawn[x, y]) continue;
            outside[x, y] = true;
            todo.Push((x - 1, y));
            todo.Push((x + 1, y));
            todo.Push((x, y - 1));
            todo.Push((x, y + 1));
        }
        return outside;
    }

    private static int Distance((byte r, byte g, byte b, byte a) x, (byte r, byte g, byte b, byte a) y) =>
        Math.Abs(x.r - y.r) + Math.Abs(x.g - y.g) + Math.Abs(x.b - y.b);

    private static string Hex(Color c) =>
        FormattableString.Invariant($"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}");
}
