using System.Diagnostics;

namespace Vantor.Window.Tests;

/// <summary>Runs xdotool against the virtual display, to send real device events through the X server.</summary>
public static class XDoTool
{
    public static string Run(params string[] arguments)
    {
        using var process = Start(arguments);
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {errors}");
        return output;
    }

    /// <summary>Starts xdotool without waiting for it, for input that must arrive while the window runs its frames.</summary>
    public static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
    }
}
