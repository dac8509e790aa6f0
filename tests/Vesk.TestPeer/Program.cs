/*
 * Reads the command line, wires the two servers together and keeps them up until Ctrl+C. Both
 * servers work on one PeerStore, and the login server is built with the game server's port, so the
 * game server has to exist first. Main returns 2 for bad arguments, 1 when the login port cannot
 * be opened and 0 after a stop.
 */
using System.Globalization;
using System.Net.Sockets;

namespace Vesk.TestPeer;

/// <summary>
/// Runs the login and game servers on loopback for a person to play against:
/// dotnet run --project tests/Vesk.TestPeer -- --serve [PORT]
/// The login server listens on PORT (5101 unless given), the game server on the next free port.
/// </summary>
public static class Program
{
    const string Usage =
        "usage: Vesk.TestPeer --serve [PORT]\n" +
        "  runs the login server on 127.0.0.1:PORT (5101 unless given) and the game server on a free port, until Ctrl+C";

    public static int Main(string[] args)
    {
        if (args is ["--help" or "-h"])
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args.Length is < 1 or > 2 || args[0] != "--serve")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var port = 5101;
        // NumberStyles.None takes digits only, so "+5101" and "-1" do not parse, while "0" and
        // "65536" parse and fail the range. With "--serve" alone the parse is skipped and port
        // stays 5101.
        if (args.Length == 2 && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            Console.Error.WriteLine("Vesk.TestPeer: \"" + args[1] + "\" is not a port from 1 to 65535");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var store = new PeerStore();
        using var notice = new HttpResponder();
        notice.Route(NoticePicture.Path, new HttpRoute { Body = NoticePicture.Png() });
        using var game = new GameServer(store) { StageReward = 50, NoticeUrl = notice.Url(NoticePicture.Path), Shop = GameServer.HoneyPacks };
        LoginServer login;
        try
        {
            // The catch returns, so login is assigned by the time it is used below; the using
            // declarations still dispose the game server and the responder.
            login = new LoginServer(store, game.Port, port) { StageReward = 50, Registration = true };
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine(e.SocketErrorCode == SocketError.AddressAlreadyInUse
                ? $"Vesk.TestPeer: port {port} is in use"
                : $"Vesk.TestPeer: port {port} cannot be opened: {e.Message}");
            return 1;
        }
        using (login)
            Serve(game, login);
        return 0;
    }

    static void Serve(GameServer game, LoginServer login)
    {
        Console.WriteLine("login server on 127.0.0.1:" + login.Port + ", game server on 127.0.0.1:" + game.Port);
        Console.WriteLine("start the game with: dotnet run --project src/Vesk -- --server 127.0.0.1:" + login.Port);
        Console.WriteLine("press Ctrl+C to stop");

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process on Ctrl+C, before Serve could return
            // and Main dispose the servers.
            e.Cancel = true;
            stop.Set();
        };
        Console.WriteLine("notice picture at " + game.NoticeUrl);
        // The lobby's connection test wants a ping at least every three minutes.
        while (!stop.Wait(TimeSpan.FromSeconds(60))) game.Ping();
    }
}
