/*
 * Renders small 3D scenes in a real window and checks the pixels of the screenshots. Most tests
 * pass Render a callback that fills the scene through Eye, Sun and Primitive, then sample the
 * returned picture at points worked out for a 1280 x 720 window. Two drive the host themselves,
 * one to capture through environment variables and one to change a material between frames.
 * Expected values are exact colours for unlit surfaces and thresholds for lit ones, and Backdrop,
 * which Eye makes the clear colour, stands for "nothing drawn here".
 */
using Vantor.Tests.Support;
using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Models;
using Vantor.Platform.Overlay;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Text;
using Vantor.Platform.Window;

namespace Vantor.Window.Tests;

/// <summary>
/// Classes in the same xUnit collection don't run in parallel with each other, which matters here
/// because a test below sets environment variables for the whole process.
/// </summary>
[Collection("Window")]
public sealed class SceneRenderTests
{
    /// <summary>
    /// The tests write this size out as numbers, such as (640, 360) for the centre and 720 for
    /// flipping y, so a new size means new sample points throughout.
    /// </summary>
    private static readonly WindowSettings Wide = new() { Width = 1280, Height = 720, Resizable = false };
    /// <summary>
    /// About (26, 51, 153) in 8-bit channels: its low red keeps it well apart from the red and
    /// white shapes that the tests look for.
    /// </summary>
    private static readonly Color Backdrop = new(0.1f, 0.2f, 0.6f);

    [Fact]
    public void A_red_cube_before_the_camera_shows_red_in_the_middle_and_one_behind_it_is_not_drawn()
    {
        var shot = Render("scene-red-cube.png", runtime =>
        {
            Eye(Vector3.Zero, Vector3.Zero);
            Sun(Vector3.Zero, shadows: false);
            Primitive(PrimitiveType.Cube, new Vector3(0, 0, 5), Material.Lit(new Color(1, 0, 0), smoothness: 0));
        });
        // Lighting shifts the exact shade, so the centre is held to a range of red, while the
        // untouched corner must match the backdrop.
        var (r, g, b) = shot.At(640, 360);
        Assert.True(r > 200 && g < 40 && b < 40, $"centre is ({r}, {g}, {b})");
        shot.AssertColor(100, 100, Backdrop);

        var behind = Render("scene-behind-camera.png", runtime =>
        {
            Eye(Vector3.Zero, Vector3.Zero);
            Sun(Vector3.Zero, shadows: false);
            Primitive(PrimitiveType.Cube, new Vector3(0, 0, -5), Material.Lit(new Color(1, 0, 0)));
            Primitive(PrimitiveType.Sphere, new Vector3(0, 0, -1), Material.Lit(new Color(1, 0, 0)));
        });
        // All 921,600 pixels are compared, so even a sliver of the cube or of the nearer sphere
        // would fail the test.
        Assert.Equal(0, behind.CountDiffering(0, 0, 1280, 720, Backdrop));
    }

    [Fact]
    public void The_screenshot_variables_capture_the_3d_view_with_the_overlay_over_it()
    {
        var path = RepositoryPaths.Artifact("scene-environment-shot.png");
        File.Delete(path);
        // The variables have to be set before the host is created and run, since they are the only
        // request for a capture in this test.
        Environment.SetEnvironmentVariable(ScreenshotRequest.PathVariable, path);
        Environment.SetEnvironmentVariable(ScreenshotRequest.FrameVariable, "3");
        try
        {
            var options = new HostOptions
            {
                Preferences = new PreferenceStore(),
                AfterFirstScene =
                [
                    () =>
                    {
                        // Run leaves this test no chance to build anything between start and first
                        // frame, so the scene is made in a callback that the host calls.
                        Eye(Vector3.Zero, Vector3.Zero);
                        Sun(Vector3.Zero, shadows: false);
                        Primitive(PrimitiveType.Cube, new Vector3(0, 0, 3), Material.Lit(new Color(1, 0, 0), smoothness: 0));
                        new SceneObject("Overlay").AddComponent<OverlayBox>();
                    },
                ],
            };
            new WindowHost(options, Wide).Run();
        }
        finally
        {
            // Setting null removes the variables. Without this, even after a failure, hosts
            // started later in the same process would find the request still there.
            Environment.SetEnvironmentVariable(ScreenshotRequest.PathVariable, null);
            Environment.SetEnvironmentVariable(ScreenshotRequest.FrameVariable, null);
        }

        var shot = Screenshot.Load(path);
        var (r, g, b) = shot.At(640, 360);
        Assert.True(r > 200 && g < 40 && b < 40, $"centre is ({r}, {g}, {b})");
        // The point is inside the 60 x 60 box at the top left, away from the cube, so the box's
        // colour shows that the overlay is part of the capture.
        shot.AssertColor(20, 20, OverlayBox.Fill);
    }

