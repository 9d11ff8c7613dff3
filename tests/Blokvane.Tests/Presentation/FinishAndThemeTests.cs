/*
 * Checks the finish animation, the colour theme choice, the background blend and the settings fade
 * in the booted game scene. Boot must come first in a test, as it builds the scene the objects are
 * then looked up in. The tests set static theme and level values or press a button, run the frames
 * a transition needs, and read transforms and colours. Since that state is static, the class
 * shares the collection of the other tests that use it.
 */
using System.Numerics;
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Presentation;

[Collection(GameStaticsCollection.Name)]
public sealed class FinishAndThemeTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private (FinishAnimation finish, Transform rig) Boot()
    {
        _game.BootGameScene();
        _game.RunFrames(2);
        var finish = _game.Find<FinishAnimation>();
        return (finish, finish.cameraTransform!);
    }

    private static float Roll(Transform t)
    {
        // Angles above 180 are turned into negative ones so that a swing around zero reads as one
        // range: 350 becomes -10.
        float z = t.eulerAngles.Z;
        return z > 180 ? z - 360 : z;
    }

    [Fact]
    public void The_finish_presents_the_picture_then_swings_it_within_ten_degrees_and_close_brings_everything_back()
    {
        var (finish, rig) = Boot();
        var picture = finish.transform;
        // The starting pose of picture and rig is kept before the animation moves them, to compare
        // with after Close.
        var startPos = picture.position;
        var startRot = picture.rotation;
        var rigRot = rig.rotation;
        int actions = 0;
        finish.StartAnimation(() => actions++);
        _game.RunSeconds(1.1);
        Assert.Equal(1, actions);
        Assert.True(Vector3.Distance(FinishAnimation.PresentationSpot, picture.position) < 1e-3f);
        Assert.Equal(40f, rig.eulerAngles.X, 2);

        // The roll runs a triangle wave between about −10 and +10, reversing first about 1 s in, then every 2 s.
        float min = 0, max = 0;
        // 360 frames cover about six seconds of the wave, enough to reach both ends more than once
        // wherever the loop begins in it.
        for (int i = 0; i < 6 * 60; i++)
        {
            _game.RunFrames(1);
            float roll = Roll(picture);
            min = MathF.Min(min, roll);
            max = MathF.Max(max, roll);
        }
        Assert.InRange(max, 9.8f, 10.3f);
        Assert.InRange(min, -10.3f, -9.8f);

        bool half = false;
        finish.Close(() => half = true);
        _game.RunSeconds(1.0);
        Assert.True(half);
        Assert.True(Vector3.Distance(startPos, picture.position) < 1e-3f);
        // A quaternion and its negative are the same rotation, so the dot product may be near 1 or
        // -1; the absolute value accepts both.
        Assert.True(MathF.Abs(Quaternion.Dot(startRot, picture.rotation)) > 0.9999f);
        Assert.True(MathF.Abs(Quaternion.Dot(rigRot, rig.rotation)) > 0.9999f);
    }

    [Theory]
    [InlineData(0, false, false, 0)]
    [InlineData(7, false, false, 2)]
    [InlineData(3, true, false, -1)]  // a boss level takes the boss themes
    [InlineData(3, false, true, -2)]  // tester tables take the admin theme, boss or not
    public void The_theme_follows_the_level_the_boss_schedule_and_tester_mode(int level, bool boss, bool tester, int expected)
    {
        Boot();
        var gen = _game.Find<LevelGenerator>();
        // Five themes make level 7 wrap to 7 % 5 = 2. The normal, boss and admin colours use red,
        // green and blue, so a colour taken from the wrong list cannot match.
        RemoteValues.Themes = Enumerable.Range(0, 5).Select(i => new Theme { FriendColor = new Color(i / 10f, 0, 0) }).ToList();
        RemoteValues.BossThemes = [new Theme { FriendColor = new Color(0, 1, 0) }];
        RemoteValues.AdminTheme = new Theme { FriendColor = new Color(0, 0, 1) };
        GameManager.Level = level;
        GameManager.IsBossLevel = boss;
        BuildManager.isLoadingCustomCSV = tester;
        gen.SetColorTheme();
        // Negative codes stand for the boss and admin themes; zero and above index the normal
        // list.
        var chosen = expected switch
        {
            -1 => RemoteValues.BossThemes[0],
            -2 => RemoteValues.AdminTheme,
            _ => RemoteValues.Themes[expected],
        };
        Assert.Same(chosen, LevelGenerator.CurrentTheme);
        // Choosing the theme is not enough: its colour must also have reached the shared
        // materials.
        Assert.Equal(chosen.FriendColor, gen.objectMaterials[0].color);
        Assert.Equal(chosen.FriendColor, gen.particleMaterial!.color);
    }

    [Fact]
    public void The_background_blends_with_the_rig_pitch_and_is_halfway_at_fifty_degrees()
    {
        var (_, rig) = Boot();
        var gen = _game.Find<LevelGenerator>();
        var cam = _game.Find<CameraController>().mainCam!;
        cam.backgroundColor = new Color(0, 0, 0);
        LevelGenerator.CurrentTheme = new Theme { BackgroundColor = new Color(1, 1, 1) };
        rig.localEulerAngles = new Vector3(40, 0, 0);
        // The task starts at pitch 40 with a black background, the start of the blend. Pitch 50
        // then gives (50 - 40) / (60 - 40) = 0.5.
        gen.StartTask(gen.SetCameraColor());
        rig.localEulerAngles = new Vector3(50, 0, 0);
        _game.RunFrames(1);
        Assert.Equal(0.5f, cam.backgroundColor.r, 3);
        // A straight blend would give 0.98 here, yet pure white is expected, so the blend must
        // finish exactly once the pitch is close to 60.
        rig.localEulerAngles = new Vector3(59.6f, 0, 0);
        _game.RunFrames(2);
        Assert.Equal(new Color(1, 1, 1), cam.backgroundColor);
    }

    [Fact]
    public void A_second_settings_press_within_the_fade_fades_back_from_where_the_first_got_to()
    {
        Boot();
        var ui = _game.Find<UIManager>();
        var background = ui.settingsPanel!.GetComponent<Blokvane.Engine.UI.Image>()!;
        ui.OnButtonClickSettings();
        Assert.True(ui.settingsPanel.activeSelf);
        // Stops in the middle of the fade, so that the second press meets a half-shown panel.
        _game.RunSeconds(0.15);
        float reached = background.color.a;
        Assert.InRange(reached, 0.1f, 0.45f); // on its way to 0.5
        ui.OnButtonClickSettings();
        _game.RunFrames(1);
        // One frame after the press the alpha must already be below the value reached; a fade out
        // that began at the full 0.5 would fail here.
        Assert.True(background.color.a < reached);
        _game.RunSeconds(0.4);
        // The panel is switched off by the end of the fade out, with its alpha at exactly zero.
        Assert.False(ui.settingsPanel.activeSelf);
        Assert.Equal(0f, background.color.a);
    }
}
