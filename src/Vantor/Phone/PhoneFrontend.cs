
using Vantor.Core;
using Vantor.Keyboard;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Sound;
using Vantor.Platform.Window;
using Vantor.Services;

namespace Vantor.Phone;

/// <summary>The phone front-end: a 2D board and touch menus on a portrait canvas, the mouse as the finger.</summary>
public sealed class PhoneFrontend : ChessFrontend
{
    public const string PhoneUiObjectName = "Phone UI";

    public override string Name => "phone";

    public override WindowSettings Window { get; } = new() { Width = 540, Height = 960, Title = "Vantor", Resizable = true };

    public override Color Background => ChessPhoneKit.Background;

    public override bool IsBuiltIn(SceneSet scenes) => scenes.FindAnyObjectOfType<ChessPhoneUI>() is not null;

    /// <summary>The game object, the camera and the phone screen.</summary>
    public override void BuildScene()
    {
        // The clock comes first so it is there when the controller sets up the first game.
        var chess = new SceneObject(ChessSceneBuilder.ChessObjectName);
        chess.AddComponent<ChessClock>();
        chess.AddComponent<ChessGameController>();
        new SceneObject(ChessSceneBuilder.CameraObjectName) { Tag = ChessSceneBuilder.MainCameraTag }.AddComponent<AudioListener>();
        new SceneObject(PhoneUiObjectName).AddComponent<ChessPhoneUI>();
    }

    public override IReadOnlyList<ChessTutorial.Step> TutorialSteps => ChessTutorial.Phone;

    public override bool ShowsArtCredits => false;

    public override bool UsesHeadsetAccount => false;

    public override string PlayerNameWord => "Mobile";

    public override KeyboardPlayMode KeyboardPlay => KeyboardPlayMode.Always;
}
