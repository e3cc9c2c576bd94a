/*
 * Starts the peer program in its own dotnet process and drives it over standard input and output.
 * The constructor returns only after the peer has printed "ready"; from then on Command writes a
 * line and Snapshot asks for the state and reads the one line that answers it. Dispose ends the
 * process and deletes its folder.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Vantor.OnlinePeer;

/// <summary>
/// The peer started as a child process by a test, with a preference file of its own (so its own identity), talking
/// to the given server; its commands go in as lines and its snapshots come back as JSON lines.
/// </summary>
public sealed class PeerProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    public PeerProcess(string serverUrl)
    {
        _folder = Path.Combine(Path.GetTempPath(), "vantor-online-peer", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The peer takes the first argument after its assembly as the preference file and passes
        // the rest to the game, so the order matters.
        foreach (var argument in new[]
        {
            "exec", Path.Combine(AppContext.BaseDirectory, "Vantor.OnlinePeer.dll"),
            Path.Combine(_folder, "preferences.json"), "-chess-server", serverUrl,
        })
        {
            start.ArgumentList.Add(argument);
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException("the peer did not start");
        if (ReadLine(TimeSpan.FromSeconds(20)) != "ready")
        {
            throw new InvalidOperationException("the peer did not say it was ready");
        }
    }

    public void Command(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>
    /// Replies carry no id and are matched by order alone, so each "state" must have its line read
    /// before the next.
    /// </summary>
    public PeerSnapshot Snapshot()
    {
        Command("state");
        var line = ReadLine(TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("the peer ended");
        return JsonSerializer.Deserialize(line, PeerSnapshotJson.Default.PeerSnapshot) ?? throw new InvalidOperationException("the peer sent a null snapshot");
    }

    public void Dispose()
    {
        try
        {
            Command("quit");
            // The peer gets five seconds to quit by itself before it is killed; its folder is
            // deleted afterwards.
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
        // A null result means the peer closed its output, while silence past the limit throws.
        return read.Wait(limit) ? read.Result : throw new TimeoutException("the peer did not answer");
    }
}
