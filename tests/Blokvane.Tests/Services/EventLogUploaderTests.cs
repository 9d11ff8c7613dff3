using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Services;

public sealed class EventLogUploaderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-upload-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new() { quiet = true };
    private readonly ScriptedCollector _collector = new();
    private readonly EventLogWriter _writer;
    private readonly EventLogUploader _uploader;

    public EventLogUploaderTests()
    {
        Directory.CreateDirectory(_folder);
        _writer = new EventLogWriter(Path.Combine(_folder, "events.jsonl"), _log);
        _uploader = new EventLogUploader(_writer.path, _collector, _log);
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    private void Write(string name) => _writer.Append(j => j.WriteString("name", name));

    [Fact]
    public void Nothing_is_sent_without_a_collector_address()
    {
        Write("a");

        _uploader.Pump("", "k");

        Assert.Empty(_collector.bodies);
    }

    [Fact]
    public void A_failed_upload_keeps_the_lines_for_the_next_try_and_a_success_sends_only_new_lines()
    {
        Write("a");
        Write("b");
        _collector.accept = false;
        _uploader.Pump("http://collector.test/events", "k");
        _uploader.Pump("http://collector.test/events", "k"); // picks up the refusal
        Assert.Equal(0, _uploader.sentBytes);

        _collector.accept = true;
        _uploader.Pump("http://collector.test/events", "k");
        _uploader.Pump("http://collector.test/events", "k");
        Write("c");
        _uploader.Pump("http://collector.test/events", "k");

        Assert.Equal(3, _collector.bodies.Count);
        Assert.Equal(_collector.bodies[0], _collector.bodies[1]);
        Assert.Contains("\"name\":\"b\"", _collector.bodies[1]);
        Assert.DoesNotContain("\"name\":\"a\"", _collector.bodies[2]);
        Assert.Contains("\"name\":\"c\"", _collector.bodies[2]);
        Assert.True(_log.Contains("not uploaded; they stay for the next try"));
    }

    [Fact]
    public void An_address_that_is_not_http_is_reported_once_and_nothing_is_sent()
    {
        Write("a");

        _uploader.Pump("file:///etc/passwd", "analytics_collector_url");
        _uploader.Pump("file:///etc/passwd", "analytics_collector_url");

        Assert.Empty(_collector.bodies);
        Assert.Equal(1, _log.errorCount);
        Assert.True(_log.Contains("Setting 'analytics_collector_url' is not an http(s) address"));
    }

    private sealed class ScriptedCollector : IEventCollector
    {
        public bool accept = true;

        public List<string> bodies { get; } = new();

        public Task<bool> PostAsync(Uri url, string jsonLines)
        {
            bodies.Add(jsonLines);
            return Task.FromResult(accept);
        }
    }
}
