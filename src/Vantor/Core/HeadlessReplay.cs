
using Vantor.Archive;
using Vantor.Coach;
using Vantor.Rules.Notation;
using Vantor.Platform.Hosting;

namespace Vantor.Core;

/// <summary>Runs the game without a window: plays the command-line moves and prints where the game stands.</summary>
public static class HeadlessReplay
{
    private static readonly TimeSpan EngineReplyLimit = TimeSpan.FromSeconds(60);

    public static int Run(HostOptions options)
    {
        using var host = new HeadlessHost(options);
        host.Start();
        if (ChessCoach.Instance is { } coach)
        {
            // Nobody sees a bar here: the coach's engine would start for nothing and delay the answer.
            coach.EvalBarShown = false;
        }

        host.RunFrames(2);
        var controller = ChessGameController.Instance;
        if (controller is null)
        {
            Console.Error.WriteLine("Vantor: the game did not start.");
            return 1;
        }

        if (controller.EngineThinking)
        {
            Console.Error.WriteLine("Vantor: waiting for Stockfish's reply…");
            host.RunUntil(() => !controller.EngineThinking, EngineReplyLimit);
        }

        Console.WriteLine(controller.Status);
        Console.WriteLine(FormatMoves(controller));
        return ChessCommandLine.Current.Value(PgnOutOption) is { } path ? WritePgn(controller, path) : 0;
    }

    /// <summary>"-chess-pgn-out FILE": the replayed game is written there as PGN when its moves end.</summary>
    public const string PgnOutOption = "-chess-pgn-out";

    private static int WritePgn(ChessGameController controller, string path)
    {
        var game = GameRecorder.Describe(controller, DateTimeOffset.UtcNow);
        try
        {
            File.WriteAllText(path, PgnWriter.Write(ArchivePgn.ToPgn(game)));
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Vantor: {path} cannot be written: {ex.Message}");
            return 1;
        }
    }

    /// <summary>The game as numbered SAN pairs: "1. e4 e5 2. Nf3".</summary>
    public static string FormatMoves(ChessGameController controller)
    {
        var played = controller.Game.PlayedMoves;
        var parts = new List<string>();
        for (var i = 0; i < played.Count; i++)
        {
            parts.Add(i % 2 == 0 ? $"{i / 2 + 1}. {played[i].San}" : played[i].San);
        }

        return parts.Count == 0 ? "(no moves)" : string.Join(' ', parts);
    }
}
