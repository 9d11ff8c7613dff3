using Tarn;

namespace Blokvane.Tests.Ui;

/// <summary>A session that keeps nothing says so on screen; one that saves shows nothing extra.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-notice-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_notice_shows_exactly_while_nothing_is_saved(bool settingsPathIsAFolder)
    {
        Directory.CreateDirectory(_folder);
        // A folder where the settings file belongs: the store cannot keep anything this session.
        if (settingsPathIsAFolder) Directory.CreateDirectory(Path.Combine(_folder, "settings.json"));
        using var game = new GameHarness(_folder);
        game.BootGameScene();
        game.RunFrames(2);
        var notice = game.Find<SaveNotice>();
        Assert.Equal(settingsPathIsAFolder, notice.shown);
        Assert.Equal(settingsPathIsAFolder, game.settings.notSavingReason is not null);

        // Each level closes and opens the HUD again, and with it every element on it: the notice keeps to its own rule.
        var ui = game.Find<UIManager>();
        ui.CloseHUD();
        game.RunFrames(60);
        Assert.False(notice.shown);
        ui.OpenHUD();
        game.RunFrames(60);
        Assert.Equal(settingsPathIsAFolder, notice.shown);
    }
}
