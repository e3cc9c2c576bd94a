/*
 * Starts a server process with few descriptors and a game on it, then opens three crowds of
 * sockets through OpenAsync, which keeps those that got through in one list. The game must go on
 * while the crowds are held and after they are let go. RetryAsync then gives the server time to
 * recover before the health check and a new match must succeed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Server.Tests.Support;

namespace Vantor.Server.Tests.Online;

/// <summary>
/// A server process started under "ulimit -n 1024" meets more sockets than it has descriptors for: silent
/// ones from one address, slow request headers from another and a WebSocket crowd from twenty. It must refuse
/// what it cannot hold and stay up, with a game started before the crowd still playing.
/// </summary>
public class DescriptorLimitTests
{
    private const int Descriptors = 1024;
    /// <summary>
    /// Limits the attempts under way at one time, not the sockets held.
    /// </summary>
    private const int InParallel = 64;

    [Fact]
    public async Task A_server_short_of_descriptors_refuses_sockets_it_cannot_hold_and_keeps_playing()
    {
        await using var server = await ServerProcess.StartAloneAsync(Descriptors);
        await using var game = await Match.StartAsync(server.Uri);
        // Declared outside the try, so the finally block lets go of the sockets even when an
        // assert fails.
        var held = new List<IDisposable>();
        try
        {
            // The three crowds make 3,600 attempts against 1,024 descriptors, and this one alone
            // would exceed them. They use other addresses than each other; in the last, 1 + i % 20
            // gives hosts 1 to 20 with 105 attempts each.
            await OpenAsync(1200, _ => Silent(server.Port, IPAddress.Parse("127.0.0.2")), held);
            await OpenAsync(300, _ => SlowHeaders(server.Port, IPAddress.Parse("127.0.0.3")), held);
            await OpenAsync(2100, i => Greeted(server.Uri, new IPAddress([127, 0, 1, (byte)(1 + i % 20)])), held);

            // The message is built even when the assert passes, so ExitCode is read only if the
            // process has ended.
            Assert.False(server.HasExited, $"The server ended under the crowd ({(server.HasExited ? server.ExitCode : 0)}):\n" + server.Output);
            await game.PlayAsync("e2e4", "e7e5");
        }
        finally
        {
            foreach (var socket in held)
            {
                socket.Dispose();
            }
        }

        Assert.False(server.HasExited, $"The server ended under the crowd ({(server.HasExited ? server.ExitCode : 0)}):\n" + server.Output);
        await game.PlayAsync("g1f3");
        using var http = new HttpClient();
        // The server may need a while to notice the closed sockets and free their descriptors, so
        // both checks are repeated.
        Assert.Equal("ok", await RetryAsync(() => http.GetStringAsync($"http://127.0.0.1:{server.Port}/health")));
        await using var later = await RetryAsync(() => Match.StartAsync(server.Uri));
        await later.PlayAsync("d2d4");
    }

    /// <summary>Opens <paramref name="count"/> sockets a few at a time; refused or failed ones are not kept.</summary>
    private static async Task OpenAsync(int count, Func<int, Task<IDisposable>> open, List<IDisposable> held)
    {
        using var gate = new SemaphoreSlim(InParallel);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var socket = await open(i);
                // Up to 64 attempts finish on different threads, and List is not made for
                // concurrent adds.
                lock (held)
                {
                    held.Add(socket);
                }
            }
            catch (Exception error) when (error is SocketException or IOException or OperationCanceledException
                or System.Net.WebSockets.WebSocketException or InvalidOperationException)
            {
                // refused: a 429 or 503 instead of the upgrade, a socket closed at once, or no answer in time
            }
            finally
            {
                // Released on failure too; otherwise refused attempts would use up the gate and
                // the rest would wait for ever.
                gate.Release();
            }
        }));
    }

    /// <summary>
    /// Connects and sends nothing. Binding to port 0 sets the source address and leaves the port to
    /// the system. No connection within five seconds ends in an OperationCanceledException, which
    /// OpenAsync counts as a refusal.
    /// </summary>
    private static async Task<IDisposable> Silent(int port, IPAddress from)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static async Task<IDisposable> SlowHeaders(int port, IPAddress from)
    {
        var socket = (Socket)await Silent(port, from);
        // The blank line that ends HTTP headers is left out, so the server is kept waiting for the
        // rest of the request.
        await socket.SendAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\n"));
        return socket;
    }

    private static async Task<IDisposable> Greeted(Uri uri, IPAddress from)
    {
        var client = await TestClient.ConnectAsync(uri, from);
        await client.HelloAsync("Crowd");
        return new Dropping(client);
    }

    /// <summary>
    /// Starts a fresh attempt after each network failure for up to 30 seconds. Past the deadline,
    /// or for another kind of exception, the filter does not match and the error reaches the test.
    /// </summary>
    private static async Task<T> RetryAsync<T>(Func<Task<T>> attempt)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            try
            {
                return await attempt();
            }
            catch (Exception error) when (DateTime.UtcNow < deadline && error is HttpRequestException or IOException
                or System.Net.WebSockets.WebSocketException or TaskCanceledException)
            {
                await Task.Delay(200);
            }
        }
    }

    /// <summary>
    /// Lets a client sit in the list of IDisposable beside the plain sockets. Dispose blocks until
    /// the asynchronous disposal is done, through AsTask because a ValueTask should not be waited
    /// on before it completes.
    /// </summary>
    private sealed class Dropping(TestClient client) : IDisposable
    {
        public void Dispose()
        {
            client.Drop();
            client.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
