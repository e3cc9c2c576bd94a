/*
 * Exercises the search for a server on the local network, from reading a reply to the whole
 * exchange over UDP. The searcher sends "ZUZAV3E?" and expects "ZUZAV3E" with a port; the host
 * comes from the datagram's source address, not from its text. LanDiscovery takes its targets from
 * a delegate, which lets the socket tests aim it at loopback.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Online;

namespace Vantor.Tests.Online;

public sealed class DiscoveryTests
{
    /// <summary>
    /// The port must be a number in range: "x", nothing, -1 and 99999 (above 65535) all give null.
    /// The query text itself is refused too, so a searcher that hears a broadcast query does not
    /// take it for a server.
    /// </summary>
    [Theory]
    [InlineData("ZUZAV3E 8787", "192.168.1.20", "ws://192.168.1.20:8787")]
    [InlineData("ZUZAV3E 9000", "127.0.0.1", "ws://127.0.0.1:9000")]
    [InlineData("ZUZAV3E x", "192.168.1.20", null)]
    [InlineData("ZUZAV3E ", "192.168.1.20", null)]
    [InlineData("ZUZAV3E -1", "192.168.1.20", null)]
    [InlineData("ZUZAV3E 99999", "192.168.1.20", null)]
    [InlineData("ZUZAV3E?", "192.168.1.20", null)]
    [InlineData("HELLO 8787", "192.168.1.20", null)]
    public void A_reply_names_the_server_at_its_source_address(string reply, string source, string? expected) =>
        Assert.Equal(expected, LanDiscovery.ParseReply(Encoding.ASCII.GetBytes(reply), IPAddress.Parse(source)));

    [Fact]
    public void Queries_go_to_loopback_broadcast_and_the_local_slash_24_broadcast()
    {
        var withAddress = LanDiscovery.StandardTargets(8788, IPAddress.Parse("192.168.1.37"));
        var without = LanDiscovery.StandardTargets(8788, null);

        Assert.Equal(["127.0.0.1:8788", "255.255.255.255:8788", "192.168.1.255:8788"], withAddress.Select(t => t.ToString()));
        Assert.Equal(["127.0.0.1:8788", "255.255.255.255:8788"], without.Select(t => t.ToString()));
    }

    [Fact]
    public async Task The_real_server_answers_the_search()
    {
        using var server = TestServer.StartForPlay(discovery: true);
        var discovery = new LanDiscovery(() => [new IPEndPoint(IPAddress.Loopback, server.Server.DiscoveryPort!.Value)]);

        var found = await discovery.DiscoverAsync(CancellationToken.None);

        Assert.Equal($"ws://127.0.0.1:{server.Server.Port}", found);
    }

    [Fact]
    public async Task Garbage_replies_are_skipped_until_a_good_one_comes()
    {
        // Port 0 lets the system pick a free port, which the search then reads from LocalEndPoint.
        using var responder = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var answering = Task.Run(async () =>
        {
            var query = await responder.ReceiveAsync();
            Assert.Equal("ZUZAV3E?", Encoding.ASCII.GetString(query.Buffer));
            foreach (var reply in new[] { "ZUZAV3E x", "nonsense", "ZUZAV3E 4242" })
            {
                await responder.SendAsync(Encoding.ASCII.GetBytes(reply), query.RemoteEndPoint);
            }
        });
        var discovery = new LanDiscovery(() => [(IPEndPoint)responder.Client.LocalEndPoint!]);

        var found = await discovery.DiscoverAsync(CancellationToken.None);

        // Awaiting the responder brings out a failed assertion inside its task.
        await answering;
        Assert.Equal("ws://127.0.0.1:4242", found);
    }

    [Fact]
    public async Task A_silent_network_gets_four_rounds_of_queries_then_no_address()
    {
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var discovery = new LanDiscovery(() => [(IPEndPoint)silent.Client.LocalEndPoint!]);
        var started = DateTime.UtcNow;

        var found = await discovery.DiscoverAsync(CancellationToken.None);

        Assert.Null(found);
        // Four windows of 700 ms less 50 ms of timer tolerance make 2750 ms.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(4 * 700 - 50), "each round waits its window");
        var queries = 0;
        // Nobody read the socket during the search, so its queries are still queued, and each
        // Receive takes one datagram.
        while (silent.Available > 0)
        {
            IPEndPoint? from = null;
            Assert.Equal("ZUZAV3E?", Encoding.ASCII.GetString(silent.Receive(ref from)));
            queries++;
        }

        Assert.Equal(4, queries);
    }

    [Fact]
    public async Task Cancellation_ends_the_search_with_no_address()
    {
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var discovery = new LanDiscovery(() => [(IPEndPoint)silent.Client.LocalEndPoint!]);
        // 200 ms falls inside the first 700 ms window, so the wait itself must be interrupted, and
        // the result is null instead of an exception.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));

        Assert.Null(await discovery.DiscoverAsync(cancel.Token));
    }
}
