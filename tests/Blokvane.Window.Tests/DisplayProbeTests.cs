using System.Net.Sockets;
using Blokvane.Engine.Raylib;

namespace Blokvane.Window.Tests;

/// <summary>The display check before the window opens: a socket that answers, one that does not, and none at all.</summary>
public sealed class DisplayProbeTests
{
    [Fact]
    public void A_listening_server_passes_and_a_dead_or_missing_socket_is_refused_with_a_reason()
    {
        if (!OperatingSystem.IsLinux()) return;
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

            Assert.Null(DisplayProbe.CheckX11($":{number}"));
            Assert.Null(DisplayProbe.CheckX11($":{number}.0"));
            Assert.Contains("does not answer", DisplayProbe.CheckX11($":{number + 1}"));
            Assert.Contains("no X server socket", DisplayProbe.CheckX11($":{number + 2}"));
            // Remote displays are taken on trust.
            Assert.Null(DisplayProbe.CheckX11("otherhost:0"));
        }
        finally
        {
            File.Delete(listening);
            File.Delete(dead);
        }
    }
}
