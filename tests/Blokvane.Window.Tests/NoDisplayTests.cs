using System.Runtime.CompilerServices;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Blokvane.Window.Tests;

/// <summary>
/// A start whose display is missing, refuses the game or goes away ends with exit code 3 and the game's one line that
/// says so, never a crash. Raylib, refused a window, goes on without one and crashes in its GL set-up, and Xlib ends
/// the process with code 1 when its server goes: the game must get in first each time. Each case runs a virtual X
/// server of its own (Xvfb), so it needs no desktop.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class NoDisplayTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-nodisplay-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string> Refusals => ["no server", "refuses the client", "no GL for a window", "never answers"];

    [XvfbTheory]
    [MemberData(nameof(Refusals))]
    public void A_display_that_cannot_give_the_game_a_window_ends_it_with_exit_code_3_and_one_line(string refusal)
    {
        Directory.CreateDirectory(_folder);
        using var server = refusal switch
        {
            "no server" => null,
            "refuses the client" => VirtualDisplay.Start(_folder, withCookie: true),
            _ => VirtualDisplay.Start(_folder, extraArgs: ["-extension", "GLX"]),
        };
        // A display number no server uses: its socket is not there, or, for a server that never answers, a socket that
        // takes the connection and says nothing.
        string display = server is null ? ":" + (7000 + Random.Shared.Next(900)) : server.name;
        using var silent = refusal == "never answers" ? Silent(display) : null;
        var (code, output) = Game.Run(new() { ["DISPLAY"] = display, ["XAUTHORITY"] = Path.Combine(_folder, "no-cookie") }, "--frames", "200", "--data-dir", Path.Combine(_folder, "data"));
        if (silent is not null) File.Delete("/tmp/.X11-unix/X" + display[1..]);

        AssertOneNoDisplayLine(code, output);
    }

    [XvfbFact]
    public void A_display_that_goes_away_while_the_splash_is_up_ends_the_game_with_exit_code_3_and_one_line()
    {
        Directory.CreateDirectory(_folder);
        var server = VirtualDisplay.Start(_folder);
        string output;
        int code;
        using (var game = Game.Start(new() { ["DISPLAY"] = server.name }, "--frames", "100000", "--data-dir", Path.Combine(_folder, "data")))
        {
            // The first frame is up: the window is open and the splash runs. Then the server goes.
            Assert.True(game.WaitForLine("First frame presented", TimeSpan.FromSeconds(60)), "the game never presented a frame:\n" + game.output);
            server.Dispose();
            (code, output) = game.Finish(TimeSpan.FromSeconds(60));
        }
        AssertOneNoDisplayLine(code, output);
        Assert.Contains("went away", output, StringComparison.Ordinal);
    }

    private static System.Net.Sockets.Socket Silent(string display)
    {
        Directory.CreateDirectory("/tmp/.X11-unix");
        var path = "/tmp/.X11-unix/X" + display[1..];
        File.Delete(path);
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
        socket.Listen(1);
        return socket;
    }

    private static void AssertOneNoDisplayLine(int code, string output)
    {
        Assert.True(code == 3, $"exit {code}:\n{output}");
        var errors = output.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 1 && errors[0].StartsWith("[error] No display", StringComparison.Ordinal), "expected one line that says there is no display:\n" + output);
        Assert.Contains("--headless", errors[0], StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>An Xvfb server on a display number it picks itself, killed on dispose.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _process;

        private VirtualDisplay(Process process, string name)
        {
            _process = process;
            this.name = name;
        }

        public string name { get; }

        /// <param name="withCookie">The server only lets in clients that show a cookie (none of the game's will).</param>
        public static VirtualDisplay Start(string folder, bool withCookie = false, string[]? extraArgs = null)
        {
            var psi = new ProcessStartInfo(XvfbTheoryAttribute.Xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // -displayfd: the server takes a free number and writes it to this stream once it listens.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x960x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            if (withCookie)
            {
                var auth = Path.Combine(folder, "server-cookie");
                File.WriteAllBytes(auth, CookieFile());
                psi.ArgumentList.Add("-auth");
                psi.ArgumentList.Add(auth);
            }
            foreach (var a in extraArgs ?? []) psi.ArgumentList.Add(a);
            var process = Process.Start(psi)!;
            _ = process.StandardError.ReadToEndAsync();
            var number = process.StandardOutput.ReadLineAsync();
            if (!number.Wait(TimeSpan.FromSeconds(30)) || number.Result is not { Length: > 0 } n)
            {
                process.Kill();
                throw new InvalidOperationException("Xvfb did not start.");
            }
            return new VirtualDisplay(process, ":" + n.Trim());
        }

        /// <summary>An authority file of one cookie for any display (family "wild"), as xauth writes them.</summary>
        private static byte[] CookieFile()
        {
            var bytes = new List<byte>();
            void Field(byte[] b)
            {
                bytes.Add((byte)(b.Length >> 8));
                bytes.Add((byte)b.Length);
                bytes.AddRange(b);
            }
            bytes.Add(0xFF);
            bytes.Add(0xFF);
            Field([]);
            Field([]);
            Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
            Field(RandomNumberGenerator.GetBytes(16));
            return [.. bytes];
        }

        public void Dispose()
        {
            if (_process.HasExited) return;
            _process.Kill();
            _process.WaitForExit(10_000);
        }
    }

    /// <summary>The game executable in a process of its own, its output gathered as it comes.</summary>
    private sealed class Game : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();

        private Game(Process process)
        {
            _process = process;
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string output
        {
            get { lock (_output) return _output.ToString(); }
        }

        private void Add(string? line)
        {
            if (line is null) return;
            lock (_output) _output.Append(line).Append('\n');
        }

        public static Game Start(Dictionary<string, string> env, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Blokvane.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["WAYLAND_DISPLAY"] = "";
            foreach (var (k, v) in env) psi.Environment[k] = v;
            return new Game(Process.Start(psi)!);
        }

        public static (int code, string output) Run(Dictionary<string, string> env, params string[] args)
        {
            using var game = Start(env, args);
            return game.Finish(TimeSpan.FromMinutes(2));
        }

        public bool WaitForLine(string text, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < until && !_process.HasExited)
            {
                if (output.Contains(text, StringComparison.Ordinal)) return true;
                Thread.Sleep(20);
            }
            return output.Contains(text, StringComparison.Ordinal);
        }

        public (int code, string output) Finish(TimeSpan limit)
        {
            if (!_process.WaitForExit(limit))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not exit:\n" + output);
            }
            _process.WaitForExit(); // the output's last lines
            return (_process.ExitCode, output);
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}

/// <summary>A test that starts virtual X servers of its own: skipped where Xvfb is not installed, except under CI.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber) => this.SkipAtStartUnless(typeof(XvfbTheoryAttribute), nameof(XvfbTheoryAttribute.ready), XvfbTheoryAttribute.Needs);
}

public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public const string Xvfb = "/usr/bin/Xvfb";

    public const string Needs = "needs Linux with Xvfb installed (" + Xvfb + "): the test starts virtual X servers of its own";

    public XvfbTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber) => this.SkipAtStartUnless(typeof(XvfbTheoryAttribute), nameof(ready), Needs);

    /// <summary>Checked as the test starts (the runner reads it by name).</summary>
    public static bool ready => RunTimeSkip.Check(OperatingSystem.IsLinux() && (WindowAvailability.isCi || File.Exists(Xvfb)), Needs);
}
