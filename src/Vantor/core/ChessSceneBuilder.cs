using Vantor.Phone;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;

namespace Vantor.Core;

/// <summary>Builds every object of the current front-end from code.</summary>
public static class ChessSceneBuilder
{
    public const string ChessObjectName = "Chess";
    public const string CameraObjectName = "Main Camera";
    public const string MainCameraTag = "MainCamera";
    public const string PhoneUiObjectName = "Phone UI";

    /// <summary>Clears the active scene at once, then builds the front-end of this build.</summary>
    public static void Build()
    {
        foreach (var root in Runtime.Current.Scenes.Active.RootObjects.ToArray())
        {
            SceneObject.DestroyImmediate(root);
        }

        if (ChessPlatform.IsPhone)
        {
            BuildPhone();
            return;
        }

        BuildTable();
    }

    /// <summary>The phone front-end: the game object, the camera and the phone screen.</summary>
    public static void BuildPhone()
    {
        // The clock comes first so it is there when the controller sets up the first game.
        var chess = new SceneObject(ChessObjectName);
        chess.AddComponent<ChessClock>();
        chess.AddComponent<ChessGameController>();
        new SceneObject(CameraObjectName) { Tag = MainCameraTag };
        new SceneObject(PhoneUiObjectName).AddComponent<ChessPhoneUI>();
    }

    /// <summary>The 3D table scene shared by the desktop and headset front-ends.</summary>
    private static void BuildTable()
    {
        var chess = new SceneObject(ChessObjectName);
        chess.AddComponent<ChessGameController>();
        chess.AddComponent<ChessClock>();
        new SceneObject(CameraObjectName) { Tag = MainCameraTag };
    }
}
