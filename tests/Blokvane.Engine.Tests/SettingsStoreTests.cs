/*
 * Checks JsonSettingsStore against a real settings.json: what it loads from whole, damaged, locked
 * or unwritable places, and what it leaves on disk after a change. Open builds a new store on the
 * same path, so a second Open acts as a restart and proves that a value reached the file and not
 * only memory. These stores write in place, so a Set call has finished or failed its write when it
 * returns. A test's stores share one log, so its warning and error counts add up over all of them.
 */
namespace Blokvane.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-settings-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new() { quiet = true };

    /// <summary>
    /// Several tests write or lock FilePath before a store exists, so the folder has to be there
    /// first.
    /// </summary>
    public SettingsStoreTests() => Directory.CreateDirectory(_folder);

    private string FilePath => Path.Combine(_folder, "settings.json");

    private JsonSettingsStore Open() => new(FilePath, _log);

    public void Dispose()
    {
        _log.Dispose();
        // The folder from ReadOnlyFolder may lie inside this one; it stays empty, so the recursive
        // delete can still remove it.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Leaves level 12 and level_order "1,2,3" on disk; tests that reopen the file and expect 12
    /// depend on these values.
    /// </summary>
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
        // Removal has to reach the file as well: noAds was already saved, so a delete in memory
        // only would bring it back in the second store.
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
        // The fallback 7, not the earlier 1, shows that the text replaced the number instead of
        // being stored beside it.
        Assert.Equal(7, again.GetInt("k", 7));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("empty")]
    [InlineData("not an object")]
    public void A_corrupt_file_gives_defaults_keeps_a_backup_and_warns(string damage)
    {
        WriteGoodFile();
        var good = File.ReadAllText(FilePath);
        // Half of the good text is an object that is never closed, while "[1, 2, 3]" is valid JSON
        // with the wrong root; both must take the same recovery path.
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
        // Recovered is not failed: a warning, so the run still ends with exit code 0.
        Assert.Equal(0, _log.errorCount);
        Assert.Equal(1, _log.warningCount);
        Assert.True(_log.Contains(FilePath));
        // Null means saving stays on after the recovery, which the next change relies on.
        Assert.Null(store.notSavingReason);

        // Playing on writes a fresh file; the backup stays.
        store.SetInt("level", 2);
        Assert.Equal(2, Open().GetInt("level"));
        Assert.Equal(broken, File.ReadAllText(store.backupPath!));
    }

    [Fact]
    public void A_leftover_temporary_file_with_garbage_does_not_affect_loading_or_saving()
    {
        WriteGoodFile();
        // The garbage carries level 99, so a store that took values from the temporary file would
        // show 99 instead of 12.
        File.WriteAllText(FilePath + ".tmp", "{\"level\": 99, garbage");
        var store = Open();
        Assert.Equal(12, store.GetInt("level"));
        Assert.Equal(0, _log.errorCount);
        store.SetInt("level", 13);
        Assert.Equal(13, Open().GetInt("level"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// A type of its own, so Assert.Throws, which matches the exact type, cannot be satisfied by an
    /// ordinary write failure or a failed assertion in the callback.
    /// </summary>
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
        // The hook runs after the temporary file is written and before the rename. Its exception
        // passes through SetInt to the caller, whereas a failed write is logged and SetInt
        // returns.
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
        // The value comes from the old settings file, although a temporary file with 40 was
        // written beside it.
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

        // With the obstacle gone the same store saves again, so one failed write does not turn
        // saving off for the session.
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
        // A fraction is neither of the kinds kept, int or text, so the key counts as absent rather
        // than being rounded.
        Assert.False(store.HasKey("ratio"));
        Assert.True(_log.Contains("'ratio'"));
        Assert.True(_log.Contains("'flags'"));
        Assert.Equal(0, _log.errorCount);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_as_it_is_and_nothing_is_saved_over_it()
    {
        WriteGoodFile();
        var before = File.ReadAllBytes(FilePath);
        // Declared outside the lock's block because the store is used after the lock is gone: it
        // must go on refusing to save even when the file could be written again.
        JsonSettingsStore store;
        // Another holder's exclusive lock makes the read fail as a permission would (root reads past any mode bits).
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store = Open();
        Assert.NotNull(store.notSavingReason);
        Assert.Equal(1, _log.errorCount);
        Assert.True(_log.Contains("cannot be read"));
        Assert.Null(store.backupPath);

        store.SetInt("level", 0);
        store.SetString("level_order", "x");
        Assert.Equal(0, store.GetInt("level", 5)); // play goes on with the value in memory
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal(12, Open().GetInt("level"));
        // Still the one error from loading: the two changes that were not saved and the later Open
        // add none.
        Assert.Equal(1, _log.errorCount);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_one_clear_error_and_no_save_is_tried()
    {
        Directory.CreateDirectory(FilePath);
        var store = Open();
        Assert.NotNull(store.notSavingReason);
        store.SetInt("level", 3);
        store.SetInt("level", 4);
        Assert.Equal(4, store.GetInt("level"));
        // The error comes from opening; neither of the two changes adds another.
        Assert.Equal(1, _log.errorCount);
        Assert.True(_log.Contains("is a folder"));
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_a_session_that_plays_on_without_saving()
    {
        var folder = ReadOnlyFolder.Make(_folder);
        // Has to come before Path.Combine, which throws on a null folder.
        RunTimeSkip.When(folder is null, "needs a folder that refuses writes: none does here (root outside Linux)");
        var store = new JsonSettingsStore(Path.Combine(folder, "settings.json"), _log);
        // The reason is known as soon as the store is built, before any change is made.
        Assert.NotNull(store.notSavingReason);
        store.SetInt("level", 7);
        Assert.Equal(7, store.GetInt("level"));
        Assert.False(File.Exists(Path.Combine(folder, "settings.json")));
        Assert.Equal(0, _log.errorCount);
        Assert.Equal(1, _log.warningCount);
    }

    [Fact]
    public void A_byte_order_mark_at_the_start_is_accepted()
    {
        // The preamble puts the three bytes EF BB BF before the opening brace; they must not make
        // the file count as corrupt.
        File.WriteAllBytes(FilePath, [.. System.Text.Encoding.UTF8.Preamble, .. "{\"level\": 9}"u8]);
        var store = Open();
        Assert.Equal(9, store.GetInt("level"));
        Assert.Null(store.backupPath);
        Assert.Equal(0, _log.warningCount + _log.errorCount);
    }

    /// <summary>
    /// The key n is a bystander in both cases: it must survive when the other key is replaced and
    /// the file rewritten.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": \"abc\", \"n\": 1}", "level", true)]
    [InlineData("{\"level_order\": 5, \"n\": 1}", "level_order", false)]
    public void A_value_of_the_wrong_kind_is_logged_and_kept_in_a_backup_before_it_is_replaced(string json, string key, bool readAsNumber)
    {
        File.WriteAllText(FilePath, json);
        var store = Open();
        Assert.Equal(0, _log.warningCount); // nothing is wrong until the game reads the key as the other kind
        // Read twice: the second read says nothing more.
        for (int read = 0; read < 2; read++)
        {
            if (readAsNumber) Assert.Equal(-1, store.GetInt(key, -1));
            else Assert.Equal("d", store.GetString(key, "d"));
        }
        // One warning for two reads, and the backup exists before any Set call, so the old value
        // is kept before it can be overwritten.
        Assert.Equal(1, _log.warningCount);
        Assert.True(_log.Contains($"'{key}'"));
        Assert.NotNull(store.backupPath);

        if (readAsNumber) store.SetInt(key, 2);
        else store.SetString(key, "001");
        // The backup holds the whole original text, not just the replaced value, and the save did
        // not change it.
        Assert.Equal(json, File.ReadAllText(store.backupPath!));
        Assert.Equal(1, Open().GetInt("n"));
    }

    [Fact]
    public void Values_of_other_kinds_are_kept_in_a_backup_since_the_next_save_leaves_them_out()
    {
        // 99999999999 is a whole number but above int.MaxValue (2147483647), so big is skipped
        // like a value of another kind.
        const string json = "{\"level\": 4, \"big\": 99999999999}";
        File.WriteAllText(FilePath, json);
        var store = Open();
        Assert.True(_log.Contains("'big'"));
        store.SetInt("level", 5);
        Assert.Equal(json, File.ReadAllText(store.backupPath!));
    }

    [Fact]
    public void The_snapshot_is_the_text_that_is_written()
    {
        var store = Open();
        store.SetInt("b", 2);
        store.SetString("a", "x");
        // Compares exact text, so a difference in key order or spacing between Snapshot and the
        // file would fail too.
        Assert.Equal(File.ReadAllText(FilePath), store.Snapshot());
    }
}
