namespace Blokvane.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-settings-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new() { quiet = true };

    public SettingsStoreTests() => Directory.CreateDirectory(_folder);

    private string FilePath => Path.Combine(_folder, "settings.json");

    private JsonSettingsStore Open() => new(FilePath, _log);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void WriteGoodFile()
    {
        var store = Open();
        store.SetInt("level", 12);
        store.SetString("level_order", "1,2,3");
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        var first = Open();
        first.SetInt("level", 12);
        first.SetInt("noAds", 1);
        first.SetString("level_order", "3,1,2");
        first.SetString("name", "naïve ☃ \"quoted\"");
        first.DeleteKey("noAds");

        var second = Open();
        Assert.Equal(12, second.GetInt("level"));
        Assert.Equal("3,1,2", second.GetString("level_order"));
        Assert.Equal("naïve ☃ \"quoted\"", second.GetString("name"));
        Assert.False(second.HasKey("noAds"));
        Assert.Equal(5, second.GetInt("missing", 5));
        Assert.Equal(0, _log.errorCount);
    }

    [Fact]
    public void A_key_set_as_text_after_a_number_reads_as_text()
    {
        var store = Open();
        store.SetInt("k", 1);
        store.SetString("k", "one");
        var again = Open();
        Assert.Equal("one", again.GetString("k"));
        Assert.Equal(7, again.GetInt("k", 7));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("empty")]
    [InlineData("not an object")]
    public void A_corrupt_file_gives_defaults_keeps_a_backup_and_logs_an_error(string damage)
    {
        WriteGoodFile();
        var good = File.ReadAllText(FilePath);
        string broken = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "empty" => "",
            _ => "[1, 2, 3]",
        };
        File.WriteAllText(FilePath, broken);

        var store = Open();
        Assert.Equal(1, store.GetInt("level", 1));
        Assert.False(store.HasKey("level_order"));
        Assert.NotNull(store.backupPath);
        Assert.Equal(broken, File.ReadAllText(store.backupPath!));
        Assert.Equal(1, _log.errorCount);
        Assert.True(_log.Contains(FilePath));

        // Playing on writes a fresh file; the backup stays.
        store.SetInt("level", 2);
        Assert.Equal(2, Open().GetInt("level"));
        Assert.Equal(broken, File.ReadAllText(store.backupPath!));
    }

    [Fact]
    public void A_leftover_temporary_file_with_garbage_does_not_affect_loading_or_saving()
    {
        WriteGoodFile();
        File.WriteAllText(FilePath + ".tmp", "{\"level\": 99, garbage");
        var store = Open();
        Assert.Equal(12, store.GetInt("level"));
        Assert.Equal(0, _log.errorCount);
        store.SetInt("level", 13);
        Assert.Equal(13, Open().GetInt("level"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    private sealed class ProcessDied : Exception
    {
        public ProcessDied() : base("the process died mid-write") { }
    }

    [Fact]
    public void Saving_writes_a_temporary_file_then_renames_it_so_dying_mid_write_keeps_the_old_file()
    {
        WriteGoodFile();
        var before = File.ReadAllText(FilePath);
        var store = Open();
        string? tempSeen = null;
        store.beforeReplace = () =>
        {
            // The new values are complete in the temporary file; the settings file is untouched so far.
            tempSeen = File.ReadAllText(FilePath + ".tmp");
            Assert.Equal(before, File.ReadAllText(FilePath));
            throw new ProcessDied();
        };
        Assert.Throws<ProcessDied>(() => store.SetInt("level", 40));

        Assert.Contains("40", tempSeen);
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(12, Open().GetInt("level"));
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_leaves_the_file_whole()
    {
        WriteGoodFile();
        var before = File.ReadAllText(FilePath);
        // A folder where the temporary file should go makes the write fail, even for a privileged user.
        Directory.CreateDirectory(FilePath + ".tmp");
        var store = Open();
        store.SetInt("level", 40);
        Assert.Equal(40, store.GetInt("level")); // the game plays on with the value
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(1, _log.errorCount);
        Assert.True(_log.Contains(FilePath));

        Directory.Delete(FilePath + ".tmp");
        store.SetInt("level", 41);
        Assert.Equal(41, Open().GetInt("level"));
    }

    [Fact]
    public void Values_of_other_kinds_are_skipped_with_a_warning_naming_the_key()
    {
        File.WriteAllText(FilePath, "{\"level\": 4, \"ratio\": 0.5, \"flags\": [1], \"name\": \"x\"}");
        var store = Open();
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal("x", store.GetString("name"));
        Assert.False(store.HasKey("ratio"));
        Assert.True(_log.Contains("'ratio'"));
        Assert.True(_log.Contains("'flags'"));
        Assert.Equal(0, _log.errorCount);
    }

    [Fact]
    public void The_snapshot_is_the_text_that_is_written()
    {
        var store = Open();
        store.SetInt("b", 2);
        store.SetString("a", "x");
        Assert.Equal(File.ReadAllText(FilePath), store.Snapshot());
    }
}
