/*
 * Checks the camera's mapping between world and screen, and what the rendering stage makes of a
 * scene before anything is drawn. Each test gets a started headless host with a 1280 x 720 display
 * and one camera tagged as main, standing at the origin and looking along +z unless the test moves
 * it. The projection tests compare pixels worked out by hand. The frame tests either prepare a
 * frame directly and inspect its lists, or run the host with a recording renderer in place of a
 * real one.
 */
using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Tests.Space;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;

    public CameraTests()
    {
        _host.Start();
        // The expected pixels depend on this size: the middle is (640, 360) and the aspect ratio
        // is 16:9.
        _host.Runtime.Display.Resize(1280, 720);
        var eye = new SceneObject("Eye") { Tag = Camera.MainTag };
        _camera = eye.AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The expected values rest on the camera's untouched field of view being 60 degrees from top
    /// to bottom. At depth 5 half the view is then 5 * tan(30°) = 2.89 units high and covers 360
    /// pixels, so one unit is about 125 pixels and the second case lands at x = 765. The last case
    /// has the point behind the camera: it still projects to the middle, and only the negative
    /// depth tells it apart.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, float> ScreenCases => new()
    {
        // Camera position, its Euler angles, then where the world point (0, 0, 5) lands: x, y in pixels and depth.
        { new Vector3(0, 0, 0), Vector3.Zero, 640, 360, 5 },
        { new Vector3(-1, 0, 0), Vector3.Zero, 640 + 360 / (5 * MathF.Tan(MathF.PI / 6)), 360, 5 },
        { new Vector3(0, -1, 0), Vector3.Zero, 640, 360 + 360 / (5 * MathF.Tan(MathF.PI / 6)), 5 },
        { new Vector3(0, 0, 10), new Vector3(0, 180, 0), 640, 360, 5 },
        { new Vector3(5, 0, 5), new Vector3(0, -90, 0), 640, 360, 5 },
        { new Vector3(0, 0, 10), Vector3.Zero, 640, 360, -5 },
    };

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void World_points_land_on_the_screen_from_the_bottom_left_with_x_right_and_y_up(
        Vector3 position, Vector3 euler, float x, float y, float depth)
    {
        _camera.Transform.Position = position;
        _camera.Transform.EulerAngles = euler;
        var screen = _camera.WorldToScreenPoint(new Vector3(0, 0, 5));
        Near.Equal(new Vector3(x, y, depth), screen, 0.01f);
    }

    [Theory]
    [InlineData(640, 360, 0.5f)]
    [InlineData(0, 0, 0.5f)]
    [InlineData(1280, 720, 0.5f)]
    [InlineData(100, 650, 0.5f)]
    [InlineData(100, 650, 0.68f)]
    [InlineData(1200, 30, 0.3f)]
    [InlineData(900, 500, 0.6f, 0.75f)]
    public void A_ray_through_a_screen_point_projects_back_onto_it(float x, float y, float viewCentre, float viewScale = 1)
    {
        _camera.ViewCentreX = viewCentre;
        _camera.ViewScale = viewScale;
        _camera.Transform.Position = new Vector3(1, 2, -3);
        _camera.Transform.EulerAngles = new Vector3(20, 30, 5);
        var ray = _camera.ScreenPointToRay(new Vector2(x, y));
        // Points along one ray share a pixel whatever their distance, so near and far ones must
        // come back to the same x and y.
        foreach (var distance in new[] { 0f, 1f, 50f })
        {
            var back = _camera.WorldToScreenPoint(ray.GetPoint(distance));
            Near.Equal(x, back.X, 0.05f);
            Near.Equal(y, back.Y, 0.05f);
        }

        // The ray starts on the near plane.
        Near.Equal(_camera.NearClipPlane, _camera.WorldToScreenPoint(ray.Origin).Z, 1e-3f);
    }

    [Fact]
    public void A_view_centre_off_the_middle_slides_the_picture_and_a_view_scale_shrinks_it_about_that_centre()
    {
        var ahead = new Vector3(0, 0, 5);
        var beside = new Vector3(1, 0.5f, 5);
        // Taken before the view is changed, as the baseline for both later comparisons: about
        // (764.7, 422.4) at depth 5.
        var centred = _camera.WorldToScreenPoint(beside);

        _camera.ViewCentreX = 0.7f;
        Near.Equal(new Vector3(0.7f * 1280, 360, 5), _camera.WorldToScreenPoint(ahead), 0.01f);
        // Moving the centre from 0.5 to 0.7 shifts the picture by 0.2 of the width, 256 pixels,
        // and leaves height and depth alone.
        Near.Equal(centred + new Vector3(0.2f * 1280, 0, 0), _camera.WorldToScreenPoint(beside), 0.01f);

        // Drawn at half size, a point lies half as far from the view's middle.
        _camera.ViewScale = 0.5f;
        // The baseline offset of about (124.7, 62.4) halves to (62.4, 31.2). It is then added to
        // the moved centre at x = 896, not to the middle of the window.
        var offset = new Vector2(centred.X - 640, centred.Y - 360) * 0.5f;
        Near.Equal(new Vector3(0.7f * 1280 + offset.X, 360 + offset.Y, 5), _camera.WorldToScreenPoint(beside), 0.01f);
    }

    [Fact]
    public void The_projection_maps_near_and_far_to_the_ends_of_opengl_depth()
    {
        var projection = ClipSpace.Perspective(60, 16f / 9f, 0.5f, 100f);
        foreach (var (depth, ndc) in new[] { (0.5f, -1f), (100f, 1f) })
        {
            // The depth that counts is the one after dividing by w. OpenGL's range runs from -1 to
            // 1, so a projection made for a 0 to 1 range would fail at the near plane.
            var clip = Vector4.Transform(new Vector4(0, 0, depth, 1), projection);
            Near.Equal(ndc, clip.Z / clip.W, 1e-4f);
        }
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_camera()
    {
        var other = new SceneObject("Other").AddComponent<Camera>();
        Assert.Same(_camera, Camera.Main);
        _camera.Enabled = false;
        // The other camera is enabled but has no main tag yet, so it does not step in for the
        // disabled one.
        Assert.Null(Camera.Main);
        other.SceneObject.Tag = Camera.MainTag;
        Assert.Same(other, Camera.Main);
    }

    [Fact]
    public void Preparing_a_frame_culls_what_is_behind_or_beside_the_view_and_sorts_transparent_back_to_front()
    {
        var lit = Material.Lit(Color.White);
        var glass = Material.UnlitTransparent(new Color(1, 1, 1, 0.5f));
        var ahead = Make("Ahead", new Vector3(0, 0, 5), lit);
        Make("Behind", new Vector3(0, 0, -5), lit);
        Make("Far left", new Vector3(-50, 0, 5), lit);
        var near = Make("Near glass", new Vector3(0, 0, 3), glass);
        var far = Make("Far glass", new Vector3(0, 0, 9), glass);

        var frame = _host.Runtime.Rendering.Prepare(_camera);

        // At depth 5 the view reaches about 5.1 units to either side, so the cube at x = -50 is
        // well outside it.
        Assert.Equal([ahead], frame.Opaque.Select(i => i.Source));
        // Blending needs what lies behind to be drawn first, so the glass at 9 comes before the
        // glass at 3, the reverse of the order they were made in.
        Assert.Equal([far, near], frame.Transparent.Select(i => i.Source));
        // The scene has no light here, so nothing casts a shadow, not even the visible opaque
        // cube.
        Assert.Empty(frame.ShadowCasters);
    }

    [Fact]
    public void The_sun_is_the_first_shadowed_directional_light_and_its_casters_include_ones_out_of_view()
    {
        // Made before the sun and left without shadows, so a choice by creation order alone would
        // pick the wrong light.
        var fill = new SceneObject("Fill").AddComponent<Light>();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Shadows = LightShadows.Soft;
        sun.Transform.EulerAngles = new Vector3(50, 0, 0);
        var lit = Material.Lit(Color.White);
        var ahead = Make("Ahead", new Vector3(0, 0, 5), lit);
        // Above and in front of the view, out of it, but between the sun and the ground the camera sees.
        var overhead = Make("Overhead", new Vector3(0, 12, 5), lit);
        var hidden = Make("Overhead, no shadow", new Vector3(0, 12, 6), lit);
        hidden.CastShadows = false;

        var frame = _host.Runtime.Rendering.Prepare(_camera);

        Assert.Same(sun, frame.Sun);
        // The sun leads the list although it was created second.
        Assert.Equal([sun, fill], frame.DirectionalLights);
        // At depth 5 the view is only about 2.9 units high above its axis, so the cubes at height
        // 12 are not drawn, yet one of them must still cast its shadow into view.
        Assert.Equal([ahead], frame.Opaque.Select(i => i.Source));
        Assert.Contains(overhead, frame.ShadowCasters.Select(i => i.Source));
        Assert.DoesNotContain(hidden, frame.ShadowCasters.Select(i => i.Source));
    }

    [Fact]
    public void The_3d_stage_hands_every_enabled_camera_to_the_renderer_in_depth_order()
    {
        var recorder = new RecordingRenderer();
        _host.Runtime.Rendering.Renderer = recorder;
        _camera.Depth = 1;
        var back = new SceneObject("Back").AddComponent<Camera>();
        back.Depth = -1;
        var off = new SceneObject("Off").AddComponent<Camera>();
        off.Enabled = false;

        _host.RunFrames(1);

        // Lower depth goes first, so -1 comes before 1 against the order of creation, and the
        // disabled camera is left out.
        Assert.Equal([back, _camera], recorder.Cameras);
        // The frame is ended once after both cameras, not once per camera.
        Assert.Equal(1, recorder.Ends);
    }

    /// <summary>
    /// Draws nothing and only notes which cameras it was handed and how often a frame ended, so the
    /// test can check order and count without a graphics device.
    /// </summary>
    private sealed class RecordingRenderer : IRenderer
    {
        public List<Camera> Cameras { get; } = [];

        public int Ends { get; private set; }

        public void Render(RenderFrame frame) => Cameras.Add(frame.Camera);

        public void EndFrame() => Ends++;

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Returns the renderer because prepared frame items name it as their source, which lets the
    /// tests compare by identity.
    /// </summary>
    private static MeshRenderer Make(string name, Vector3 position, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMeshes.Cube();
        renderer.Material = material;
        return renderer;
    }
}
