using System.Net.Sockets;
using Blokvane.Engine.Raylib;

namespace Blokvane.Window.Tests;

/// <summary>
/// The display check before the window opens: a socket that does not answer, none at all, a remote display and the
/// real one.
/// </summary>
public sealed class DisplayProbeTests
{
    [Fact]
    public void A_dead_or_missing_socket_is_refused_with_a_reason_and_a_real_display_passes()
    {
        RunTimeSkip.Unless(OperatingSystem.IsLinux(), "needs Linux: the probe checks X11 sockets there");
        Directory.CreateDirectory("/tmp/.X11-unix");
        // Other X servers on this machine (the tests' own screens among them) hold numbers too: take three free ones.
        int number;
        do number = 9000 + Random.Shared.Next(900);
        while (Enumerable.Range(number, 3).Any(n => File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")));
        string listening = $"/tmp/.X11-unix/X{number}", dead = $"/tmp/.X11-unix/X{number + 1}";
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        using var deaf = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            server.Bind(new UnixDomainSocketEndPoint(listening));
            server.Listen(1);
            deaf.Bind(new UnixDomainSocketEndPoint(dead)); // bound, never listening: a server that died

            // The listening socket takes the connection and never speaks X: Xlib would wait for its greeting holding
            // its own lock, which would hang every later Xlib call of this process, so the game meets it instead
            // (see the start-up tests without a display).
            var limit = TimeSpan.FromMilliseconds(300);
            Assert.Contains("does not answer", DisplayProbe.CheckX11($":{number + 1}", limit));
            Assert.Contains("no X server socket", DisplayProbe.CheckX11($":{number + 2}", limit));
            // Remote displays are taken on trust, and the real one under the tests passes.
            Assert.Null(DisplayProbe.CheckX11("otherhost:0", limit));
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } real) Assert.Null(DisplayProbe.CheckX11(real));
        }
        finally
        {
            File.Delete(listening);
            File.Delete(dead);
        }
    }
}
