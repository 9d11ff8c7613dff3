/*
 * Drives an EventLogUploader over a real event file in a temporary folder, with a scripted
 * collector in place of the network. Writer, uploader and log are built anew for every test. Lines
 * go in through the writer, a first pump hands them to the collector on a worker, and a later pump
 * applies the outcome, so tests wait for WhenDone between the two. What was posted is read from
 * the collector's lists, and what remains from the file itself. Two tests leave the uploader out
 * and check the size cap, one through a writer of its own and one through AnalyticsEventFile.
 */
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Services;

public sealed class EventLogUploaderTests : IDisposable
{
    private const string Collector = "http://collector.test/events";

    /// <summary>
    /// The random part gives each test its own folder, so tests running side by side never share an
    /// event file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-upload-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new() { quiet = true };
    private readonly ScriptedCollector _collector = new();
    private readonly EventLogWriter _writer;
    private readonly EventLogUploader _uploader;

    public EventLogUploaderTests()
    {
        Directory.CreateDirectory(_folder);
        _writer = new EventLogWriter(Path.Combine(_folder, "events.jsonl"), _log);
        _uploader = new EventLogUploader(_writer, _collector, _log);
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    private void Write(string name) => _writer.Append(j => j.WriteString("name", name));

    /// <summary>One pump that starts an upload, then the pump that picks up its outcome, as two visits of the frame would.</summary>
    private void PumpOnce()
    {
        _uploader.Pump(Collector, "k");
        // Waiting here makes the outcome ready before the second pump. Without it that pump could
        // find the upload still running, and the assertions on the file and sentBytes would race
        // the worker.
        Assert.True(_uploader.WhenDone().Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken), "the upload did not end");
        _uploader.Pump(Collector, "k");
    }

    private string FileText() => File.Exists(_writer.path) ? File.ReadAllText(_writer.path) : "";

    [Fact]
    public void Nothing_is_sent_without_a_collector_address()
    {
        Write("a");

        _uploader.Pump("", "k");

        Assert.False(_uploader.isUploading);
        Assert.Empty(_collector.bodies);
    }

    [Fact]
    public void A_failed_upload_keeps_the_lines_for_the_next_try_and_a_success_sends_only_new_lines()
    {
        Write("a");
        Write("b");
        // The failing answer is in force only for the first round. The second round meets a 200
        // and has to post the same two lines again.
        _collector.answer = HttpAnswer.Fail(HttpFailure.Reset, "the connection was reset by the server");
        PumpOnce();
        // A failed post must not move the count of accepted bytes.
        Assert.Equal(0, _uploader.sentBytes);
        Assert.Contains("\"name\":\"a\"", FileText(), StringComparison.Ordinal);

        _collector.answer = new HttpAnswer(HttpFailure.None, 200, "", "");
        PumpOnce();
        Write("c");
        PumpOnce();

        // Three rounds give exactly three posts, so the pump that picks up an outcome does not
        // post again by itself. Equal first and second bodies show that the retry lost and added
        // nothing.
        Assert.Equal(3, _collector.bodies.Count);
        Assert.Equal(_collector.bodies[0], _collector.bodies[1]);
        Assert.Contains("\"name\":\"b\"", _collector.bodies[1]);
        Assert.DoesNotContain("\"name\":\"a\"", _collector.bodies[2]);
        Assert.Contains("\"name\":\"c\"", _collector.bodies[2]);
        Assert.True(_log.Contains("not uploaded (the connection was reset by the server); they stay for the next try"));
    }

    [Fact]
    public void Accepted_lines_leave_the_file_and_lines_written_during_the_upload_stay()
    {
        Write("a");
        Write("b");
        // The callback runs inside PostAsync, after the body was taken, so this line reaches the
        // file while the upload is still out.
        _collector.duringPost = () => Write("during");
        PumpOnce();

        var left = FileText();
        Assert.DoesNotContain("\"name\":\"a\"", left, StringComparison.Ordinal);
        Assert.DoesNotContain("\"name\":\"b\"", left, StringComparison.Ordinal);
        Assert.Contains("\"name\":\"during\"", left, StringComparison.Ordinal);
        // Counting the lines as well catches a cut in the wrong place, which could leave a
        // fragment of "a" or "b" that the name checks miss.
        Assert.Single(left.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // sentBytes counts UTF-8 bytes, not characters, and covers the posted body only, not the
        // line added meanwhile.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(_collector.bodies[0]), _uploader.sentBytes);
    }

    [Fact]
    public async Task The_upload_runs_on_a_worker_and_the_pump_returns_while_the_collector_is_still_busy()
    {
        Write("a");
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Taken before the first await, because the code after an await may go on with another
        // thread.
        int pumpThread = Environment.CurrentManagedThreadId;
        bool releasedInTime = false;
        // Blocks whichever thread calls PostAsync. If Pump made that call itself, release.Set
        // could not be reached, the wait would run out after 5 seconds and releasedInTime would
        // stay false.
        _collector.duringPost = () =>
        {
            entered.Set();
            releasedInTime = release.Wait(TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken);
        };

        _uploader.Pump(Collector, "k");
        Assert.True(_uploader.isUploading);
        _uploader.Pump(Collector, "k"); // the frame comes back while the upload is out
        // This thread holds on until the collector is busy: the test runs on a pool thread, which a worker started
        // after it had let go could reuse.
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken), "the upload never reached the collector");
        release.Set();
        await _uploader.WhenDone().WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        // This last pump applies the accepted answer; only then is the file expected to be empty.
        _uploader.Pump(Collector, "k");

