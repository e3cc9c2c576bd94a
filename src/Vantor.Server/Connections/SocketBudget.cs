using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Vantor.Server.Connections;

/// <summary>
/// Every TCP connection the web server accepts, plain or upgraded to a WebSocket, counted from its accept to
/// its close against one budget of descriptors, in all and per address. A connection beyond it is closed at
/// once, before it reads a byte, so neither silent sockets, slow request headers nor a WebSocket crowd can
/// take the descriptors the process needs for its database and journal (running out of those ends it).
/// </summary>
public sealed class SocketBudget
{
    private readonly OpenCount<IPAddress> _count;

    /// <param name="total">Sockets open at once in all.</param>
    /// <param name="perAddress">Sockets open at once from one address.</param>
    public SocketBudget(int total, int perAddress) => _count = new OpenCount<IPAddress>(total, perAddress);

    /// <summary>Sockets open at once in all.</summary>
    public int Total => _count.Total;

    /// <summary>Sets the total once the server knows how many descriptors its own files left free.</summary>
    public void Resize(int total) => _count.Resize(total);

    /// <summary>The connection middleware: counts the connection while it lives, or ends it at once.</summary>
    public ConnectionDelegate Guard(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        if (_count.TryOpen(address) != OpenRefusal.None)
        {
            return; // Kestrel closes a connection whose handler returns.
        }

        try
        {
            await next(connection);
        }
        finally
        {
            _count.Close(address);
        }
    };
}
