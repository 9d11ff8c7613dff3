using System.Net.Sockets;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Tells whether a window can be opened. Raylib's InitWindow takes the whole process down when there is no display, so
/// the backend asks here first and refuses with a clear message instead.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a display is there; otherwise why a window cannot be opened.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "No display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under a desktop session or xvfb-run)."
                : null;
        }
        return CheckX11(display);
    }

    /// <summary>A local X display (":N" or ":N.S") must answer on its socket; remote displays are taken on trust.</summary>
    private static string? CheckX11(string display)
    {
        if (!display.StartsWith(':')) return null;
        var number = display[1..];
        int dot = number.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, out _)) return null;
        var socketPath = $"/tmp/.X11-unix/X{number}";
        if (!File.Exists(socketPath) && !Directory.Exists(socketPath))
            return $"No display: DISPLAY={display} but no X server socket at {socketPath}.";
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return null;
        }
        catch (SocketException e)
        {
            return $"No display: the X server of DISPLAY={display} does not answer ({e.Message}).";
        }
    }
}

/// <summary>Thrown before any Raylib call when no window can be opened.</summary>
public sealed class NoDisplayException(string message) : Exception(message);
