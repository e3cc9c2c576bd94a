using Vantor.Server.Hosting;

namespace Vantor.Server.Connections;

/// <summary>
/// Failed "join" guesses from every address together. A code has only 4 digits, so limits per address and
/// per connection alone do not stop a walk from hundreds of addresses. Past <c>perSecond</c> failures in
/// one second it closes for a while: a second at first, twice as long each time it closes again soon after
/// reopening, up to a minute. <see cref="JoinGuard"/> shuts out only addresses that have missed while it is
/// closed, so the walk slows to many hours and honest joins go on.
/// </summary>
public sealed class JoinGuessBudget
{
    private const long WindowMs = 1000;
    private const long FirstBackOffMs = 1000;
    private const long LongestBackOffMs = 60_000;

    private readonly int _perSecond;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private long _windowStart;
    private int _failures;
    private long _closedUntil;
    private long _backOff = FirstBackOffMs;

    public JoinGuessBudget(int perSecond, TimeProvider time)
    {
        _perSecond = perSecond;
        _time = time;
    }

    /// <summary>Whether a join may be tried now.</summary>
    public bool IsOpen
    {
        get
        {
            lock (_lock)
            {
                return NowMs >= _closedUntil;
            }
        }
    }

    /// <summary>Counts a failed guess; one too many closes joins and lengthens the next closing.</summary>
    public void Failed()
    {
        lock (_lock)
        {
            var now = NowMs;
            if (now - _windowStart >= WindowMs)
            {
                // A closing that is followed by a quiet stretch as long as itself is forgiven.
                if (now - _closedUntil >= 2 * _backOff)
                {
                    _backOff = FirstBackOffMs;
                }
                _windowStart = now;
                _failures = 0;
            }
            if (++_failures < _perSecond)
            {
                return;
            }
            _closedUntil = now + _backOff;
            _backOff = Math.Min(_backOff * 2, LongestBackOffMs);
            _windowStart = 0;
        }
    }

    private long NowMs => _time.MonotonicMs();
}
