using Vantor.Rules;

namespace Vantor.Server.Games;

/// <summary>
/// The server's two clocks. White's time does not run before White's first move, Black's starts after
/// it; from the second move on the mover gets the increment. Times are milliseconds; "now" is a
/// monotonic millisecond count supplied by the caller, so the clock itself holds no timer.
/// </summary>
public sealed class GameClock
{
    private readonly TimeControl _control;
    private long _white;
    private long _black;
    private long _turnStartedAt;
    private bool _held;

    public GameClock(TimeControl control)
    {
        _control = control;
        _white = _black = control.BaseMilliseconds;
    }

    /// <summary>The side whose time is counting down, or None (no clock, before the first move, or stopped).</summary>
    public Side Counting { get; private set; }

    public bool Stopped { get; private set; }

    /// <summary>The counting side's time stands still, though it is still that side's turn (see <see cref="Hold"/>).</summary>
    public bool Held => _held;

    /// <summary>A copy to book a move on before the move is kept.</summary>
    public GameClock Clone() => (GameClock)MemberwiseClone();

    /// <summary>Sets the clocks as they were kept, with the side to move counting from <paramref name="now"/>.</summary>
    public void Restore(long whiteMs, long blackMs, int plies, long now)
    {
        _white = whiteMs;
        _black = blackMs;
        Counting = _control.HasClock && plies > 0 ? (plies % 2 == 0 ? Side.White : Side.Black) : Side.None;
        _turnStartedAt = now;
    }

    public long Remaining(Side side, long now)
    {
        var kept = side == Side.White ? _white : _black;
        return side == Counting && !_held ? Math.Max(0, kept - (now - _turnStartedAt)) : kept;
    }

    /// <summary>Milliseconds until the counting side's flag falls, or null while no time runs.</summary>
    public long? FlagDueIn(long now) => Counting == Side.None || _held ? null : Remaining(Counting, now);

    /// <summary>
    /// Stops the counting side's time without ending its turn: after a restart the player to move may not
    /// be back yet, and the time the server was away is not theirs to pay.
    /// </summary>
    public void Hold(long now)
    {
        if (Counting == Side.None || _held)
        {
            return;
        }
        Bank(now);
        _held = true;
    }

    /// <summary>Lets a held side's time run again from <paramref name="now"/>; false when it was not held.</summary>
    public bool Release(long now)
    {
        if (!_held)
        {
            return false;
        }
        _held = false;
        _turnStartedAt = now;
        return true;
    }

    /// <summary>Books a move of <paramref name="mover"/>, whose number in the game is <paramref name="ply"/>.</summary>
    public void Moved(Side mover, int ply, long now)
    {
        if (!_control.HasClock || Stopped)
        {
            return;
        }
        if (ply > 1)
        {
            var left = Remaining(mover, now) + _control.IncrementMilliseconds;
            if (mover == Side.White)
            {
                _white = left;
            }
            else
            {
                _black = left;
            }
        }
        Counting = mover.Opponent();
        _turnStartedAt = now;
        _held = false;
    }

    /// <summary>Freezes both clocks, for the end of the game.</summary>
    public void Stop(long now)
    {
        Bank(now);
        Counting = Side.None;
        _held = false;
        Stopped = true;
    }

    /// <summary>Writes the counting side's time left into its kept time.</summary>
    private void Bank(long now)
    {
        if (Counting == Side.None)
        {
            return;
        }
        var left = Remaining(Counting, now);
        if (Counting == Side.White)
        {
            _white = left;
        }
        else
        {
            _black = left;
        }
        _turnStartedAt = now;
    }
}
