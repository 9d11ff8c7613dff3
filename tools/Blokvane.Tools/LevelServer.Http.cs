using System.Net.Sockets;
using System.Text;

namespace Tarn;

public sealed partial class LevelServer
{
    /// <summary>Printed targets are cut here; a 414 target can be kilobytes long.</summary>
    private const int MAX_PRINTED_TARGET = 200;

    /// <summary>What reading a request's head came to.</summary>
    private enum Head { Complete, Closed, LineTooLong, TooLarge }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            NetworkStream? stream = null;
            int received = 0;
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(limits.idleTimeout);
                stream = client.GetStream();
                var buffer = new byte[limits.maxHeaderBytes + 1];
                var (head, length) = await ReadHead(stream, buffer, n => received = n, timeout.Token).ConfigureAwait(false);
                switch (head)
                {
                    case Head.Closed:
                        return;
                    case Head.LineTooLong:
                        await Refuse(stream, 414, "request line too long", FirstLine(buffer, length), timeout.Token).ConfigureAwait(false);
                        return;
                    case Head.TooLarge:
                        await Refuse(stream, 431, "request headers too large", FirstLine(buffer, length), timeout.Token).ConfigureAwait(false);
                        return;
                }
                var lines = Encoding.Latin1.GetString(buffer, 0, length).Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
                var requestLine = lines[0];
                if (!TryParseRequestLine(requestLine, out var method, out var target) || !HeadersWellFormed(lines))
                {
                    await Refuse(stream, 400, "bad request", requestLine, timeout.Token).ConfigureAwait(false);
                    return;
                }
                RequestReceived?.Invoke(target);
                if (method is not ("GET" or "HEAD"))
                {
                    await Answer(stream, 405, "only GET", false, target, timeout.Token).ConfigureAwait(false);
                    return;
                }
                var (status, body) = Lookup(target);
                await Answer(stream, status, body, method == "HEAD", target, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!_stop.IsCancellationRequested && stream is not null && received > 0)
            {
                // Part of a request and then silence: say so before hanging up.
                await TryAnswer(stream, 408, "request timed out").ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or sent nothing in time; nothing to answer.
            }
            catch (Exception e)
            {
                // Whatever else goes wrong with one connection must not take the server down.
                Trouble?.Invoke($"a request failed: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Reads until the blank line that ends the headers. The request line must end within its limit and the whole
    /// head within its own; a client that stops sending is cut off by the token.
    /// </summary>
    private async Task<(Head head, int length)> ReadHead(NetworkStream stream, byte[] buffer, Action<int> received, CancellationToken token)
    {
        int length = 0;
        bool lineEnded = false;
        while (true)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0) return (Head.Closed, length);
            int from = Math.Max(0, length - 3);
            length += read;
            received(length);
            if (!lineEnded)
            {
                int newline = Array.IndexOf(buffer, (byte)'\n', 0, length);
                lineEnded = newline >= 0;
                if ((lineEnded ? newline : length) > limits.maxRequestLineBytes) return (Head.LineTooLong, length);
            }
            int end = HeadEnd(buffer, from, length);
            if (end >= 0) return (Head.Complete, end);
            if (length >= buffer.Length) return (Head.TooLarge, length);
        }
    }

    /// <summary>Where the head ends (the blank line, "\r\n\r\n" or a bare "\n\n"), or −1.</summary>
    private static int HeadEnd(byte[] buffer, int from, int length)
    {
        for (int i = from; i < length; i++)
        {
            if (buffer[i] != '\n') continue;
            if (i + 1 < length && buffer[i + 1] == '\n') return i;
            if (i + 2 < length && buffer[i + 1] == '\r' && buffer[i + 2] == '\n') return i;
        }
        return -1;
    }

    private static string FirstLine(byte[] buffer, int length)
    {
        int newline = Array.IndexOf(buffer, (byte)'\n', 0, length);
        return Encoding.Latin1.GetString(buffer, 0, Math.Min(newline < 0 ? length : newline, MAX_PRINTED_TARGET + 1)).TrimEnd('\r');
    }

    /// <summary>"METHOD SP target SP HTTP/d.d", the method in capitals, the target of visible ASCII only.</summary>
    private static bool TryParseRequestLine(string line, out string method, out string target)
    {
        method = target = "";
        var parts = line.Split(' ');
        if (parts.Length != 3) return false;
        (method, target) = (parts[0], parts[1]);
        var version = parts[2];
        return method.Length is > 0 and <= 16 && method.All(char.IsAsciiLetterUpper)
            && target.Length > 0 && target.All(c => c is > ' ' and < '\u007f')
            && version.Length == 8 && version.StartsWith("HTTP/", StringComparison.Ordinal)
            && char.IsAsciiDigit(version[5]) && version[6] == '.' && char.IsAsciiDigit(version[7]);
    }

    /// <summary>Every header line is "name: value" with a name free of spaces and control characters.</summary>
    private static bool HeadersWellFormed(string[] lines)
    {
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0) return false;
            for (int c = 0; c < colon; c++)
                if (line[c] is <= ' ' or >= '\u007f') return false;
        }
        return true;
    }

    /// <summary>
    /// A request target as it may be printed: visible ASCII stays, every other character (control characters that
    /// would steer a terminal, bytes beyond ASCII, spaces) becomes %XX, and a long one is cut.
    /// </summary>
    public static string Printable(string target)
    {
        var text = new StringBuilder(Math.Min(target.Length, MAX_PRINTED_TARGET) + 8);
        foreach (char c in target)
        {
            if (text.Length >= MAX_PRINTED_TARGET)
            {
                text.Append("...");
                break;
            }
            if (c is > ' ' and < '\u007f') text.Append(c);
            else text.Append('%').Append(((int)c & 0xFF).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    private async Task Refuse(NetworkStream stream, int status, string body, string target, CancellationToken token)
    {
        RequestReceived?.Invoke(target);
        await Answer(stream, status, body, false, target, token).ConfigureAwait(false);
    }

    private async Task Answer(NetworkStream stream, int status, string body, bool headOnly, string target, CancellationToken token)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {(status == 200 ? "text/csv" : "text/plain")}; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token).ConfigureAwait(false);
        if (!headOnly) await stream.WriteAsync(bytes, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
        RequestAnswered?.Invoke(target, status);
    }

    /// <summary>A last answer on a connection whose time is up, given a moment of its own.</summary>
    private static async Task TryAnswer(NetworkStream stream, int status, string body)
    {
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), grace.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Gone already.
        }
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        408 => "Request Timeout",
        414 => "URI Too Long",
        431 => "Request Header Fields Too Large",
        503 => "Service Unavailable",
        _ => "Error",
    };
}
