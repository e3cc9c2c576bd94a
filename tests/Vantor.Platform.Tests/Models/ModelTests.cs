/*
 * Covers the way from a glTF file to objects in a scene: ModelReader turns bytes into a Model of
 * nodes, meshes, materials and skins, Resources finds such files by name under an assets folder,
 * and Instantiate builds scene objects from the result. The files are made by GlbFile, some then
 * edited as JSON to reach a particular case. Tests that go through Resources write into a
 * temporary folder which the running host uses as its assets root. Damaged content is checked two
 * ways: a file that cannot be read loads as null, while a bad texture or triangle is dropped and
 * the rest of the model kept.
 */
using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Models;
using Vantor.Tests.Support;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Tests.Space;

namespace Vantor.Platform.Tests.Models;

public sealed class ModelTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each one gets its own empty
    /// folder and its own host. Field initialisers run before the constructor, which needs this
    /// path.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vantor-models-").FullName;
    private readonly HeadlessHost _host;

    public ModelTests()
    {
        // Resources takes no host or folder argument, so the host has to be started with this root
        // before a test loads anything by name.
        _host = new HeadlessHost(new HostOptions { Preferences = new PreferenceStore(), AssetsRoot = _root });
        _host.Start();
    }

    public void Dispose()
    {
        // The host is shut down before the folder it loads from is deleted.
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_written_model_reads_back_with_names_hierarchy_extras_materials_light_and_skin()
    {
        var model = ModelReader.Read(GlbFile.Table(Png(4, 2)), "Table");

        var table = Assert.Single(model.Roots);
        Assert.Equal("Table", table.Name);
        // Order matters here and below: later lines reach Top, Lamp and Wrist by their positions
        // 0, 1 and 2.
        Assert.Equal(["Top", "Lamp", "Wrist", "Hand"], table.Children.Select(c => c.Name));
        Assert.Equal("Finger", Assert.Single(table.Children[2].Children).Name);
        // glTF is mirrored in x on the way in.
        Near.Equal(new Vector3(-1, 2, 3), table.Position);
        // Extras stay as JSON rather than typed fields, so numbers are cast on reading and arrays
        // are indexed.
        Assert.Equal(0.76, (double)table.Extras!["topHeight"]!, 6);
        Assert.Equal(0.8, (double)table.Extras["topSize"]![1]!, 6);

        var top = table.Children[0];
        // A node holds an index into the model's mesh list, and its materials are indices into the
        // model's material list, so several nodes can share one entry.
        var mesh = model.Meshes[top.Mesh];
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(7, mesh.VertexCount);
        // There is one material for each of the two submeshes, in the same order.
        Assert.Equal(["Walnut", "Brass"], top.Materials.Select(i => model.Materials[i].Name));
        var walnut = model.Materials[top.Materials[0]];
        Near.Equal(0.7f, walnut.Smoothness);
        // Linear 0.5 is sRGB 0.735.
        Near.Equal(0.7354f, walnut.Color.R, 1e-3f);
        Assert.Equal((4, 2), (walnut.MainTexture!.Width, walnut.MainTexture.Height));
        Assert.Equal(TextureWrap.Clamp, walnut.MainTexture.Wrap);

        // The glTF front (+z) is still the front: the rewound triangle's outward normal points along +z.
        var t = mesh.GetTriangles(0);
        var v = mesh.Vertices;
        Assert.True(Mesh.FaceNormal(v[t[0]], v[t[1]], v[t[2]]).Z > 0);
        // The stored normal is checked apart from the winding: mirroring x reverses the winding of
        // a triangle, so one could come out right and the other wrong.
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
        // A second load gives back the same object, so callers share one Model and must not treat
        // it as their own copy.
        Assert.Same(model, Resources.Load<Model>("Boards/Walnut"));

        var board = new SceneObject("Board");
        // The tree is built twice from one model to show what the copies share and what they do
        // not.
        var first = model.Instantiate(board.Transform);
        var second = model.Instantiate(board.Transform);

        Assert.Equal("Walnut", first.Name);
        Assert.Same(board.Transform, first.Transform.Parent);
        // The path is walked one level at a time, which proves that Table sits directly under the
        // instance and Top directly under Table.
        var table = first.Transform.Find("Table")!.SceneObject;
        Assert.Equal(0.76, (double)table.Extras!["topHeight"]!, 6);
        var top = table.Transform.Find("Top")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(["Walnut", "Brass"], top.Materials.Select(m => m.Name));
        // Both instances draw the very same mesh object, so changing its vertices through one
        // would change the other.
        Assert.Same(top.Mesh, second.Transform.FindDeep("Top")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        var light = table.Transform.Find("Lamp")!.SceneObject.GetComponent<Light>()!;
        Assert.Equal(LightType.Point, light.Type);
        // glTF lights shine down their −z, ours along +z.
        Near.Equal(-Vector3.UnitZ, light.Transform.Forward);

        // The renderer's world bounds follow the objects above it.
        var before = top.Bounds.Center;
        // Top lies three levels below Board, by way of Walnut and Table. No frame is run between
        // the move and the next read, so the bounds have to be current as soon as they are asked
        // for.
        board.Transform.Position = new Vector3(0, 10, 0);
        Near.Equal(before + new Vector3(0, 10, 0), top.Bounds.Center);
    }

    [Fact]
    public void A_skinned_mesh_follows_its_bones()
    {
        var model = ModelReader.Read(GlbFile.Table(null), "Hand");
        var root = model.Instantiate();
        var hand = root.Transform.FindDeep("Hand")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // The order of the bones must match the order of the skin's joints, because vertex weights
        // refer to joints by number.
        Assert.Equal(["Wrist", "Finger"], hand.Bones.Select(b => b.SceneObject.Name));
        // This is a copy of the position, so it still holds the resting place after the bone has
        // moved.
        var tip = hand.SkinnedMesh!.Vertices[1];
        // The bind pose puts the mesh where it was modelled: the tip is one unit up from the table's origin.
        Near.Equal(new Vector3(-1.1f, 3, 3), tip, 1e-3f);

        var finger = root.Transform.FindDeep("Finger")!;
        // Vertex 1 follows the finger by the full 2 units and vertex 0 stays put, so the weights
        // are told apart and not smeared over the mesh. The skinned mesh is read again without
        // running a frame.
        finger.LocalPosition += new Vector3(0, 0, 2);
        Near.Equal(tip + new Vector3(0, 0, 2), hand.SkinnedMesh!.Vertices[1], 1e-3f);
        Near.Equal(new Vector3(-1, 2, 3), hand.SkinnedMesh.Vertices[0], 1e-3f);
        // Bounds kept from the bind pose could leave the moved tip outside and let the hand be
        // culled while still in view.
        Assert.True(hand.Bounds.Contains(tip + new Vector3(0, 0, 2)));
    }

    /// <summary>
    /// A null content means that no file is written. An empty warning means that the row makes no
    /// claim about warnings.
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
        // The log has to be listening before the load, or the warning would be missed.
        using var log = new WarningLog();
        Directory.CreateDirectory(Path.Combine(_root, "Broken"));
        if (content is not null)
        {
            File.WriteAllBytes(Path.Combine(_root, "Broken", "Model.glb"), content);
        }

        Assert.True(Resources.Load<Model>("Broken/Model") is null, what);
        // On failure the warnings that did arrive are printed, one to a line.
        Assert.True(warning.Length == 0 || log.Contains(warning), string.Join("\n", log.Warnings));
    }

    [Fact]
    public void A_texture_that_cannot_be_decoded_is_left_out_with_a_warning()
    {
        using var log = new WarningLog();
        var model = ModelReader.Read(GlbFile.Table(null, brokenTexture: true), "Table");
        // The material itself survives. Single also fails the test if Walnut is missing or appears
        // twice.
        Assert.Null(model.Materials.Single(m => m.Name == "Walnut").MainTexture);
        Assert.True(log.Contains("cannot be decoded"));
    }

    [Fact]
    public void Triangles_pointing_outside_their_vertices_are_dropped_with_a_warning()
    {
        using var log = new WarningLog();
        var model = ModelReader.Read(GlbFile.BadIndices(), "Broken");
        // The good triangle stays, so one bad index does not cost the whole mesh.
        Assert.Equal(1, model.Meshes.Single().TriangleCount);
        Assert.True(log.Contains("point outside"));
    }

    [Fact]
    public void A_primitive_without_normals_gets_flat_ones_while_its_neighbour_keeps_its_own()
    {
        // A bent quad: two triangles meeting at a fold, sharing two vertices, without normals; beside it a triangle with them.
        Vector3[] bent = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 1)];
        // The flag at the end of each primitive says whether it carries normals. The bent one
        // lists 4 vertices for 6 indices, and its second face leans away from the first: (-1, -1,
        // 1) before scaling against (0, 0, 1), in the file's own axes.
        var file = GlbFile.MeshFile([(bent, [0, 1, 2, 1, 3, 2], false), ([new(0, 0, 2), new(1, 0, 2), new(0, 1, 2)], [0, 1, 2], true)]);
        var mesh = ModelReader.Read(file, "Bent").Meshes.Single();

        var unlit = mesh.GetTriangles(0).ToArray();
        // A vertex holds one normal, so the two vertices on the fold must be split: 4 become 6,
        // and no index is used twice.
        Assert.Equal(6, unlit.Distinct().Count());
        for (var t = 0; t < unlit.Length; t += 3)
        {
            var v = mesh.Vertices;
            var face = Vector3.Normalize(Mesh.FaceNormal(v[unlit[t]], v[unlit[t + 1]], v[unlit[t + 2]]));
            // Each corner must carry the normal of its own triangle, worked out from the winding
            // as it stands after reading.
            Assert.All(unlit[t..(t + 3)], i => Near.Equal(face, mesh.Normals[i], 1e-4f));
        }

        // Smoothing across the fold would give the shared corners one blended normal, and this
        // would fail.
        Assert.NotEqual(mesh.Normals[unlit[0]], mesh.Normals[unlit[3]]);
        Assert.All(mesh.GetTriangles(1).ToArray(), i => Near.Equal(Vector3.UnitZ, mesh.Normals[i]));
    }

    [Fact]
    public void One_image_shared_by_seven_textures_is_decoded_once()
    {
        var file = GlbFile.Edited(GlbFile.Table(Png(64, 64)), json =>
        {
            var materials = json["materials"]!.AsArray();
            for (var i = 0; i < 6; i++)
            {
                // The texture cloned on the next line keeps the first one's image. Copy 0 points
                // at texture 1 and Copy 5 at texture 6, so seven texture entries lead to one
                // picture. The spaces between the closing braces keep them apart from the three
                // that end the interpolation.
                materials.Add(System.Text.Json.Nodes.JsonNode.Parse($$$"""{"name":"Copy {{{i}}}","pbrMetallicRoughness":{"baseColorTexture":{"index":{{{i + 1}}} } } }"""));
                json["textures"]!.AsArray().Add(json["textures"]![0]!.DeepClone());
            }
        });
        var model = ModelReader.Read(file, "Shared");

        var textures = model.Materials.Where(m => m.Name == "Walnut" || m.Name.StartsWith("Copy", StringComparison.Ordinal)).Select(m => m.MainTexture).ToList();
        Assert.Equal(7, textures.Count);
        Assert.Single(textures.Distinct());
        // Seven missing textures would also count as one distinct value, so the shared one has to
        // be shown to exist.
        Assert.NotNull(textures[0]);
    }

    [Fact]
    public void A_required_texture_transform_is_baked_into_the_coordinates_and_emissive_strength_brightens_the_glow()
    {
        // The first callback edits the model through the glTF library and the second edits the
        // JSON afterwards. Listing both extensions as required means that a reader which does not
        // support them has to refuse the file.
        var file = GlbFile.Edited(GlbFile.MeshFile([([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2], true)], (model, material) =>
        {
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.SetTexture(0, model.UseImage(new SharpGLTF.Memory.MemoryImage(Png(2, 2))));
            baseColor.SetTransform(new Vector2(0.5f, 0.25f), new Vector2(2, 3), 0, null);
            var emissive = material.FindChannel("Emissive")!.Value;
            emissive.Color = new Vector4(1, 0.5f, 0, 1);
            emissive.SetFactor("EmissiveStrength", 4);
        }), json => json["extensionsRequired"] = new System.Text.Json.Nodes.JsonArray("KHR_texture_transform", "KHR_materials_emissive_strength"));
        var model = ModelReader.Read(file, "Lamp");

        // glTF (1, 0) scaled by (2, 3) and moved by (0.5, 0.25) is (2.5, 0.25); ours counts v from the bottom.
        var uv = model.Meshes.Single().Uv.ToArray();
        Assert.Contains(uv, t => Math.Abs(t.X - 2.5f) < 1e-4f && Math.Abs(t.Y - 0.75f) < 1e-4f);
        // The corner (0, 1) becomes (0.5, 1 x 3 + 0.25 = 3.25), and flipping v gives 1 - 3.25 =
        // -2.25. The value is not wrapped into 0 to 1, since that would break a repeating texture
        // across the triangle.
        Assert.Contains(uv, t => Math.Abs(t.X - 0.5f) < 1e-4f && Math.Abs(t.Y - (1 - 3.25f)) < 1e-4f);
        // The colour (1, 0.5, 0) times the strength 4 is (4, 2, 0); it is not clamped to 1.
        Near.Equal(new Vector3(4, 2, 0), model.Materials.Single().Emission);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gltf_reads_its_buffer_from_a_side_file_or_a_data_uri(bool sideFile)
    {
        // The JSON holds the escaped name while the file on disk has a real space, so the reader
        // must unescape the URI before looking for it.
        var (json, buffer) = GlbFile.AsGltf(GlbFile.Table(null), sideFile ? "Table%20data.bin" : null);
        Directory.CreateDirectory(Path.Combine(_root, "Loose"));
        File.WriteAllText(Path.Combine(_root, "Loose", "Table.gltf"), json);
        if (sideFile)
        {
            File.WriteAllBytes(Path.Combine(_root, "Loose", "Table data.bin"), buffer);
        }

        var model = Resources.Load<Model>("Loose/Table");
        Assert.NotNull(model);
        // Seven vertices is what the binary form of the same table gives.
        Assert.Equal(7, model.Meshes[model.Roots[0].Children[0].Mesh].VertexCount);
    }

    /// <summary>
    /// Makes a real PNG by letting raylib export a plain image to a temporary file and reading it
    /// back. The extension picks the format, and the GUID keeps tests running side by side from
    /// sharing a path.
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
            // The pixels live in native memory that the garbage collector does not manage, so they
            // are freed even when the export or the read throws.
            Raylib_cs.Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }
}
