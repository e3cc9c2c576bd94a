using System.Net;
using System.Net.Sockets;

namespace Vantor.ServerLoad;

/// <summary>Silent TCP connections from many addresses, held open and opened again once the server closes them.</summary>
public sealed class SocketCrowd(int workers) : AbuseCrowd(workers)
{
    private const int SocketsPerWorker = 10;

    public override string Name => "socket crowd";

    public override string Description => $"{Workers} addresses holding {SocketsPerWorker} silent sockets each";

    protected override async Task ActAsync(Uri uri, IPAddress from)
    {
        var held = new List<Socket>();
        try
        {
            for (var i = 0; i < SocketsPerWorker; i++)
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                held.Add(socket);
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, uri.Port), Stopping);
            }
            Count("opened");
            // A silent socket learns it was closed when a read ends; then the worker opens its sockets again.
            await held[0].ReceiveAsync(new byte[1], Stopping);
            Count("closed by the server");
        }
        finally
        {
            foreach (var socket in held)
            {
                socket.Dispose();
            }
        }
    }
}
