
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Window;
using Vantor.Services;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// The headset front-end: the 3D table scene seen from the head, played with hands or controllers. On this
/// machine its window shows the head's view.
/// </summary>
public sealed class HeadsetFrontend : ChessFrontend
{
    public override string Name => "headset";

    public override WindowSettings Window { get; } = new() { Width = 1280, Height = 720, Title = "Vantor", Resizable = true };

    public override Color Background { get; } = new(0.18f, 0.22f, 0.28f, 1f);

    public override bool IsBuiltIn(SceneSet scenes) => TableScene.IsBuiltIn(scenes);

    public override void BuildScene() => TableScene.Build();

    public override IReadOnlyList<Action> BeforeFirstScene => [ChessAddons.Boot];

    public override IReadOnlyList<Action> AfterSceneBuilt => [ChessPalace.Boot];

    public override IReadOnlyList<string> AddonCredits => ChessAddons.Credits;

    public override IReadOnlyList<ChessTutorial.Step> TutorialSteps => ChessTutorial.Vr;

    public override bool PlacesSoundsInSpace => true;

    /// <summary>In mixed reality the player hears their real room, so the virtual room's tone is silent.</summary>
    public override bool SilencesRoomTone => StoredKeys.VrMixedReality.ReadBool();

    public override string PlayerNameWord => "Quest";

    /// <summary>The headset runs Android.</summary>
    public override string ReportPlatform => "Android";
}
