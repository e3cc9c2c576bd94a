using System.Diagnostics;
using System.Text;

namespace Vantor.Engine;

/// <summary>
/// The engine as a child process of a desktop build, started directly (never through a shell). A script build of
/// the engine (a ".js" file) is run by Node.js.
/// </summary>
public sealed class DesktopEnginePipe : IEnginePipe
{
    public const string StartFailedMessage = "Failed to start Stockfish process.";

    private const int QuitWaitMs = 400;

    private readonly Process _process;

    public DesktopEnginePipe(string path, Action<string?> onLine)
    {
        var start = new ProcessStartInfo
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        if (path.EndsWith(".js", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = "node";
            start.ArgumentList.Add(path);
        }
        else
        {
            start.FileName = path;
        }

        _process = new Process { StartInfo = start, EnableRaisingEvents = true };
        _process.OutputDataReceived += (_, e) => onLine(e.Data);

        // Standard error carries nothing the dialogue needs, but it is drained: an engine that writes there
        // without end would otherwise fill the pipe and stall.
        _process.ErrorDataReceived += (_, _) => { };
        try
        {
            if (!_process.Start())
            {
                throw new IOException(StartFailedMessage);
            }
        }
        catch (Exception ex)
        {
            _process.Dispose();
            throw new IOException(StartFailedMessage, ex);
        }

        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool IsAlive
    {
        get
        {
            try
            {
                return !_process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    public void WriteLine(string line)
    {
        try
        {
            _process.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The engine died, or its owner disposed the pipe, between the caller's liveness check and this write.
            throw new IOException(IEnginePipe.ClosedMessage, ex);
        }
    }

    /// <summary>Asks the engine to quit, gives it a moment, then ends its process tree.</summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                WriteLine("quit");
                _process.WaitForExit(QuitWaitMs);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            // The engine went away on its own; the kill below makes sure of it.
        }

        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It exited between the check and the kill.
        }

        _process.Dispose();
    }
}
