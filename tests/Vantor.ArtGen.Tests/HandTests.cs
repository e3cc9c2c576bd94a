/*
 * Checks the VR hand from two readings of the same file. The first test reads the raw glTF,
 * because GameSpaceModel keeps no skin, and ties bone names to vertex weights through the order of
 * the skin's joints. The second reads the hand in the game's space and tests its size, its
 * handedness and whether its surface is closed and faces outward.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Vantor.ArtGen.Tests;

public class HandTests
{
    /// <summary>
    /// Name endings only; the tests add the common prefix. The skin must have exactly these joints,
    /// so an extra bone fails as a missing one does, while order is free because both lists are
    /// sorted.
    /// </summary>
    private static readonly string[] Bones =
    [
        "hand", "thumb1", "thumb2", "thumb3", "thumb_ignore", "index1", "index2", "index3", "index_ignore",
        "middle1", "middle2", "middle3", "middle_ignore", "ring1", "ring2", "ring3", "ring_ignore",
        "pinky0", "pinky1", "pinky2", "pinky3", "pinky_ignore",
    ];

    [Fact]
    public void The_hand_has_every_bone_the_game_poses_and_its_skin_follows_them()
    {
        var model = ModelRoot.Load(Assets.Path("Models", "Hands", "VrHand.glb"));
        var skin = Assert.Single(model.LogicalSkins);
        var joints = Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i).Joint.Name).ToList();
        Assert.Equal(Bones.Select(b => "RightHand2:hands:b_r_" + b).Order(), joints.Order());

        var primitive = Assert.Single(model.LogicalNodes.Single(n => n.Skin == skin).Mesh.Primitives);
        var weights = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
        // These values are positions in the skin's joint list, not node indices, so they are
        // resolved through joints below.
        var bound = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
        Assert.All(weights, w => Assert.Equal(1f, w.X + w.Y + w.Z + w.W, 3));
        Assert.True(bound.All(j => j.X < skin.JointsCount && j.Y < skin.JointsCount && j.Z < skin.JointsCount && j.W < skin.JointsCount));
        // Every finger bone moves some of the skin, so a bent finger bends its skin.
        var moved = bound.Zip(weights).SelectMany(p => new[] { (p.First.X, p.Second.X), (p.First.Y, p.Second.Y) }).Where(p => p.Item2 > 0.5f).Select(p => (int)p.Item1).ToHashSet();
        // A bone counts as moving the skin when some vertex gives it more than half its weight in
        // one of its first two slots. The _ignore bones are exempt.
        Assert.All(Bones.Where(b => !b.EndsWith("_ignore", StringComparison.Ordinal)), b => Assert.Contains(joints.IndexOf("RightHand2:hands:b_r_" + b), moved));
    }

    [Fact]
    public void The_hand_is_an_adults_closed_right_hand_facing_out()
    {
        var hand = GameSpaceModel.Load(Assets.Path("Models", "Hands", "VrHand.glb"));
        var skin = hand.Parts.Single(p => p.Name == "Hand Skin");
        var (min, max) = skin.Bounds;
        // Fingertip of the middle finger about 19 cm beyond the wrist bone; thumb out on the left of a right hand.
        Assert.InRange(max.Z, 0.19f, 0.205f);
        Assert.InRange(max.X - min.X, 0.1f, 0.14f);
        // The hand reaches further towards -x than +x, which is the thumb's side.
        Assert.True(-min.X > max.X);
        var nodes = hand.Nodes.ToDictionary(n => n.Name);
        Assert.True(nodes["RightHand2:hands:b_r_thumb_ignore"].Position.X < nodes["RightHand2:hands:b_r_pinky_ignore"].Position.X);

        // Closed: every edge belongs to exactly two triangles; outward: the enclosed volume is positive.
        var edges = skin.Triangles.SelectMany(t => new[] { (t.A, t.B), (t.B, t.C), (t.C, t.A) })
            .GroupBy(e => (Math.Min(e.Item1, e.Item2), Math.Max(e.Item1, e.Item2))).Select(g => g.Count());
        // Edges are grouped with the smaller index first, so (3, 7) and (7, 3) are one edge.
        // Triangles must share vertex indices: vertices doubled along a seam would leave edges
        // counted once.
        Assert.All(edges, count => Assert.Equal(2, count));
        // Sums the signed tetrahedra between the origin and each triangle; on a closed surface the
        // origin's place does not matter, and reversed winding would make the sum negative. The
        // range below is 250 to 600 millilitres.
        var volume = skin.Triangles.Sum(t => Vector3.Dot(skin.Positions[t.A], Vector3.Cross(skin.Positions[t.B] - skin.Positions[t.A], skin.Positions[t.C] - skin.Positions[t.A])) / 6);
        Assert.InRange(volume, 0.00025f, 0.0006f);
    }
}
