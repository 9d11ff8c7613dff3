/*
 * Drives a booted game through GameHarness and measures in pixels what its finishes put on screen.
 * The confetti test plays a normal and then a boss finish in one run, with a ConfettiSizes
 * recorder for each; the medal test loads a boss level directly and compares renderers and panel
 * elements as Box values. CutStep plays one step and needs a level ready for its starting touch.
 * Engine screen points count y from the bottom and Box counts it from the top, so conversions
 * subtract from the height. The tests read static game state, hence the shared collection.
 */
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Presentation;

/// <summary>
/// The finish of a boss level looks like the finish of a normal one: its confetti pieces are as large on screen, and
/// instead of an empty sky (a boss level builds no picture) it shows the defeated figure where the picture would be.
/// Played through the game's own boss flow: level 001, then the boss scheduled right after it.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class BossFinishTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Confetti_pieces_are_as_large_on_screen_on_a_boss_finish_as_on_a_normal_one(int width, int height)
    {
        using var game = new GameHarness(width: width, height: height);
        game.BootGameScene(() =>
        {
            game.settings.SetInt("level", 0);
            game.settings.SetInt("nextLevelWithBoss", 1);
        });
        game.RunSeconds(1);
        // Two steps go by unrecorded; the third, below, ends the level, so its recorder is passed
        // into CutStep to catch confetti that starts while the step still runs.
        for (int step = 0; step < 2; step++) CutStep(game);
        Assert.False(GameManager.IsBossLevel);
        var normal = new ConfettiSizes(game);
        CutStep(game, normal);
        normal.RecordUntilPanelShown();
        var medal = game.Find<FinishAnimation>().bossMedal!;
        Assert.False(medal.medal!.activeSelf, "a normal level's finish shows the boss medal");

        game.game.uiManager!.OnButtonClickNextLevel();
        // CutStep begins with a touch, so the boss level must be waiting for one first.
        Assert.True(game.RunUntil(() => GameManager.instance!.runState == RunState.WaitingForFirstTouch));
        Assert.True(GameManager.IsBossLevel, "no boss level after level 001");
        var boss = new ConfettiSizes(game);
        CutStep(game, boss);
        boss.RecordUntilPanelShown();
        Assert.True(medal.medal.activeInHierarchy, "the boss finish shows no medal");

        output.WriteLine($"{width}x{height}: normal finish typical {normal.median:0.0} px, largest {normal.largest:0.0} px; boss finish typical {boss.median:0.0} px, largest {boss.largest:0.0} px");
        // From the moment the confetti starts until a second after the panel opened, no piece comes near the lens,
        // and the typical piece is the same size on both finishes.
        Assert.True(normal.largest <= 3 * normal.median, $"normal finish: a piece {normal.largest:0} px wide, typical {normal.median:0} px");
        // Measured against the normal finish's median, because a boss finish with all its pieces
        // enlarged would still agree with its own.
        Assert.True(boss.largest <= 3 * normal.median, $"boss finish: a piece {boss.largest:0} px wide, a normal finish's typical {normal.median:0} px");
        // The bounds are reciprocal (0.8 = 1 / 1.25), so neither finish is favoured: a normal
        // median of 10 px allows 8 to 12.5 px.
        Assert.InRange(boss.median / normal.median, 0.8f, 1.25f);
        // Counts sightings, not distinct pieces: one piece in view for 60 frames adds 60. The
        // floor keeps the size checks from resting on a handful of samples.
        Assert.True(boss.seen > 1000 && normal.seen > 1000, $"confetti seen: {normal.seen} on the normal finish, {boss.seen} on the boss's");
    }

    public static TheoryData<int, int, string> ShapesAndLanguages()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (720, 1280), (400, 900), (1280, 720) })
            foreach (var language in new[] { "zh", "en" }) data.Add(w, h, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShapesAndLanguages))]
    public void The_boss_finish_shows_the_defeated_figure_on_a_medal_in_view_and_clear_of_the_panel(int width, int height, string language)
    {
        using var game = new GameHarness(width: width, height: height);
        game.BootGameScene(() =>
        {
            game.settings.SetInt("level", 0);
            game.settings.SetString("language", language);
        });
        game.RunSeconds(1);
        LevelPlaythrough.LoadLevel(RemoteValues.BossLevelOrder[0], boss: true);
        game.RunFrames(2);
        // Counted before play starts; the figure on the medal must later have exactly this many
        // blocks.
        int figureCells = LevelGenerator.enemies.Count;
        Assert.True(figureCells > 0);
        game.TouchToStart();
        GameHarness.CutAllFriends();
        var ui = game.game.uiManager!;
        Assert.True(game.RunUntil(() => ui.nextLevelPanel!.activeSelf));
        // A NUL character is not white space to IsNullOrWhiteSpace, so a text made only of NULs
        // would pass if they were not removed first.
        Assert.False(string.IsNullOrWhiteSpace(ui.levelCompletedText!.text.Replace("\0", "", StringComparison.Ordinal)));

        var medal = game.Find<FinishAnimation>().bossMedal!;
        var cam = game.game.camCont!.mainCam!;
        var canvas = game.Find<Canvas>();
        var title = ScreenBox(canvas, height, Named(ui.nextLevelPanel!, "TitlePlate"));
        var button = ScreenBox(canvas, height, Named(ui.nextLevelPanel!, "NextLevelButton"));
        var r = cam.rect;
        // The camera's rect is in fractions of the screen with y from the bottom. At height 960, y
        // 0.25 and height 0.5 give a top of 240 and a bottom of 720.
        var view = new Box(0, height * (1 - r.y - r.height), width, height * (1 - r.y));
        // Through the opening and four seconds of rocking, the whole medal and its figure stay in view, between the
        // title and the button, and the figure lies on the medal's face, in front of it.
        for (int frame = 0; frame < 5 * 60; frame += 10)
        {
            Assert.True(medal.medal!.activeInHierarchy, "the medal is not shown");
            var figure = medal.figure!;
            var blocks = figure.sceneObject.GetComponentsInChildren<Block>();
            Assert.Equal(figureCells, blocks.Count);
            Assert.All(blocks, b => Assert.True(b.meshRenderer!.isActiveAndEnabled));
            // The figure's renderers are added by hand so the box covers them wherever the figure
            // hangs in the scene; one listed twice does not change the box.
            var all = medal.medal.GetComponentsInChildren<MeshRenderer>().Concat(blocks.Select(b => b.meshRenderer!)).ToList();
            var shown = Project(cam, height, all);
            Assert.True(view.Holds(shown), $"frame {frame}: the medal spans {shown}, the view {view}");
            Assert.False(shown.Overlaps(title), $"frame {frame}: the medal {shown} runs under the title {title}");
            Assert.False(shown.Overlaps(button), $"frame {frame}: the medal {shown} runs under the button {button}");
            var face = medal.medal.GetComponentsInChildren<MeshRenderer>().First(m => m.sceneObject.name == "Face");
            var faceBox = Project(cam, height, [face]);
            // The face's normal, and the camera on its side: a block in front of the face's plane is never behind it.
            var up = Vector3.Transform(Vector3.UnitY, face.transform.rotation);
            // Half the face's Y scale along its normal leads from its centre to its upper surface,
            // taking the mesh as one unit tall.
            var faceTop = face.transform.position + (up * (face.transform.lossyScale.Y / 2));
            Assert.True(Vector3.Dot(cam.transform.position - faceTop, up) > 0, "the medal faces away from the camera");
            foreach (var b in blocks)
            {
                var at = cam.WorldToScreenPoint(b.transform.position);
                // The block's centre is passed as a box without size, so this tests where the
                // block stands, not its full extent.
                Assert.True(faceBox.Holds(new Box(at.X, height - at.Y, at.X, height - at.Y)), $"frame {frame}: a figure block stands off the medal's face");
                Assert.True(Vector3.Dot(b.transform.position - faceTop, up) > 0, "the face covers the figure");
            }
            // Keeps the game in step with the loop counter: 30 samples, at frames 0 to 290.
            game.RunFrames(10);
        }

        // The next level takes the figure's blocks back at their own size, and the medal goes.
        ui.OnButtonClickNextLevel();
        game.RunSeconds(2);
        Assert.False(medal.medal!.activeSelf);
        Assert.Null(medal.figure);
        Assert.False(GameManager.IsBossLevel);
        Assert.NotEmpty(LevelGenerator.enemies);
        // A block that kept an enlarged scale from the medal would show here; the extra 0.01
        // leaves room for rounding.
        Assert.All(LevelGenerator.enemies.Concat(LevelGenerator.friends), b => Assert.True(b.transform.lossyScale.Y < 1.01f));
        Assert.Equal(0, game.log.errorCount);
    }

    private readonly record struct Box(float left, float top, float right, float bottom)
    {
        /// <summary>
        /// Half a pixel of slack on each side absorbs projection rounding: an edge at 0 still holds
        /// -0.4 but not -0.6.
        /// </summary>
        public bool Holds(Box b) => b.left >= left - 0.5f && b.right <= right + 0.5f && b.top >= top - 0.5f && b.bottom <= bottom + 0.5f;

        /// <summary>
        /// The comparisons are strict, so boxes that only share an edge do not overlap.
        /// </summary>
        public bool Overlaps(Box b) => b.left < right && b.right > left && b.top < bottom && b.bottom > top;

        public override string ToString() => FormattableString.Invariant($"x {left:0}..{right:0}, y {top:0}..{bottom:0}");
    }

    /// <summary>
    /// Inactive elements are searched too, and First throws when no element has the name, so a
    /// renamed element fails the test at once.
    /// </summary>
    private static SceneObject Named(SceneObject panel, string name) =>
        panel.GetComponentsInChildren<RectTransform>(true).First(r => r.sceneObject.name == name).sceneObject;

    /// <summary>An element's rectangle in screen pixels, y down.</summary>
    private static Box ScreenBox(Canvas canvas, int height, SceneObject element)
    {
        var r = element.GetComponent<RectTransform>()!.canvasRect;
        var min = canvas.CanvasToScreen(new Vector2(r.x, r.y));
        var max = canvas.CanvasToScreen(new Vector2(r.xMax, r.yMax));
        // Flipping y swaps the corners' roles: at height 960, canvas corners at screen y 100 and
        // 180 become bottom 860 and top 780.
        return new Box(min.X, height - max.Y, max.X, height - min.Y);
    }

    /// <summary>The screen box (y down) of the renderers' world bounds.</summary>
    private static Box Project(Camera cam, int height, IEnumerable<MeshRenderer> renderers)
    {
        // Starts inside out so the first corner sets all four sides. Callers must pass at least
        // one renderer, or the box stays that way.
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var m in renderers)
        {
            var b = m.bounds;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick min or max per axis: i = 5 (binary 101) gives max
                // X, min Y, max Z. All eight corners are needed, since under a tilted camera any
                // of them can be outermost.
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var s = cam.WorldToScreenPoint(corner);
                left = MathF.Min(left, s.X);
                right = MathF.Max(right, s.X);
                top = MathF.Min(top, height - s.Y);
                bottom = MathF.Max(bottom, height - s.Y);
            }
        }
        return new Box(left, top, right, bottom);
    }

    /// <summary>
    /// Starts the step, cuts all friends and runs 90 frames, a second and a half, for the result to
    /// play out. With a recorder, each of those frames is sampled once.
    /// </summary>
    private static void CutStep(GameHarness game, ConfettiSizes? sizes = null)
    {
        game.TouchToStart();
        GameHarness.CutAllFriends();
        for (int i = 0; i < 90; i++)
        {
            game.RunFrames(1);
            sizes?.Record();
        }
    }

    /// <summary>The drawn width in pixels of every confetti piece in view, frame by frame.</summary>
    private sealed class ConfettiSizes(GameHarness game)
    {
        private readonly List<float> _widths = new();

        public float largest => _widths.Count == 0 ? 0 : _widths.Max();

        /// <summary>
        /// The upper middle value for an even count: of four widths, the third smallest. Zero when
        /// nothing was recorded.
        /// </summary>
        public float median => _widths.Count == 0 ? 0 : _widths.Order().ElementAt(_widths.Count / 2);

        public int seen => _widths.Count;

        /// <summary>
        /// Waits at most 600 frames for the panel, so a finish that never opens it fails instead of
        /// hanging, then records 60 frames more while the confetti is still falling.
        /// </summary>
        public void RecordUntilPanelShown()
        {
            var panel = game.game.uiManager!.nextLevelPanel!;
            for (int i = 0; i < 600 && !panel.activeSelf; i++)
            {
                game.RunFrames(1);
                Record();
            }
            Assert.True(panel.activeSelf, "the level-complete panel did not open");
            for (int i = 0; i < 60; i++)
            {
                game.RunFrames(1);
                Record();
            }
        }

        /// <summary>
        /// Samples the current frame only, so callers run one frame before each call. It adds
        /// nothing while the confetti is missing or inactive.
        /// </summary>
        public void Record()
        {
            var confetti = ParticleController.confettiParticle;
            if (confetti is null || !confetti.activeInHierarchy) return;
            var fx = confetti.GetComponent<ParticleEffect>()!;
            var cam = game.game.camCont!.mainCam!;
            var right = Vector3.Transform(Vector3.UnitX, cam.transform.rotation);
            var forward = Vector3.Transform(Vector3.UnitZ, cam.transform.rotation);
            foreach (ref readonly var p in fx.particles)
            {
                // Pieces behind the camera or nearer than the near plane are not drawn, and their
                // projection would give meaningless widths.
                if (!p.alive || Vector3.Dot(p.position - cam.transform.position, forward) < cam.nearClip) continue;
                var at = cam.WorldToViewportPoint(p.position);
                if (at.X < 0 || at.X > 1 || at.Y < 0 || at.Y > 1) continue;
                // Size shrinks linearly over a piece's life, from full at remaining 1 to
                // endSizeFactor at 0: size 0.2, factor 0.5 and remaining 0.5 give 0.15.
                float size = p.size * (fx.endSizeFactor + ((1 - fx.endSizeFactor) * p.remaining));
                // Projects two points half a size to either side along the camera's right axis, so
                // the width is that of a piece facing the lens, whatever its spin.
                var a = cam.WorldToScreenPoint(p.position - (right * (size / 2)));
                var b = cam.WorldToScreenPoint(p.position + (right * (size / 2)));
                _widths.Add(Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
            }
        }
    }
}
