/*
 * Runs a second copy of the game through "dotnet exec" and steers it over its standard input and
 * output, one line per command. The peer must print "ready" before the constructor returns; after
 * that only the "state" command has its answer read, as one line of JSON. The peer runs by itself,
 * while the local game moves only when its frames are pumped, so Until alternates between the two.
 */
using System.Diagnostics;
using Vantor.OnlinePeer;
using Vantor.Online;

namespace Vantor.Tests.Online;

/// <summary>A second real game instance in a child process, with its own preference file and identity.</summary>
public sealed class PeerGame : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    public PeerGame(string serverUrl)
    {
        _folder = Path.Combine(Path.GetTempPath(), "vantor-online-peer", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            "exec", Path.Combine(AppContext.BaseDirectory, "Vantor.OnlinePeer.dll"),
            Path.Combine(_folder, "preferences.json"), "-chess-server", serverUrl,
        })
        {
            start.ArgumentList.Add(argument);
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException("the peer did not start");
        // A peer that exits early yields null here, and the assertion fails instead of a later
        // command.
        var ready = ReadLine(TimeSpan.FromSeconds(20));
        Assert.Equal("ready", ready);
    }

    public void Command(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    public PeerSnapshot Snapshot()
    {
        Command("state");
        var line = ReadLine(TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("the peer ended");
        return WireJson.Read<PeerSnapshot>(line);
    }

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

    public void Dispose()
    {
        try
        {
            // The peer gets five seconds to quit by itself before it is killed. Writing to a peer
            // that has already ended raises the IOException caught below.
            Command("quit");
            if (!_process.WaitForExit(5000))
            {
                _process.Kill();
            }
        }
        catch (IOException)
        {
            // already gone
        }

        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string? ReadLine(TimeSpan limit)
    {
        var read = _process.StandardOutput.ReadLineAsync();
        // Null means the peer closed its output; silence past the limit throws instead.
        return read.Wait(limit) ? read.Result : throw new TimeoutException("the peer did not answer");
    }
}
