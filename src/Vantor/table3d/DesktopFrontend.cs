
/*
 * Gives a chess front-end its desktop settings: window size, background colour, tutorial steps,
 * credits and the start-up hooks that boot the add-ons and the palace. Building the scene and
 * checking for an existing one both go to TableScene, so the two agree that a scene counts as
 * built once it holds a game controller.
 */
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Window;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>The desktop front-end: a 3D board on a table in a resizable window, played with the mouse.</summary>
public sealed class DesktopFrontend : ChessFrontend
{
    public override string Name => "desktop";

    public override WindowSettings Window { get; } = new() { Width = 1280, Height = 720, Title = "Vantor", Resizable = true };

    public override Color Background { get; } = new(0.18f, 0.22f, 0.28f, 1f);

    public override bool IsBuiltIn(SceneSet scenes) => TableScene.IsBuiltIn(scenes);

    public override void BuildScene() => TableScene.Build();

    public override IReadOnlyList<Action> BeforeFirstScene => [ChessAddons.Boot];

    public override IReadOnlyList<Action> AfterSceneBuilt => [ChessPalace.Boot];

    public override IReadOnlyList<string> AddonCredits => ChessAddons.Credits;

    public override IReadOnlyList<ChessTutorial.Step> TutorialSteps => ChessTutorial.Desktop;

    public override bool SlowsDownUnfocused => true;
}
