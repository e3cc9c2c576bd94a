
namespace Vantor.Rules.Tests;

/// <summary>The standard perft positions and a helper to play UCI move texts.</summary>
internal static class Positions
{
    public const string Start = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";
    public const string Kiwipete = "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1";
    public const string Position3 = "8/2p5/3p4/KP5r/1R3p1k/8/4P1P1/8 w - - 0 1";
    public const string Position4 = "r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 1";
    public const string Position5 = "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w KQ - 1 8";
    public const string Position6 = "r4rk1/1pp1qppp/p1np1n2/2b1p1B1/2B1P1b1/P1NP1N2/1PP1QPPP/R4RK1 w - - 0 10";

    /// <summary>The move "e2e4" or "e7e8q" for the side to move.</summary>
    public static Move Uci(RulesGame game, string uci) => new(
        Square.Parse(uci[..2]),
        Square.Parse(uci[2..4]),
        game.SideToMove,
        uci.Length > 4 ? char.ToUpperInvariant(uci[4]) : null);

    /// <summary>Plays space-separated UCI moves with the legality check, failing on the first refusal.</summary>
    public static RulesGame Play(string fen, string moves)
    {
        var game = RulesGame.FromFen(fen);
        foreach (string uci in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var outcome = game.Apply(Uci(game, uci));
            Assert.False(outcome.HasFlag(MoveOutcome.Invalid), $"{uci} was refused in {game.Fen}");
        }

        return game;
    }
}
