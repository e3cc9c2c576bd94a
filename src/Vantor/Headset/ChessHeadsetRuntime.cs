using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;
using Vantor.Platform.Tracking.OpenXr;

namespace Vantor.Headset;

/// <summary>
/// Chooses the headset runtime and installs it before the first frame. The headset build takes a real runtime
/// when one is found and else the simulated headset that a person drives from the desk (its account signs in
/// too, so online greetings carry it); "-chess-headset" forces either. The desktop build only ever looks for a
/// real one, which the headset manager then takes over. A session that ends mid-game falls back the same way.
/// </summary>
public static class ChessHeadsetRuntime
{
    /// <summary>The panorama the simulated passthrough shows as the real room.</summary>
    public const string RealRoomPicture = "Headset/RealRoom";

    /// <summary>The start-up hook of the headset build.</summary>
    public static void InstallForHeadset() =>
        Install(ChessCommandLine.Current.HeadsetRuntime(HeadsetRuntimeChoice.RealElseSimulated));

    /// <summary>The start-up hook of the desktop build.</summary>
    public static void InstallForDesktop()
    {
        if (ChessCommandLine.Current.HasValue(ChessCommandLine.HeadsetOption))
        {
            Log.Info($"Chess: the desktop build only uses a real headset; {ChessCommandLine.HeadsetOption} is ignored.");
        }

        Install(HeadsetRuntimeChoice.RealOnly);
    }

    private static void Install(HeadsetRuntimeChoice choice)
    {
        var runtime = Runtime.Current.Options.HeadsetRuntimes.Choose(choice, MakeSimulated);
        if (runtime is OpenXrRuntime openXr)
        {
            openXr.Ended += ended => FallBack(ended, choice);
        }

        Runtime.Current.Headset = runtime;
    }

    /// <summary>
    /// The headset session ended mid-game (a failed call, or the runtime's own end; it logged why). The game goes on
    /// as it would have started without the real runtime: on the simulated headset, or for a build that only uses a
    /// real one without a headset, so the headset manager gives the desktop view back.
    /// </summary>
    private static void FallBack(OpenXrRuntime ended, HeadsetRuntimeChoice choice)
    {
        if (!Runtime.IsRunning || !ReferenceEquals(Runtime.Current.Headset, ended))
        {
            return;
        }

        if (choice == HeadsetRuntimeChoice.RealOnly)
        {
            Log.Info("Headset: the headset session ended; playing on without a headset.");
            Runtime.Current.Headset = null;
            return;
        }

        Log.Info("Headset: the headset session ended; using the simulated headset (mouse and keys, F1 lists them).");
        Runtime.Current.Headset = MakeSimulated();
    }

    private static SimulatedHeadset MakeSimulated()
    {
        var headset = new SimulatedHeadset();
        if (Runtime.Current.Resources.PathOf(RealRoomPicture, ["jpg", "png"]) is { } picture)
        {
            headset.SimulatedPassthrough.ShowPicture(picture);
        }
        else
        {
            Log.Warning($"Chess: the real room's picture \"{RealRoomPicture}\" is missing; passthrough shows black.");
        }

        // The desk gaze reaches what the headset's rays reach, looking through the pieces they look through.
        DeskHeadsetLegend.Show(new DeskHeadsetDriver(headset, Runtime.Current) { GazeCast = new ChessVrRayPick().Distance }).Avoid =
            ChessVrPanel.ShownArea;
        return headset;
    }
}
