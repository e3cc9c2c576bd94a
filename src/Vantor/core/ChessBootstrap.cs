using Vantor.Platform;

namespace Vantor;

/// <summary>The start-up hook that builds the front-end once the first scene has loaded.</summary>
public static class ChessBootstrap
{
    /// <summary>Builds the scene unless it already holds the front-end.</summary>
    public static void EnsureScene()
    {
        // The phone screen does not exist yet, so every build recognises a built scene by its controller.
        if (Runtime.Current.Scenes.FindAnyObjectOfType<ChessGameController>() is not null)
        {
            return;
        }

        ChessSceneBuilder.Build();
    }
}
