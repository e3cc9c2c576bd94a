using System.Net.WebSockets;

namespace Vantor.Server.Connections;

/// <summary>
/// The time a new connection has to say hello, counted from its request rather than from the moment its
/// session exists: the deadline is armed before the upgrade is answered, so the wait for the upgrade
/// counts too, and a client that has its upgrade answer knows the clock is already running.
/// </summary>
public sealed class GreetingDeadline : IDisposable
{
    private readonly ITimer _timer;
    private readonly Lock _lock = new();
    private ClientSession? _session;
    private bool _expired;

    public GreetingDeadline(TimeProvider time, TimeSpan timeout) =>
        _timer = time.CreateTimer(_ => Expire(), null, timeout, Timeout.InfiniteTimeSpan);

    /// <summary>Hands the deadline the session of the accepted socket; a deadline already passed closes it at once.</summary>
    public void Watch(ClientSession session)
    {
        lock (_lock)
        {
            _session = session;
            if (!_expired)
            {
                return;
            }
        }
        CloseUngreeted(session);
    }

    public void Dispose() => _timer.Dispose();

    private void Expire()
    {
        ClientSession? session;
        lock (_lock)
        {
            _expired = true;
            session = _session;
        }
        if (session is not null)
        {
            CloseUngreeted(session);
        }
    }

    private static void CloseUngreeted(ClientSession session)
    {
        if (session.Identity is null)
        {
            session.Close(WebSocketCloseStatus.PolicyViolation, "No greeting in time.");
        }
    }
}
