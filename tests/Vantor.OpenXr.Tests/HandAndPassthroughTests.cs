/*
 * Tests the two optional headset features, tracked hands and passthrough, against a scripted
 * runtime. A test writes a timeline, starts its own XrTestSession from it and steps to a numbered
 * frame, then compares what the adapter reports with the runtime's record and the log. An "offer"
 * line names the extensions the runtime has, so a missing feature is staged by leaving its
 * extension out of that line.
 */
using System.Numerics;
using Vantor.OpenXr.Tests.Support;
using Vantor.Platform.Tracking;

namespace Vantor.OpenXr.Tests;

/// <summary>The optional features: tracked hands and the real room, on when offered and off, once reported, when not.</summary>
[Collection("OpenXR")]
public sealed class HandAndPassthroughTests
{
    [Fact]
    public void A_tracked_hand_brings_its_26_joints_wrist_first_and_a_pinch_closes_thumb_and_index()
    {
        // The pinch is scheduled for frame 6, so the checks at frame 4 see an open hand and the
        // later ones a closed one.
        using var xr = XrTestSession.Start("hand left tracked 1\nhand left pose -0.15 1.0 -0.3 0 0 0 1\nat 6 hand left pinch 1\n");
        var runtime = xr.Started;
        var hand = new HandState();
        xr.RunUntilFrame(4);

        Assert.True(runtime.SupportsHandTracking);
        Assert.True(runtime.TryGetHand(HeadsetSide.Left, hand));
        Assert.All(hand.Valid, Assert.True);
        // The script uses OpenXR's axes, where forward is -z, while ours is +z: a scripted z of
        // -0.3 is read as 0.3.
        Assert.True(Vector3.Distance(new Vector3(-0.15f, 1f, 0.3f), hand[HandJoint.Wrist].Position) < 1e-4f);
        // The palm lies ahead of the wrist, towards the fingers.
        Assert.True(hand[HandJoint.Palm].Position.Z > hand[HandJoint.Wrist].Position.Z + 0.04f);
        Assert.True(TipGap(hand) > 0.035f, $"open hand: {TipGap(hand)} m between the tips");
        // The state passed in still holds the left hand, so this failed read must also clear
        // IsTracked.
        Assert.False(runtime.TryGetHand(HeadsetSide.Right, hand));
        Assert.False(hand.IsTracked);

        xr.RunUntilFrame(6);
        Assert.True(runtime.TryGetHand(HeadsetSide.Left, hand));
        Assert.True(TipGap(hand) < 0.018f, $"pinch: {TipGap(hand)} m between the tips");
        // Comparing the whole filtered list proves one tracker per hand, left first, with none
        // made again in later frames.
        Assert.Equal(["hand tracker left", "hand tracker right"], xr.Record.Where(line => line.StartsWith("hand tracker", StringComparison.Ordinal)));
        xr.AssertNoRuntimeErrors();
    }

    [Fact]
    public void A_runtime_without_hand_tracking_leaves_hands_off_and_says_so_once()
    {
        using var xr = XrTestSession.Start("offer XR_KHR_opengl_enable XR_FB_passthrough\nhand left tracked 1\n");
        var runtime = xr.Started;
        xr.RunUntilFrame(4);

        Assert.False(runtime.SupportsHandTracking);
        Assert.False(runtime.TryGetHand(HeadsetSide.Left, new HandState()));
        Assert.NotNull(runtime.Passthrough);
        Assert.Single(xr.LogLines, line => line.Contains("XR_EXT_hand_tracking", StringComparison.Ordinal));
        Assert.Contains("OpenXR: the runtime offers no XR_EXT_hand_tracking; hands stay off, controllers only.", xr.LogLines);
        Assert.DoesNotContain(xr.Record, line => line.StartsWith("hand tracker", StringComparison.Ordinal));
        xr.AssertNoRuntimeErrors();
    }

    [Fact]
    public void Passthrough_puts_the_real_room_under_the_picture_while_enabled()
    {
        using var xr = XrTestSession.Start("", XrScenes.RedCubeAhead);
        var runtime = xr.Started;
        xr.RunUntilFrame(3);
        var passthrough = runtime.Passthrough!;
        Assert.False(passthrough.IsRunning);

        passthrough.Enabled = true;
        xr.RunUntilFrame(5);
        Assert.True(passthrough.IsRunning);
        Assert.Contains("passthrough started", xr.Record);
        // OpenXR composites layers in the order submitted, so passthrough has to come first to lie
        // under the picture, and the projection needs its alpha to let the room show.
        Assert.Contains("frame 5 layers passthrough projection+alpha", xr.Record);

        passthrough.Enabled = false;
        xr.RunUntilFrame(7);
        Assert.False(passthrough.IsRunning);
        Assert.Contains("frame 7 layers projection", xr.Record);
        xr.AssertNoRuntimeErrors();
    }

    [Fact]
    public void A_runtime_without_passthrough_has_none_and_says_so_once()
    {
        using var xr = XrTestSession.Start("offer XR_KHR_opengl_enable XR_EXT_hand_tracking\n");
        var runtime = xr.Started;
        xr.RunUntilFrame(2);

        Assert.Null(runtime.Passthrough);
        Assert.True(runtime.SupportsHandTracking);
        // The list must match exactly, so a second log line mentioning passthrough would fail the
        // test.
        Assert.Equal(["OpenXR: the runtime offers no XR_FB_passthrough; mixed reality shows the virtual room."],
            xr.LogLines.Where(line => line.Contains("passthrough", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Distance in metres between the two tips; the tests want over 0.035 for an open hand and
    /// under 0.018 for a pinch.
    /// </summary>
    private static float TipGap(HandState hand) => Vector3.Distance(hand[HandJoint.ThumbTip].Position, hand[HandJoint.IndexTip].Position);
}
