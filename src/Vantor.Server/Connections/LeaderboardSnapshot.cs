using Vantor.Protocol;
using Vantor.Server.Storage;

namespace Vantor.Server.Connections;

/// <summary>
/// The "leaderboard" answer, read from the store at most once per refresh interval and kept as the bytes
/// every asker gets: the board is the same for everyone, and a flood of askers must cost one query a
/// second, not one each.
/// </summary>
public sealed class LeaderboardSnapshot
{
    private static readonly TimeSpan Fresh = TimeSpan.FromSeconds(1);

    private readonly ServerStore _store;
    private readonly TimeProvider _time;
    private readonly SemaphoreSlim _refresh = new(1, 1);
    private volatile Snapshot? _current;

    public LeaderboardSnapshot(ServerStore store, TimeProvider time)
    {
        _store = store;
        _time = time;
    }

    public async Task<byte[]> GetAsync()
    {
        if (_current is { } current && IsFresh(current))
        {
            return current.Bytes;
        }
        await _refresh.WaitAsync();
        try
        {
            // Whoever waited here while another refreshed takes that one's answer.
            if (_current is { } refreshed && IsFresh(refreshed))
            {
                return refreshed.Bytes;
            }
            var takenAt = _time.GetTimestamp();
            var bytes = WireJson.Serialize(new Message { T = MessageKinds.Leaderboard, Leaders = [.. await _store.LeaderboardAsync()] });
            _current = new Snapshot(bytes, takenAt);
            return bytes;
        }
        finally
        {
            _refresh.Release();
        }
    }

    private bool IsFresh(Snapshot snapshot) => _time.GetElapsedTime(snapshot.TakenAt) < Fresh;

    private sealed record Snapshot(byte[] Bytes, long TakenAt);
}
