/*
 * Converts a fixed SAN move list to UCI texts once, at type initialisation, by replaying it
 * through the rules. Each text is matched in the position the earlier moves produced, so order
 * matters.
 */
using Vantor.Rules;
using Vantor.Core;

namespace Vantor.Bench.Coach;

/// <summary>Kasparov–Topalov, Wijk aan Zee 1999, through Black's 40th move: 80 plies of a real master game.</summary>
public static class MasterGame
{
    private const string Moves =
        "e4 d6 d4 Nf6 Nc3 g6 Be3 Bg7 Qd2 c6 f3 b5 Nge2 Nbd7 Bh6 Bxh6 Qxh6 Bb7 a3 e5 O-O-O Qe7 Kb1 a6 Nc1 O-O-O "
        + "Nb3 exd4 Rxd4 c5 Rd1 Nb6 g3 Kb8 Na5 Ba8 Bh3 d5 Qf4+ Ka7 Rhe1 d4 Nd5 Nbxd5 exd5 Qd6 Rxd4 cxd4 Re7+ Kb6 "
        + "Qxd4+ Kxa5 b4+ Ka4 Qc3 Qxd5 Ra7 Bb7 Rxb7 Qc4 Qxf6 Kxa3 Qxa6+ Kxb4 c3+ Kxc3 Qa1+ Kd2 Qb2+ Kd1 Bf1 Rd2 "
        + "Rd7 Rxd7 Bxc4 bxc4 Qxh8 Rd3 Qa8 c3";

    /// <summary>The game's moves as UCI texts, found by matching each SAN against the legal moves.</summary>
    public static IReadOnlyList<string> Uci { get; } = ToUci(Moves.Split(' '));

    private static List<string> ToUci(string[] sanMoves)
    {
        var game = new RulesGame();
        var uci = new List<string>(sanMoves.Length);
        foreach (var san in sanMoves)
        {
            var matches = game.LegalMoves().Where(m => SanOf(game, m) == san).ToList();
            // The comparison is exact, check signs included. No match or several stops the replay,
            // since a wrong move would corrupt every later position.
            if (matches.Count != 1)
            {
                throw new InvalidOperationException($"\"{san}\" names no single legal move after {uci.Count} plies.");
            }

            var move = matches[0];
            game.Apply(move);
            uci.Add(ChessGameController.ToUci(move));
        }

        return uci;
    }

    private static string SanOf(RulesGame game, Move move)
    {
        // SAN is read from the played-move record, so the move is applied to a clone and the real
        // game stays unchanged.
        var trial = game.Clone();
        trial.Apply(move);
        return trial.PlayedMoves[^1].San;
    }
}
