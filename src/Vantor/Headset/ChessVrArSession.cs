using Vantor.Platform.Scenes;
using XrHeadset = Vantor.Platform.Tracking.Headset;

namespace Vantor.Headset;

/// <summary>The mixed-reality session: it runs while the headset runtime delivers poses.</summary>
public sealed class ChessVrArSession : Component
{
    /// <summary>"tracking" while the runtime runs, else "stopped".</summary>
    public string State => XrHeadset.Runtime is { IsRunning: true } ? "tracking" : "stopped";
}
