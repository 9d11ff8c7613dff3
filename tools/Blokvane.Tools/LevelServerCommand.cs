using System.CommandLine;
using System.Net;
using Blokvane.Engine;

namespace Tarn.Tools;

/// <summary>
/// The <c>serve-levels</c> command: serves a folder of level tables to the admin panel of the game, so a tester can
/// try edited levels without a new build. Loopback only unless another address is given.
/// </summary>
public static class LevelServerCommand
{
    public static Command Create()
    {
        var dir = new Option<string>("--dir") { Description = "Folder with one sub-folder per level (DIR/012/A.csv … P.csv).", Required = true };
        var port = new Option<int>("--port") { Description = $"Port to listen on (default {TesterSettings.DEFAULT_LEVEL_SERVER_PORT}; 0 picks a free one).", DefaultValueFactory = _ => TesterSettings.DEFAULT_LEVEL_SERVER_PORT };
        var bind = new Option<string>("--bind") { Description = "Address to listen on (default 127.0.0.1).", DefaultValueFactory = _ => "127.0.0.1" };
        var command = new Command("serve-levels", "Serve level tables to the game's admin panel at /quorvik/sawlevels/LEVEL/A.csv … P.csv.") { dir, port, bind };
        command.SetAction(parse => Run(parse.GetValue(dir)!, parse.GetValue(port), parse.GetValue(bind)!));
        return command;
    }

    private static int Run(string dir, int port, string bind)
    {
        LaunchChecks.RequirePath(dir, "serve-levels --dir", "folder");
        if (!IPAddress.TryParse(bind, out var address))
        {
            Console.Error.WriteLine($"--bind: \"{Quoted.Text(bind)}\" is not an IP address.");
            return 2;
        }
        if (port is < 0 or > 65535)
        {
            Console.Error.WriteLine($"--port: {port} is not a port number (0 to 65535).");
            return 2;
        }
        LevelServer server;
        try
        {
            server = new LevelServer(dir, port, address);
        }
        catch (Exception e) when (e is DirectoryNotFoundException or System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot serve levels: {e.Message}");
            return 2;
        }
        using (server)
        {
            // Targets come from the network: printed escaped, so a request cannot write control codes to the terminal.
            server.RequestAnswered += (target, status) => Console.WriteLine($"{status} {LevelServer.Printable(target)}");
            server.Trouble += trouble => Console.Error.WriteLine($"serve-levels: {trouble}");
            Console.WriteLine($"Serving {Path.GetFullPath(dir)} at {server.baseAddress}{BuildManager.LEVELS_PATH}LEVEL/A.csv … P.csv; Ctrl+C stops.");
            using var stopped = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stopped.Set();
            };
            stopped.Wait();
        }
        return 0;
    }
}
