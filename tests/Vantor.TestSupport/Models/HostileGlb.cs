using System.Text.Json.Nodes;

namespace Vantor.Tests.Support;

/// <summary>Writes the small hostile glTF files a reader must refuse: each a few hundred bytes of JSON that claims too much.</summary>
public static class HostileGlb
{
    /// <summary>A triangle's three float positions: the 36 bytes most files below hold.</summary>
    private static readonly byte[] TriangleBytes = [.. new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }.SelectMany(BitConverter.GetBytes)];

    private const string Triangle = """
        "buffers":[{"byteLength":36}],"bufferViews":[{"buffer":0,"byteLength":36}],
        "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"}],
        "meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}]
        """;

    /// <summary>Nodes 0 and 1, each the other's child; the scene starts at node 0.</summary>
    public static byte[] Cycle() => Nodes("""[{"children":[1],"mesh":0},{"children":[0]}]""", "[0]");

    /// <summary>The given nodes and scene roots around one triangle mesh.</summary>
    public static byte[] Nodes(string nodes, string roots) => GlbFile.Raw($$$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":{{{roots}}}}],"nodes":{{{nodes}}},{{{Triangle}}}}
        """, TriangleBytes);

    /// <summary>A chain of nodes, each the only child of the one before.</summary>
    public static byte[] Chain(int depth) =>
        Nodes("[" + string.Join(",", Enumerable.Range(0, depth).Select(i => i + 1 < depth ? $$$"""{"children":[{{{i + 1}}}]}""" : "{}")) + "]", "[0]");

    /// <summary>A mesh whose positions have no buffer view: glTF reads them as zeros, as many as it claims.</summary>
    public static byte[] ZeroFilled(int count) => GlbFile.Raw($$$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
         "accessors":[{"componentType":5126,"count":{{{count}}},"type":"VEC3","min":[0,0,0],"max":[0,0,0]}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}]}
        """);

    /// <summary>Positions claiming far more elements than their 36-byte view holds.</summary>
    public static byte[] AccessorPastView(int count) => GlbFile.Raw($$$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
         "buffers":[{"byteLength":36}],"bufferViews":[{"buffer":0,"byteLength":36}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":{{{count}}},"type":"VEC3"}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}]}
        """, TriangleBytes);

    public static byte[] ViewPastBuffer() => GlbFile.Raw("""
        {"asset":{"version":"2.0"},"buffers":[{"byteLength":36}],"bufferViews":[{"buffer":0,"byteOffset":3964,"byteLength":36}]}
        """, TriangleBytes);

    public static byte[] BufferPastChunk() => GlbFile.Raw("""{"asset":{"version":"2.0"},"buffers":[{"byteLength":1000000}]}""", TriangleBytes);

    /// <summary>A triangle whose normal accessor has one value for its three vertices.</summary>
    public static byte[] ShortNormals() => GlbFile.Raw("""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
         "buffers":[{"byteLength":36}],"bufferViews":[{"buffer":0,"byteLength":36}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"},{"bufferView":0,"componentType":5126,"count":1,"type":"VEC3"}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0,"NORMAL":1}}]}]}
        """, TriangleBytes);

    /// <summary>A buffer in a side file of the given (hostile) name.</summary>
    public static byte[] SideFile(string uri) => GlbFile.Raw($$$"""
        {"asset":{"version":"2.0"},"buffers":[{"byteLength":36,"uri":"{{{uri}}}"}]}
        """);

    /// <summary>A textured triangle whose image is only a PNG header claiming the given size.</summary>
    public static byte[] HugeImage(int width, int height)
    {
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }.CopyTo(png, 0);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        png[24] = 8;
        png[25] = 6;
        var binary = TriangleBytes.Concat(png).Concat(new byte[3]).ToArray();
        return GlbFile.Raw($$$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
             "buffers":[{"byteLength":{{{binary.Length}}}}],
             "bufferViews":[{"buffer":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":33}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"}],
             "images":[{"bufferView":1,"mimeType":"image/png"}],"textures":[{"source":0}],
             "materials":[{"pbrMetallicRoughness":{"baseColorTexture":{"index":0} } }],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0},"material":0}]}]}
            """, binary);
    }

    /// <summary>A valid triangle file that requires the given extension.</summary>
    public static byte[] Requiring(string extension) => GlbFile.Edited(GlbFile.Triangle(), json =>
    {
        json["extensionsUsed"] = new JsonArray(extension);
        json["extensionsRequired"] = new JsonArray(extension);
    });

    /// <summary>A binary whose JSON chunk says it is longer than the file.</summary>
    public static byte[] ChunkPastEnd()
    {
        var glb = GlbFile.Triangle();
        BitConverter.GetBytes(glb.Length).CopyTo(glb, 12);
        return glb;
    }
}
