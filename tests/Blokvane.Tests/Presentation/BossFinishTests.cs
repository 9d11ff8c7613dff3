using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Tarn;
using Xunit.Abstractions;

namespace Blokvane.Tests.Presentation;

/// <summary>
/// The finish of a boss level looks like the finish of a normal one: its confetti pieces are as large on screen.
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
        for (int step = 0; step < 2; step++) CutStep(game);
        Assert.False(GameManager.IsBossLevel);
        var normal = new ConfettiSizes(game);
        CutStep(game, normal);
        normal.RecordUntilPanelShown();

        game.game.uiManager!.OnButtonClickNextLevel();
        Assert.True(game.RunUntil(() => GameManager.instance!.runState == RunState.WaitingForFirstTouch));
        Assert.True(GameManager.IsBossLevel, "no boss level after level 001");
        var boss = new ConfettiSizes(game);
        CutStep(game, boss);
        boss.RecordUntilPanelShown();

        output.WriteLine($"{width}x{height}: normal finish typical {normal.median:0.0} px, largest {normal.largest:0.0} px; boss finish typical {boss.median:0.0} px, largest {boss.largest:0.0} px");
        // From the moment the confetti starts until a second after the panel opened, no piece comes near the lens,
        // and the typical piece is the same size on both finishes.
        Assert.True(normal.largest <= 3 * normal.median, $"normal finish: a piece {normal.largest:0} px wide, typical {normal.median:0} px");
        Assert.True(boss.largest <= 3 * normal.median, $"boss finish: a piece {boss.largest:0} px wide, a normal finish's typical {normal.median:0} px");
        Assert.InRange(boss.median / normal.median, 0.8f, 1.25f);
        Assert.True(boss.seen > 1000 && normal.seen > 1000, $"confetti seen: {normal.seen} on the normal finish, {boss.seen} on the boss's");
    }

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

        public float median => _widths.Count == 0 ? 0 : _widths.Order().ElementAt(_widths.Count / 2);

        public int seen => _widths.Count;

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
                if (!p.alive || Vector3.Dot(p.position - cam.transform.position, forward) < cam.nearClip) continue;
                var at = cam.WorldToViewportPoint(p.position);
                if (at.X < 0 || at.X > 1 || at.Y < 0 || at.Y > 1) continue;
                float size = p.size * (fx.endSizeFactor + ((1 - fx.endSizeFactor) * p.remaining));
                var a = cam.WorldToScreenPoint(p.position - (right * (size / 2)));
                var b = cam.WorldToScreenPoint(p.position + (right * (size / 2)));
                _widths.Add(Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
            }
        }
    }
}
