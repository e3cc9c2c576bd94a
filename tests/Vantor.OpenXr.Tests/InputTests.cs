/*
 * Tests what the game reads from head and controllers, and what vibration it sends back, with a
 * scripted runtime playing the devices. Poses and buttons come from timeline lines: a plain line
 * holds from the start, one with "at N" from frame N. Each test steps to a frame on either side of
 * a change and reads the adapter there; bindings and vibration are checked in the runtime's record
 * instead.
 */
using System.Numerics;
using Vantor.OpenXr.Tests.Support;
using Vantor.Platform.Tracking;

namespace Vantor.OpenXr.Tests;

/// <summary>Head, controllers and vibration as the game reads them through the headset interface.</summary>
[Collection("OpenXR")]
public sealed class InputTests
{
    // A quarter turn about OpenXR's up axis: the headset then looks along OpenXR's -x, which is our -x as well.
    private const string QuarterTurnLeft = "0 0.7071068 0 0.7071068";

    [Fact]
    public void Poses_and_buttons_follow_the_timeline_in_our_left_handed_space()
    {
        // The aim pose lies 5 cm above and ahead of the grip pose, so mixing up the two would show
        // in the checks below.
        using var xr = XrTestSession.Start($"""
            head 0.1 1.7 -0.2 {QuarterTurnLeft}
            controller left pose -0.2 1.1 -0.4 0 0 0 1
            controller left aim -0.2 1.15 -0.45 0 0 0 1
            controller left squeeze 0.3
            controller left thumbstick 0.5 -0.25
            controller left menu 1
            controller right secondary 1
            at 6 controller right trigger 0.8
            at 6 controller left menu 0
            """);
        var runtime = xr.Started;
        xr.RunUntilFrame(4);
        // Only z changes sign between OpenXR's space and ours: -0.2 in the script becomes 0.2,
        // while x and y stay.
        AssertNear(new Vector3(0.1f, 1.7f, 0.2f), runtime.Head.Position);
        AssertNear(new Vector3(-1f, 0f, 0f), runtime.Head.Forward);

        var left = runtime.Controller(HeadsetSide.Left);
        Assert.True(left.HasPosition && left.IsTracked && left.CanVibrate);
        AssertNear(new Vector3(-0.2f, 1.1f, 0.4f), left.Device.Position);
        AssertNear(new Vector3(-0.2f, 1.15f, 0.45f), left.Aim!.Value.Position);
        AssertNear(Vector3.UnitZ, left.Device.Forward);
        // 0.3 has no exact binary form, so three decimals are compared; the thumbstick's 0.5 and
        // -0.25 are exact and need no tolerance.
        Assert.Equal(0.3f, left.Grip, 3);
        Assert.Equal(new Vector2(0.5f, -0.25f), left.Thumbstick);
        Assert.True(left.Menu);
        Assert.True(runtime.Controller(HeadsetSide.Right).SecondaryButton);
        Assert.Equal(0f, runtime.Controller(HeadsetSide.Right).Trigger);

        xr.RunUntilFrame(6);
        Assert.Equal(0.8f, runtime.Controller(HeadsetSide.Right).Trigger, 3);
        Assert.False(runtime.Controller(HeadsetSide.Left).Menu);
        xr.AssertNoRuntimeErrors();
    }

    [Fact]
    public void Lines_appended_to_the_timeline_while_the_session_runs_take_effect_from_the_next_frame()
    {
        using var xr = XrTestSession.Start("");
        var runtime = xr.Started;
        xr.RunUntilFrame(3);
        Assert.False(runtime.Controller(HeadsetSide.Left).Menu);

        // The first line has no frame and so applies from the next one. The second counts in the
        // session's own frames, not from the moment of appending: Menu is down at frame 4 and up
        // again at frame 6.
        xr.Script.Append("controller left menu 1\nat 6 controller left menu 0");
        xr.RunUntilFrame(4);
        Assert.True(runtime.Controller(HeadsetSide.Left).Menu);
        xr.RunUntilFrame(6);
        Assert.False(runtime.Controller(HeadsetSide.Left).Menu);
        xr.AssertNoRuntimeErrors();
    }

    [Fact]
    public void A_controller_out_of_view_keeps_its_place_untracked_and_one_put_away_has_none()
    {
        // "tracked 0" keeps the controller's pose but marks it untracked; "active 0" takes the
        // controller away, and reading it then gives the default value.
        using var xr = XrTestSession.Start("controller right tracked 0\ncontroller left active 0\n");
        var runtime = xr.Started;
        xr.RunUntilFrame(3);

        var right = runtime.Controller(HeadsetSide.Right);
        Assert.True(right.HasPosition);
        Assert.False(right.IsTracked);
        Assert.Equal(default, runtime.Controller(HeadsetSide.Left));
        xr.AssertNoRuntimeErrors();
    }

    [Fact]
    public void Every_common_controller_gets_its_bindings_and_the_simple_one_selects_with_its_click()
    {
        using var xr = XrTestSession.Start("profile /interaction_profiles/khr/simple_controller\ncontroller left trigger 0.8\ncontroller left menu 1\n");
        var runtime = xr.Started;
        xr.RunUntilFrame(3);

        // Order counts here too. Each record line has the profile path as its second word, and
        // cutting the prefix turns /interaction_profiles/khr/simple_controller into
        // khr/simple_controller.
        Assert.Equal(
            ["khr/simple_controller", "oculus/touch_controller", "valve/index_controller", "htc/vive_controller", "microsoft/motion_controller"],
            xr.Record.Where(line => line.StartsWith("bindings ", StringComparison.Ordinal))
                .Select(line => line.Split(' ')[1]["/interaction_profiles/".Length..]));
        var left = runtime.Controller(HeadsetSide.Left);
        // The simple controller has a select click in place of an analogue trigger, so the
        // scripted 0.8 arrives as a full 1.
        Assert.Equal(1f, left.Trigger);
        Assert.True(left.Menu);
        Assert.Equal(Vector2.Zero, left.Thumbstick);
        xr.AssertNoRuntimeErrors();
    }

    [Fact]
    public void Vibration_reaches_the_controller_that_is_held_and_only_that_one()
    {
        using var xr = XrTestSession.Start("controller right active 0\n");
        var runtime = xr.Started;
        xr.RunUntilFrame(3);
        // Seconds become nanoseconds (0.1 gives 100000000) and an amplitude of 2 is held to 1.00.
        // The right controller is inactive, so its call leaves no record. No frame runs before the
        // record is read, so the calls must reach the runtime at once.
        runtime.Haptic(HeadsetSide.Left, 0.5f, 0.1f);
        runtime.Haptic(HeadsetSide.Right, 1f, 0.2f);
        runtime.Haptic(HeadsetSide.Left, 2f, 0.05f);

        Assert.Equal(
            ["haptic /user/hand/left amplitude 0.50 duration 100000000", "haptic /user/hand/left amplitude 1.00 duration 50000000"],
            xr.Record.Where(line => line.StartsWith("haptic ", StringComparison.Ordinal)));
        xr.AssertNoRuntimeErrors();
    }

    /// <summary>
    /// Allows a tenth of a millimetre for rounding in the pose conversion.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
