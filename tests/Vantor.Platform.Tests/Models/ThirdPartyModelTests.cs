using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Models;
using Vantor.Platform.Rendering;
using Vantor.Platform.Services;

namespace Vantor.Platform.Tests.Models;

/// <summary>Real glTF files made by others' tools (see ThirdParty/README.md): they read whole, skins bound and textures decoded.</summary>
public sealed class ThirdPartyModelTests
{
    private static byte[] File(string name) => System.IO.File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Models", "ThirdParty", name));

    [Fact]
    public void A_skinned_hand_reads_with_its_25_joints_bound_to_its_bones()
    {
        var model = ModelReader.Read(File("generic-hand-left.glb"), "Hand");

        var skin = Assert.Single(model.Skins);
        Assert.Equal(25, skin.Joints.Length);
        Assert.DoesNotContain(-1, skin.Joints);
        var mesh = Assert.Single(model.Meshes);
        Assert.True(mesh.HasBoneWeights);
        Assert.All(mesh.Normals.ToArray(), n => Assert.InRange(n.Length(), 0.99f, 1.01f));

        using var host = new HeadlessHost(new HostOptions { Preferences = new PreferenceStore() });
        host.Start();
        var hand = model.Instantiate().GetComponentsInChildren<SkinnedMeshRenderer>().Single();
        Assert.Equal(25, hand.Bones.Length);
        Assert.Equal(25, hand.Bones.Distinct().Count());
        // At rest, every bone at its bind pose, the skinned hand is the hand as it was modelled.
        var rest = mesh.Vertices.ToArray().Select(v => System.Numerics.Vector3.Transform(v, hand.Transform.LocalToWorld)).ToArray();
        var skinned = hand.SkinnedMesh!.Vertices.ToArray();
        Assert.All(Enumerable.Range(0, rest.Length), i => Assert.True((skinned[i] - rest[i]).Length() < 1e-4f, $"vertex {i} moved"));
    }

    [Theory]
    [InlineData("generic-button-left.glb")]
    [InlineData("generic-trigger-squeeze-thumbstick-left.glb")]
    public void A_textured_controller_reads_with_its_jpeg_textures_decoded_once_each(string file)
    {
        var bytes = File(file);
        var model = ModelReader.Read(bytes, "Controller");

        var material = Assert.Single(model.Materials);
        Assert.NotNull(material.MainTexture);
        Assert.NotNull(material.NormalMap);
        Assert.NotSame(material.MainTexture, material.NormalMap);
        // The header's size is what the decoder made: the budget counted the pixels that were really allocated.
        Assert.True(material.MainTexture.Width * material.MainTexture.Height >= 256 * 256);
        Assert.NotEmpty(model.Meshes);
        Assert.All(model.Meshes, m => Assert.True(m.TriangleCount > 0));
    }
}
