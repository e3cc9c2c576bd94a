using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;

namespace Vantor.OpenXr.Tests.Support;

/// <summary>Small scenes for the headset to look at.</summary>
internal static class XrScenes
{
    public static readonly Color Backdrop = new(0.1f, 0.2f, 0.6f);

    /// <summary>The head camera where the scripted head starts (1.6 m up, looking along +z) and a red cube 2 m ahead.</summary>
    public static void RedCubeAhead()
    {
        var head = new SceneObject("XR Camera") { Tag = Camera.MainTag };
        head.Transform.Position = new Vector3(0f, 1.6f, 0f);
        var camera = head.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.Color;
        camera.BackgroundColor = Backdrop;
        camera.NearClipPlane = 0.02f;
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.Shadows = LightShadows.None;
        var cube = new SceneObject("Cube");
        cube.Transform.Position = new Vector3(0f, 1.6f, 2f);
        cube.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
        renderer.Material = Material.Lit(new Color(1f, 0f, 0f), smoothness: 0f);
    }
}