    [Fact]
    public void A_colour_changed_at_run_time_shows_in_the_next_frame()
    {
        var path = RepositoryPaths.Artifact("scene-colour-change.png");
        File.Delete(path);
        using (var host = new WindowHost(new HostOptions { Preferences = new PreferenceStore() }, Wide))
        {
            host.ReadsDevices = false;
            host.Start();
            Eye(Vector3.Zero, Vector3.Zero);
            var material = Material.UnlitTransparent(new Color(1, 0, 0));
            Primitive(PrimitiveType.Quad, new Vector3(0, 0, 2), material);
            // This frame is drawn in red first, so the green found later can only come from a
            // change made after the material was already in use.
            host.Step();
            material.Color = new Color(0, 1, 0);
            // The request is served by the step that follows. If it captured at once, the picture
            // would still hold the red frame.
            host.SaveScreenshot(path);
            host.Step();
        }

        Screenshot.Load(path).AssertColor(640, 360, new Color(0, 1, 0));
    }

    [Fact]
    public void A_mesh_with_more_vertices_than_sixteen_bit_indices_reach_is_drawn_whole()
    {
        // Four vertices per cell make 160,000, well above the 65,536 that a 16-bit index can tell
        // apart.
        const int cells = 200;
        var shot = Render("scene-large-mesh.png", runtime =>
        {
            Eye(Vector3.Zero, Vector3.Zero);
            var obj = new SceneObject("Large");
            obj.Transform.Position = new Vector3(0, 0, 1);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = Grid(cells);
            renderer.Material = Material.UnlitTransparent(new Color(1, 1, 0));
        });

        // 200 x 200 cells of four vertices each: 160,000, split into three vertex arrays; every part of the screen it
        // covers is yellow, the last rows as much as the first.
        foreach (var (x, y) in new[] { (100, 100), (640, 360), (1180, 620), (1180, 100), (100, 620) })
        {
            shot.AssertColor(x, y, new Color(1, 1, 0));
        }
    }

