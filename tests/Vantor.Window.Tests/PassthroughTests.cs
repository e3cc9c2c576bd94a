/*
 * Renders a simulated headset's passthrough picture in a real window and checks pixels of the
 * screenshot. Render does the work: it builds a host, a headset, a rig with a camera and
 * optionally a cube, draws, saves a file and loads it again after the window has closed. Most
 * tests use a generated panorama with one colour per direction, so the centre pixel tells which
 * way the room was looked at. The last one uses a photograph and looks for variety instead.
 */
using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;
using Vantor.Platform.Window;
using Vantor.Tests.Support;

namespace Vantor.Window.Tests;

/// <summary>The simulated passthrough's room drawn behind a camera that clears to transparent, in a real window.</summary>
[Collection("Window")]
public sealed class PassthroughTests
{
    /// <summary>
    /// The size fixes the sample point: 640, 360 is the middle of the picture, where the camera
    /// looks.
    /// </summary>
    private static readonly WindowSettings Wide = new() { Width = 1280, Height = 720, Resizable = false };

    // A panorama that says where one looks: ahead red, right green, behind blue, left yellow; the sky half white.
    private static readonly Color Ahead = new(1f, 0f, 0f);
    private static readonly Color Right = new(0f, 1f, 0f);
    private static readonly Color Behind = new(0f, 0f, 1f);
    private static readonly Color Left = new(1f, 1f, 0f);
    private static readonly Color Sky = new(1f, 1f, 1f);

    /// <summary>
    /// Static fields are initialised in the order they are written, and MakeCompass reads the
    /// colours, so this has to stay below them.
    /// </summary>
    private static readonly Texture Compass = MakeCompass();

