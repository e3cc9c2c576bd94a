/*
 * Runs xdotool once per call with the given arguments, blocks until it ends and returns its
 * standard output. A non-zero exit code fails the calling test with the tool's error text.
 */
using System.Diagnostics;

namespace Vantor.Window.Tests;

/// <summary>Runs xdotool against the virtual display, to send real device events through the X server.</summary>
public static class XDoTool
{
    public static string Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            // Each argument is passed as its own word, so spaces in it need no quoting.
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {errors}");
        return output;
    }
}
