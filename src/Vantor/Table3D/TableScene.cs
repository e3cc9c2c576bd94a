using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Sound;

namespace Vantor.Table3D;

/// <summary>The 3D table scene shared by the desktop and headset front-ends.</summary>
public static class TableScene
{
    public const string SunObjectName = "Sun";
    public const string FillObjectName = "Fill";
    public static readonly Color CameraBackground = new(0.18f, 0.22f, 0.28f, 1f);

    /// <summary>
    /// The game with its board and overlay (the board adds the clock), a warm sun with soft shadows and a cool
    /// fill, and the main camera orbiting the board.
    /// </summary>
    public static void Build()
    {
        var chess = new SceneObject(ChessSceneBuilder.ChessObjectName);
        chess.AddComponent<ChessGameController>();
        var board = chess.AddComponent<ChessBoardView>();
        chess.AddComponent<ChessHud>();

        AddLight(SunObjectName, 1.15f, new Color(1f, 0.96f, 0.88f, 1f), LightShadows.Soft, new Vector3(52, -35, 0));
        AddLight(FillObjectName, 0.25f, new Color(0.75f, 0.85f, 1f, 1f), LightShadows.None, new Vector3(18, 120, 0));

        var cameraObject = new SceneObject(ChessSceneBuilder.CameraObjectName) { Tag = ChessSceneBuilder.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(4, 11.26f, -2.5f);
        cameraObject.Transform.EulerAngles = new Vector3(60, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.Color;
        camera.BackgroundColor = CameraBackground;
        camera.FieldOfView = 42;
        cameraObject.AddComponent<AudioListener>();
        cameraObject.AddComponent<ChessCameraRig>().Board = board;

        var settings = Runtime.Current.Rendering.Settings;
        settings.AmbientMode = AmbientMode.Trilight;
        settings.AmbientSkyColor = new Color(0.55f, 0.62f, 0.72f);
        settings.AmbientEquatorColor = new Color(0.42f, 0.40f, 0.38f);
        settings.AmbientGroundColor = new Color(0.20f, 0.18f, 0.16f);
    }

    /// <summary>A scene holds the table front-end once it holds a game controller.</summary>
    public static bool IsBuiltIn(SceneSet scenes) => scenes.FindAnyObjectOfType<ChessGameController>() is not null;

    private static void AddLight(string name, float intensity, Color colour, LightShadows shadows, Vector3 rotation)
    {
        var obj = new SceneObject(name);
        obj.Transform.EulerAngles = rotation;
        var light = obj.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = intensity;
        light.Color = colour;
        light.Shadows = shadows;
    }
}