        Assert.True(releasedInTime, "the pump waited for the collector");
        // Single also fails if the pump made during the upload had started a second post.
        Assert.NotEqual(pumpThread, _collector.threads.Single());
        Assert.Equal("", FileText());
    }

    [Fact]
    public async Task Without_a_collector_the_file_is_capped_and_the_oldest_lines_go_first()
    {
        var writer = new EventLogWriter(Path.Combine(_folder, "capped.jsonl"), _log, maxBytes: 4096);
        for (int i = 0; i < 400; i++)
        {
            writer.Append(j => j.WriteNumber("n", i));
            // Waiting after each append lets a trim finish before the next line, so the final size
            // and lines do not depend on timing.
            await writer.WhenTrimmed().WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        }

        var lines = File.ReadAllLines(writer.path);
        Assert.InRange(new FileInfo(writer.path).Length, 1, 4096);
        Assert.EndsWith("\"n\":399}", lines[^1], StringComparison.Ordinal);
        // The newest lines are kept in order, none torn.
        var numbers = lines.Select(l => int.Parse(l[(l.LastIndexOf(':') + 1)..^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The kept numbers must be an unbroken run ending at 399. If 60 lines are left, the
        // expected run is 340 to 399.
        Assert.Equal(Enumerable.Range(400 - numbers.Count, numbers.Count), numbers);
        Assert.True(_log.Contains("capped.jsonl reached 4096 bytes; its oldest"));
    }

    [Fact]
    public async Task An_event_file_an_earlier_build_let_grow_is_cut_to_the_cap_when_the_service_starts()
    {
        var path = Path.Combine(_folder, AnalyticsEventFile.FileName);
        var line = "{\"time\":\"2026-01-01T00:00:00.000Z\",\"name\":\"level_event\",\"params\":[]}\n";
        // The division gives how many whole lines fit under the cap, and three times that many are
        // written, so the file starts well over it.
        await File.WriteAllTextAsync(path, string.Concat(Enumerable.Repeat(line, 3 * (int)(EventLogWriter.DefaultMaxBytes / line.Length))), TestContext.Current.CancellationToken);

        var service = new AnalyticsEventFile(_folder, _log, collector: _collector);
        await service.writer.WhenTrimmed().WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);

        Assert.InRange(new FileInfo(path).Length, 1, EventLogWriter.DefaultMaxBytes);
        // A cut in the middle of a line would leave a shortened first line and fail here.
        Assert.All(await File.ReadAllLinesAsync(path, TestContext.Current.CancellationToken), l => Assert.Equal(line.TrimEnd('\n'), l));
    }

    [Fact]
    public void The_accepted_count_an_earlier_build_kept_beside_the_file_drops_those_lines_once()
    {
        Write("old");
        // Measured between the two appends, so it is both the size of the "old" line and the
        // offset at which "new" begins.
        long oldBytes = new FileInfo(_writer.path).Length;
        Write("new");
        File.WriteAllText(_writer.path + ".sent", oldBytes.ToString(System.Globalization.CultureInfo.InvariantCulture));

        PumpOnce();

        Assert.DoesNotContain("\"name\":\"old\"", _collector.bodies.Single(), StringComparison.Ordinal);
        Assert.Contains("\"name\":\"new\"", _collector.bodies.Single(), StringComparison.Ordinal);
        // With the count file gone, its number cannot be applied a second time to a file whose
        // start has moved.
        Assert.False(File.Exists(_writer.path + ".sent"));
    }

    [Fact]
    public void An_address_that_is_not_http_is_reported_once_and_nothing_is_sent()
    {
        Write("a");

        // The second argument is the setting's name, which the logged error quotes. Pumping twice
        // with the same address must still leave the error count at one.
        _uploader.Pump("file:///etc/passwd", "analytics_collector_url");
        _uploader.Pump("file:///etc/passwd", "analytics_collector_url");

        Assert.Empty(_collector.bodies);
        Assert.Equal(1, _log.errorCount);
        Assert.True(_log.Contains("Setting 'analytics_collector_url' is not an http(s) address"));
    }

    /// <summary>
    /// PostAsync does all its work on the caller's thread and returns a finished task. Body and
    /// thread are recorded before the callback runs, and the answer is read after it. The lists
    /// have no lock, so read them once the upload has ended.
    /// </summary>
    private sealed class ScriptedCollector : IEventCollector
    {
        public HttpAnswer answer = new(HttpFailure.None, 200, "", "");

        public Action? duringPost;

        public List<string> bodies { get; } = new();

        public List<int> threads { get; } = new();

        public Task<HttpAnswer> PostAsync(Uri url, string jsonLines)
        {
            bodies.Add(jsonLines);
            threads.Add(Environment.CurrentManagedThreadId);
            duringPost?.Invoke();
            return Task.FromResult(answer);
        }
    }
}
