/*
 * Boots the real game scene in a GameHarness and drives its BuildManager as a tester would, by
 * putting a level number in the field and ending the edit. The constructor fills a temporary
 * LevelFolder with a good level and three spoiled ones, then starts a LevelServer on it; Boot
 * points the admin panel at that server, and Enter types a number and runs frames until the
 * download is over. The server's reported requests are queued in _requests, where tests read their
 * order and count. Outcomes are read from the static state of BuildManager and LevelGenerator and
 * from the panel's message.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Blokvane.Engine.Rendering;
using Microsoft.Extensions.Time.Testing;
using Tarn;
using Tarn.Tools;

namespace Blokvane.Tests.Tools;

/// <summary>
/// The admin panel of the real game scene downloading levels from the real level server on a loopback port. Web
/// answers arrive on their own time, so these tests run frames in real time until the download is over.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelDownloadTests : IDisposable
{
    /// <summary>
    /// Served as table P, the last one requested, so four good tables have already arrived when
    /// this page has to be refused.
    /// </summary>
    private const string MarkupPage = "<!DOCTYPE html>\n<html><body><h1>502 Bad Gateway</h1></body></html>\n";

    /// <summary>The downloads' deadlines run on this clock: a test moves it past one instead of waiting it out.</summary>
    private readonly FakeTimeProvider _webClock = new();
    private readonly GameHarness _game;
    private readonly LevelFolder _folder = new();
    private readonly LevelServer _server;
    /// <summary>
    /// Filled from the server's event while the test reads it between frames, hence a concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _requests = new();

    public LevelDownloadTests()
    {
        // The fake clock stands still until a test advances it, so a slow answer on a busy machine
        // cannot run into a deadline by accident.
        _game = new GameHarness(webClock: _webClock);
        // Numbers and contents are crossed on purpose: 012 holds shipped 001 and 001 holds shipped
        // 002, so a test can tell a served table from the shipped one of the same number. Each
        // spoiled level is a full copy with one table then overwritten, so Write must follow Copy:
        // 020 has a web page for P, 021 an empty A, and 022 an "x" where D's saw cells had a 1.
        _folder.Copy("001", "012").Copy("002", "001")
            .Copy("001", "020").Write("020", "P", MarkupPage)
            .Copy("001", "021").Write("021", "A", "")
            .Copy("001", "022").Write("022", "D", LevelFolder.Shipped("001", "D").Replace("saw|0|1|1|1|0", "saw|0|1|x|1|0", StringComparison.Ordinal));
        // Port 0 has the system pick a free port; Boot learns the result from baseAddress.
        _server = new LevelServer(_folder.root, 0);
        _server.RequestReceived += _requests.Enqueue;
    }

    public void Dispose()
    {
        // The server stops before the folder it reads from is deleted.
        _server.Dispose();
        _folder.Dispose();
        _game.Dispose();
    }

    /// <summary>The game scene in admin mode, past the tutorial, its admin panel pointed at the given server.</summary>
    private BuildManager Boot(string? serverAddress = null)
    {
        _game.settings.SetInt(SceneTransmission.ADMIN_RIGHTS_KEY, TesterSettings.ADMIN_ON_MARKER);
        _game.settings.SetInt("level", 3);
        // Without an argument the panel uses this class's own server; the timeout test passes the
        // address of a listener that never replies.
        _game.BootGameScene(() => TesterSettings.levelServerAddress = serverAddress ?? _server.baseAddress);
        _game.RunFrames(3);
        return _game.Find<BuildManager>();
    }

    /// <summary>Types a level number into the field and ends the edit, as the panel's field does.</summary>
    private void Enter(BuildManager manager, string text)
    {
        // The text goes in first because the handler takes no argument and reads the field.
        // Refused text leaves isDownloading false, so the wait below ends at once; a real download
        // must end within the limit or the test fails here.
        manager.levelNoInput!.text = text;
        manager.OnInputChangeLevelNo();
        Assert.True(_game.RunUntil(() => !manager.isDownloading, 10), "the download did not end");
        _game.RunFrames(2);
    }

    private static string Url(string level, string table) => BuildManager.LEVELS_PATH + level + "/" + table + ".csv";

    /// <summary>
    /// Holds only where no download has succeeded yet: after a success, a failed download leaves
    /// the earlier tables in place.
    /// </summary>
    private static void AssertNoTables() => Assert.All(BuildManager.csvTexts, Assert.Null);

    [Fact]
    public void Typing_12_in_the_panel_shows_012_fetches_its_A_table_first_and_plays_its_five_tables()
    {
        var manager = Boot();
        var host = _game.host;
        UiPoints.Tap(host, UiPoints.Named(_game.runtime, "AdminButton"));
        Assert.True(manager.adminPanel!.activeSelf);
        UiPoints.Tap(host, UiPoints.Named(_game.runtime, "LevelNoInput"));
        // Characters and Enter are delivered in separate frames, to show that typing alone sends
        // no request and only the end of the edit does.
        host.backend.pendingTyping.AddRange("12");
        host.RunFrames(1);
        Assert.False(manager.isDownloading);
        Assert.Empty(_requests);
        host.backend.pendingEnter = true;
        host.RunFrames(1);

        Assert.Equal("012", manager.levelNoInput!.text);
        Assert.True(_game.RunUntil(() => !_requests.IsEmpty, 10));
        // Peeking leaves the request in the queue, so the check of all five further down still
        // sees it.
        Assert.True(_requests.TryPeek(out var first));
        Assert.Equal(Url("012", "A"), first);
        Assert.True(_game.RunUntil(() => !manager.isDownloading, 10));
        _game.RunFrames(2);

        // Takes the table letter from each address: in "012/A.csv" the fifth character from the
        // end is "A".
        Assert.Equal(["A", "B", "C", "D", "P"], _requests.Select(r => r[^5..^4]));
        Assert.True(BuildManager.isLoadingCustomCSV);
        for (int i = 0; i < 5; i++) Assert.Equal(LevelFolder.Shipped("001", LevelFolder.TableNames[i]), BuildManager.csvTexts[i]);
        // The board now holds the downloaded level's first step, the figure of shipped level 001.
        Assert.Equal(0, GameManager.Step);
        // The expected block count is parsed from the shipped table rather than written as a
        // number, so it follows the table if that changes.
        Assert.Equal(TableReaders.ReadSteps(new LevelTable(LevelTable.Split(LevelFolder.Shipped("001", "A")), "012", Section.A)).Count,
            LevelGenerator.friends.Count + LevelGenerator.enemies.Count);
        Assert.Equal("Level 012 loaded", manager.messageText!.text);
        Assert.Equal(0, _game.log.errorCount);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    public void Numbers_below_one_load_level_001(string typed)
    {
        var manager = Boot();
        Enter(manager, typed);
        Assert.Equal("001", manager.levelNoInput!.text);
        Assert.Equal(Url("001", "A"), _requests.First());
        // Shipped 002 is what the folder serves as 001, so this proves the tables came from the
        // server.
        Assert.Equal(LevelFolder.Shipped("002", "A"), BuildManager.csvTexts[0]);
    }

    /// <summary>
    /// Letters, a lone sign, a fraction, and a whole number beyond the int range, whose largest
    /// value is 2147483647.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    public void Text_that_is_not_a_level_number_starts_no_download(string typed)
    {
        var manager = Boot();
        Enter(manager, typed);
        _game.RunFrames(10);
        Assert.Empty(_requests);
        Assert.False(BuildManager.isLoadingCustomCSV);
        Assert.Contains("not a level number", manager.messageText!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_markup_page_for_the_P_table_drops_all_five_after_A_to_D_arrived()
    {
        var manager = Boot();
        Enter(manager, "20");
        // P is the fifth request, so A to D had arrived. They still must not show in csvTexts,
        // because the five tables are taken over together or not at all.
        Assert.Equal(5, _requests.Count);
        AssertNoTables();
        Assert.False(BuildManager.isLoadingCustomCSV);
        Assert.Equal("", manager.levelNoInput!.text);
        Assert.StartsWith("P.csv", manager.messageText!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_answer_stops_the_download_at_that_table_and_the_game_plays_on()
    {
        var manager = Boot();
        int blocks = LevelGenerator.friends.Count + LevelGenerator.enemies.Count;
        Enter(manager, "21");
        // An empty answer is refused on arrival: A is the first table, and B is never asked for.
        Assert.Single(_requests);
        AssertNoTables();
        Assert.Equal("", manager.levelNoInput!.text);
        Assert.StartsWith("A.csv: empty", manager.messageText!.text, StringComparison.Ordinal);
        _game.RunFrames(30);
        Assert.Equal(blocks, LevelGenerator.friends.Count + LevelGenerator.enemies.Count);
        Assert.Equal(0, _game.log.errorCount);
    }

    [Fact]
    public void A_table_the_game_cannot_read_is_refused_naming_the_table_and_cell()
    {
        var manager = Boot();
        Enter(manager, "22");
        // All five are requested although the broken table is the fourth: cells are read only
        // after the last table is in, unlike the empty answer, which stops the download at once.
        Assert.Equal(5, _requests.Count);
        AssertNoTables();
        Assert.False(BuildManager.isLoadingCustomCSV);
        // The broken cell is the first saw of shipped level 001, wherever its tables put it.
        var rows = LevelTable.Split(LevelFolder.Shipped("001", "D"));
        // Both indices count from zero, with the header row and header column as 0, and the
        // message uses the same numbering. Contains is used because the searched text is only the
        // beginning of a machine's entry.
        int line = Array.FindIndex(rows, r => r.Any(c => c.Contains("saw|0|1|1|1|0", StringComparison.Ordinal)));
        int column = Array.FindIndex(rows[line], c => c.Contains("saw|0|1|1|1|0", StringComparison.Ordinal));
        Assert.StartsWith($"D.csv line {line}, column {column}:", manager.messageText!.text, StringComparison.Ordinal);
        _game.RunFrames(30);
        Assert.Equal(0, _game.log.errorCount);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_and_drops_the_download()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted connections referenced and open, so the client sees silence rather
        // than a closed connection.
        var held = new ConcurrentBag<TcpClient>();
        var connected = new TaskCompletionSource();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    held.Add(await silent.AcceptTcpClientAsync());
                    // TrySetResult, since a second connection would make SetResult throw and end
                    // the loop.
                    connected.TrySetResult();
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }, TestContext.Current.CancellationToken);
        var manager = Boot("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port);
        TesterSettings.downloadTimeout = TimeSpan.FromSeconds(0.4);

        // Enter is not used here: it waits for the end of the download, which comes only once the
        // clock is advanced below.
        manager.levelNoInput!.text = "12";
        manager.OnInputChangeLevelNo();
        // The request's deadline is set before it connects: once the server holds the connection, the deadline can pass.
        Assert.True(_game.RunUntil(() => connected.Task.IsCompleted, 10), "the download never connected");
        Assert.True(manager.isDownloading);
        _webClock.Advance(TesterSettings.downloadTimeout);
        Assert.True(_game.RunUntil(() => !manager.isDownloading, 10), "the download did not end at its deadline");
        _game.RunFrames(2);

        AssertNoTables();
        Assert.StartsWith("A.csv: timed out", manager.messageText!.text, StringComparison.Ordinal);
        Assert.Equal("", manager.levelNoInput!.text);
        // Stopping the listener makes the pending accept throw, which ends the background loop
        // through its catch.
        silent.Stop();
        foreach (var c in held) c.Dispose();
    }

    [Fact]
    public void Each_table_is_requested_only_after_the_previous_answer()
    {
        int inFlight = 0, most = 0;
        _server.RequestReceived += _ =>
        {
            // Counts requests received but not yet answered. Strictly sequential requests keep it
            // at 1; an early second one makes it 2, which the maximum records even after the count
            // falls again.
            int now = Interlocked.Increment(ref inFlight);
            InterlockedMax(ref most, now);
            // Each answer waits until the game has played half a second on, or another request came: a download that
            // asked for the next table before this answer would show.
            long asked = _game.runtime.Time.frameCount;
            SpinWait.SpinUntil(() => Volatile.Read(ref inFlight) > 1 || _game.runtime.Time.frameCount >= asked + 30, TimeSpan.FromSeconds(10));
        };
        _server.RequestAnswered += (_, _) => Interlocked.Decrement(ref inFlight);
        var manager = Boot();
        Enter(manager, "12");
        Assert.Equal(5, _requests.Count);
        Assert.Equal(1, most);
    }

    [Fact]
    public void Downloaded_levels_show_no_ads_and_take_the_admin_theme_boss_or_not()
    {
        var manager = Boot();
        Assert.False(BuildManager.isLoadingCustomCSV);
        Assert.NotSame(RemoteValues.AdminTheme, LevelGenerator.CurrentTheme);
        Assert.False(AdManager.HasNoAds());
        Enter(manager, "12");
        Assert.True(BuildManager.isLoadingCustomCSV);
        Assert.True(AdManager.HasNoAds());
        var admin = RemoteValues.AdminTheme!;
        Assert.Same(admin, LevelGenerator.CurrentTheme);
        // The theme must also reach the material the friend blocks are drawn with, not just the
        // CurrentTheme reference.
        Assert.Equal(admin.FriendColor, _game.game.lvlGen!.objectMaterials[0].color);

        // Even a level flagged as a boss keeps the admin theme, and building a new level does not
        // end the use of the downloaded tables.
        GameManager.IsBossLevel = true;
        _game.game.ResetGameForNewLevel();
        _game.RunFrames(2);
        Assert.Same(admin, LevelGenerator.CurrentTheme);
        Assert.True(BuildManager.isLoadingCustomCSV);
    }

    [Fact]
    public void A_failed_download_leaves_the_level_in_play_on_its_tables()
    {
        var manager = Boot();
        Enter(manager, "12");
        // A copy, so that the comparison still holds the old texts if the array's slots were
        // overwritten.
        var inUse = BuildManager.csvTexts.ToArray();
        Enter(manager, "20");
        Assert.Equal(inUse, BuildManager.csvTexts);
        Assert.True(BuildManager.isLoadingCustomCSV);
        // The next level is built from the tables still in use.
        _game.game.ResetGameForNewLevel();
        _game.RunFrames(2);
        Assert.NotEmpty(LevelGenerator.enemies);
        Assert.Equal(0, _game.log.errorCount);
    }

    [Fact]
    public void An_empty_field_drops_a_download_in_progress()
    {
        var manager = Boot();
        // The server holds its first answer back until the download has been dropped, then lets it go.
        using var received = new ManualResetEventSlim();
        using var hold = new ManualResetEventSlim();
        using var answered = new ManualResetEventSlim();
        _server.RequestReceived += _ =>
        {
            received.Set();
            hold.Wait(TimeSpan.FromSeconds(10));
        };
        _server.RequestAnswered += (_, _) => answered.Set();
        try
        {
            manager.levelNoInput!.text = "12";
            manager.OnInputChangeLevelNo();
            Assert.True(manager.isDownloading);
            Assert.True(_game.RunUntil(() => received.IsSet, 10), "the download never reached the server");
            manager.levelNoInput.text = "";
            manager.OnInputChangeLevelNo();
            Assert.False(manager.isDownloading);
        }
        finally
        {
            // Released in finally so that a failed assertion does not leave the server's handler
            // waiting out its ten seconds.
            hold.Set();
        }
        Assert.True(answered.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken), "the held answer was never sent");
        // The late answer is on its way now; these frames give the game time to receive it, and it
        // must change nothing.
        _game.RunSeconds(0.5);
        _game.RunFrames(5);
        AssertNoTables();
        Assert.False(BuildManager.isLoadingCustomCSV);
    }

    [Fact]
    public void The_scene_toggles_switch_the_platform_and_both_header_plates()
    {
        var manager = Boot();
        var tests = _game.Find<TestManager>();
        var renderers = new[] { tests.platformMesh!, tests.headerHexa!, tests.headerRect! };
        Assert.All(renderers, r => Assert.True(r.enabled));
        UiPoints.Tap(_game.host, UiPoints.Named(_game.runtime, "AdminButton"));
        foreach (var name in new[] { "TogglePlatform", "ToggleHeaderHexa", "ToggleHeaderRect" })
            UiPoints.Tap(_game.host, UiPoints.Named(_game.runtime, name));
        Assert.All(renderers, r => Assert.False(r.enabled));
        // Confirms that the field refers to the scene's own "Platform" renderer, so the switch
        // acted on the visible object.
        Assert.Same(_game.runtime.FindObjectsOfType<MeshRenderer>().First(r => r.sceneObject.name == "Platform"), tests.platformMesh);
        UiPoints.Tap(_game.host, UiPoints.Named(_game.runtime, "ToggleHeaderHexa"));
        Assert.True(tests.headerHexa!.enabled);
        Assert.False(manager.isDownloading);
    }

    /// <summary>
    /// Raises target to value without a lock. The exchange succeeds only if target is still what
    /// was read; otherwise the loop reads again. With target 1 and callers bringing 2 and 3, if 3
    /// lands first the other's exchange fails, it reads 3, and it stops because 3 is not below 2.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
