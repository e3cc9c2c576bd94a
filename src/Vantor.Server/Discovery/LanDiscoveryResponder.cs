using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Vantor.Protocol;
using Vantor.Server.Connections;

namespace Vantor.Server.Discovery;

/// <summary>
/// Answers the clients' LAN search: the exact 8-byte query "ZUZAV3E?" gets "ZUZAV3E " and the WebSocket
/// port, sent back to the asking address only and a few times per second at most; anything else is ignored.
/// </summary>
public sealed class LanDiscoveryResponder : IAsyncDisposable
{
    private static readonly byte[] Query = Encoding.ASCII.GetBytes(LanDiscoveryWire.Query);

    private readonly UdpClient _udp;
    private readonly byte[] _reply;
    private readonly KeyedRateLimiter _perSender;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LanDiscoveryResponder(IPAddress bind, int port, int webSocketPort, int repliesPerSecond, TimeProvider time, ILogger log)
    {
        _udp = new UdpClient(new IPEndPoint(bind, port));
        _reply = Encoding.ASCII.GetBytes(LanDiscoveryWire.Reply(webSocketPort));
        _perSender = new KeyedRateLimiter(repliesPerSecond, TimeSpan.FromSeconds(1), time);
        _log = log;
        _loop = Task.Run(RunAsync);
    }

    public int Port => ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;

    private async Task RunAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var datagram = await _udp.ReceiveAsync(_stop.Token);
                if (datagram.Buffer.AsSpan().SequenceEqual(Query) && _perSender.TryAcquire(datagram.RemoteEndPoint.Address.ToString()))
                {
                    await _udp.SendAsync(_reply, datagram.RemoteEndPoint, _stop.Token);
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException error)
            {
                // An unreachable sender (ICMP reported back) must not stop the responder.
                _log.LogDebug("Vantor server: discovery: {Reason}", error.Message);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        _udp.Dispose();
        _stop.Dispose();
    }
}
