/*
 * Checks the arithmetic between a headset's reported poses and the picture drawn for an eye. Most
 * tests call the pure functions of XrPoses, OpenXrHands and ClipSpace; the last starts a headless
 * host and lets its renderer combine a head camera with an eye's offset. Our space looks along +z
 * with +x to the right and +y up, and the expected vectors follow from that. Results are compared
 * within small tolerances because they come from rounded float arithmetic.
 */
using System.Numerics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;
using Vantor.Platform.Tracking.OpenXr;

namespace Vantor.OpenXr.Tests;

/// <summary>The pure conversions between OpenXR's conventions and ours, and the eye's frame the renderer prepares.</summary>
public sealed class ConversionTests
{
    /// <summary>
    /// 0.7071068 is the sine and cosine of 45 degrees, half of the quarter turn, as a quaternion
    /// stores half angles. Left and up keep their signs between the two spaces; only the forward
    /// axis is reversed.
    /// </summary>
    [Theory]
    // OpenXR's forward is -z; a quarter turn about its up axis looks along -x, a quarter turn about x looks up.
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 0.7071068f, 0f, 0.7071068f, -1f, 0f, 0f)]
    [InlineData(0.7071068f, 0f, 0f, 0.7071068f, 0f, 1f, 0f)]
    public void An_openxr_orientation_looks_the_same_way_in_our_space(float x, float y, float z, float w, float fx, float fy, float fz)
    {
        var pose = XrPoses.ToPose(new XrPosef { Orientation = new XrQuaternion { X = x, Y = y, Z = z, W = w } });
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), pose.Forward) < 1e-5f, $"forward {pose.Forward}");
    }

    [Fact]
    public void An_eye_is_seen_from_the_head_in_the_head_s_own_frame()
    {
        var head = new Pose(new Vector3(1f, 1.6f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        // Places the eye 32 mm to the left in the head's frame, which after the head's quarter
        // turn is the world point (1, 1.6, 0.032). Relative has to undo both the head's position
        // and its turn to get the offset back.
        var eye = new Pose(head.TransformPoint(new Vector3(-0.032f, 0f, 0f)), head.Rotation);
        var relative = XrPoses.Relative(head, eye);
        Assert.True(Vector3.Distance(new Vector3(-0.032f, 0f, 0f), relative.Position) < 1e-5f, $"{relative.Position}");
        // A quaternion and its negative are the same rotation, so the absolute value is compared.
        // A W near 1 then means no turn between head and eye.
        Assert.True(MathF.Abs(relative.Rotation.W) > 0.99999f);
    }

    [Fact]
    public void Openxr_lists_the_palm_before_the_wrist_and_every_other_joint_in_our_order()
    {
        Assert.Equal(HandJoint.Palm, OpenXrHands.JointOf(0));
        Assert.Equal(HandJoint.Wrist, OpenXrHands.JointOf(1));
        Assert.Equal(HandJoint.ThumbMetacarpal, OpenXrHands.JointOf(2));
        Assert.Equal(HandJoint.LittleTip, OpenXrHands.JointOf(25));
        // The 26 indices must give as many different joints as HandJoints.Count, so no two indices
        // can share a joint and hide a slip between the checked ends.
        Assert.Equal(HandJoints.Count, Enumerable.Range(0, 26).Select(OpenXrHands.JointOf).Distinct().Count());
    }

    [Fact]
    public void The_off_centre_projection_puts_each_edge_of_the_view_on_the_edge_of_the_picture()
    {
        // The edges are tangents, meaning sideways distance per unit of depth. The left edge at
        // depth 2 is therefore x = -1.1 * 2 = -2.2, which must land on -1.
        var (left, right, up, down) = (-1.1f, 0.9f, 0.8f, -0.7f);
        var projection = ClipSpace.Perspective(left, right, up, down, 0.1f, 100f);
        // NaN marks the axis a point does not test. That axis is not simply 0 in a lopsided view:
        // x = 0 lies at about 0.1 between -1.1 and 0.9.
        foreach (var (point, ndcX, ndcY) in new[] { (new Vector3(left * 2, 0, 2), -1f, float.NaN), (new Vector3(right * 2, 0, 2), 1f, float.NaN),
                     (new Vector3(0, up * 3, 3), float.NaN, 1f), (new Vector3(0, down * 3, 3), float.NaN, -1f) })
        {
            // The position on the picture appears only after dividing by W, which carries the
            // depth.
            var clip = Vector4.Transform(new Vector4(point, 1f), projection);
            if (!float.IsNaN(ndcX))
            {
                Assert.Equal(ndcX, clip.X / clip.W, 4);
            }

            if (!float.IsNaN(ndcY))
            {
                Assert.Equal(ndcY, clip.Y / clip.W, 4);
            }
        }

        // A symmetric view is the ordinary perspective.
        var tan = MathF.Tan(30f * MathF.PI / 180f);
        // Half of the 60 degree vertical angle gives the tangent for up and down, and the aspect
        // of 1.5 widens it for left and right.
        var symmetric = ClipSpace.Perspective(-tan * 1.5f, tan * 1.5f, tan, -tan, 0.1f, 100f);
        var ordinary = ClipSpace.Perspective(60f, 1.5f, 0.1f, 100f);
        Assert.True(Equal(symmetric, ordinary), $"{symmetric} vs {ordinary}");
    }

    [Fact]
    public void An_eye_frame_is_drawn_from_the_head_camera_moved_and_turned_by_the_eye()
    {
        using var host = new HeadlessHost(new HostOptions { Preferences = new PreferenceStore() });
        host.Start();
        var head = new SceneObject("XR Camera") { Tag = Camera.MainTag };
        head.Transform.Position = new Vector3(0f, 1.6f, 0f);
        head.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var camera = head.AddComponent<Camera>();
        // The position and rotation are relative to the head, and the four tangents of size 1
        // describe a symmetric view.
        var eye = new EyeView(new Vector3(-0.032f, 0f, 0f), Quaternion.Identity, -1f, 1f, 1f, -1f, new EyeTarget(7, 320, 240, 0x8058));

        var frame = host.Runtime.Rendering.Prepare(camera, eye);

        // Turned a quarter to the right, the left eye sits towards +z (the head's left).
        Assert.True(Vector3.Distance(new Vector3(0f, 1.6f, 0.032f), frame.CameraPosition) < 1e-5f, $"{frame.CameraPosition}");
        Assert.Equal(eye.Target, frame.Target);
        Assert.Equal((320, 240), (frame.Width, frame.Height));
        // The turned head looks along +x, so this point lies 5 units straight ahead of the eye and
        // must come out as (0, 0, 5) in its view.
        var ahead = Vector3.Transform(new Vector3(5f, 1.6f, 0.032f), frame.View);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 5f), ahead) < 1e-4f, $"a point ahead of the eye is at {ahead} in its view");
    }

    /// <summary>
    /// Compares element by element with a tolerance, because the two projections are worked out
    /// from different inputs and may differ in the last digits.
    /// </summary>
    private static bool Equal(Matrix4x4 a, Matrix4x4 b)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                if (MathF.Abs(a[row, column] - b[row, column]) > 1e-5f)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
