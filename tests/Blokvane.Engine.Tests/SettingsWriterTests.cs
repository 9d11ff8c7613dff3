namespace Blokvane.Engine.Tests;

/// <summary>The settings store writing on its own thread: off the caller, in order, the latest value last, flushed at exit.</summary>
public sealed class SettingsWriterTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-settings-bg-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new() { quiet = true };

    public SettingsWriterTests() => Directory.CreateDirectory(_folder);

    private string FilePath => Path.Combine(_folder, "settings.json");

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_change_returns_before_its_write_and_the_file_ends_with_the_latest_values()
    {
        using var store = new JsonSettingsStore(FilePath, _log, writeInBackground: true);
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int writes = 0;
        store.beforeReplace = () =>
        {
            Interlocked.Increment(ref writes);
            writing.Set();
            release.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        };
        store.SetInt("level", 1);
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        // The writer is held inside its first write: changes still return at once, and fold into one next write.
        for (int i = 2; i <= 50; i++) store.SetInt("level", i);
        store.SetString("name", "last");
        Assert.False(File.Exists(FilePath));
        release.Set();
        store.Flush();

        var again = new JsonSettingsStore(FilePath, _log);
        Assert.Equal(50, again.GetInt("level"));
        Assert.Equal("last", again.GetString("name"));
        Assert.Equal(2, writes);
        Assert.Equal(51, store.writesRequested);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Disposing_writes_what_is_still_waiting()
    {
        var store = new JsonSettingsStore(FilePath, _log, writeInBackground: true);
        for (int i = 0; i < 20; i++) store.SetInt("coins", i);
        store.Dispose();
        Assert.Equal(19, new JsonSettingsStore(FilePath, _log).GetInt("coins"));

        // A change after the writer stopped (during shut-down) is written in place rather than lost.
        store.SetInt("coins", 99);
        Assert.Equal(99, new JsonSettingsStore(FilePath, _log).GetInt("coins"));
    }

    private sealed class ProcessDied : Exception
    {
        public ProcessDied() : base("the process died mid-write") { }
    }

    [Fact]
    public void Dying_between_the_temporary_file_and_the_rename_leaves_the_old_file_whole_and_the_next_write_lands()
    {
        using (var first = new JsonSettingsStore(FilePath, _log))
        {
            first.SetInt("level", 12);
        }
        var before = File.ReadAllText(FilePath);
        using var store = new JsonSettingsStore(FilePath, _log, writeInBackground: true);
        bool die = true;
        store.beforeReplace = () =>
        {
            if (!die) return;
            // The new values are whole in the temporary file; the settings file is untouched so far.
            Assert.Contains("40", File.ReadAllText(FilePath + ".tmp"));
            throw new ProcessDied();
        };
        store.SetInt("level", 40);
        store.Flush();
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(12, new JsonSettingsStore(FilePath, _log).GetInt("level"));
        Assert.True(_log.errorCount >= 1);

        die = false;
        store.SetInt("level", 41);
        store.Flush();
        Assert.Equal(41, new JsonSettingsStore(FilePath, _log).GetInt("level"));
    }

    [Fact]
    public void A_write_counts_as_done_only_once_the_file_and_its_folder_are_on_the_disk()
    {
        using var store = new JsonSettingsStore(FilePath, _log, writeInBackground: true);
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        store.beforeReplace = () =>
        {
            writing.Set();
            release.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        };
        Assert.True(store.allWritten);

        store.SetInt("level", 7);
        Assert.False(store.allWritten);
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        // The temporary file is flushed, but the rename has not happened: not done yet.
        Assert.False(store.allWritten);
        release.Set();
        store.Flush();

        Assert.True(store.allWritten);
        Assert.Equal(7, new JsonSettingsStore(FilePath, _log).GetInt("level"));
        if (!OperatingSystem.IsWindows()) Assert.Equal(1, store.foldersFlushed);
        Assert.Equal(0, _log.warningCount);
    }

    [Fact]
    public async Task The_end_of_the_process_lets_the_write_under_way_finish_its_rename_and_starts_no_other()
    {
        using (var first = new JsonSettingsStore(FilePath, _log)) first.SetInt("level", 3);
        // Writes in place, as a change made after the writer thread stopped during shut-down is.
        using var store = new JsonSettingsStore(FilePath, _log);
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        store.beforeReplace = () =>
        {
            writing.Set();
            release.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        };
        var game = Task.Run(() => store.SetInt("level", 4), TestContext.Current.CancellationToken);
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));

        // SIGTERM now: the end waits for the rename under way (it cannot end while the write is held). Its thread
        // either blocks on the write or, if it did not wait for it, ends at once.
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var end = new Thread(() =>
        {
            try
            {
                store.EndOfProcess();
                ended.SetResult();
            }
            catch (Exception e)
            {
                ended.SetException(e);
            }
        });
        end.Start();
        Assert.True(SpinWait.SpinUntil(() => !end.IsAlive || end.ThreadState.HasFlag(System.Threading.ThreadState.WaitSleepJoin), TimeSpan.FromSeconds(10)));
        Assert.False(ended.Task.IsCompleted);
        release.Set();
        await ended.Task.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        await game.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        Assert.Equal(4, new JsonSettingsStore(FilePath, _log).GetInt("level"));
        Assert.False(File.Exists(FilePath + ".tmp"));

        // A change after the end began writes nothing that the end could cut in half.
        store.beforeReplace = () => Assert.Fail("a write started after the end of the process");
        store.SetInt("level", 5);
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(4, new JsonSettingsStore(FilePath, _log).GetInt("level"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_cut_off_save_is_removed_at_the_next_start()
    {
        using (var first = new JsonSettingsStore(FilePath, _log)) first.SetInt("level", 12);
        // A kill between the temporary file and the rename left this beside the whole settings file.
        File.WriteAllText(FilePath + ".tmp", "{\n  \"level\": 13,\n  \"bossLe");

        using var store = new JsonSettingsStore(FilePath, _log, writeInBackground: true);

        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(12, store.GetInt("level"));
        Assert.True(_log.Contains("left by a save that was cut off"));
        Assert.Equal(0, _log.warningCount + _log.errorCount);
    }
}
