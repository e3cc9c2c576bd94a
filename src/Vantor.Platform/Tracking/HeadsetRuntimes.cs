using Vantor.Platform.Services;
using Vantor.Platform.Tracking.OpenXr;

namespace Vantor.Platform.Tracking;

/// <summary>Which headset runtime a build may use.</summary>
public enum HeadsetRuntimeChoice
{
    /// <summary>The real runtime when one is found, else the simulated headset.</summary>
    RealElseSimulated,

    /// <summary>The simulated headset, without looking for a real one.</summary>
    Simulated,

    /// <summary>Only a real runtime; none when it is not found.</summary>
    RealOnly,
}

/// <summary>
/// Where the headset runtime comes from: the real runtime is OpenXR's unless a test plugs in another factory, and
/// <see cref="Choose(HeadsetRuntimeChoice, Func{IHeadsetRuntime})"/> picks between it and the simulated headset.
/// </summary>
public static class HeadsetRuntimes
{
    /// <summary>
    /// Starts the real runtime: a running runtime, or null (after a log line saying why) when none is found; null for a
    /// build without one. OpenXR's by default, which needs the window open and its OpenGL context current, as it is in
    /// the host's start-up hooks.
    /// </summary>
    public static Func<IHeadsetRuntime?>? FindReal { get; set; } = OpenXrRuntime.TryCreate;

    public static IHeadsetRuntime? Choose(HeadsetRuntimeChoice choice, Func<IHeadsetRuntime> simulated) =>
        Choose(choice, FindReal, simulated);

    /// <summary>The runtime for <paramref name="choice"/>, each choice with its log line.</summary>
    public static IHeadsetRuntime? Choose(HeadsetRuntimeChoice choice, Func<IHeadsetRuntime?>? findReal, Func<IHeadsetRuntime> simulated)
    {
        if (choice == HeadsetRuntimeChoice.Simulated)
        {
            Log.Info("Headset: using the simulated headset, as asked.");
            return simulated();
        }

        if (StartReal(findReal) is { } real)
        {
            Log.Info($"Headset: using {real.Name}.");
            return real;
        }

        if (choice == HeadsetRuntimeChoice.RealOnly)
        {
            return null;
        }

        Log.Info("Headset: no headset runtime found; using the simulated headset (mouse and keys, F1 lists them).");
        return simulated();
    }

    private static IHeadsetRuntime? StartReal(Func<IHeadsetRuntime?>? findReal)
    {
        if (findReal is null)
        {
            Log.Info("Headset: this build has no real headset runtime.");
            return null;
        }

        try
        {
            return findReal();
        }
        catch (Exception ex)
        {
            // A broken runtime must not stop the game: it runs without one, or on the simulated headset.
            Log.Warning($"Headset: the headset runtime failed to start: {ex.Message}");
            return null;
        }
    }
}
