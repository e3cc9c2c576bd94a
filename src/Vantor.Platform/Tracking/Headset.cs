using Vantor.Platform.Hosting;

namespace Vantor.Platform.Tracking;

/// <summary>The headset runtime of the running host, or null when there is none (no headset, or the phone build).</summary>
public static class Headset
{
    public static IHeadsetRuntime? Runtime => Hosting.Runtime.IsRunning ? Hosting.Runtime.Current.Headset : null;
}
