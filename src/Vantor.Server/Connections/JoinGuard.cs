using Vantor.Server.Hosting;

namespace Vantor.Server.Connections;

/// <summary>
/// Makes guessing private-game codes expensive for the guesser and nobody else. Every join counts against its
/// address; failed joins count against the address's network (a /24 or a /64), so many addresses of one party
/// share one budget; and when wrong codes pour in from everywhere at once, joins close, but only for addresses
/// that have missed recently: a join from an address with no failures is never refused by that lock.
/// </summary>
public sealed class JoinGuard
{
    public const string TooManyJoins = "Too many attempts to join a game. Please wait a minute and try again.";
    public const string JoinsClosed = "Too many wrong game codes are being tried on this server. Please try again in a minute.";

    /// <summary>How long a miss marks its address as guessing while joins are closed.</summary>
    private static readonly TimeSpan MissRemembered = TimeSpan.FromMinutes(10);

    private readonly KeyedRateLimiter _joinsByAddress;
    private readonly KeyedRateLimiter _missesByPrefix;
    private readonly KeyedRateLimiter _missedRecently;
    private readonly JoinGuessBudget _everywhere;

    public JoinGuard(ServerSettings settings, TimeProvider time)
    {
        _joinsByAddress = new KeyedRateLimiter(settings.MaxJoinsPerAddressPerMinute, TimeSpan.FromMinutes(1), time);
        _missesByPrefix = new KeyedRateLimiter(settings.MaxFailedJoinsPerPrefixPerMinute, TimeSpan.FromMinutes(1), time);
        _missedRecently = new KeyedRateLimiter(1, MissRemembered, time);
        _everywhere = new JoinGuessBudget(settings.MaxFailedJoinsPerSecond, time);
    }

    /// <summary>Counts a join from <paramref name="address"/>; the sentence to refuse it with, or null when it may be tried.</summary>
    public string? Refusal(string address)
    {
        if (!_everywhere.IsOpen && _missedRecently.IsSpent(address))
        {
            return JoinsClosed;
        }
        if (_missesByPrefix.IsSpent(NetworkPrefix.Of(address)))
        {
            return TooManyJoins;
        }
        return _joinsByAddress.TryAcquire(address) ? null : TooManyJoins;
    }

    /// <summary>A join from <paramref name="address"/> named no waiting game.</summary>
    public void Missed(string address)
    {
        _everywhere.Failed();
        _missedRecently.TryAcquire(address);
        _missesByPrefix.TryAcquire(NetworkPrefix.Of(address));
    }
}
