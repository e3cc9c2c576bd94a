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
    private readonly int _perAddress;
    private readonly Dictionary<IPAddress, int> _byAddress = [];
    private readonly Lock _lock = new();
    private int _total;
    private int _open;

    /// <param name="total">Sockets open at once in all.</param>
    /// <param name="perAddress">Sockets open at once from one address.</param>
    public SocketBudget(int total, int perAddress)
    {
        _total = total;
        _perAddress = perAddress;
    }

    /// <summary>Sockets open at once in all.</summary>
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

    /// <summary>Sets the total once the server knows how many descriptors its own files left free.</summary>
    public void Resize(int total)
    {
        lock (_lock)
        {
            _total = total;
        }
    }

    /// <summary>The connection middleware: counts the connection while it lives, or ends it at once.</summary>
    public ConnectionDelegate Guard(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        if (!TryOpen(address))
        {
            return; // Kestrel closes a connection whose handler returns.
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Close(address);
        }
    };

    private bool TryOpen(IPAddress address)
    {
        lock (_lock)
        {
            var fromAddress = _byAddress.GetValueOrDefault(address);
            if (_open >= _total || fromAddress >= _perAddress)
            {
                return false;
            }
            _byAddress[address] = fromAddress + 1;
            _open++;
            return true;
        }
    }

    private void Close(IPAddress address)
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
