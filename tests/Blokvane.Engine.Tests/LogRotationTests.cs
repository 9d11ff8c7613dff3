/*
 * Runs EngineLog against real files in a temporary folder and checks how it rotates them by size.
 * Each test attaches a log with a limit and a number of files to keep, writes lines, and leaves
 * the inner using block so that the log is disposed before the files are read. Dispose then
 * removes the folder after each test.
 */
using Blokvane.Engine;

namespace Blokvane.Engine.Tests;

/// <summary>The log file is put aside by size and only a few put-aside files are kept.</summary>
public sealed class LogRotationTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so every run gets a folder of its
    /// own and file names cannot collide.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which is ignored so that
        // cleanup cannot fail a test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_long_run_keeps_the_log_and_three_older_files_each_near_the_limit()
    {
        var path = Path.Combine(_folder, "blokvane.log");
        using (var log = new EngineLog { quiet = true })
        {
            log.AttachFile(path, maxBytes: 2000, keep: 3);
            // Each message has 50 characters, so 500 of them make at least 25,000 bytes. That is
            // far more than four files of about 2000 hold, so the oldest files must be dropped.
            for (int i = 0; i < 500; i++) log.Info($"line {i:0000} " + new string('x', 40));
        }

        var files = Directory.GetFiles(_folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["blokvane.log", "blokvane.log.1", "blokvane.log.2", "blokvane.log.3"], files);
        // The extra 200 bytes let a file run over the limit by about a line, and the lower bound
        // of 1 rules out an empty file.
        foreach (var f in files) Assert.InRange(new FileInfo(Path.Combine(_folder, f)).Length, 1, 2000 + 200);
        // The newest lines are in the log itself, the next older ones in .1, and nothing is torn.
        Assert.EndsWith("line 0499 " + new string('x', 40), File.ReadAllLines(path)[^1], StringComparison.Ordinal);
        var older = File.ReadAllLines(path + ".1");
        var first = File.ReadAllLines(path)[0];
        // Consecutive numbers across the file boundary show that no line was lost or written twice
        // during the change.
        Assert.Equal(Number(older[^1]) + 1, Number(first));
    }

    [Fact]
    public void A_log_already_too_large_from_an_earlier_build_is_put_aside_when_attached()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "blokvane.log");
        File.WriteAllText(path, new string('o', 5000) + "\n");
        using (var log = new EngineLog { quiet = true })
        {
            log.AttachFile(path, maxBytes: 2000, keep: 2);
            log.Info("fresh");
        }

        Assert.EndsWith("fresh", File.ReadAllText(path).Trim(), StringComparison.Ordinal);
        // 5000 letters and the newline make 5001 bytes, so the old content was moved whole and
        // "fresh" did not go into it.
        Assert.Equal(5001, new FileInfo(path + ".1").Length);
    }

    /// <summary>
    /// Reads the four digits after "line ", whatever the log puts in front of the message. A line
    /// without that text would be read at the wrong place, so it suits only lines from the long
    /// run.
    /// </summary>
    private static int Number(string line)
    {
        int at = line.IndexOf("line ", StringComparison.Ordinal) + 5;
        return int.Parse(line.AsSpan(at, 4), System.Globalization.CultureInfo.InvariantCulture);
    }
}