    /// <summary>
    /// The numbers are head yaw, head pitch and rig yaw in degrees. Positive yaw turns right and
    /// negative pitch looks up.
    /// </summary>
    public static TheoryData<string, float, float, float, Color> Views => new()
    {
        { "ahead", 0f, 0f, 0f, Ahead },
        { "head-right", 90f, 0f, 0f, Right },
        { "head-behind", 180f, 0f, 0f, Behind },
        { "head-left", -90f, 0f, 0f, Left },
        { "head-up", 0f, -70f, 0f, Sky },
        // The rig turned, the head not: the real room stays where it is, only the virtual scene turns.
        { "rig-right", 0f, 0f, 90f, Ahead },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_room_is_drawn_where_the_head_looks_in_tracking_space(string name, float headYaw, float headPitch, float rigYaw, Color expected)
    {
        var shot = Render($"passthrough-{name}.png", Compass, passthrough: true, CameraClear.Transparent, headYaw, headPitch, rigYaw);

        shot.AssertColor(640, 360, expected, tolerance: 8);
    }

    [Fact]
    public void Nothing_is_drawn_behind_the_scene_unless_the_passthrough_runs_and_the_camera_clears_to_transparent()
    {
        // With the passthrough off, the transparent clear is all there is, and it reads as black.
        var off = Render("passthrough-off.png", Compass, passthrough: false, CameraClear.Transparent, 0f, 0f, 0f);
        off.AssertColor(640, 360, new Color(0f, 0f, 0f));

        // Here the passthrough runs, but the camera fills the background with its own colour, the
        // one set in Render, and that must win.
        var opaque = Render("passthrough-opaque-camera.png", Compass, passthrough: true, CameraClear.Color, 0f, 0f, 0f);
        opaque.AssertColor(640, 360, new Color(0.1f, 0.12f, 0.15f));
    }

    [Fact]
    public void The_real_room_shows_behind_a_virtual_cube()
    {
        var room = AssetLoaders.LoadTexture(Path.Combine(RepositoryPaths.Root, "src/Vantor/assets/Headset/RealRoom.jpg"));
        Assert.NotNull(room);
        room.UseMipmaps = false;

        // Looking down at the real table from where a player stands, a small red cube floating over it.
        var shot = Render("passthrough-real-room.png", room, passthrough: true, CameraClear.Transparent, 0f, 35f, 0f, cube: true);

        // The cube's colour of 0.9, 0.1, 0.1 is about 230, 26, 26 in bytes, so these bounds leave
        // room for rendering differences.
        var (r, g, b) = shot.At(640, 360);
        Assert.True(r > 150 && g < 60 && b < 60, $"the cube shows ({r}, {g}, {b})");
        // Around it the room: many shades, none of them the transparent clear's black.
        var shades = new HashSet<(int, int, int)>();
        // Every seventh pixel both ways gives 103 rows of 183, or 18,849 samples, of which more
        // than 2,000 must be distinct. A flat background would yield a handful.
        for (var y = 0; y < 720; y += 7)
        {
            for (var x = 0; x < 1280; x += 7)
            {
                shades.Add(shot.At(x, y));
            }
        }

        Assert.True(shades.Count > 2000, $"only {shades.Count} shades behind the cube");
        // More than 72,000 of the 80,000 pixels in this corner, away from the cube, must differ
        // from black. Some dark spots in the photograph are allowed.
        Assert.True(shot.CountDiffering(0, 0, 400, 200, new Color(0f, 0f, 0f)) > 400 * 200 * 9 / 10, "black shows through the room");
    }

    private static Screenshot Render(string file, Texture picture, bool passthrough, CameraClear clear, float headYaw, float headPitch,
        float rigYaw, bool cube = false)
    {
        var path = RepositoryPaths.Artifact(file);
        // Removes the picture of an earlier run, so that a screenshot that was not written cannot
        // pass for a new one.
        File.Delete(path);
        using (var host = new WindowHost(new HostOptions { Preferences = new PreferenceStore() }, Wide))
        {
            host.ReadsDevices = false;
            host.Start();
            host.Runtime.Display.TargetFrameRate = 0;
            var headset = new SimulatedHeadset { Head = new Pose(new Vector3(0f, 1.4f, 0f), Rotations.FromEuler(headPitch, headYaw, 0f)) };
            headset.SimulatedPassthrough.ShowPicture(picture);
            headset.SimulatedPassthrough.Enabled = passthrough;
            host.Runtime.Headset = headset;

            var rig = new SceneObject("XR Origin");
            // Turns the virtual scene's frame alone. The headset's pose is unaffected, so in the
            // "rig-right" view the camera faces 90 degrees right while the room must still show
            // what lies ahead.
            rig.Transform.EulerAngles = new Vector3(0f, rigYaw, 0f);
            var eye = new SceneObject("XR Camera") { Tag = Camera.MainTag };
            eye.Transform.SetParent(rig.Transform);
            // The camera repeats the head's pose as a local pose under the rig, so its world
            // direction combines both turns.
            eye.Transform.LocalPosition = headset.Head.Position;
            eye.Transform.LocalRotation = headset.Head.Rotation;
            var camera = eye.AddComponent<Camera>();
            camera.ClearFlags = clear;
            camera.BackgroundColor = new Color(0.1f, 0.12f, 0.15f);
            if (cube)
            {
                var box = new SceneObject("Cube");
                // Placed 0.6 ahead along the head's own forward axis, so it covers the centre
                // pixel at any head pitch. The rig is not taken into account, which holds for a
                // rig yaw of 0.
                box.Transform.Position = headset.Head.TransformPoint(new Vector3(0f, 0f, 0.6f));
                box.Transform.LocalScale = new Vector3(0.08f, 0.08f, 0.08f);
                var renderer = box.AddComponent<MeshRenderer>();
                renderer.Mesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
                renderer.Material = Material.UnlitTransparent(new Color(0.9f, 0.1f, 0.1f));
            }

            host.Step();
            // Requested between two steps while the window is open: the first draws the scene, and
            // the second runs before the host is disposed and the file is read.
            host.SaveScreenshot(path);
            host.Step();
        }

        return Screenshot.Load(path);
    }

    /// <summary>
    /// The sky starts above row 150, not at the middle row 128, so a level view falls well inside
    /// the coloured band.
    /// </summary>
    private static Texture MakeCompass()
    {
        var texture = Texture.Generate(512, 256, (x, y) =>
        {
            // Row 0 is the bottom, so the rows from the middle up are the sky.
            if (y > 150)
            {
                return Sky.ToColor32();
            }

            // u = 0.5 looks ahead (+z), 0.75 to the right (+x), 0 and 1 behind.
            var quarter = (int)MathF.Floor((x / 512f - 0.375f) * 4f + 4f) % 4;
            // Shifting by 0.375 centres each quarter on its direction, and adding 4 keeps the
            // remainder from going negative. For example x = 256 gives 4.5, so 0, ahead; x = 384
            // gives 5.5, so 1, right; x = 0 gives 2.5, so 2, behind; x = 128 gives 3.5, so 3,
            // left.
            return (quarter switch { 0 => Ahead, 1 => Right, 2 => Behind, _ => Left }).ToColor32();
        });
        // Smaller mipmap levels would blend neighbouring colours and blur the exact values the
        // tests compare.
        texture.UseMipmaps = false;
        return texture;
    }
}
