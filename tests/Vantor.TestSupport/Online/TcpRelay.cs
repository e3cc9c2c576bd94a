using System.Net;
using System.Net.Sockets;

namespace Vantor.Tests.Online;

/// <summary>A loopback TCP relay in front of a server, so a test can cut the line as a lost network would.</summary>
public sealed class TcpRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();

    public TcpRelay(string targetUrl)
    {
        _targetPort = new Uri(targetUrl).Port;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Url => $"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>While set, new connections are closed at once.</summary>
    public bool Refusing { get; set; }

    /// <summary>Cuts every open connection.</summary>
    public void Cut()
    {
        lock (_open)
        {
            foreach (var client in _open)
            {
                Reset(client);
            }

            _open.Clear();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            if (Refusing)
            {
                Reset(inbound);
                continue;
            }

            var outbound = new TcpClient();
            await outbound.ConnectAsync(IPAddress.Loopback, _targetPort);
            lock (_open)
            {
                _open.Add(inbound);
                _open.Add(outbound);
            }

            _ = Pipe(inbound, outbound);
            _ = Pipe(outbound, inbound);
        }
    }

    /// <summary>Closes with a reset, as a broken line looks to both ends; a side already closed stays closed.</summary>
    private static void Reset(TcpClient client)
    {
        try
        {
            if (client.Client is not { } socket)
            {
                return;
            }

            socket.LingerState = new LingerOption(true, 0);
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        client.Dispose();
    }

    private static async Task Pipe(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception)
        {
            // cut
        }

        to.Dispose();
        from.Dispose();
    }
}
