using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Protocol;

namespace Vantor.Online;

/// <summary>
/// Finds a game server on the local network: sends "ZUZAV3E?" to each target and takes the first reply
/// "ZUZAV3E {port}" as the server at the reply's source address. Four silent 700 ms windows end the search.
/// </summary>
public sealed class LanDiscovery
{
    public const int Attempts = 4;
    public static readonly TimeSpan Window = TimeSpan.FromMilliseconds(700);

    private readonly Func<IReadOnlyList<IPEndPoint>> _targets;

    /// <param name="targets">Where each round of queries goes, asked once per search.</param>
    public LanDiscovery(Func<IReadOnlyList<IPEndPoint>> targets) => _targets = targets;

    /// <summary>The real targets on <paramref name="port"/>: loopback, the limited broadcast and the local /24 broadcast.</summary>
    public static IReadOnlyList<IPEndPoint> StandardTargets(int port, IPAddress? localAddress)
    {
        var targets = new List<IPEndPoint> { new(IPAddress.Loopback, port), new(IPAddress.Broadcast, port) };
        if (localAddress is not null && localAddress.AddressFamily == AddressFamily.InterNetwork)
        {
            var bytes = localAddress.GetAddressBytes();
            bytes[3] = 255;
            targets.Add(new IPEndPoint(new IPAddress(bytes), port));
        }

        return targets;
    }

    /// <summary>The device's IPv4 address for outgoing traffic, or null.</summary>
    public static IPAddress? LocalAddress()
    {
        try
        {
            // Connecting a datagram socket sends nothing; it only makes the system pick the outgoing interface.
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Connect(new IPEndPoint(IPAddress.Parse("8.8.8.8"), 53));
            return (socket.LocalEndPoint as IPEndPoint)?.Address;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>The "ws://" address a reply names, or null when it is not a discovery reply.</summary>
    public static string? ParseReply(ReadOnlySpan<byte> datagram, IPAddress source)
    {
        var text = Encoding.ASCII.GetString(datagram);
        if (!text.StartsWith(LanDiscoveryWire.ReplyPrefix, StringComparison.Ordinal)
            || !int.TryParse(text.AsSpan(LanDiscoveryWire.ReplyPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            || port is < 1 or > 65535)
        {
            return null;
        }

        var address = source.IsIPv4MappedToIPv6 ? source.MapToIPv4() : source;
        return string.Format(CultureInfo.InvariantCulture, "ws://{0}:{1}", address, port);
    }

    /// <summary>The first server that answers, or null after four silent windows or on cancellation.</summary>
    public async Task<string?> DiscoverAsync(CancellationToken cancel)
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Any, 0)) { EnableBroadcast = true };
        var query = Encoding.ASCII.GetBytes(LanDiscoveryWire.Query);
        var listening = socket.ReceiveAsync(cancel).AsTask();
        try
        {
            for (var attempt = 0; attempt < Attempts; attempt++)
            {
                if (cancel.IsCancellationRequested)
                {
                    return null;
                }

                foreach (var target in _targets())
                {
                    try
                    {
                        await socket.SendAsync(query, target, cancel);
                    }
                    catch (SocketException)
                    {
                        // An unreachable target (no broadcast route, say) must not stop the others.
                    }
                }

                using var window = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                window.CancelAfter(Window);
                var windowEnd = Task.Delay(Timeout.Infinite, window.Token);
                while (await Task.WhenAny(listening, windowEnd) == listening)
                {
                    if (listening.IsCompletedSuccessfully)
                    {
                        var reply = listening.Result;
                        if (ParseReply(reply.Buffer, reply.RemoteEndPoint.Address) is { } found)
                        {
                            return found;
                        }
                    }
                    else if (cancel.IsCancellationRequested)
                    {
                        return null;
                    }
                    else
                    {
                        // A failing receive would fail again at once: sit out the window instead of spinning.
                        await Task.WhenAny(windowEnd);
                        listening = socket.ReceiveAsync(cancel).AsTask();
                        break;
                    }

                    listening = socket.ReceiveAsync(cancel).AsTask();
                }
            }

            return null;
        }
        finally
        {
            // The last receive ends with the socket; its failure is expected and observed here.
            _ = listening.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }
}
