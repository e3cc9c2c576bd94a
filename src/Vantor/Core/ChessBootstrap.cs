
using Vantor.Platform.Hosting;

namespace Vantor.Core;

/// <summary>The start-up hook that builds the front-end once the first scene has loaded.</summary>
public static class ChessBootstrap
{
    /// <summary>Builds the scene unless it already holds the front-end.</summary>
    public static void EnsureScene()
    {
        if (ChessFrontend.Current.IsBuiltIn(Runtime.Current.Scenes))
        {
            return;
        }

        ChessSceneBuilder.Build();
    }
}
