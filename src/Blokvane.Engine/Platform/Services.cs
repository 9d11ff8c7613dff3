using System.Diagnostics;
using System.Net.Http;
using System.Runtime.InteropServices;
using System.Text;

namespace Blokvane.Engine;

/// <summary>Text assets by path without extension ("Levels/001/A" is the file Levels/001/A.csv or .txt).</summary>
public interface IResourceStore
{
    /// <summary>The text of the asset, or null when there is none.</summary>
    string? LoadText(string path);
}

/// <summary>Reads text assets from a folder; a path may not leave the folder.</summary>
public sealed class FileResourceStore(string root) : IResourceStore
{
    private static readonly string[] Extensions = [".csv", ".txt", ".json", ""];

    // Without a trailing separator, so "assets/" and "assets" guard the same folder.
    public string root { get; } = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    public string? LoadText(string path)
    {
        foreach (var ext in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, path + ext));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return File.ReadAllText(full, Encoding.UTF8);
        }
        return null;
    }
}

/// <summary>Resources held in memory (tests and downloaded tables).</summary>
public sealed class MemoryResourceStore : IResourceStore
{
    public Dictionary<string, string> texts { get; } = new(StringComparer.Ordinal);

    public string? LoadText(string path) => texts.TryGetValue(path, out var t) ? t : null;
}

/// <summary>The outcome of a web GET: the text, or why there is none.</summary>
public readonly record struct WebResult(bool ok, string text, string error, int status)
{
    public static WebResult Fail(string error, int status = 0) => new(false, "", error, status);
}

/// <summary>Fetches text over HTTP. The answer arrives on the main thread through the task system.</summary>
public interface IWebClient
{
    /// <summary>Starts a GET; poll the returned request until it is done.</summary>
    WebRequest Get(string url, TimeSpan timeout, long maxBytes);
}

/// <summary>A GET in flight. Yield it from a task to wait for it.</summary>
public sealed class WebRequest : System.Collections.IEnumerator
{
    private readonly Task<WebResult> _task;

    public WebRequest(Task<WebResult> task, string url)
    {
        _task = task;
        this.url = url;
    }

    public string url { get; }

    public bool isDone => _task.IsCompleted;

    /// <summary>The result once done; a failed task reads as a failure.</summary>
    public WebResult result => !_task.IsCompleted ? WebResult.Fail("not finished")
        : _task.IsCompletedSuccessfully ? _task.Result : WebResult.Fail(_task.Exception?.GetBaseException().Message ?? "failed");

    object? System.Collections.IEnumerator.Current => null;

    bool System.Collections.IEnumerator.MoveNext() => !isDone;

    void System.Collections.IEnumerator.Reset() { }
}

/// <summary>
/// GET with a deadline and a size limit through <see cref="BoundedHttp"/>; answers that are not success codes are
/// failures. The exchange runs on the thread pool, so nothing of it touches the frame.
/// </summary>
/// <param name="clock">Runs the requests' deadlines: the system's clock, or one a test moves on.</param>
public sealed class HttpWebClient(TimeProvider? clock = null) : IWebClient, IDisposable
{
    // Made on the first request: most sessions fetch nothing and never need a client.
    private readonly Lazy<HttpClient> _http = new(BoundedHttp.CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    public WebRequest Get(string url, TimeSpan timeout, long maxBytes) => new(Task.Run(() => Fetch(url, timeout, maxBytes)), url);

    private async Task<WebResult> Fetch(string url, TimeSpan timeout, long maxBytes)
    {
        var answer = await BoundedHttp.GetTextAsync(_http.Value, url, timeout, maxBytes, clock).ConfigureAwait(false);
        return answer.ok ? new WebResult(true, answer.body, "", answer.status) : WebResult.Fail(answer.error, answer.status);
    }

    public void Dispose()
    {
        if (_http.IsValueCreated) _http.Value.Dispose();
    }
}

/// <summary>Opens a web or mail address with the system's handler.</summary>
public interface IUrlOpener
{
    /// <summary>False (and a log line) when the address could not be handed over; it never throws.</summary>
    bool Open(string url);
}

/// <summary>Hands addresses to xdg-open, open or the Windows shell, with the address as one argument.</summary>
public sealed class OsUrlOpener(EngineLog log) : IUrlOpener
{
    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "market"))
        {
            log.Warning($"Not opened (not a web or mail address): {url}");
            return false;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = Process.Start(psi);
            log.Info($"Opened {uri.AbsoluteUri}");
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"Could not open {url}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Remembers the addresses it was asked to open (tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> opened { get; } = new();

    public bool Open(string url)
    {
        opened.Add(url);
        return true;
    }
}

/// <summary>Facts about the machine and the application.</summary>
public sealed record DeviceInfo(string model, string operatingSystem, string systemLanguage, string appVersion, string packageId, bool internetReachable)
{
    public static DeviceInfo Detect(string appVersion, string packageId) => new(
        Environment.MachineName,
        RuntimeInformation.OSDescription,
        System.Globalization.CultureInfo.CurrentUICulture.EnglishName is { Length: > 0 } lang && lang != "Invariant Language (Invariant Country)" ? lang : (Environment.GetEnvironmentVariable("LANG") ?? "English"),
        appVersion,
        packageId,
        System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable());
}

/// <summary>Every platform service the runtime offers the game, chosen at start-up.</summary>
public sealed class PlatformServices
{
    public required EngineLog log { get; init; }
    public required ISettingsStore settings { get; init; }
    public required IResourceStore resources { get; init; }
    public required IWebClient web { get; init; }
    public required IUrlOpener urls { get; init; }
    public required DeviceInfo device { get; init; }

    /// <summary>Folder for the settings, the log, event files and crash files.</summary>
    public required string dataFolder { get; init; }
}
