namespace Vantor.Server.Connections;

/// <summary>
/// Counts open WebSocket connections, per address and in all, and refuses one more past either limit,
/// so no address can take every socket and the process never runs out of descriptors.
/// </summary>
public sealed class ConnectionLimiter
{
    public const string ServerFull = "The server is full right now. Please try again in a minute.";
    public const string TooManyFromAddress = "Too many connections from your address.";

    private readonly int _perAddress;
    private int _total;
    private readonly Dictionary<string, int> _byAddress = [];
    private readonly Lock _lock = new();
    private int _open;

    public ConnectionLimiter(int perAddress, int total)
    {
        _perAddress = perAddress;
        _total = total;
    }

    /// <summary>The most connections open at once.</summary>
    public int Total
    {
        get
        {
            lock (_lock)
            {
                return _total;
            }
        }
    }

    /// <summary>Sets the most connections open at once, once the server knows what its descriptors allow.</summary>
    public void Resize(int total)
    {
        lock (_lock)
        {
            _total = total;
        }
    }

    /// <summary>Counts a new connection from <paramref name="address"/>; the sentence to refuse it with, or null when it may open.</summary>
    public string? TryOpen(string address)
    {
        lock (_lock)
        {
            if (_open >= _total)
            {
                return ServerFull;
            }
            var fromAddress = _byAddress.GetValueOrDefault(address);
            if (fromAddress >= _perAddress)
            {
                return TooManyFromAddress;
            }
            _byAddress[address] = fromAddress + 1;
            _open++;
            return null;
        }
    }

    /// <summary>Ends a connection counted by <see cref="TryOpen"/>.</summary>
    public void Close(string address)
    {
        lock (_lock)
        {
            _open--;
            var left = _byAddress.GetValueOrDefault(address) - 1;
            if (left > 0)
            {
                _byAddress[address] = left;
            }
            else
            {
                _byAddress.Remove(address);
            }
        }
    }
}
