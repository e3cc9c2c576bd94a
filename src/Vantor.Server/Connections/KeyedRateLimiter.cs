using Vantor.Server.Hosting;

namespace Vantor.Server.Connections;

/// <summary>
/// At most <c>limit</c> events per key (an address) in each fixed window. Thread-safe; keys whose window
/// has passed are dropped now and then so the table stays small.
/// </summary>
public sealed class KeyedRateLimiter
{
    private const int SweepAbove = 4096;

    private readonly int _limit;
    private readonly long _windowMs;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, (long Start, int Count)> _windows = [];
    private readonly Lock _lock = new();

    public KeyedRateLimiter(int limit, TimeSpan window, TimeProvider time)
    {
        _limit = limit;
        _windowMs = (long)window.TotalMilliseconds;
        _time = time;
    }

    /// <summary>Whether the key has used up its window, without counting an event.</summary>
    public bool IsSpent(string key)
    {
        var now = _time.MonotonicMs();
        lock (_lock)
        {
            return _windows.TryGetValue(key, out var window) && now - window.Start < _windowMs && window.Count >= _limit;
        }
    }

    public bool TryAcquire(string key)
    {
        var now = _time.MonotonicMs();
        lock (_lock)
        {
            if (_windows.Count > SweepAbove)
            {
                foreach (var stale in _windows.Where(w => now - w.Value.Start >= _windowMs).Select(w => w.Key).ToList())
                {
                    _windows.Remove(stale);
                }
            }
            if (!_windows.TryGetValue(key, out var window) || now - window.Start >= _windowMs)
            {
                window = (now, 0);
            }
            if (window.Count >= _limit)
            {
                return false;
            }
            _windows[key] = (window.Start, window.Count + 1);
            return true;
        }
    }
}
