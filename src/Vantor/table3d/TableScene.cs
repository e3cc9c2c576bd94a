
using Vantor.Core;
using Vantor.Platform.Scenes;

namespace Vantor.Table3D;

/// <summary>The 3D table scene shared by the desktop and headset front-ends.</summary>
public static class TableScene
{
    /// <summary>Builds the game object with its overlay, and the main camera; the 3D board and lights join it as they come.</summary>
    public static void Build()
    {
        var chess = new SceneObject(ChessSceneBuilder.ChessObjectName);
        chess.AddComponent<ChessGameController>();
        chess.AddComponent<ChessClock>();
        chess.AddComponent<ChessHud>();
        new SceneObject(ChessSceneBuilder.CameraObjectName) { Tag = ChessSceneBuilder.MainCameraTag };
    }

    /// <summary>A scene holds the table front-end once it holds a game controller.</summary>
    public static bool IsBuiltIn(SceneSet scenes) => scenes.FindAnyObjectOfType<ChessGameController>() is not null;
}
