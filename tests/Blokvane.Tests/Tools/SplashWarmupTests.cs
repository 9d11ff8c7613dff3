/*
 * Boots the splash with its warm-up switched on, turns on admin rights through the hidden buttons
 * meanwhile, and runs on into the game scene. The statics must then belong to the real runtime
 * again, with the same config object as before and nothing left over from the warm-up copy.
 */
using Blokvane.Engine.Rendering;
using Tarn;

namespace Blokvane.Tests.Tools;

/// <summary>The splash playing the game once out of sight: the real game then starts on its own runtime and statics.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SplashWarmupTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_warm_up_hands_a_fresh_boot_back_and_the_admin_switch_keeps_writing_the_real_settings_meanwhile()
    {
        _game.host.runtime.RegisterScene(Scenes.Game, GameScene.Build);
        _game.Boot(BootScene.Build);
        var config = RemoteConfig.current;
        // Set before the first frame runs, while the splash has not begun its work.
        _game.Find<SceneTransmission>().warmUp = true;
        _game.RunFrames(1);

        var count = UiPoints.Named(_game.runtime, "HiddenCountButton");
        for (int i = 0; i < TesterSettings.TAP_THRESHOLD; i++) UiPoints.Tap(_game.host, count);
        UiPoints.Tap(_game.host, UiPoints.Named(_game.runtime, "HiddenToggleButton"));
        Assert.Equal(TesterSettings.ADMIN_ON_MARKER, _game.settings.GetInt(SceneTransmission.ADMIN_RIGHTS_KEY, 0));

        _game.RunSeconds(SceneTransmission.SplashSeconds + 0.5);
        Assert.Equal(Scenes.Game, _game.runtime.activeScene);
        // Without this check the test could pass with no warm-up having run at all.
        Assert.True(_game.log.Contains("Splash warm-up played"), "the copy did not finish");
        Assert.Same(_game.runtime, GameServices.runtime);
        Assert.Same(config, RemoteConfig.current);
        Assert.Same(_game.runtime, _game.game.runtime);
        Assert.True(SceneTransmission.GetAdminRights());
        Assert.NotEmpty(LevelGenerator.friends);
        // Blocks made by the copy would carry another runtime, so each friend on the board is
        // checked and not just the static reference.
        Assert.All(LevelGenerator.friends, f => Assert.Same(_game.runtime, f.runtime));
        Assert.DoesNotContain(_game.runtime.FindObjectsOfType<MeshRenderer>(includeInactive: true), r => r.transform.parent?.sceneObject.name == "Warm-up Stage");
    }
}
