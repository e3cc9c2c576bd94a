using BenchmarkDotNet.Attributes;
using Vantor.Rules;

namespace Vantor.Bench;

/// <summary>
/// A 200-ply game replayed through <see cref="RulesGame"/> the way the game does after every move: apply with
/// the legality check, read the SAN, ask check, mate, stalemate and draw. Reported per move.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmark
{
    public const int Plies = 200;

    private Move[] _moves = [];

    [GlobalSetup]
    public void Setup() => _moves = BenchGame.Create(Plies);

    [Benchmark(OperationsPerInvoke = Plies)]
    public int ReplayWithStatus()
    {
        var game = new RulesGame();
        int signals = 0;
        foreach (var move in _moves)
        {
            game.Apply(move);
            var side = game.SideToMove;
            signals += game.PlayedMoves[^1].San.Length;
            signals += (game.IsInCheck(side) ? 1 : 0) + (game.IsCheckmate(side) ? 2 : 0)
                + (game.IsStalemate(side) ? 4 : 0) + (game.IsDraw ? 8 : 0);
        }

        return signals;
    }
}
