/*
 * Checks three things scene objects can show: lines drawn as ribbons, text meshes placed by an
 * anchor, and ready-made primitives with colliders. The constructor starts a headless host and
 * adds a main camera before each test, and Dispose shuts the host down after it. The line test
 * goes through the renderer's prepared output, while the other two read the components directly.
 */
using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;

namespace Vantor.Platform.Tests.Space;

public sealed class LineAndTextTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;

    public LineAndTextTests()
    {
        _host.Start();
        _host.Runtime.Display.Resize(1280, 720);
        // The camera keeps its default pose at the origin, so the line at z = 5 lies 5 units away
        // from it.
        _camera = new SceneObject("Eye") { Tag = Camera.MainTag }.AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_line_is_a_ribbon_facing_the_camera_narrowing_and_fading_from_start_to_end()
    {
        var line = new SceneObject("Ray").AddComponent<LineRenderer>();
        line.SetPoints([new Vector3(-1, 0, 5), new Vector3(1, 0, 5)]);
        line.StartWidth = 0.2f;
        line.EndWidth = 0.1f;
        line.StartColor = new Color(1, 1, 1, 1);
        line.EndColor = new Color(1, 1, 1, 0.3f);

        // Assert.Single also hands back the item, so a second transparent draw would fail here.
        var item = Assert.Single(_host.Runtime.Rendering.Prepare(_camera).Transparent);
        var mesh = item.Mesh!;
        // Two points give two vertices each: 0 and 1 at the start, 2 and 3 at the end.
        Assert.Equal(4, mesh.VertexCount);
        // Seen from the origin the ribbon spreads up and down, by half the width at each end.
        Near.Equal(0.2f, Vector3.Distance(mesh.Vertices[0], mesh.Vertices[1]), 1e-3f);
        Near.Equal(0.1f, Vector3.Distance(mesh.Vertices[2], mesh.Vertices[3]), 1e-3f);
        // Half of the start width 0.2 is 0.1, so a height above 0.09 shows the spread is vertical.
        Assert.True(MathF.Abs(mesh.Vertices[0].Y) > 0.09f);
        Near.Equal(0.3f, mesh.Colors[3].A);
        Assert.True(line.Bounds.Contains(new Vector3(0.9f, 0, 5)));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, -0.5f, 0.5f)]
    [InlineData(TextAlignment.LowerRight, -1f, 1f)]
    public void The_anchor_puts_that_point_of_the_text_block_at_the_object(TextAlignment anchor, float x, float y)
    {
        var text = new SceneObject("Clock").AddComponent<TextMesh>();
        text.Text = "10:00";
        text.FontSize = 64;
        text.CharacterSize = 0.5f / 6.4f;
        text.Anchor = anchor;

        var layout = text.CurrentLayout;
        Assert.Equal(64, layout.PixelSize);
        Assert.Equal(5, layout.Glyphs.Length);
        // The origin is the block's upper left corner relative to the object: for MiddleCenter it
        // lies half a width left and half a height up.
        Near.Equal(x * layout.Width, layout.Origin.X, 1e-3f);
        Near.Equal(y * layout.Height, layout.Origin.Y, 1e-3f);
        // A line is about as high as asked: font size 64 at character size h / 6.4 is an em of h.
        Near.Equal(0.5f * Font.BuiltIn.Regular.LineHeight, layout.Height * text.UnitsPerPixel, 1e-3f);

        text.Text = "10:01";
        // The new text has five characters too, so only a different layout instance proves the
        // change was noticed.
        Assert.NotSame(layout, text.CurrentLayout);
    }

    [Fact]
    public void Primitives_come_with_the_collider_that_fits_them()
    {
        var cube = Primitives.Create(PrimitiveType.Cube, "Square_e4");
        Assert.Equal("Square_e4", cube.Name);
        Assert.NotNull(cube.GetComponent<MeshRenderer>()!.Mesh);
        Assert.NotNull(cube.GetComponent<BoxCollider>());
        Assert.NotNull(Primitives.Create(PrimitiveType.Cylinder).GetComponent<CapsuleCollider>());
        Assert.NotNull(Primitives.Create(PrimitiveType.Plane).GetComponent<MeshCollider>()!.Mesh);
        Assert.Null(Primitives.Create(PrimitiveType.Sphere, withCollider: false).GetComponent<Collider>());
    }
}
