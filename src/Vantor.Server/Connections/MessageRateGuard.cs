namespace Vantor.Server.Connections;

/// <summary>
/// An exact sliding window over one connection's messages: the times of the last <c>limit</c> messages
/// are kept in a ring, and one more within the window is one too many.
/// </summary>
public sealed class MessageRateGuard
{
    private readonly long[] _times;
    private readonly long _windowMs;
    private int _count;
    private int _next;

    public MessageRateGuard(int limit, TimeSpan window)
    {
        _times = new long[limit];
        _windowMs = (long)window.TotalMilliseconds;
    }

    /// <summary>Counts a message arriving at <paramref name="nowMs"/>; false when it exceeds the limit.</summary>
    public bool TryCount(long nowMs)
    {
        if (_count == _times.Length && nowMs - _times[_next] < _windowMs)
        {
            return false;
        }
        _times[_next] = nowMs;
        _next = (_next + 1) % _times.Length;
        _count = Math.Min(_count + 1, _times.Length);
        return true;
    }
}
