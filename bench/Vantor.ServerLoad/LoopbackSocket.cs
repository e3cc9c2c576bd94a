using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Vantor.ServerLoad;

/// <summary>WebSocket connections from a chosen loopback address (any 127.x.y.z is this machine), to play many clients.</summary>
public static class LoopbackSocket
{
    public static async Task<ClientWebSocket> ConnectAsync(Uri uri, IPAddress from, CancellationToken cancel)
    {
        var socket = new ClientWebSocket();
        try
        {
            using var invoker = new HttpMessageInvoker(HandlerFrom(from));
            await socket.ConnectAsync(uri, invoker, cancel);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>An HTTP handler whose connections come from <paramref name="from"/>.</summary>
    public static SocketsHttpHandler HandlerFrom(IPAddress from) => new()
    {
        ConnectCallback = async (context, connecting) =>
        {
            var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                tcp.Bind(new IPEndPoint(from, 0));
                await tcp.ConnectAsync(context.DnsEndPoint, connecting);
                return new NetworkStream(tcp, ownsSocket: true);
            }
            catch
            {
                tcp.Dispose();
                throw;
            }
        },
    };
}
