using System.Diagnostics;
using Vantor.Protocol;
using Vantor.Rules;

namespace Vantor.ServerLoad;

/// <summary>
/// Two simulated players in one game: the side to move plays a random legal move that does not end the
/// game, once per interval, and the time until the opponent receives the relay is one latency sample.
/// </summary>
public sealed class LoadGame
{
    private static readonly TimeSpan LostAfter = TimeSpan.FromSeconds(10);

    private readonly LoadPlayer _white;
    private readonly LoadPlayer _black;
    // Unrecorded: the driver needs no notation, and its own garbage would pause it in the middle of timing.
    private readonly RulesGame _board = RulesGame.Unrecorded();
    private readonly Random _random;
    private Pending _pending = new(0, Side.None, NewArrival());
    private int _plies;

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

    /// <summary>Plays until <paramref name="stopAt"/>, timing the moves sent from <paramref name="measureFrom"/> on.</summary>
    public async Task PlayAsync(TimeSpan interval, long measureFrom, long stopAt, TimeSpan startOffset)
    {
        await Task.Delay(startOffset);
        var due = Stopwatch.GetTimestamp();
        while (Stopwatch.GetTimestamp() < stopAt && PickMove() is { } move)
        {
            var mover = _board.SideToMove == Side.White ? _white : _black;
            var pending = new Pending(++_plies, _board.SideToMove.Opponent(), NewArrival());
            Volatile.Write(ref _pending, pending);
            var sent = Stopwatch.GetTimestamp();
            await mover.SendAsync(new Message { T = MessageKinds.Move, Uci = move.ToUci() });
            long arrived;
            try
            {
                // WaitAsync drops its timer once the move arrives; a Task.Delay per move would keep thousands alive.
                arrived = await pending.Arrival.Task.WaitAsync(LostAfter);
            }
            catch (TimeoutException)
            {
                Lost++;
                return;
            }
            if (sent >= measureFrom)
            {
                LatenciesMs.Add(Stopwatch.GetElapsedTime(sent, arrived).TotalMilliseconds);
            }
            if (_board.Apply(move) == MoveOutcome.Invalid)
            {
                throw new InvalidOperationException($"The load game could not play its own move {move.ToUci()}.");
            }
            due += (long)(interval.TotalSeconds * Stopwatch.Frequency);
            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait);
            }
        }
    }

    /// <summary>Runs on a receive loop: it reads only the pending record, never the board the driver is changing.</summary>
    private void Arrived(int ply, long at, Side receiver)
    {
        var pending = Volatile.Read(ref _pending);
        if (pending.Ply == ply && pending.Receiver == receiver)
        {
            pending.Arrival.TrySetResult(at);
        }
    }

    private Move? PickMove()
    {
        // Legal moves list a promotion once, without its piece; these games always promote to a queen.
        var moves = _board.LegalMoves().Select(m => IsPromotion(m) ? m with { Promotion = 'Q' } : m).ToList();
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

    private bool IsPromotion(Move move) =>
        _board.PieceAt(move.From) is { IsPawn: true } && move.To.Rank is 0 or 7;

    /// <summary>The move in flight: its ply, the side that must receive it, and when it did.</summary>
    private sealed record Pending(int Ply, Side Receiver, TaskCompletionSource<long> Arrival);

    private static TaskCompletionSource<long> NewArrival() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
