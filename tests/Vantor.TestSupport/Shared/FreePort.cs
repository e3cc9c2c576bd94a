using System.Net;
using System.Net.Sockets;

namespace Vantor.Tests.Support;

/// <summary>A TCP port on 127.0.0.1 that nothing listens on, for a server that must be told its port up front.</summary>
public static class FreePort
{
    /// <summary>
    /// The port the system handed to a listener that was closed again at once; another process may take it in between,
    /// which on a test machine's loopback it does not in practice.
    /// </summary>
    public static int OnLoopback()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
