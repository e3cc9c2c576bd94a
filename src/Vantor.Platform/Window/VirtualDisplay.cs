using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vantor.Platform.Window;

/// <summary>
/// A private X server (Xvfb) on a free display number, for window tests and benchmarks on machines without a
/// screen. Starting it points this process's DISPLAY at it (for native libraries too); disposing stops it.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private readonly string? _previousDisplay;

    private VirtualDisplay(Process server, string name, string? previousDisplay)
    {
        _server = server;
        Name = name;
        _previousDisplay = previousDisplay;
    }

    /// <summary>The display name, such as ":5".</summary>
    public string Name { get; }

    /// <summary>The X server's process, whose CPU time is part of what a window costs on this display.</summary>
    public int ServerProcessId => _server.Id;

    public static VirtualDisplay Start(int width = 1920, int height = 1080)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(argument);
        }

        Process server;
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri).", ex);
        }

        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }

        var name = $":{number}";
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetVariable("DISPLAY", name);
        SetVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        return new VirtualDisplay(server, name, previous);
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server.Dispose();
        SetVariable("DISPLAY", _previousDisplay);
    }

    /// <summary>Sets a variable for managed code and for native libraries, which read the C environment.</summary>
    private static void SetVariable(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value is null)
        {
            _ = UnsetEnvironment(name);
        }
        else
        {
            _ = SetEnvironment(name, value, 1);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnvironment(string name);
}
