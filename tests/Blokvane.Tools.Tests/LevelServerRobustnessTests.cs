using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Blokvane.Tests.Tools;
using Microsoft.Extensions.Time.Testing;
using Tarn.Tools;

namespace Blokvane.Tools.Tests;

/// <summary>
/// The level server against what a network can send it: malformed, over-long and over-large requests, connections
/// that send nothing, more connections than it serves at once, and running out of file handles. Every case goes over
/// the wire, so it holds for any server that serves the level folder.
/// </summary>
public sealed class LevelServerRobustnessTests : IDisposable
{
    private const string Table = "/quorvik/sawlevels/012/A.csv";

    private readonly LevelFolder _folder = new();
    private readonly List<IDisposable> _owned = new();

    public LevelServerRobustnessTests() => _folder.Copy("001", "012");

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
        _folder.Dispose();
    }

    /// <summary>The clock the servers' idle times are measured on: it moves only when a test moves it.</summary>
    private readonly FakeTimeProvider _clock = new();

    private LevelServer Server(LevelServerLimits? limits = null)
    {
        var server = new LevelServer(_folder.root, 0, limits: limits, clock: _clock);
        _owned.Add(server);
        return server;
    }

    private TcpClient Connect(int port)
    {
        var client = new TcpClient("127.0.0.1", port) { ReceiveTimeout = 15_000 };
        _owned.Add(client);
        return client;
    }

    /// <summary>Sends the bytes as they are and reads the answer to its end: status and body (status 0 when closed unanswered).</summary>
    private (int status, string body) Send(int port, byte[] request)
    {
        var client = Connect(port);
        var stream = client.GetStream();
        try
        {
            stream.Write(request);
        }
        catch (IOException)
        {
            // A server that answers before the whole request is in may close on the rest.
        }
        return ReadAnswer(stream);
    }

    private static (int status, string body) ReadAnswer(NetworkStream stream)
    {
        var answer = new MemoryStream();
        try
        {
            stream.CopyTo(answer);
        }
        catch (IOException)
        {
            // A reset after the answer still leaves the answer.
        }
        var text = Encoding.UTF8.GetString(answer.ToArray());
        if (!text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal)) return (0, text);
        int status = int.Parse(text.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture);
        int body = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, body < 0 ? "" : text[(body + 4)..]);
    }

    private static byte[] Ascii(string text) => Encoding.Latin1.GetBytes(text);

    public static TheoryData<string, int> BadRequests => new()
    {
        { "GARBAGE\r\n\r\n", 400 },
        { $"GET {Table}\r\n\r\n", 400 },
        { $"GET  {Table} HTTP/1.1\r\n\r\n", 400 },
        { $"get {Table} HTTP/1.1\r\n\r\n", 400 },
        { $"GET {Table} HTTP/x\r\n\r\n", 400 },
        { "\u0016\u0003\u0001\u0002\u0000binary hello\r\n\r\n", 400 },
        { $"GET {Table} HTTP/1.1\r\nHost 127.0.0.1\r\n\r\n", 400 },
        { $"GET {Table}\u001b[2J HTTP/1.1\r\n\r\n", 400 },
        { $"GET {Table}\u00e9 HTTP/1.1\r\n\r\n", 400 },
        { "GET /" + new string('a', 9000) + " HTTP/1.1\r\n\r\n", 414 },
        { "GET /" + new string('a', 40_000), 414 },
        { $"GET {Table} HTTP/1.1\r\nX-Big: " + new string('b', 40_000) + "\r\n\r\n", 431 },
        { $"GET {Table} HTTP/1.1\r\n" + string.Concat(Enumerable.Range(0, 500).Select(i => $"X-H{i}: {new string('c', 80)}\r\n")) + "\r\n", 431 },
        // HTTP/1.1 requires a Host header: without one the request is malformed, whatever else it asks.
        { $"GET {Table} HTTP/1.1\r\n\r\n", 400 },
        { $"POST {Table} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 0\r\n\r\n", 405 },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void A_request_that_is_not_one_the_server_serves_gets_its_status_and_the_server_serves_on(string request, int status)
    {
        var server = Server();

        Assert.Equal(status, Send(server.port, Ascii(request)).status);

        var (ok, body) = Send(server.port, Ascii($"GET {Table} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
        Assert.Equal(200, ok);
        Assert.Equal(LevelFolder.Shipped("001", "A"), body);
    }

    [Theory]
    [InlineData("")]
    [InlineData("GET /quorvik/saw")]
    public void A_connection_that_stops_sending_is_closed_after_the_idle_time(string partial)
    {
        // Longer than the client waits for an answer: only the test's clock can end the wait in time.
        var idleTime = TimeSpan.FromMinutes(1);
        var server = Server(new LevelServerLimits { idleTimeout = idleTime });
        using var pending = new ManualResetEventSlim();
        server.RequestPending += _ => pending.Set();
        var client = Connect(server.port);
        var stream = client.GetStream();
        stream.Write(Ascii(partial));
        Assert.True(SpinWait.SpinUntil(() => server.waitingConnections == 1, 5000), "the connection was not taken in");
        if (partial.Length > 0) Assert.True(pending.Wait(TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken), "the part of the request sent did not reach the server");

        // Just short of the idle time the connection still waits; on the clock's next tick it is closed.
        _clock.Advance(idleTime - TimeSpan.FromTicks(1));
        Assert.Equal(1, server.waitingConnections);
        _clock.Advance(TimeSpan.FromTicks(1));

        // The read ends when the server hangs up; without the idle limit it would wait for the client's 15 s timeout.
        var (status, _) = ReadAnswer(stream);

        Assert.Equal(partial.Length == 0 ? 0 : 408, status);
        Assert.True(SpinWait.SpinUntil(() => server.openConnections == 0, 5000));
    }

    [Fact]
    public void Requests_are_answered_while_many_more_slow_connections_than_the_cap_hold_their_headers_back()
    {
        // The clock stands still, so the slow ones never run out of time: only their number may keep a request out.
        var server = Server(new LevelServerLimits { maxConnections = 8 });
        for (int i = 0; i < 200; i++) Connect(server.port).GetStream().Write(Ascii($"GET {Table} HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: "));
        Assert.True(SpinWait.SpinUntil(() => server.waitingConnections == 200, 10_000), $"{server.waitingConnections} of 200 slow connections taken in");

        for (int i = 0; i < 5; i++)
        {
            var (status, body) = Send(server.port, Ascii($"GET {Table} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
            Assert.Equal(200, status);
            Assert.Equal(LevelFolder.Shipped("001", "A"), body);
        }
        Assert.Equal(200, server.waitingConnections);
    }

    [Fact]
    public void When_every_place_is_taken_the_connection_that_waited_longest_for_its_headers_makes_room()
    {
        // The clock stands still: no connection runs out of time, room is made only for the new one.
        var server = Server(new LevelServerLimits { maxConnections = 2, maxAccepted = 4 });
        var idle = new List<TcpClient>();
        for (int i = 0; i < 4; i++)
        {
            idle.Add(Connect(server.port));
            Assert.True(SpinWait.SpinUntil(() => server.waitingConnections == i + 1, 5000));
        }

        var (status, _) = Send(server.port, Ascii($"GET {Table} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));

        Assert.Equal(200, status);
        // The oldest is closed unanswered (an end or a reset); the later ones still wait.
        Assert.Equal(0, ReadAnswer(idle[0].GetStream()).status);
        Assert.Equal(3, server.waitingConnections);
    }

    [Theory]
    [InlineData(256 * 1024, 200)]
    [InlineData((256 * 1024) + 1, 413)]
    public void A_table_is_streamed_up_to_the_size_the_game_takes_and_refused_beyond_it(int size, int expected)
    {
        var server = Server();
        var troubles = new List<string>();
        server.Trouble += t => { lock (troubles) troubles.Add(t); };
        var table = Path.Combine(_folder.root, "012", "A.csv");
        File.WriteAllText(table, ";1\n1;" + new string('x', size - 5));
        Assert.Equal(size, new FileInfo(table).Length);

        var (status, body) = Send(server.port, Ascii($"GET {Table} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));

        Assert.Equal(expected, status);
        if (expected == 200)
        {
            Assert.Equal(size, body.Length);
            Assert.Empty(troubles);
        }
        else
        {
            lock (troubles) Assert.Contains(troubles, t => t.Contains(Table, StringComparison.Ordinal) && t.Contains("413", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("/quorvik/sawlevels/012/A.csv\u001b]0;owned\u0007\u001b[2J", "/quorvik/sawlevels/012/A.csv%1B]0;owned%07%1B[2J")]
    [InlineData("/quorvik/\u00e9t\u00e9", "/quorvik/%E9t%E9")]
    [InlineData("/a b\r\nSet-Cookie:", "/a%20b%0D%0ASet-Cookie:")]
    public void Request_paths_are_printed_escaped(string raw, string printed)
    {
        Assert.Equal(printed, LevelServer.Printable(raw));
    }

    [Fact]
    public void A_printed_path_is_cut_short()
    {
        var printed = LevelServer.Printable("/" + new string('a', 5000));
        Assert.InRange(printed.Length, 100, 210);
        Assert.EndsWith("...", printed, StringComparison.Ordinal);
    }
}

/// <summary>
/// The serve-levels command as a tester runs it, in a process of its own whose file handles are limited: it must
/// outlive a flood of connections and serve again, and print what it was sent without control codes.
/// </summary>
public sealed class LevelServerProcessTests : IDisposable
{
    private readonly LevelFolder _folder = new();

    public LevelServerProcessTests() => _folder.Copy("001", "012");

    public void Dispose() => _folder.Dispose();

    /// <summary>Starts serve-levels under "ulimit -n <paramref name="handles"/>" and returns it with its port.</summary>
    private static (Process process, int port, StringBuilder output) Start(string folder, int handles)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"ulimit -n {handles} && exec dotnet \"$0\" serve-levels --dir \"$1\" --port 0");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "blokvane-tools.dll"));
        psi.ArgumentList.Add(folder);
        var process = Process.Start(psi)!;
        var output = new StringBuilder();
        var port = new TaskCompletionSource<int>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            var m = System.Text.RegularExpressions.Regex.Match(e.Data, @"at http://127\.0\.0\.1:(\d+)/");
            if (m.Success) port.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!port.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("serve-levels did not start:\n" + output);
        }
        return (process, port.Task.Result, output);
    }

    /// <summary>Lets go of the flood and ends the server, however far the test got.</summary>
    private static void Stop(Process process, List<TcpClient> flood)
    {
        foreach (var c in flood) c.Dispose();
        process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        process.Dispose();
    }

    private static int Get(int port, string target)
    {
        using var client = new TcpClient("127.0.0.1", port) { ReceiveTimeout = 30_000 };
        var stream = client.GetStream();
        stream.Write(Encoding.Latin1.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        var answer = reader.ReadToEnd();
        return answer.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) ? int.Parse(answer.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    [Theory]
    [InlineData(256)]
    // Just above what the server needs to start (the runtime and ASP.NET Core keep their assemblies open): few to spare.
    [InlineData(192)]
    public void A_flood_of_connections_past_the_file_handle_limit_leaves_the_server_serving(int handles)
    {
        RunTimeSkip.Unless(OperatingSystem.IsLinux(), "needs Linux: the limit is set with the shell's ulimit");
        var (process, port, output) = Start(_folder.root, handles);
        var flood = new List<TcpClient>();
        try
        {
            Assert.Equal(200, Get(port, "/quorvik/sawlevels/012/A.csv"));
            for (int i = 0; i < 2 * handles; i++) flood.Add(new TcpClient("127.0.0.1", port));
            Assert.False(process.HasExited, "the server died under the flood:\n" + output);
            foreach (var c in flood) c.Dispose();
            flood.Clear();

            // Connections are taken in the order they came: this answer comes only after the server has taken in
            // every connection of the flood, so no wait is needed for the flood to reach it.
            Assert.Equal(200, Get(port, "/quorvik/sawlevels/012/B.csv"));
            Assert.Equal(200, Get(port, "/quorvik/sawlevels/012/C.csv"));
            Assert.False(process.HasExited, "the server died:\n" + output);
        }
        finally
        {
            Stop(process, flood);
        }
    }

    [Fact]
    public void Running_out_of_file_handles_while_serving_is_waited_out_and_serving_goes_on()
    {
        RunTimeSkip.Unless(OperatingSystem.IsLinux(), "needs Linux: the limit is changed on the running server with prlimit");
        RunTimeSkip.Unless(File.Exists("/usr/bin/prlimit"), "needs prlimit (util-linux) installed");
        var (process, port, output) = Start(_folder.root, 4096);
        var flood = new List<TcpClient>();
        try
        {
            Assert.Equal(200, Get(port, "/quorvik/sawlevels/012/A.csv"));
            // Leave the running server a few handles only: far fewer than the connections it was started to serve.
            int open = Directory.GetFileSystemEntries($"/proc/{process.Id}/fd").Length;
            using (var limit = Process.Start("/usr/bin/prlimit", $"--pid {process.Id} --nofile={open + 30}:{open + 30}"))
                Assert.True(limit.WaitForExit(10_000) && limit.ExitCode == 0, "prlimit failed");
            for (int i = 0; i < 100; i++) flood.Add(new TcpClient("127.0.0.1", port));
            Assert.True(SpinWait.SpinUntil(() => { lock (output) return output.ToString().Contains("file handles left; waiting", StringComparison.Ordinal); }, 10_000),
                "the server never ran out of handles:\n" + output);
            Assert.False(process.HasExited, "the server died out of handles:\n" + output);
            foreach (var c in flood) c.Dispose();
            flood.Clear();

            Assert.Equal(200, Get(port, "/quorvik/sawlevels/012/D.csv"));
            Assert.False(process.HasExited, "the server died:\n" + output);
        }
        finally
        {
            Stop(process, flood);
        }
    }

    [Fact]
    public void The_command_prints_each_request_path_escaped()
    {
        RunTimeSkip.Unless(OperatingSystem.IsLinux(), "needs Linux: the server is started from the shell with its ulimit");
        var (process, port, output) = Start(_folder.root, 4096);
        try
        {
            Assert.Equal(404, Get(port, "/quorvik/sawlevels/012/Z.csv"));
            Assert.Equal(400, Get(port, "/quorvik/\u001b[31mred\u001b]0;title\u0007"));
            Assert.True(SpinWait.SpinUntil(() => { lock (output) return output.ToString().Contains("400 ", StringComparison.Ordinal); }, 10_000), output.ToString());
            var printed = output.ToString();
            Assert.Contains("404 /quorvik/sawlevels/012/Z.csv", printed, StringComparison.Ordinal);
            Assert.Contains("400 GET%20/quorvik/%1B[31mred%1B]0;title%07%20HTTP/1.1", printed, StringComparison.Ordinal);
            Assert.DoesNotContain('\u001b', printed);
            Assert.DoesNotContain('\u0007', printed);
        }
        finally
        {
            Stop(process, []);
        }
    }
}
