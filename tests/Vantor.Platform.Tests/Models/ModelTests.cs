/*
 * Checks the path of a model from glTF bytes to scene objects. GlbFile supplies the bytes, which
 * go either straight to ModelReader or through a file in the assets folder and Resources.Load;
 * Instantiate then builds objects with renderers, lights and bones. The later tests feed in
 * damaged files and expect a missing model, texture or triangle with a logged warning, not an
 * exception. Each test has its own temporary folder and a started host.
 */
using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Models;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Tests.Space;

namespace Vantor.Platform.Tests.Models;

public sealed class ModelTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vantor-models-").FullName;
    private readonly HeadlessHost _host;

    public ModelTests()
    {
        // Resource names are resolved below this root, so a test can publish a model just by
        // writing a file there.
        _host = new HeadlessHost(new HostOptions { Preferences = new PreferenceStore(), AssetsRoot = _root });
        _host.Start();
    }

    public void Dispose()
    {
        // The host goes first, so that it has finished with the assets folder before the folder is
        // deleted.
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_written_model_reads_back_with_names_hierarchy_extras_materials_light_and_skin()
    {
        var model = ModelReader.Read(GlbFile.Table(Png(4, 2)), "Table");

        var table = Assert.Single(model.Roots);
        Assert.Equal("Table", table.Name);
        Assert.Equal(["Top", "Lamp", "Wrist", "Hand"], table.Children.Select(c => c.Name));
        Assert.Equal("Finger", Assert.Single(table.Children[2].Children).Name);
        // glTF is mirrored in x on the way in.
        Near.Equal(new Vector3(-1, 2, 3), table.Position);
        Assert.Equal(0.76, (double)table.Extras!["topHeight"]!, 6);
        Assert.Equal(0.8, (double)table.Extras["topSize"]![1]!, 6);

        var top = table.Children[0];
        var mesh = model.Meshes[top.Mesh];
        Assert.Equal(2, mesh.SubMeshCount);
        // Three walnut and four brass vertices: both primitives end up in one mesh, as two
        // submeshes.
        Assert.Equal(7, mesh.VertexCount);
        // The node holds indices into the model's material list, in submesh order, so entry 0
        // paints submesh 0.
        Assert.Equal(["Walnut", "Brass"], top.Materials.Select(i => model.Materials[i].Name));
        var walnut = model.Materials[top.Materials[0]];
        Near.Equal(0.7f, walnut.Smoothness);
        // Linear 0.5 is sRGB 0.735.
        Near.Equal(0.7354f, walnut.Color.R, 1e-3f);
        // The picture is not square, so swapped width and height would show up.
        Assert.Equal((4, 2), (walnut.MainTexture!.Width, walnut.MainTexture.Height));
        Assert.Equal(TextureWrap.Clamp, walnut.MainTexture.Wrap);

        // The glTF front (+z) is still the front: the rewound triangle's outward normal points along +z.
        var t = mesh.GetTriangles(0);
        var v = mesh.Vertices;
        Assert.True(Mesh.FaceNormal(v[t[0]], v[t[1]], v[t[2]]).Z > 0);
        Assert.True(mesh.Normals[0].Z > 0.99f);

        var lamp = table.Children[1].Light!;
        Assert.Equal((LightType.Point, 2f, 4f), (lamp.Type, lamp.Intensity, lamp.Range));

        var skin = Assert.Single(model.Skins);
        Assert.Equal(2, skin.Joints.Length);
    }

    [Fact]
    public void Resources_find_models_by_name_and_instantiate_builds_named_objects_with_renderers()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Boards"));
        File.WriteAllBytes(Path.Combine(_root, "Boards", "Walnut.glb"), GlbFile.Table(Png(2, 2)));
        var model = Resources.Load<Model>("Boards/Walnut");
        Assert.NotNull(model);
        // A second load returns the same object, so callers share one model and must not treat it
        // as their own copy.
        Assert.Same(model, Resources.Load<Model>("Boards/Walnut"));

        var board = new SceneObject("Board");
        var first = model.Instantiate(board.Transform);
        var second = model.Instantiate(board.Transform);

        // The instance gets a root object named after the file, without folder or extension, and
        // the glTF root "Table" hangs below it.
        Assert.Equal("Walnut", first.Name);
        Assert.Same(board.Transform, first.Transform.Parent);
        var table = first.Transform.Find("Table")!.SceneObject;
        Assert.Equal(0.76, (double)table.Extras!["topHeight"]!, 6);
        var top = table.Transform.Find("Top")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(["Walnut", "Brass"], top.Materials.Select(m => m.Name));
        // Both instances use the same mesh object, so changing it through one would change the
        // other.
        Assert.Same(top.Mesh, second.Transform.FindDeep("Top")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        var light = table.Transform.Find("Lamp")!.SceneObject.GetComponent<Light>()!;
        Assert.Equal(LightType.Point, light.Type);
        // glTF lights shine down their −z, ours along +z.
        Near.Equal(-Vector3.UnitZ, light.Transform.Forward);

        // The renderer's world bounds follow the objects above it.
        var before = top.Bounds.Center;
        board.Transform.Position = new Vector3(0, 10, 0);
        Near.Equal(before + new Vector3(0, 10, 0), top.Bounds.Center);
    }

    [Fact]
    public void A_skinned_mesh_follows_its_bones()
    {
        var model = ModelReader.Read(GlbFile.Table(null), "Hand");
        var root = model.Instantiate();
        var hand = root.Transform.FindDeep("Hand")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(["Wrist", "Finger"], hand.Bones.Select(b => b.SceneObject.Name));
        // Vertex 1 is written at (0.1, 1, 0). The table's offset (1, 2, 3) takes it to (1.1, 3,
        // 3), and mirroring x gives (-1.1, 3, 3).
        var tip = hand.SkinnedMesh!.Vertices[1];
        // The bind pose puts the mesh where it was modelled: the tip is one unit up from the table's origin.
        Near.Equal(new Vector3(-1.1f, 3, 3), tip, 1e-3f);

        var finger = root.Transform.FindDeep("Finger")!;
        // Only the finger bone moves. Vertex 1 hangs on it and must move by 2 in z, while vertex 0
        // hangs on the wrist and must stay. No frame is run in between, so the new pose has to
        // show on the next read.
        finger.LocalPosition += new Vector3(0, 0, 2);
        Near.Equal(tip + new Vector3(0, 0, 2), hand.SkinnedMesh!.Vertices[1], 1e-3f);
        Near.Equal(new Vector3(-1, 2, 3), hand.SkinnedMesh.Vertices[0], 1e-3f);
        // The bounds must cover the posed vertices and not just the bind pose, as the tip now lies
        // at z 5.
        Assert.True(hand.Bounds.Contains(tip + new Vector3(0, 0, 2)));
    }

    /// <summary>
    /// Each row holds a description, the file's content and a piece of the expected warning. Null
    /// content means that no file is written, and an empty warning means that the log is not
    /// checked. The truncated row keeps 40 bytes: the 20 bytes of headers and the start of the
    /// JSON.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadFiles => new()
    {
        { "a missing file", null, "" },
        { "a truncated file", GlbFile.Table(null)[..40], "could not load" },
        { "not a model at all", "hello"u8.ToArray(), "could not load" },
        { "a buffer in a missing side file", GlbFile.MissingBuffer(), "could not load" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_model_that_cannot_be_read_loads_as_missing(string what, byte[]? content, string warning)
    {
        using var log = new WarningLog();
        Directory.CreateDirectory(Path.Combine(_root, "Broken"));
        if (content is not null)
        {
            File.WriteAllBytes(Path.Combine(_root, "Broken", "Model.glb"), content);
        }

        Assert.True(Resources.Load<Model>("Broken/Model") is null, what);
        // On failure the message lists the warnings that were logged, which shows whether the
        // wording changed or nothing was logged.
        Assert.True(warning.Length == 0 || log.Contains(warning), string.Join("\n", log.Warnings));
    }

    [Fact]
    public void A_texture_that_cannot_be_decoded_is_left_out_with_a_warning()
    {
        using var log = new WarningLog();
        var model = ModelReader.Read(GlbFile.Table(null, brokenTexture: true), "Table");
        // Only the texture is lost; the material itself must still be there under its name.
        Assert.Null(model.Materials.Single(m => m.Name == "Walnut").MainTexture);
        Assert.True(log.Contains("cannot be decoded"));
    }

    [Fact]
    public void Triangles_pointing_outside_their_vertices_are_dropped_with_a_warning()
    {
        using var log = new WarningLog();
        var model = ModelReader.Read(GlbFile.BadIndices(), "Broken");
        // The file holds two triangles, and just the one with valid indices is left.
        Assert.Equal(1, model.Meshes.Single().TriangleCount);
        Assert.True(log.Contains("point outside"));
    }

    /// <summary>
    /// Makes a PNG of a single colour. Raylib exports to a path, so the bytes take a detour through
    /// a temporary file, whose random name keeps tests running side by side from overwriting each
    /// other.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var path = Path.Combine(Path.GetTempPath(), $"vantor-texture-{Guid.NewGuid():N}.png");
        var image = Raylib_cs.Raylib.GenImageColor(width, height, new Raylib_cs.Color(200, 100, 50, 255));
        try
        {
            Raylib_cs.Raylib.ExportImage(image, path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even if the export or the read throws. File.Delete accepts a file that was
            // never written.
            Raylib_cs.Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }
}
