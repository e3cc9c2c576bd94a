
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;

namespace Vantor.Core;

/// <summary>Clears the first scene and has the front-end build its objects from code.</summary>
public static class ChessSceneBuilder
{
    public const string ChessObjectName = "Chess";
    public const string CameraObjectName = "Main Camera";
    public const string MainCameraTag = "MainCamera";

    /// <summary>Destroys the active scene's root objects at once, then builds the current front-end.</summary>
    public static void Build()
    {
        foreach (var root in Runtime.Current.Scenes.Active.RootObjects.ToArray())
        {
            SceneObject.DestroyImmediate(root);
        }

        ChessFrontend.Current.BuildScene();
    }
}
