namespace Vantor.Server.Connections;

/// <summary>
/// Counts open WebSocket connections, per address and in all, and refuses one more past either limit,
/// so no address can take every socket and the process never runs out of descriptors.
/// </summary>
public sealed class ConnectionLimiter
{
    public const string ServerFull = "The server is full right now. Please try again in a minute.";
    public const string TooManyFromAddress = "Too many connections from your address.";

    private readonly OpenCount<string> _count;

    public ConnectionLimiter(int perAddress, int total) => _count = new OpenCount<string>(total, perAddress);

    /// <summary>The most connections open at once.</summary>
    public int Total => _count.Total;

    /// <summary>Sets the most connections open at once, once the server knows what its descriptors allow.</summary>
    public void Resize(int total) => _count.Resize(total);

    /// <summary>Counts a new connection from <paramref name="address"/>; the sentence to refuse it with, or null when it may open.</summary>
    public string? TryOpen(string address) => _count.TryOpen(address) switch
    {
        OpenRefusal.Full => ServerFull,
        OpenRefusal.TooManyFromOne => TooManyFromAddress,
        _ => null,
    };

    /// <summary>Ends a connection counted by <see cref="TryOpen"/>.</summary>
    public void Close(string address) => _count.Close(address);
}
