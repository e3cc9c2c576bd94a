using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Window;

namespace Vantor.Table3D;

/// <summary>
/// What the desktop and headset front-ends share: the 3D table scene in a resizable 1280 x 720 window, with the
/// add-on packs started before the first scene and the room once the scene is built.
/// </summary>
public abstract class TableFrontend : ChessFrontend
{
    public override WindowSettings Window { get; } = new() { Width = 1280, Height = 720, Title = "Vantor", Resizable = true };

    public override Color Background => TableScene.CameraBackground;

    public override bool IsBuiltIn(SceneSet scenes) => TableScene.IsBuiltIn(scenes);

    public override void BuildScene() => TableScene.Build();

    public override IReadOnlyList<Action> BeforeFirstScene => [ChessAddons.Boot];

    public override IReadOnlyList<Action> WhileWindowOpens => [ChessArtSet.Prefetch];

    public override IReadOnlyList<Action> AfterSceneBuilt => [ChessPalace.Boot];

    public override bool CastlesKingThenRook => true;

    public override IReadOnlyList<string> AddonCredits => ChessAddons.Credits;
}
