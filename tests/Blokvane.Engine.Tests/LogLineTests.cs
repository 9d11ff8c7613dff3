/*
 * Checks what the engine log makes of faults and quoted input, on the lines handed to LineWritten
 * and in the attached file. The fault test runs Faulty in a headless host, the case name choosing
 * which of its methods throws. The quoting tests check Quoted.Text alone, then whole lines sent to
 * an EngineLog with a small file limit. Both tests that read a log file dispose the log first.
 */
using System.Collections;

namespace Blokvane.Engine.Tests;

/// <summary>
/// A log line is one short line whatever it quotes, and a component's fault is one line with its cause: its trace is
/// for the log file, never for the console.
/// </summary>
public sealed class LogLineTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-loglines-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The Quoted.Text cases write no file, so the folder may not exist;
        // DirectoryNotFoundException is an IOException and is swallowed here too.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private sealed class Faulty : Component
    {
        /// <summary>
        /// Set by the test after AddComponent returns, so the "start" case relies on Start running
        /// later, in a frame.
        /// </summary>
        public string where = "";

        protected internal override void Start()
        {
            if (where == "start") throw new InvalidOperationException("the start went wrong", new FormatException("an inner cause"));
        }

        protected internal override void Update()
        {
            // Clearing where before the throw limits the fault to one of the three frames, as the
            // test expects a single error line.
            if (where != "update") return;
            where = "";
            throw new InvalidOperationException("the update went wrong");
        }

        public IEnumerator Failing()
        {
            // The first step of the iterator ends here, so the exception comes out of a later
            // resume and not out of the first step.
            yield return null;
            throw new ArgumentException("the task went wrong");
        }
    }

    /// <summary>
    /// The task line names the object first and the component in brackets, the reverse of the other
    /// two.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "start", "Start of Faulty on 'machine' failed: InvalidOperationException: the start went wrong <- FormatException: an inner cause" },
        { "update", "Update of Faulty on 'machine' failed: InvalidOperationException: the update went wrong" },
        { "task", "Task of 'machine' (Faulty) failed: ArgumentException: the task went wrong" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_component_fault_is_one_line_with_its_cause_and_its_trace_is_in_the_file_only(string where, string expected)
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(_folder, "blokvane.log");
        host.services.log.AttachFile(file);
        // What the console would show: the line handed on for every line written.
        var shown = new List<LogLine>();
        host.services.log.LineWritten += shown.Add;
        var faulty = host.runtime.CreateObject("machine").AddComponent<Faulty>();
        faulty.where = where;
        if (where == "task") faulty.StartTask(faulty.Failing());

        host.RunFrames(3);
        host.services.log.Dispose();

        var error = Assert.Single(shown, l => l.level == LogLevel.Error);
        Assert.Equal(expected, error.text);
        Assert.DoesNotContain(shown, l => l.text.Contains(" at ", StringComparison.Ordinal));
        var lines = File.ReadAllLines(file);
        // Text may stand before "[error] ", hence EndsWith. FindIndex gives -1 for no match, and
        // at + 1 would then point at the first line, so at is checked before it is used.
        int at = Array.FindIndex(lines, l => l.EndsWith("[error] " + expected, StringComparison.Ordinal));
        Assert.True(at >= 0, "the fault's line is not in the file");
        // The trace follows its line, indented, and names the method that threw.
        Assert.StartsWith("    System.", lines[at + 1], StringComparison.Ordinal);
        // TakeWhile stops at the first line without the indent, so a trace further down the file
        // cannot satisfy this check.
        Assert.Contains(lines.Skip(at + 1).TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal)), l => l.Contains("Faulty", StringComparison.Ordinal) && l.Contains(" at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit of 200 counts input characters, not output: 200 sevens pass whole, 201 are cut,
    /// and 200 escape characters become 800 characters of \x1B before the note. The note gives the
    /// full input length.
    /// </summary>
    public static TheoryData<string, string> Quotes => new()
    {
        { "saw|0|1", "saw|0|1" },
        { "\u001b[2Jcleared", "\\x1B[2Jcleared" },
        { "two\nlines\r\tand a bell\a", "two\\nlines\\r\\tand a bell\\x07" },
        { "nul\0and C1 \u009b and a line separator \u2028", "nul\\0and C1 \\x9B and a line separator \\u2028" },
        { "中文 stays", "中文 stays" },
        { new string('7', 200), new string('7', 200) },
        { new string('7', 201), new string('7', 200) + "… (201 characters)" },
        { new string('\u001b', 3_000_000), string.Concat(Enumerable.Repeat("\\x1B", 200)) + "… (3000000 characters)" },
    };

    [Theory]
    [MemberData(nameof(Quotes))]
    public void Quoted_input_is_escaped_and_cut_with_its_length_noted(string input, string quoted) =>
        Assert.Equal(quoted, Quoted.Text(input));

    [Fact]
    public void A_line_that_quotes_megabytes_of_escapes_stays_one_short_line_and_the_file_keeps_rotating()
    {
        var file = Path.Combine(_folder, "blokvane.log");
        var shown = new List<string>();
        using (var log = new EngineLog { quiet = true })
        {
            log.AttachFile(file, maxBytes: 64 * 1024, keep: 1);
            log.LineWritten += l => shown.Add(l.text);
            // The raw cell, 3,000,006 characters, goes into the message without Quoted.Text, so
            // the log itself has to escape and cut it.
            var cell = "\u001b[31m" + new string('x', 3_000_000) + "\n";
            for (int i = 0; i < 40; i++) log.Warning($"case {i}: the cell \"{cell}\" is no number");
        }

        Assert.Equal(40, shown.Count);
        foreach (var line in shown)
        {
            Assert.InRange(line.Length, 1, EngineLog.MaxLineChars + 40);
            Assert.DoesNotContain(line, char.IsControl);
            Assert.Contains("\\x1B[31m", line, StringComparison.Ordinal);
        }
        // Each line is small, so the file is put aside near its limit instead of holding one line of megabytes.
        Assert.InRange(new FileInfo(file).Length, 1, (64 * 1024) + EngineLog.MaxLineChars + 200);
        // FileInfo.Length throws when the file is missing, so this also proves that the file was
        // rotated at least once.
        Assert.InRange(new FileInfo(file + ".1").Length, 1, (64 * 1024) + EngineLog.MaxLineChars + 200);
    }
}
