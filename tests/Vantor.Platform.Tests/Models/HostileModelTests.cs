/*
 * Feeds ModelReader bytes that are malformed, oversized or of an unsupported kind, and checks that
 * it answers with an InvalidDataException naming the model and the reason. The table of files
 * drives one theory, which also measures allocation around the read. Two further tests cover
 * refusals that do not come from the file alone: a budget shared between two reads, and memory
 * running out part way through a read.
 */
using System.Text;
using Vantor.Platform.Models;
using Vantor.Tests.Support;

namespace Vantor.Platform.Tests.Models;

/// <summary>
/// Files made to hurt a reader, each built by <see cref="HostileGlb"/>: every one is refused with a sentence that says
/// why, before anything large is allocated (the bytes this thread allocates while reading are measured).
/// </summary>
public sealed class HostileModelTests
{
    /// <summary>
    /// 16 MiB is the ceiling for everything one refused read may allocate, the exception and its
    /// message included. It leaves room for ordinary parsing but not for buffers of the size the
    /// larger cases claim.
    /// </summary>
    private const long AllocationBound = 16L * 1024 * 1024;

    /// <summary>
    /// Each row holds a label for the failure message, the file's bytes, and a fragment the refusal
    /// must contain. The fragments carry the offending numbers, so a file refused for some other
    /// reason fails its row.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "nodes in a cycle", HostileGlb.Cycle(), "its nodes form a cycle" },
        { "a node its own child", HostileGlb.Nodes("""[{"children":[0]}]""", "[0]"), "node 0 is its own child" },
        { "a node with two parents", HostileGlb.Nodes("""[{"children":[2]},{"children":[2]},{}]""", "[0,1]"), "node 2 has two parents" },
        { "a chain 20,000 deep", HostileGlb.Chain(20_000), $"nest deeper than {GltfInspector.MaxNodeDepth} levels" },
        { "a scene starting at a child", HostileGlb.Nodes("""[{"children":[1]},{}]""", "[0,1]"), "scene 0 starts at node 1, which is a child of node 0" },
        { "60 million zero-filled vertices", HostileGlb.ZeroFilled(60_000_000), "vertices, more than the 2,000,000 allowed" },
        { "an accessor past its buffer view", HostileGlb.AccessorPastView(10_000_000), "bytes of buffer view 0, which holds 36" },
        { "a buffer view past its buffer", HostileGlb.ViewPastBuffer(), "reaches byte 4000 of buffer 0, which holds 36" },
        { "a buffer longer than the binary chunk", HostileGlb.BufferPastChunk(), "buffer 0 says it holds 1000000 bytes but 36 are there" },
        { "a mesh index out of range", HostileGlb.Nodes("""[{"mesh":5}]""", "[0]"), "node 0's mesh is 5, which is not one of the 1 there are" },
        { "normals fewer than positions", HostileGlb.ShortNormals(), "has 1 NORMAL values for 3 vertices" },
        { "a side file climbing out", HostileGlb.SideFile("../../etc/passwd"), "names \"../../etc/passwd\", which is not a file beside it" },
        { "a texture claiming 30,000 x 30,000", HostileGlb.HugeImage(30_000, 30_000), "texture pixels, more than the" },
        { "Basis Universal textures", HostileGlb.Requiring("KHR_texture_basisu"), "needs KHR_texture_basisu, which this game does not read" },
        { "Draco meshes", HostileGlb.Requiring("KHR_draco_mesh_compression"), "needs KHR_draco_mesh_compression, which this game does not read (Draco-compressed meshes)" },
        { "meshopt buffers", HostileGlb.Requiring("EXT_meshopt_compression"), "needs EXT_meshopt_compression, which this game does not read (meshopt" },
        { "glTF 1", Encoding.UTF8.GetBytes("""{"asset":{"version":"1.0"}}"""), "this game reads glTF 2" },
        { "a chunk running past the end", HostileGlb.ChunkPastEnd(), "runs past the end of the file" },
        { "neither kind of glTF", "PK\u0003\u0004 a zip"u8.ToArray(), "is neither a glTF binary (.glb) nor glTF JSON (.gltf)" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_hostile_file_is_refused_with_its_reason_before_anything_large_is_allocated(string what, byte[] file, string reason)
    {
        // The file is already built when it arrives as an argument, so its own bytes are not
        // counted. The counter belongs to this thread: tests running in parallel do not disturb
        // it, and work the reader handed to another thread would go unseen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Assert.Throws wants exactly this type, so an overflow, index or JSON exception escaping
        // from the reader fails the test.
        var refusal = Assert.Throws<InvalidDataException>(() => ModelReader.Read(file, "Hostile"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(reason, refusal.Message, StringComparison.Ordinal);
        // The name given to Read opens the message in quotes, which tells a user with many models
        // which one was refused.
        Assert.StartsWith("\"Hostile\"", refusal.Message, StringComparison.Ordinal);
        Assert.True(allocated < AllocationBound, $"{what}: {allocated:N0} bytes allocated");
    }

    [Fact]
    public void A_shared_budget_refuses_the_model_that_would_pass_it_and_keeps_what_was_spent()
    {
        // Only the vertex limit is meant to bite: a triangle spends 3 of the 5, leaving 2, and the
        // second triangle needs 3 again. Both reads must be given the same budget object for the
        // spending to add up.
        var budget = new ModelBudget(new ModelLimits(Vertices: 5, Triangles: 100, TexturePixels: 100, DecodedBytes: 1L << 30));
        ModelReader.Read(GlbFile.Triangle(), "First", budget: budget);
        var refusal = Assert.Throws<InvalidDataException>(() => ModelReader.Read(GlbFile.Triangle(), "Second", budget: budget));

        Assert.Contains("\"Second\" needs 3 vertices where only 2 of the 5 allowed are left", refusal.Message, StringComparison.Ordinal);
        // The refused model's vertices are not charged: the count stays at 3 and does not become
        // 6.
        Assert.Equal(3, budget.Vertices);
    }

    [Fact]
    public void Running_out_of_memory_while_reading_refuses_the_model_as_unreadable()
    {
        // A side-file reader that fails the way an allocation does stands in for a machine short of memory.
        var (json, _) = GlbFile.AsGltf(GlbFile.Triangle(), "Thing.bin");
        // The JSON names a side file for its buffer, so the reader has to call the delegate, and
        // the exception starts inside the read.
        var refusal = Assert.Throws<InvalidDataException>(() =>
            ModelReader.Read(Encoding.UTF8.GetBytes(json), "Starved", _ => throw new OutOfMemoryException()));
        Assert.Equal("\"Starved\" needs more memory than there is; it is refused", refusal.Message);
    }
}
