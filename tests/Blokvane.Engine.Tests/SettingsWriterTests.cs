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
            release.Wait(TimeSpan.FromSeconds(10));
        };
        store.SetInt("level", 1);
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10)));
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
}
