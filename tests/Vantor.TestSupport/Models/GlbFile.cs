using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Vantor.Tests.Support;

/// <summary>Writes small glTF binaries with SharpGLTF, the way the art generator does, for the reader to read back.</summary>
public static class GlbFile
{
    /// <summary>
    /// A table: "Table" (extras with its top height and size) at glTF (1, 2, 3) holding "Top" (one mesh, two
    /// primitives: a textured walnut top facing +z and a plain brass edge), "Lamp" (a point light) and "Hand", a
    /// mesh skinned to the bones "Wrist" and "Finger" (the finger bone one unit up the wrist).
    /// </summary>
    public static byte[] Table(byte[]? png, bool brokenTexture = false)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Default");
        var table = scene.CreateNode("Table");
        table.LocalMatrix = Matrix4x4.CreateTranslation(1, 2, 3);
        table.Extras = JsonNode.Parse("""{"topHeight": 0.76, "topSize": [1.2, 0.8]}""");

        var walnut = model.CreateMaterial("Walnut");
        walnut.InitializePBRMetallicRoughness();
        var baseColor = walnut.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(0.5f, 0.25f, 0.1f, 1f);
        var roughness = walnut.FindChannel("MetallicRoughness")!.Value;
        roughness.SetFactor("RoughnessFactor", 0.3f);
        if (png is not null || brokenTexture)
        {
            var image = model.UseImage(new MemoryImage(brokenTexture ? [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3] : png!));
            baseColor.SetTexture(0, image, null, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }

        var brass = model.CreateMaterial("Brass");
        brass.InitializePBRMetallicRoughness();
        var brassColor = brass.FindChannel("BaseColor")!.Value;
        brassColor.Color = new Vector4(1f, 0.8f, 0.2f, 1f);

        var top = table.CreateNode("Top");
        var mesh = model.CreateMesh("TopMesh");
        // Counter-clockwise seen from +z: glTF's front.
        AddPrimitive(model, mesh, walnut, [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2]);
        AddPrimitive(model, mesh, brass, [new(0, 0, 1), new(1, 0, 1), new(0, 1, 1), new(1, 1, 1)], [0, 1, 2, 1, 3, 2]);
        top.Mesh = mesh;

        var lamp = table.CreateNode("Lamp");
        lamp.LocalMatrix = Matrix4x4.CreateTranslation(0, 1.5f, 0);
        var light = model.CreatePunctualLight(PunctualLightType.Point);
        light.Color = new Vector3(1f, 0.5f, 0.25f);
        light.Intensity = 2f;
        light.Range = 4f;
        lamp.PunctualLight = light;

        var wrist = table.CreateNode("Wrist");
        var finger = wrist.CreateNode("Finger");
        finger.LocalMatrix = Matrix4x4.CreateTranslation(0, 1, 0);
        var hand = table.CreateNode("Hand");
        var handMesh = model.CreateMesh("HandMesh");
        var primitive = AddPrimitive(model, handMesh, brass, [new(0, 0, 0), new(0.1f, 1, 0), new(-0.1f, 1, 0)], [0, 1, 2]);
        primitive.SetVertexAccessor("JOINTS_0", Accessor(model, new Vector4[] { new(0, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0) }, DimensionType.VEC4));
        primitive.SetVertexAccessor("WEIGHTS_0", Accessor(model, new Vector4[] { new(1, 0, 0, 0), new(1, 0, 0, 0), new(1, 0, 0, 0) }, DimensionType.VEC4));
        hand.Mesh = handMesh;
        var skin = model.CreateSkin("HandSkin");
        skin.BindJoints(table.WorldMatrix, wrist, finger);
        hand.Skin = skin;
        return model.WriteGLB().ToArray();
    }

