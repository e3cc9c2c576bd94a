using System.Diagnostics;
using Vantor.OnlinePeer;

namespace Vantor.Tests.Online;

/// <summary>A second real game instance in a child process, with its own preference file and identity.</summary>
public sealed class PeerGame : IDisposable
{
    private readonly PeerProcess _process;

    public PeerGame(string serverUrl) => _process = new PeerProcess(serverUrl);

    public void Command(string line) => _process.Command(line);

    public PeerSnapshot Snapshot() => _process.Snapshot();

    /// <summary>Pumps the local game while asking the peer until <paramref name="condition"/> holds.</summary>
    public PeerSnapshot Until(OnlineGame local, Func<PeerSnapshot, bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var snapshot = Snapshot();
            if (condition(snapshot))
            {
                return snapshot;
            }

            // The limit is checked after the condition, so a state that already holds passes
            // however long the snapshot took.
            Assert.True(watch.Elapsed < OnlineGame.Limit, $"timed out waiting for the peer: {what}; peer: {snapshot.State} \"{snapshot.StatusText}\"");
            local.Host.RunFrames(3);
            Thread.Sleep(5);
        }
    }

    public void Dispose() => _process.Dispose();
}
