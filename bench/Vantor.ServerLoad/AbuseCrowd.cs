using System.Net;
using System.Net.Sockets;

namespace Vantor.ServerLoad;

/// <summary>
/// The shared frame of the abuses: many workers, each from a loopback address of its own spread over several /24
/// networks, each repeating one hostile act until stopped; what the server answered is counted by kind.
/// </summary>
public abstract class AbuseCrowd : IAbuse
{
    private readonly int _workers;
    private readonly CancellationTokenSource _stop = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _outcomes = new();
    private Task? _running;

    protected AbuseCrowd(int workers) => _workers = workers;

    /// <summary>How many workers (addresses) act at once.</summary>
    protected int Workers => _workers;

    public abstract string Name { get; }

    public abstract string Description { get; }

    protected CancellationToken Stopping => _stop.Token;

    public void Start(Uri uri) =>
        _running = Task.WhenAll(Enumerable.Range(0, _workers).Select(i =>
            Task.Run(() => WorkAsync(uri, new IPAddress([127, 1, (byte)(i / 200), (byte)(1 + i % 200)])))));

    public async Task<string> StopAsync()
    {
        await _stop.CancelAsync();
        if (_running is not null)
        {
            await _running;
        }
        return $"{Name}: " + string.Join(", ", _outcomes.OrderByDescending(o => o.Value).Select(o => $"{o.Value} {o.Key}"));
    }

    /// <summary>Counts one answer of the server.</summary>
    protected void Count(string outcome) => _outcomes.AddOrUpdate(outcome, 1, (_, n) => n + 1);

    /// <summary>One worker's loop; failures that are the server refusing count as such and the worker goes on.</summary>
    protected abstract Task ActAsync(Uri uri, IPAddress from);

    private async Task WorkAsync(Uri uri, IPAddress from)
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await ActAsync(uri, from);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error) when (error is System.Net.WebSockets.WebSocketException or IOException or SocketException
                or HttpRequestException or OperationCanceledException)
            {
                Count("refused or closed");
                try
                {
                    await Task.Delay(100, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>An HTTP client whose connections come from <paramref name="from"/>.</summary>
    protected static HttpClient HttpFrom(IPAddress from) => new(LoopbackSocket.HandlerFrom(from))
    {
        Timeout = TimeSpan.FromSeconds(10),
    };
}
