using Vantor.Platform.Window;

namespace Vantor.Window.Tests;

/// <summary>Stepping a real window until what a test waits for has happened.</summary>
internal static class HostSteps
{
    /// <summary>
    /// Steps <paramref name="host"/> until <paramref name="condition"/> holds; false when it still does not after
    /// <paramref name="seconds"/>, the bound that keeps a lost event from hanging the run.
    /// </summary>
    public static bool StepUntil(WindowHost host, Func<bool> condition, double seconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            host.Step();
        }

        return true;
    }
}
