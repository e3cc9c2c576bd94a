/*
 * Runs the game without a window as a separate player that a test steers through standard input. A
 * background thread queues the input lines, and the main loop alternates one game frame with
 * obeying whatever is queued, so game objects are touched by the main thread alone. Only "ready",
 * the state snapshots and complaints about unknown commands are written here to standard output,
 * one line each.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Vantor.Rules;
using Vantor.Core;
using Vantor.Phone;
using Vantor.Online;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;

namespace Vantor.OnlinePeer;

/// <summary>What the peer reports on "state": the online client, the game and the clock as the player sees them.</summary>
public sealed class PeerSnapshot
{
    public string State = "";
    public string StatusText = "";
    public string Code = "";
    public string GameStatus = "";
    public string Color = "";
    public string[] Moves = [];
    public string[] Matches = [];
    public float WhiteSeconds;
    public float BlackSeconds;
}

/// <summary>
/// Runs the game headless with its own preference file (first argument) and the remaining game options, and obeys
/// one command per line: quick, create, join CODE, move UCI, resign, leave, state, quit.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var commands = new BlockingCollection<string>();
        // Console.ReadLine blocks, so it needs a thread of its own or the frames would stop
        // between commands. As a background thread it does not keep the process alive after Main
        // returns.
        var reader = new Thread(() =>
        {
            while (Console.ReadLine() is { } line)
            {
                commands.Add(line.Trim());
            }

            // Input ends when the parent closes it or dies, and the peer then quits instead of
            // running on alone.
            commands.Add("quit");
        }) { IsBackground = true };
        reader.Start();

        ChessFrontend.Current = new PhoneFrontend();
        using var host = new HeadlessHost(new HostOptions
        {
            Arguments = args[1..],
            Preferences = new PreferenceStore(args[0]),
            AfterFirstScene = [ChessBootstrap.EnsureScene],
        });
        host.Start();
        var matches = new List<string>();
        var online = ChessOnline.Instance!;
        // Collects each match reported since start-up, so a snapshot shows earlier ones too.
        online.MatchFound += matches.Add;
        Console.WriteLine("ready");
        while (true)
        {
            host.RunFrames(1);
            // Keeps the loop from taking a whole processor core between frames.
            Thread.Sleep(2);
            while (commands.TryTake(out var command))
            {
                if (command == "quit")
                {
                    return 0;
                }

                Obey(command, online, matches);
            }
        }
    }

    private static void Obey(string command, ChessOnline online, List<string> matches)
    {
        var controller = ChessGameController.Instance!;
        // Splits at the first space only: "join AB CD" gives "join" and "AB CD". A command without
        // an argument has no word[1], so join and move must be sent with one.
        var word = command.Split(' ', 2);
        switch (word[0])
        {
            case "quick":
                online.QuickMatch();
                break;
            case "create":
                online.CreateGame();
                break;
            case "join":
                online.JoinGame(word[1]);
                break;
            case "resign":
                online.Resign();
                break;
            case "leave":
                online.Leave();
                break;
            case "move":
                // A move is two selections, as a player would make them: "e2e4" selects e2 and
                // then e4. Nothing is printed, so a test sees the outcome in the next snapshot.
                controller.TrySelect(Square.Parse(word[1][..2]));
                controller.TrySelect(Square.Parse(word[1][2..4]));
                break;
            case "state":
                // There may be no clock, and both times are then reported as 0.
                var clock = ChessClock.Instance;
                Console.WriteLine(JsonSerializer.Serialize(new PeerSnapshot
                {
                    State = online.State.ToString(),
                    StatusText = online.StatusText,
                    Code = online.Code,
                    GameStatus = controller.Status,
                    Color = controller.OnlineColor == Side.None ? "" : controller.OnlineColor.Name(),
                    Moves = [.. controller.MoveHistory],
                    Matches = [.. matches],
                    WhiteSeconds = clock?.WhiteSeconds ?? 0,
                    BlackSeconds = clock?.BlackSeconds ?? 0,
                }, PeerSnapshotJson.Default.PeerSnapshot));
                break;
            default:
                // This line also goes to the output that snapshots are read from, so it would be
                // taken for the next reply.
                Console.WriteLine("unknown command: " + command);
                break;
        }
    }
}