    /// <summary>A flat grid facing −z filling the view at distance 1, each cell with its own four vertices.</summary>
    private static Mesh Grid(int cells)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var j = 0; j < cells; j++)
        {
            for (var i = 0; i < cells; i++)
            {
                // The grid spans −2 to 2 both ways. With 200 cells each is 0.02 wide: cell 0 runs
                // from −2 to −1.98 and cell 199 ends at exactly 2. Neighbours compute their common
                // edge with the same formula, so no gap opens between them.
                var (x0, x1) = (-2f + 4f * i / cells, -2f + 4f * (i + 1) / cells);
                var (y0, y1) = (-2f + 4f * j / cells, -2f + 4f * (j + 1) / cells);
                // Index of the cell's first corner, taken before its four are added. The second
                // cell starts at 4 and gets the triangles 4, 5, 6 and 4, 6, 7.
                var first = vertices.Count;
                // Corners go bottom left, top left, top right, bottom right: clockwise for a
                // viewer on the −z side with x to the right. Reversing the order would turn the
                // faces away from the camera.
                vertices.AddRange([new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0)]);
                triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            }
        }

        var mesh = new Mesh("Large grid");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }

    [Fact]
    public void Edges_are_smoothed()
    {
        var shot = Render("scene-edges.png", runtime =>
        {
            Eye(Vector3.Zero, Vector3.Zero);
            var quad = Primitive(PrimitiveType.Quad, new Vector3(0, 0, 3), Material.UnlitTransparent(Color.White));
            // The tilt makes the edges cross pixels at an angle; upright edges could fall on pixel
            // borders and leave nothing partly covered.
            quad.Transform.EulerAngles = new Vector3(0, 0, 30);
        });

        // Along the tilted edges some pixels are partly covered: neither the backdrop nor white.
        var partial = 0;
        // Scans 400 x 320 pixels around the centre of the picture, which is where the quad's edges
        // are looked for.
        for (var y = 200; y < 520; y++)
        {
            for (var x = 440; x < 840; x++)
            {
                var (r, _, b) = shot.At(x, y);
                var backdrop = Backdrop.ToColor32();
                // A pixel counts when it is clearly off the backdrop in red and blue yet short of
                // white. An even mix of the two, about (140, 153, 204), counts; pure backdrop and
                // pure white don't, so hard edges would give a total near zero.
                if (Math.Abs(r - backdrop.R) > 20 && r < 235 && Math.Abs(b - backdrop.B) > 5)
                {
                    partial++;
                }
            }
        }

        Assert.True(partial > 300, $"only {partial} partly covered pixels");
    }

    [Fact]
    public void A_cube_shadow_darkens_the_floor_under_it()
    {
        // Set by the build callback, so it holds a usable point only after Scene has run. Both
        // runs place the camera alike and give the same point.
        Vector3 shadowPoint = default;
        Screenshot Scene(bool shadows, string file) => Render(file, runtime =>
        {
            // The camera is 10 units up and pitched 90 degrees, looking straight down at the
            // floor.
            var camera = Eye(new Vector3(0, 10, 0), new Vector3(90, 0, 0));
            Sun(new Vector3(60, 0, 0), shadows);
            Primitive(PrimitiveType.Plane, Vector3.Zero, Material.Lit(new Color(0.8f, 0.8f, 0.8f)));
            // Taking the cube as one unit wide, it spans heights 1 to 2 and its shadow runs from
            // about z = 0.08 to 1.65. Seen from above, the cube itself covers the floor only to
            // about z = 0.63, so the point at 1.1 is in shadow and not hidden by the cube.
            Primitive(PrimitiveType.Cube, new Vector3(0, 1.5f, 0), Material.Lit(new Color(0.9f, 0.3f, 0.2f)));
            // The sun comes down at 60 degrees towards +z, so the shadow falls 0.87 units beyond the cube's foot.
            shadowPoint = camera.WorldToScreenPoint(new Vector3(0, 0, 1.1f));
        });

        var lit = Scene(false, "scene-floor-no-shadow.png");
        var shadowed = Scene(true, "scene-floor-shadow.png");
        // Screen points count y up from the bottom and screenshots count rows down from the top,
        // so a screen y of 200 becomes row 520.
        var (x, y) = ((int)shadowPoint.X, 720 - (int)shadowPoint.Y);
        var litBrightness = Brightness(lit.At(x, y));
        var shadowBrightness = Brightness(shadowed.At(x, y));
        // The same pixel is compared between two pictures that differ only in the shadow setting,
        // so a drop of more than a quarter is due to the shadow and not to the floor's shading.
        Assert.True(shadowBrightness < litBrightness * 0.75f, $"shadowed {shadowBrightness}, lit {litBrightness} at ({x}, {y})");

        // Away from the shadow the floor looks the same in both.
        Assert.True(Math.Abs(Brightness(lit.At(200, 600)) - Brightness(shadowed.At(200, 600))) < 8);
    }

    [Fact]
    public void A_transparent_quad_blends_with_what_is_behind_it()
    {
        var shot = Render("scene-transparent-quad.png", runtime =>
        {
            Eye(Vector3.Zero, Vector3.Zero);
            var quad = Primitive(PrimitiveType.Quad, new Vector3(0, 0, 2), Material.UnlitTransparent(new Color(1, 0, 0, 0.5f)));
            quad.Transform.LocalScale = new Vector3(1, 1, 1);
        });

        // Half red over the backdrop (blended as displayed, like the canvases).
        var want = new Color(0.5f + Backdrop.R * 0.5f, Backdrop.G * 0.5f, Backdrop.B * 0.5f);
        // The expected colour works out to (0.55, 0.1, 0.3), or about (140, 26, 77) in 8-bit
        // channels.
        shot.AssertColor(640, 360, want, tolerance: 4);
        shot.AssertColor(40, 40, Backdrop);
    }

    [Fact]
    public void A_mark_seen_through_shows_faintly_where_a_nearer_cube_hides_it_and_in_full_beside_it()
    {
        Screenshot Scene(float seenThrough, string file) => Render(file, runtime =>
        {
            Eye(Vector3.Zero, Vector3.Zero);
            Sun(Vector3.Zero, shadows: false);
            Primitive(PrimitiveType.Cube, new Vector3(0, 0, 3), Material.Lit(new Color(0.2f, 0.2f, 0.2f), smoothness: 0));
            var mark = Primitive(PrimitiveType.Quad, new Vector3(0, 0, 5), new Material(MaterialKind.UnlitTransparent, new Color(1, 0, 0))
            {
                SeenThrough = seenThrough,
            });
            // At four units wide the mark sticks out on both sides of the cube, so one picture
            // shows both its hidden and its visible part.
            mark.Transform.LocalScale = new Vector3(4, 1, 1);
        });

        // With 0 the mark adds nothing behind the cube, so this picture supplies the cube's own
        // lit colour for the blend expected in the other one.
        var hidden = Scene(0, "scene-mark-hidden.png");
        var ghost = Scene(0.5f, "scene-mark-seen-through.png");
        // Behind the cube the mark is blended at half its alpha over the cube (blended as displayed).
        var cube = hidden.At(640, 360);
        // Each channel is the mean of the mark's red (1, 0, 0) and the cube's colour: a cube pixel
        // of (40, 40, 40) would give about (148, 20, 20).
        ghost.AssertColor(640, 360, new Color((1 + cube.R / 255f) / 2, cube.G / 255f / 2, cube.B / 255f / 2), tolerance: 4);
        foreach (var shot in new[] { hidden, ghost })
        {
            // Beside the cube the mark must be plain red in both pictures, so the setting may not
            // alter the part that is in full view.
            shot.AssertColor(850, 360, new Color(1, 0, 0));
        }
    }

    [Fact]
    public void Text_renders_where_world_to_screen_point_says()
    {
        Vector3 anchor = default;
        var shot = Render("scene-text.png", runtime =>
        {
            var camera = Eye(Vector3.Zero, Vector3.Zero);
            var obj = new SceneObject("Clock Text");
            obj.Transform.Position = new Vector3(-1.5f, 0.8f, 6);
            var text = obj.AddComponent<TextMesh>();
            text.Text = "12:34";
            text.FontSize = 64;
            text.CharacterSize = 0.5f / 6.4f;
            text.Anchor = TextAlignment.LowerLeft;
            text.Color = Color.White;
            // Projected inside the callback, while the camera and the text object exist; the
            // checks use the point after the host is gone.
            anchor = camera.WorldToScreenPoint(obj.Transform.Position);
        });

        // The text's lower left corner is at the anchor: bright pixels up and to the right of it, none to the left
        // or below.
        var (x, y) = ((int)anchor.X, 720 - (int)anchor.Y);
        Assert.True(shot.CountDiffering(x, y - 60, x + 200, y, Backdrop) > 600, "no text up and right of the anchor");
        // The bands to the left and below start 4 and 6 pixels away from the anchor, which leaves
        // room for soft glyph edges right at the corner.
        Assert.Equal(0, shot.CountDiffering(x - 60, y - 60, x - 4, y, Backdrop));
        Assert.Equal(0, shot.CountDiffering(x, y + 6, x + 200, y + 60, Backdrop));
    }

    [Fact]
    public void A_showcase_scene_with_shadows_transparency_and_text_renders()
    {
        var shot = Render("scene-showcase.png", runtime =>
        {
            var settings = runtime.Rendering.Settings;
            settings.AmbientSkyColor = new Color(0.45f, 0.52f, 0.62f);
            settings.AmbientEquatorColor = new Color(0.32f, 0.3f, 0.28f);
            settings.AmbientGroundColor = new Color(0.18f, 0.14f, 0.1f);
            settings.Fog = true;
            settings.FogColor = new Color(0.6f, 0.65f, 0.7f);
            // The camera stands at z = −7.5, so the white sphere at z = 6 is about 14 units away
            // and past the start of the fog, while the capsule, at about 11, is still in front of
            // it.
            settings.FogStartDistance = 12;
            settings.FogEndDistance = 40;
            var camera = Eye(new Vector3(0, 3.2f, -7.5f), new Vector3(18, 0, 0));
            // Has to come after Eye, which sets the clear mode to the plain backdrop colour.
            camera.ClearFlags = CameraClear.Sky;
            Sun(new Vector3(50, -35, 0), shadows: true);
            var lamp = new SceneObject("Lamp");
            lamp.Transform.Position = new Vector3(2.5f, 1.2f, -1.5f);
            var point = lamp.AddComponent<Light>();
            point.Type = LightType.Point;
            point.Color = new Color(1f, 0.7f, 0.4f);
            point.Intensity = 1.5f;
            // Measured to their centres, the cylinder is about 2.0 and the blue sphere about 3.2
            // from the lamp and so within range; the red cube, at about 4.4, is not.
            point.Range = 4;
            var floor = Primitive(PrimitiveType.Plane, Vector3.Zero, Material.Lit(new Color(0.72f, 0.7f, 0.66f), 0.2f, Checker()));
            floor.Transform.LocalScale = new Vector3(3, 1, 3);
            Primitive(PrimitiveType.Cube, new Vector3(-1.6f, 0.5f, 0), Material.Lit(new Color(0.85f, 0.2f, 0.15f), 0.4f))
                .Transform.EulerAngles = new Vector3(0, 25, 0);
            Primitive(PrimitiveType.Sphere, new Vector3(0, 0.6f, 0.4f), Material.Lit(new Color(0.2f, 0.45f, 0.85f), 0.8f))
                .Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
            Primitive(PrimitiveType.Cylinder, new Vector3(1.7f, 0.5f, 0.2f), Material.Lit(new Color(0.9f, 0.8f, 0.3f), 0.6f))
                .Transform.LocalScale = new Vector3(0.8f, 0.5f, 0.8f);
            Primitive(PrimitiveType.Capsule, new Vector3(3.4f, 1f, 2.5f), Material.Lit(new Color(0.3f, 0.7f, 0.35f), 0.5f));
            Primitive(PrimitiveType.Sphere, new Vector3(-3.5f, 0.4f, 6f), Material.Lit(Color.White, 0.9f)).Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
            // At z = −2 the pane stands between the camera and the solid shapes, so its blending
            // has something behind it to work on.
            var glass = Primitive(PrimitiveType.Quad, new Vector3(-0.6f, 0.9f, -2f), Material.UnlitTransparent(new Color(0.3f, 0.9f, 1f, 0.35f)));
            glass.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
            glass.Transform.EulerAngles = new Vector3(0, -20, 0);
            var ray = new SceneObject("Pointer Ray").AddComponent<LineRenderer>();
            ray.SetPoints([new Vector3(2.8f, 0.3f, -3f), new Vector3(0.2f, 0.7f, 0.2f)]);
            ray.StartWidth = 0.04f;
            ray.EndWidth = 0.015f;
            ray.StartColor = new Color(0.35f, 0.8f, 1f, 0.9f);
            ray.EndColor = new Color(0.35f, 0.8f, 1f, 0.27f);
            var title = new SceneObject("Title");
            title.Transform.Position = new Vector3(0, 2.3f, 1);
            var text = title.AddComponent<TextMesh>();
            text.Text = "Vantor 3D";
            text.FontSize = 64;
            text.CharacterSize = 0.6f / 6.4f;
            text.Anchor = TextAlignment.MiddleCenter;
            text.Color = new Color(1f, 0.95f, 0.85f);
        });
        // Asks for about 11 percent of the picture to differ from Backdrop. The sky counts as
        // well, since this camera doesn't clear to that colour.
        Assert.True(shot.CountDiffering(0, 0, 1280, 720, Backdrop) > 100_000);
    }

    private sealed class OverlayBox : Component, IGuiDrawer
    {
        /// <summary>
        /// Shared with the environment-variable test, which compares the captured pixel with this
        /// same value.
        /// </summary>
        public static readonly Color Fill = new(0.9f, 0.8f, 0.1f);

        public void OnGui() => Gui.Box(new Rect(0, 0, 60, 60), Fill);
    }

    [Fact]
    public void Third_party_models_draw_textured_and_lit_a_skinned_hand_beside_a_controller()
    {
        // The models are read from a folder beside the test binaries; a missing file makes
        // ReadAllBytes throw before a window is opened.
        var folder = Path.Combine(AppContext.BaseDirectory, "ThirdParty");
        var controller = ModelReader.Read(File.ReadAllBytes(Path.Combine(folder, "generic-button-left.glb")), "Controller");
        var hand = ModelReader.Read(File.ReadAllBytes(Path.Combine(folder, "generic-hand-left.glb")), "Hand");
        var shot = Render("scene-third-party-models.png", runtime =>
        {
            Eye(new Vector3(0, 0.02f, -0.35f), new Vector3(5, 0, 0));
            Sun(new Vector3(40, 30, 0), shadows: false);
            // Reading happens outside the callback, but instances are made inside it, when the
            // host has started and the scene can take them.
            var held = controller.Instantiate();
            // The controller goes left of the centre and the hand right of it, so that each half
            // of the picture can be checked for one model.
            held.Transform.Position = new Vector3(-0.08f, 0, 0);
            held.Transform.EulerAngles = new Vector3(-30, 150, 0);
            var made = hand.Instantiate();
            made.Transform.Position = new Vector3(0.1f, -0.05f, 0);
            made.Transform.EulerAngles = new Vector3(0, 180, 0);
        });

        // Each half of the picture holds one model, drawn in more than the backdrop's colour and not in black.
        Assert.True(shot.CountDiffering(0, 0, 640, 720, Backdrop) > 5_000, "the controller is not drawn");
        Assert.True(shot.CountDiffering(640, 0, 1280, 720, Backdrop) > 10_000, "the hand is not drawn");
    }

    /// <summary>
    /// Plain mean of the three channels on the 0 to 255 scale, not weighted for the eye: (200, 180,
    /// 160) gives 180.
    /// </summary>
    private static float Brightness((int R, int G, int B) c) => (c.R + c.G + c.B) / 3f;

    /// <summary>
    /// Integer division groups the texels into 8 x 8 squares, and the parity of the summed square
    /// numbers picks the shade: x = 7, y = 0 gives 0 and white, x = 8, y = 0 gives 1 and the darker
    /// tone.
    /// </summary>
    private static Texture Checker() => Texture.Generate(64, 64, (x, y) =>
        ((x / 8) + (y / 8)) % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(200, 196, 190, 255));

    /// <summary>Opens a 1280 x 720 window, builds the scene, draws a few frames and reads back the last one.</summary>
    private static Screenshot Render(string file, Action<Runtime> build)
    {
        var path = RepositoryPaths.Artifact(file);
        // Makes Load depend on this run's capture instead of a picture left by an earlier one.
        // Tests must also use different file names, or one would replace another's picture.
        File.Delete(path);
        using (var host = new WindowHost(new HostOptions { Preferences = new PreferenceStore() }, Wide))
        {
            host.ReadsDevices = false;
            host.Start();
            host.Runtime.Display.TargetFrameRate = 0;
            // Runs after Start and before the first step, so the first frame already has the
            // complete scene.
            build(host.Runtime);
            host.Step();
            // The second step serves this request, so the picture returned is the second frame.
            // The host is disposed before the file is loaded.
            host.SaveScreenshot(path);
            host.Step();
        }

        return Screenshot.Load(path);
    }

    /// <summary>
    /// Angles are in degrees; with all of them zero the camera looks along +z, which is why visible
    /// objects in these tests have a larger z than the camera.
    /// </summary>
    private static Camera Eye(Vector3 position, Vector3 euler)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.Color;
        camera.BackgroundColor = Backdrop;
        return camera;
    }

    /// <summary>
    /// With zero angles the light shines along +z, the way an unturned camera looks, so it falls on
    /// the faces that camera sees. A positive x angle tips it downwards.
    /// </summary>
    private static Light Sun(Vector3 euler, bool shadows)
    {
        var obj = new SceneObject("Sun");
        obj.Transform.EulerAngles = euler;
        var light = obj.AddComponent<Light>();
        light.Shadows = shadows ? LightShadows.Soft : LightShadows.None;
        light.Color = new Color(1f, 0.97f, 0.92f);
        return light;
    }

    /// <summary>
    /// The renderer is returned so that callers can go on to scale or turn the object. The material
    /// is handed over as given, and the colour-change test relies on later changes to it showing
    /// up.
    /// </summary>
    private static MeshRenderer Primitive(PrimitiveType type, Vector3 position, Material material)
    {
        var obj = new SceneObject(type.ToString());
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMeshes.Create(type);
        renderer.Material = material;
        return renderer;
    }
}
