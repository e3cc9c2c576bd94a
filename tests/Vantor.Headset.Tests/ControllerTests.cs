/*
 * Checks how a tracked controller turns raw trigger, grip, stick and pose values into presses,
 * turns, a visible model and a carried piece. Apart from the stick's turn and height test, which
 * steps a `Thumbstick` directly, the tests open a headset scene, wrap it in a `PointerRig` and
 * create a controller under the rig's origin. They then repeat one cycle: set the simulated state,
 * run a frame so that it is read, and compare. The order of the steps matters, because trigger,
 * grip and stick depend on earlier frames.
 */
using System.Numerics;
using Vantor.Headset.Tests.Support;
using Vantor.Platform.Tracking;
using Vantor.Rules;

namespace Vantor.Headset.Tests;

/// <summary>The controllers on a scripted simulated headset: trigger and grip hysteresis, the stick, the model and carrying.</summary>
[Collection("hosts")]
public sealed class ControllerTests
{
    [Fact]
    public void A_trigger_resting_at_half_after_a_pull_stays_down_until_it_falls_to_a_third()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var controller = ChessVrController.Init(false, rig.Origin);
        var held = new ControllerState { HasPosition = true, IsTracked = true, Device = new Pose(new(0.3f, 1.3f, 0), Quaternion.Identity) };
        (float Trigger, bool Down, bool WentDown)[] script =
        [
            (0.6f, false, false), (0.7f, true, true), (0.5f, true, false), (0.5f, true, false), (0.36f, true, false),
            (0.35f, false, false), (0.6f, false, false), (0.66f, true, true),
        ];
        // The press point lies above 0.6 and no higher than 0.66, while release comes at 0.35,
        // with 0.36 still down. So 0.5 counts as held on the way down, though 0.6 is not yet a
        // press on the way up.
        foreach (var (trigger, down, wentDown) in script)
        {
            rig.Headset.SetController(HeadsetSide.Right, held with { Trigger = trigger });
            rig.Frames(1);
            // The trigger value stands in both tuples so that a failure shows which step it came
            // from.
            Assert.Equal((trigger, down, wentDown), (trigger, controller.TriggerDown, controller.SelectPressedThisFrame));
            Assert.Equal(down, controller.GrabHeld);
        }
    }

    [Fact]
    public void Holding_the_stick_to_one_side_turns_once_until_it_comes_back_and_up_or_down_moves_the_height()
    {
        var stick = new ChessVrController.Thumbstick();
        (float X, float Turn)[] script =
        [
            (0.7f, 0), (0.8f, -45), (1f, 0), (1f, 0), (0.5f, 0), (0.31f, 0), (0.29f, 0), (0.9f, -45), (0.1f, 0), (-0.8f, 45), (-1f, 0),
        ];
        // One stick sees the steps in order: 0.8 turns by -45 degrees and latches, 0.31 keeps the
        // latch, 0.29 frees it, and so the next 0.9 turns again.
        Assert.Equal(script.Select(s => s.Turn), script.Select(s => stick.Step(new Vector2(s.X, 0), 0.1f).TurnDegrees));

        // A deflection of 0.2 does nothing even over a full second. Further out the speed is 0.3
        // metres a second times the deflection, with the sign reversed: 0.5 held for 0.1 s gives
        // -0.015.
        Assert.Equal(0, stick.Step(new Vector2(0, 0.2f), 1).HeightMetres);
        Assert.Equal(-0.3f * 0.5f * 0.1f, stick.Step(new Vector2(0, 0.5f), 0.1f).HeightMetres, 6);
        Assert.Equal(0.3f * 0.1f, stick.Step(new Vector2(0, -1f), 0.1f).HeightMetres, 6);
    }

    [Fact]
    public void The_stick_latch_follows_the_real_controller_only_while_it_is_tracked()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var controller = ChessVrController.Init(true, rig.Origin);
        var state = new ControllerState { HasPosition = true, IsTracked = true, Thumbstick = new Vector2(0.9f, 0) };
        rig.Headset.SetController(HeadsetSide.Left, state);
        rig.Frames(3);
        Assert.True(controller.StickTurnLatched);
        // A centred reading from an untracked controller must not free the latch, or a brief
        // tracking loss with the stick held over would end in a second turn.
        rig.Headset.SetController(HeadsetSide.Left, state with { IsTracked = false, Thumbstick = default });
        rig.Frames(1);
        Assert.True(controller.StickTurnLatched);
        rig.Headset.SetController(HeadsetSide.Left, state with { Thumbstick = default });
        rig.Frames(1);
        Assert.False(controller.StickTurnLatched);
    }

    [Fact]
    public void The_model_follows_the_tracked_controller_and_hides_when_untracked_suppressed_or_unfocused()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var controller = ChessVrController.Init(false, rig.Origin);
        Assert.Equal("Right Controller", controller.SceneObject.Name);
        Assert.Equal(["Handle", "Ring", "Button"], controller.Model.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.False(controller.Model.ActiveSelf);

        var pose = new Pose(new(0.2f, 1.1f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        var state = new ControllerState { HasPosition = true, IsTracked = true, Device = pose };
        rig.Headset.SetController(HeadsetSide.Right, state);
        rig.Frames(1);
        Assert.True(controller.Model.ActiveSelf);
        Assert.Equal(pose.Position, controller.Transform.LocalPosition);
        Assert.True(controller.TryGetGrabPoint(out var grab));
        // The grab point lies 1 cm below and 2 cm ahead of the device in its own frame; the turned
        // pose shows that the offset turns with it.
        Assert.True(Vector3.Distance(pose.TransformPoint(new(0, -0.01f, 0.02f)), grab) < 1e-5f);

        controller.Suppressed = true;
        rig.Frames(1);
        Assert.False(controller.Model.ActiveSelf);
        Assert.False(controller.Active);
        controller.Suppressed = false;
        rig.Pointers.HasFocus = false;
        rig.Frames(1);
        Assert.False(controller.Model.ActiveSelf);
        rig.Pointers.HasFocus = true;
        rig.Headset.SetController(HeadsetSide.Right, state with { IsTracked = false });
        rig.Frames(1);
        Assert.False(controller.Model.ActiveSelf);
        Assert.False(controller.IsTracked);
    }

    [Fact]
    public void A_controller_grips_a_piece_carries_it_to_a_legal_square_and_the_hand_feels_each_step()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        ChessVrController.Init(false, rig.Origin);
        var offset = new Vector3(0, -0.01f, 0.02f);
        var grip = rig.PieceGrip("g1");
        // Works back from the wanted grab point to the device position. Plain subtraction is
        // enough because the rotation is identity.
        ControllerState At(Vector3 grabPoint, float pull) => new()
        {
            HasPosition = true, IsTracked = true, CanVibrate = true, Grip = pull, Device = new Pose(grabPoint - offset, Quaternion.Identity),
        };

        rig.Headset.SetController(HeadsetSide.Right, At(grip, 0));
        rig.Frames(1);
        rig.Headset.SetController(HeadsetSide.Right, At(grip, 1));
        rig.Frames(1);
        // Shifts the grip by the step from g1 to f3 and 3 cm up. The half pull that follows still
        // carries the piece, and 0.3 lets it go.
        var over = grip + rig.SquareTop("f3") - rig.SquareTop("g1") + new Vector3(0, 0.03f, 0);
        rig.Headset.SetController(HeadsetSide.Right, At(over, 0.5f));
        rig.Frames(2);
        rig.Headset.SetController(HeadsetSide.Right, At(over, 0.3f));
        rig.Frames(1);

        Assert.Equal(["g1f3"], scene.Controller.MoveHistory);
        Assert.Equal(
            [(0.08f, 0.02f), (0.35f, 0.05f), (0.06f, 0.015f), (0.5f, 0.06f)],
            rig.Headset.Pulses.Select(p => (p.Amplitude, p.Seconds)).Take(4));
        Assert.All(rig.Headset.Pulses, p => Assert.Equal(HeadsetSide.Right, p.Side));
        Assert.Equal(Side.Black, scene.Controller.Game.SideToMove);
    }
}
