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
/// Where a host's headset runtime comes from (the host is given one in its options): a real runtime, OpenXR's for the
/// game or a scripted one in tests, or the simulated headset, as <see cref="Choose"/> picks them.
/// </summary>
/// <param name="findReal">
/// Starts the real runtime: a running runtime, or null (after a log line saying why) when none is found; null for a
/// build without one.
/// </param>
public sealed class HeadsetRuntimes(Func<IHeadsetRuntime?>? findReal)
{
    /// <summary>OpenXR's runtime, which needs the window open and its OpenGL context current, as it is in the host's start-up hooks.</summary>
    public static HeadsetRuntimes OpenXr { get; } = new(OpenXrRuntime.TryCreate);

    /// <summary>The runtime for <paramref name="choice"/>, each choice with its log line.</summary>
    public IHeadsetRuntime? Choose(HeadsetRuntimeChoice choice, Func<IHeadsetRuntime> simulated)
    {
        if (choice == HeadsetRuntimeChoice.Simulated)
        {
            Log.Info("Headset: using the simulated headset, as asked.");
            return simulated();
        }

        if (StartReal() is { } real)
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

    private IHeadsetRuntime? StartReal()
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
