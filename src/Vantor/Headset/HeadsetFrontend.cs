
using Vantor.Services;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// The headset front-end: the 3D table scene seen from the head, played with hands or controllers. On this
/// machine its window shows the head's view.
/// </summary>
public sealed class HeadsetFrontend : TableFrontend
{
    public override string Name => "headset";

    public override IReadOnlyList<ChessTutorial.Step> TutorialSteps => ChessTutorial.Vr;

    /// <summary>The headset runtime is installed before the first scene, so the first frame already reads it.</summary>
    public override IReadOnlyList<Action> BeforeFirstScene => [.. base.BeforeFirstScene, ChessHeadsetRuntime.InstallForHeadset];

    public override bool PlacesSoundsInSpace => true;

    public override IReadOnlyList<Action> AfterSceneBuilt => [.. base.AfterSceneBuilt, ChessVrManager.Boot];

    /// <summary>In mixed reality the player hears their real room, so the virtual room's tone is silent.</summary>
    public override bool SilencesRoomTone => ChessVrManager.Instance is { MixedReality: true, ShowsRealRoom: true };

    public override string PlayerNameWord => "Quest";

    /// <summary>The headset runs Android.</summary>
    public override string ReportPlatform => "Android";
}
