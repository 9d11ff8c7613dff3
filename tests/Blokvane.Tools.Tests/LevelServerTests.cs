/*
 * Starts a real level server over a temporary level folder and checks over HTTP which request
 * targets get a table and which get 404. The constructor, run afresh for each test case, fills the
 * folder, plants links to a secret outside it and starts the server. The path tests go through
 * RawGet, a bare socket that leaves odd targets unchanged; the IPv6 test starts a second server on
 * the same folder and uses an ordinary client.
 */
using System.Net.Sockets;
using System.Text;
using Blokvane.Tests.Tools;
using Tarn.Tools;

namespace Blokvane.Tools.Tests;

/// <summary>The testers' level server: it hands out the five tables of a level folder and nothing else.</summary>
public sealed class LevelServerTests : IDisposable
{
    private readonly LevelFolder _folder = new();
    private readonly string _outside;
    private readonly LevelServer _server;

    public LevelServerTests()
    {
        // Stores shipped level 001 under the name 012, which is why requests for 012 are compared
        // with the shipped tables of 001.
        _folder.Copy("001", "012");
        // A secret beside the folder, and links inside the folder that lead to it.
        _outside = Path.Combine(Path.GetTempPath(), "blokvane-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_outside, "777"));
        File.WriteAllText(Path.Combine(_outside, "A.csv"), "SECRET");
        File.WriteAllText(Path.Combine(_outside, "777", "A.csv"), "SECRET");
        // Each link leads to a file or folder that exists, so a 404 for it cannot come from a
        // dangling target: a linked file with an extra ending, a linked table in the real folder
        // 013, and a linked folder 777.
        File.CreateSymbolicLink(Path.Combine(_folder.root, "012", "B.csv.link"), Path.Combine(_outside, "A.csv"));
        Directory.CreateDirectory(Path.Combine(_folder.root, "013"));
        File.CreateSymbolicLink(Path.Combine(_folder.root, "013", "A.csv"), Path.Combine(_outside, "A.csv"));
        Directory.CreateSymbolicLink(Path.Combine(_folder.root, "777"), Path.Combine(_outside, "777"));
        // Port 0 lets the system pick a free port; the tests read the real one from the server.
        _server = new LevelServer(_folder.root, 0);
    }

    public void Dispose()
    {
        // The server stops before the folder it reads from is disposed.
        _server.Dispose();
        _folder.Dispose();
        try { Directory.Delete(_outside, recursive: true); } catch (IOException) { }
    }

    /// <summary>Sends the request target exactly as written (no client normalising "..") and returns status and body.</summary>
    private (int status, string body) RawGet(string target)
    {
        using var client = new TcpClient("127.0.0.1", _server.port);
        var stream = client.GetStream();
        // Without "Connection: close" the server could keep the connection open, and ReadToEnd
        // below would go on waiting for its end.
        stream.Write(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var answer = reader.ReadToEnd();
        // The status is the second word of the answer: "HTTP/1.1 404 Not Found" gives 404.
        int status = int.Parse(answer.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }

    [Fact]
    public void A_table_of_a_level_folder_is_served_as_it_is_stored()
    {
        var (status, body) = RawGet("/quorvik/sawlevels/012/D.csv");
        Assert.Equal(200, status);
        Assert.Equal(LevelFolder.Shipped("001", "D"), body);
    }

    [Theory]
    [InlineData("/quorvik/sawlevels/../../A.csv")]
    [InlineData("/quorvik/sawlevels/012/../../A.csv")]
    [InlineData("/quorvik/sawlevels/%2e%2e/A.csv")]
    [InlineData("/quorvik/sawlevels/012/..%2f..%2fA.csv")]
    [InlineData("/quorvik/sawlevels/012%2f..%2f..%2fA.csv")]
    [InlineData("/quorvik/sawlevels//etc/passwd")]
    [InlineData("/quorvik/sawlevels/012//A.csv")]
    [InlineData("/quorvik/sawlevels/012/B.csv.link")]
    [InlineData("/quorvik/sawlevels/012/X.csv")]
    [InlineData("/quorvik/sawlevels/abc/A.csv")]
    [InlineData("/quorvik/sawlevels/013/A.csv")]
    [InlineData("/quorvik/sawlevels/777/A.csv")]
    [InlineData("/etc/passwd")]
    [InlineData("http://127.0.0.1/quorvik/sawlevels/012/A.csv")]
    public void Anything_but_a_table_inside_the_folder_is_refused(string target)
    {
        var (status, body) = RawGet(target);
        Assert.Equal(404, status);
        Assert.DoesNotContain("SECRET", body, StringComparison.Ordinal);
        // "root:" is how /etc/passwd usually begins, so it would betray that file in the body.
        Assert.DoesNotContain("root:", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_IPv6_address_is_served_at_a_base_address_a_client_can_use()
    {
        RunTimeSkip.Unless(Socket.OSSupportsIPv6, "needs IPv6 on this machine");
        using var server = new LevelServer(_folder.root, 0, System.Net.IPAddress.IPv6Loopback);
        // An IPv6 address needs square brackets in a URL, or its colons would run into the one
        // before the port.
        Assert.Equal($"http://[::1]:{server.port}", server.baseAddress);
        using var http = new HttpClient();
        Assert.Equal(LevelFolder.Shipped("001", "A"), await http.GetStringAsync(server.baseAddress + "/quorvik/sawlevels/012/A.csv", TestContext.Current.CancellationToken));
    }

    [Fact]
    public void A_missing_folder_cannot_be_served()
    {
        Assert.Throws<DirectoryNotFoundException>(() => new LevelServer(Path.Combine(_folder.root, "none"), 0));
    }
}
