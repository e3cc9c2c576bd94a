/*
 * Checks that a window draws its cameras' view again only after something they see has changed,
 * and otherwise shows the kept picture with a fresh overlay on top. Open starts a host, builds a
 * small scene and steps it twice, so both tests begin on a frame that was reused. One test then
 * reads back a screenshot of such a frame. The other makes a single change, expects the next frame
 * to be drawn and expects the frame after that to be reused again.
 */
using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Overlay;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Text;
using Vantor.Platform.Window;
using Vantor.Tests.Support;

namespace Vantor.Window.Tests;

[Collection("Window")]
public sealed class KeptPictureTests
{
    private static readonly WindowSettings Small = new() { Width = 320, Height = 240 };
    private static readonly Color Backdrop = new(0.1f, 0.2f, 0.6f);

    private sealed class Scene
    {
        public required WindowHost Host { get; init; }

        public required Camera Camera { get; init; }

        public required MeshRenderer Cube { get; init; }

        public required Light Sun { get; init; }

        public required Texture Texture { get; init; }

        public required TextMesh Label { get; init; }

        /// <summary>
        /// Reads the flag from the host at each call, so it describes the latest Step and must be
        /// checked before another one runs.
        /// </summary>
        public bool Reused => Host.Runtime.Rendering.LastFrameReused;
    }

    /// <summary>Paints a box whose colour follows the frame count, so a stale overlay would show.</summary>
    private sealed class FrameBox : Component, IGuiDrawer
    {
        /// <summary>
        /// Even and odd frames differ: frame 4 is yellow and frame 5 green, so a box left over from
        /// the frame before has the wrong colour.
        /// </summary>
        public static Color FillOf(long frame) => frame % 2 == 0 ? new Color(0.9f, 0.8f, 0.1f) : new Color(0.1f, 0.9f, 0.2f);

        public void OnGui() => Gui.Box(new Rect(0, 0, 40, 40), FillOf(SceneObject.Runtime.Time.FrameCount));
    }

    private static Scene Open()
    {
        var host = new WindowHost(new HostOptions { Preferences = new PreferenceStore() }, Small) { ReadsDevices = false };
        host.Start();
        host.Runtime.Display.TargetFrameRate = 0;
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        var camera = eye.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.Color;
        camera.BackgroundColor = Backdrop;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        var texture = Texture.Generate(2, 2, (_, _) => new Color32(255, 255, 255, 255));
        var cube = new SceneObject("Cube").AddComponent<MeshRenderer>();
        cube.Transform.Position = new Vector3(0, 0, 4);
        cube.Mesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
        cube.Material = Material.Lit(new Color(1, 0, 0), smoothness: 0, texture);
        var label = new SceneObject("Label").AddComponent<TextMesh>();
        label.Transform.Position = new Vector3(0, 1, 4);
        label.Text = "a";
        label.CharacterSize = 0.05f;
        new SceneObject("Overlay").AddComponent<FrameBox>();
        // The first step draws the scene; the second finds nothing changed and reuses the picture,
        // which is the state both tests assert before they go on.
        host.Step();
        host.Step();
        return new Scene { Host = host, Camera = camera, Cube = cube, Sun = sun, Texture = texture, Label = label };
    }

    [Fact]
    public void A_frame_whose_scene_did_not_change_shows_the_kept_picture_under_this_frame_s_overlay()
    {
        var scene = Open();
        using var host = scene.Host;
        Assert.True(scene.Reused, "the second frame of a still scene reuses the first one's picture");

        var path = RepositoryPaths.Artifact("kept-picture.png");
        // With any picture from an earlier run gone, the load below can only succeed on what this
        // run captures.
        File.Delete(path);
        host.SaveScreenshot(path);
        host.Step();
        Assert.True(scene.Reused);

        var shot = Screenshot.Load(path);
        var (r, g, b) = shot.At(160, 120);
        Assert.True(r > 150 && g < 60 && b < 60, $"the kept cube is ({r}, {g}, {b})");
        shot.AssertColor(300, 220, Backdrop);
        // The point lies inside the 40 x 40 box, and no step has run since the capture, so
        // FrameCount still belongs to the captured frame.
        shot.AssertColor(20, 20, FrameBox.FillOf(host.Runtime.Time.FrameCount));
    }

    /// <summary>
    /// Each name needs an arm in the switch of the theory below, which throws for a name it doesn't
    /// know.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "object moved", "object hidden", "material colour", "texture applied", "mesh rewritten", "light dimmed",
        "camera turned", "exposure", "text changed", "window resized",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_the_cameras_see_draws_them_again(string change)
    {
        var scene = Open();
        using var host = scene.Host;
        Assert.True(scene.Reused);

        // The arms only build the action; it runs after the switch. Two of them leave the content
        // as it was: the texture is applied with the same pixels and the mesh gets a copy of its
        // own vertices, so the write itself has to count as a change.
        Action apply = change switch
        {
            "object moved" => () => scene.Cube.Transform.Position += new Vector3(0.01f, 0, 0),
            "object hidden" => () => scene.Cube.SceneObject.SetActive(false),
            "material colour" => () => scene.Cube.Material!.Color = new Color(0, 1, 0),
            "texture applied" => scene.Texture.Apply,
            "mesh rewritten" => () => scene.Cube.Mesh!.SetVertices(scene.Cube.Mesh.Vertices.ToArray()),
            "light dimmed" => () => scene.Sun.Intensity = 0.5f,
            "camera turned" => () => scene.Camera.Transform.EulerAngles = new Vector3(0, 1, 0),
            "exposure" => () => host.Runtime.Rendering.Settings.Exposure = 0.8f,
            "text changed" => () => scene.Label.Text = "b",
            "window resized" => () => host.ResizeWindow(400, 300),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        apply();
        host.Step();
        // The window system reports a new size at a later poll; the frame that first lays out at it is the one to check.
        for (var i = 0; change == "window resized" && host.Runtime.Display.Width != 400 && i < 200; i++)
        {
            host.Step();
        }

        Assert.False(scene.Reused, $"{change}: the frame after it is drawn");

        host.Step();
        Assert.True(scene.Reused, $"{change}: once shown, the changed scene is kept in turn");
    }
}
