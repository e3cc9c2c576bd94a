using System.Diagnostics;
using Vantor.Rules;
using Vantor.Server.Protocol;

namespace Vantor.ServerLoad;

/// <summary>
/// Two simulated players in one game: the side to move plays a random legal move that does not end the
/// game, once per interval, and the time until the opponent receives the relay is one latency sample.
/// </summary>
public sealed class LoadGame
{
    private readonly LoadPlayer _white;
    private readonly LoadPlayer _black;
    private readonly RulesGame _board = new();
    private readonly Random _random;
    private TaskCompletionSource<long> _arrival = NewArrival();
    private int _expectedPly;

    public LoadGame(LoadPlayer white, LoadPlayer black, int seed)
    {
        _white = white;
        _black = black;
        _random = new Random(seed);
        // Only the opponent's copy of a move counts; the mover's echo is not what the other player waits for.
        white.MoveArrived = (ply, at) => Arrived(ply, at, Side.White);
        black.MoveArrived = (ply, at) => Arrived(ply, at, Side.Black);
    }

    public List<double> LatenciesMs { get; } = [];

    public int Lost { get; private set; }

    public async Task PlayAsync(TimeSpan interval, long stopAt, TimeSpan startOffset)
    {
        await Task.Delay(startOffset);
        var due = Stopwatch.GetTimestamp();
        while (Stopwatch.GetTimestamp() < stopAt && PickMove() is { } move)
        {
            var mover = _board.SideToMove == Side.White ? _white : _black;
            _arrival = NewArrival();
            _expectedPly = _board.PlayedMoves.Count + 1;
            var sent = Stopwatch.GetTimestamp();
            await mover.SendAsync(new Message { T = MessageKinds.Move, Uci = Uci(move) });
            var arrived = await Task.WhenAny(_arrival.Task, Task.Delay(TimeSpan.FromSeconds(10)));
            if (arrived != _arrival.Task)
            {
                Lost++;
                return;
            }
            LatenciesMs.Add(Stopwatch.GetElapsedTime(sent, _arrival.Task.Result).TotalMilliseconds);
            _board.Apply(move);
            due += (long)(interval.TotalSeconds * Stopwatch.Frequency);
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait);
            }
        }
    }

    private void Arrived(int ply, long at, Side receiver)
    {
        if (ply == Volatile.Read(ref _expectedPly) && receiver != _board.SideToMove)
        {
            _arrival.TrySetResult(at);
        }
    }

    private Move? PickMove()
    {
        var moves = _board.LegalMoves().ToList();
        while (moves.Count > 0)
        {
            var index = _random.Next(moves.Count);
            var move = moves[index];
            var trial = _board.Clone();
            trial.Apply(move);
            var next = trial.SideToMove;
            if (!trial.IsCheckmate(next) && !trial.IsStalemate(next) && !trial.IsDraw)
            {
                return move;
            }
            moves.RemoveAt(index);
        }
        return null;
    }

    private static string Uci(Move move)
    {
        static string Name(Square s) => $"{(char)('a' + s.File)}{s.Rank + 1}";
        return Name(move.From) + Name(move.To) + (move.Promotion is { } p ? char.ToLowerInvariant(p).ToString() : "");
    }

    private static TaskCompletionSource<long> NewArrival() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
