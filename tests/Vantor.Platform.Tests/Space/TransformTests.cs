/*
 * Pins down how transforms combine: the order of Euler angles, the composition of world matrices
 * through parents, looking at a target, and the refusal of unusable values. Each test builds its
 * own objects on a headless host that the constructor starts and Dispose ends. Results are
 * compared through Near where rounding may creep in, and WarningLog captures the reports of
 * refused values.
 */
using System.Numerics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Tests.Space;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TransformTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // Euler angles, a local direction, where it points in the world.
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // z first, then x, then y: x rolls onto y, pitches onto z, yaws onto x; y rolls onto -x and yaws onto z.
        { new Vector3(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
        { new Vector3(90, 90, 90), Vector3.UnitY, Vector3.UnitZ },
        { new Vector3(0, 180, 0), Vector3.UnitX, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_apply_z_then_x_then_y(Vector3 euler, Vector3 local, Vector3 world)
    {
        var obj = new SceneObject("o");
        obj.Transform.LocalEulerAngles = euler;
        Near.Equal(world, obj.Transform.TransformDirection(local));
    }

    [Fact]
    public void World_matrices_compose_scale_rotation_and_translation_down_the_tree_and_follow_changes()
    {
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        root.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(child.Transform);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);

        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw of 90 to (2, 0, 0), then
        // moved by 10 to (12, 0, 0). The leaf adds one unit of height, doubled by the root's
        // scale.
        Near.Equal(new Vector3(12, 0, 0), child.Transform.Position);
        Near.Equal(new Vector3(12, 2, 0), leaf.Transform.Position);
        Near.Equal(new Vector3(2, 2, 2), leaf.Transform.LossyScale);
        // Read after the positions above, so the matrices are already up to date when the version
        // is taken.
        var version = leaf.Transform.WorldVersion;

        // A change high up reaches cached descendants; an unchanged tree keeps its version.
        Assert.Equal(version, leaf.Transform.WorldVersion);
        root.Transform.LocalPosition = new Vector3(0, 5, 0);
        // The offset from the root is still (2, 2, 0), and the new root position adds (0, 5, 0).
        Near.Equal(new Vector3(2, 7, 0), leaf.Transform.Position);
        Assert.NotEqual(version, leaf.Transform.WorldVersion);

        // Setting a world position under a scaled and rotated root means converting it into the
        // child's space first.
        leaf.Transform.Position = new Vector3(1, 1, 1);
        Near.Equal(new Vector3(1, 1, 1), leaf.Transform.Position);
        Near.Equal(new Vector3(1, 1, 1), Vector3.Transform(Vector3.Transform(new Vector3(1, 1, 1), leaf.Transform.WorldToLocal), leaf.Transform.LocalToWorld));

        // Re-parenting with keepWorld leaves the world pose (scale included) where it was.
        var rotation = leaf.Transform.Rotation;
        leaf.Transform.SetParent(null, keepWorld: true);
        Near.Equal(new Vector3(1, 1, 1), leaf.Transform.Position);
        // The leaf's own scale was 1 and the 2 came from the root, so without a parent it must
        // hold the 2 itself.
        Near.Equal(new Vector3(2, 2, 2), leaf.Transform.LocalScale);
        // A quaternion and its negative are the same rotation, so only the size of the dot product
        // counts.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, leaf.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Look_at_turns_forward_to_the_target_with_up_kept_up()
    {
        var obj = new SceneObject("eye");
        obj.Transform.Position = new Vector3(0, 5, -5);
        obj.Transform.LookAt(Vector3.Zero);
        // From (0, 5, -5) to the origin is (0, -5, 5), which has the direction (0, -1, 1).
        Near.Equal(Vector3.Normalize(new Vector3(0, -1, 1)), obj.Transform.Forward);
        // Right staying on the x axis shows that the turn added no roll.
        Near.Equal(Vector3.UnitX, obj.Transform.Right);
    }

    [Fact]
    public void Values_that_are_not_finite_are_refused_with_a_warning_and_the_old_pose_stays()
    {
        // Must exist before the bad assignments, because it hears only what is logged while it is
        // subscribed.
        using var log = new WarningLog();
        var obj = new SceneObject("broken");
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        obj.Transform.LocalPosition = new Vector3(float.NaN, 0, 0);
        obj.Transform.LocalScale = new Vector3(1, float.PositiveInfinity, 1);
        // These components are finite, but a quaternion of length zero cannot be normalised into a
        // rotation.
        obj.Transform.LocalRotation = new Quaternion(0, 0, 0, 0);

        Near.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, obj.Transform.LocalRotation);
        // One warning for each of the three refused values; matching the quoted object name keeps
        // unrelated warnings out of the count.
        Assert.Equal(3, log.Warnings.Count(w => w.Contains("\"broken\"", StringComparison.Ordinal)));
    }
}