    /// <summary>A room scene: a floor named "Floor_Lower", the table spot and a sun.</summary>
    public static byte[] Room()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Room");
        var floor = scene.CreateNode("Floor_Lower");
        var mesh = model.CreateMesh("Floor");
        var material = model.CreateMaterial("Oak");
        material.InitializePBRMetallicRoughness();
        // Facing up: counter-clockwise seen from above.
        AddPrimitive(model, mesh, material, [new(-2, 0, -2), new(-2, 0, 2), new(2, 0, 2), new(2, 0, -2)], [0, 1, 2, 0, 2, 3]);
        floor.Mesh = mesh;
        var spot = scene.CreateNode("Chess Table Spot");
        spot.LocalMatrix = Matrix4x4.CreateTranslation(0.5f, 0, 0.25f);
        var sun = scene.CreateNode("Sun");
        sun.PunctualLight = model.CreatePunctualLight(PunctualLightType.Directional);
        return model.WriteGLB().ToArray();
    }

    /// <summary>One triangle whose third index points past its three vertices.</summary>
    public static byte[] BadIndices()
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("Default").CreateNode("Broken");
        var mesh = model.CreateMesh("Broken");
        var material = model.CreateMaterial("Plain");
        material.InitializePBRMetallicRoughness();
        AddPrimitive(model, mesh, material, [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], [0, 1, 2, 0, 1, 7]);
        node.Mesh = mesh;
        return model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
    }

    /// <summary>A file whose only buffer lives in a side file that is not there.</summary>
    public static byte[] MissingBuffer() => Raw("""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"Lost","mesh":0}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]}],
         "bufferViews":[{"buffer":0,"byteLength":36}],"buffers":[{"byteLength":36,"uri":"missing.bin"}]}
        """);

    /// <summary>A glTF binary of the given JSON and binary chunk, written by hand so it can say anything a hostile file says.</summary>
    public static byte[] Raw(string json, byte[]? binary = null)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(json);
        var padded = (body.Length + 3) / 4 * 4;
        var binaryPadded = binary is null ? 0 : (binary.Length + 3) / 4 * 4;
        var glb = new byte[12 + 8 + padded + (binary is null ? 0 : 8 + binaryPadded)];
        BitConverter.GetBytes(0x46546C67u).CopyTo(glb, 0);
        BitConverter.GetBytes(2u).CopyTo(glb, 4);
        BitConverter.GetBytes((uint)glb.Length).CopyTo(glb, 8);
        BitConverter.GetBytes((uint)padded).CopyTo(glb, 12);
        BitConverter.GetBytes(0x4E4F534Au).CopyTo(glb, 16);
        Array.Fill(glb, (byte)' ', 20, padded);
        body.CopyTo(glb, 20);
        if (binary is not null)
        {
            BitConverter.GetBytes((uint)binaryPadded).CopyTo(glb, 20 + padded);
            BitConverter.GetBytes(0x004E4942u).CopyTo(glb, 24 + padded);
            binary.CopyTo(glb, 28 + padded);
        }

        return glb;
    }

    /// <summary>A file written by the library with its JSON changed afterwards (to require an extension, say).</summary>
    public static byte[] Edited(byte[] glb, Action<JsonObject> edit)
    {
        var jsonLength = BitConverter.ToInt32(glb, 12);
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject();
        edit(json);
        var rest = glb.AsSpan(20 + jsonLength);
        return Raw(json.ToJsonString(), rest.Length >= 8 ? rest.Slice(8, BitConverter.ToInt32(rest)).ToArray() : null);
    }

    /// <summary>The JSON of a .glb as a .gltf, its binary chunk moved into a data URI or handed back as a side file.</summary>
    public static (string Json, byte[] Buffer) AsGltf(byte[] glb, string? sideFile)
    {
        var jsonLength = BitConverter.ToInt32(glb, 12);
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject();
        var rest = glb.AsSpan(20 + jsonLength);
        var buffer = rest.Slice(8, BitConverter.ToInt32(rest)).ToArray();
        json["buffers"]![0]!["uri"] = sideFile ?? "data:application/octet-stream;base64," + Convert.ToBase64String(buffer);
        return (json.ToJsonString(), buffer);
    }

    /// <summary>One triangle (three vertices, no indices) for files whose nodes or accessors are the point.</summary>
    public static byte[] Triangle() => MeshFile([(new[] { new Vector3(0, 0, 0), new(1, 0, 0), new(0, 1, 0) }, [0, 1, 2], true)]);

    /// <summary>One mesh of the given primitives (positions, indices, whether it has normals), one node, one plain material.</summary>
    public static byte[] MeshFile(IReadOnlyList<(Vector3[] Positions, uint[] Indices, bool Normals)> primitives, Action<ModelRoot, Material>? material = null)
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("Default").CreateNode("Thing");
        var mesh = model.CreateMesh("Thing");
        var plain = model.CreateMaterial("Plain");
        plain.InitializePBRMetallicRoughness();
        material?.Invoke(model, plain);
        foreach (var (positions, indices, normals) in primitives)
        {
            var primitive = AddPrimitive(model, mesh, plain, positions, indices, normals);
            if (plain.FindChannel("BaseColor")?.Texture is not null)
            {
                primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, positions.Select(p => new Vector2(p.X, p.Y)).ToArray(), DimensionType.VEC2));
            }
        }

        node.Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    private static MeshPrimitive AddPrimitive(ModelRoot model, Mesh mesh, Material material, Vector3[] positions, uint[] indices, bool normals = true)
    {
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Accessor(model, positions, DimensionType.VEC3));
        var normal = Vector3.Normalize(Vector3.Cross(positions[1] - positions[0], positions[2] - positions[0]));
        if (normals)
        {
            primitive.SetVertexAccessor("NORMAL", Accessor(model, positions.Select(_ => normal).ToArray(), DimensionType.VEC3));
        }

        var bytes = MemoryMarshal.AsBytes(indices.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(accessor);
        primitive.Material = material;
        return primitive;
    }

    private static Accessor Accessor<T>(ModelRoot model, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT));
        return accessor;
    }
}
