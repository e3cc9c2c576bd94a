using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Tests.Space;
using Vantor.Platform.Tracking;
using Vantor.Platform.UserInput;

namespace Vantor.Platform.Tests.Tracking;

/// <summary>The desk driver on a headless host: keys and mouse in, head, hands and controllers out.</summary>
public sealed class DeskHeadsetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SimulatedHeadset _headset = new();
    private readonly DeskHeadsetDriver _driver;
    /// <summary>
    /// Buffer for tests that need only the true or false of TryGetHand; where the joints themselves
    /// matter, Joints fills a new HandState instead.
    /// </summary>
    private readonly HandState _hand = new();

    /// <summary>
    /// The headset and driver are in place before the host starts, and one frame runs before any
    /// test body, because tests read the starting pose without running a frame of their own.
    /// </summary>
    public DeskHeadsetTests()
    {
        _host.Runtime.Headset = _headset;
        _driver = new DeskHeadsetDriver(_headset, _host.Runtime);
        _host.Start();
        _host.RunFrames(1);
    }

    public void Dispose() => _host.Dispose();

    private InputQueue Input => _host.Runtime.Input.Queue;

    private Pose Head => _headset.Head;

    [Fact]
    public void Keys_walk_the_head_along_its_gaze_and_sit_it_down()
    {
        Near.Equal(new Vector3(0f, DeskHeadsetDriver.StandingEyeHeight, 0f), Head.Position);
        // One second moves the head 0.8 m, so walking runs at 0.8 m per second. The head starts
        // pitched down, yet the height stays at 1.6: the walk follows the gaze's heading, not its
        // slope.
        Hold(Key.W, seconds: 1.0);
        Near.Equal(new Vector3(0f, 1.6f, 0.8f), Head.Position, 0.02f);

        // A quarter turn to the right: "forward" is now +x.
        Drag(new Vector2(90f / DeskHeadsetDriver.LookDegreesPerPixel, 0f));
        // Facing +x, half a second of W adds 0.4 to x. Left is then +z, so half a second of A
        // takes z from 0.8 to 1.2.
        Hold(Key.W, seconds: 0.5);
        Hold(Key.A, seconds: 0.5);
        Near.Equal(new Vector3(0.4f, 1.6f, 1.2f), Head.Position, 0.02f);

        Press(Key.C);
        Assert.True(_driver.Seated);
        Near.Equal(DeskHeadsetDriver.SeatedEyeHeight, Head.Position.Y);
        Press(Key.C);
        Near.Equal(DeskHeadsetDriver.StandingEyeHeight, Head.Position.Y);
    }

    [Fact]
    public void The_mouse_turns_the_head_only_while_its_right_button_is_held()
    {
        // Two moves in separate frames, so there is a real pointer difference of 200 pixels that
        // the driver could wrongly turn into a look.
        Input.PointerMove(new Vector2(300f, 300f));
        _host.RunFrames(1);
        Input.PointerMove(new Vector2(500f, 500f));
        _host.RunFrames(1);
        // The head starts looking down at the table, and moving the mouse alone does not turn it.
        Near.Equal(-MathF.Sin(DeskHeadsetDriver.StartPitch * MathF.PI / 180f), Head.Forward.Y, 1e-3f);
        Assert.Equal(0f, Head.Forward.X, 1e-4f);

        // A press after a long jump of the pointer within one frame: the head turns by the drag from the press only.
        Input.PointerMove(new Vector2(900f, 100f));
        // The pointer jumped from (500, 500) to (900, 100) in this same frame. Only the 50 pixels
        // after the press may count: they give 10 degrees, or 0.2 degrees per pixel, while the
        // jump would have added 80.
        Input.PointerDown(new Vector2(900f, 100f), PointerButton.Right);
        Input.PointerMove(new Vector2(950f, 100f));
        _host.RunFrames(1);
        Input.PointerUp(new Vector2(950f, 100f), PointerButton.Right);
        _host.RunFrames(1);
        // Pitch counts downwards as positive, hence the minus sign. An unchanged value shows that
        // the 400 pixel vertical part of the jump was dropped as well.
        Near.Equal(-MathF.Sin(DeskHeadsetDriver.StartPitch * MathF.PI / 180f), Head.Forward.Y, 1e-3f);
        Near.Equal(10f, MathF.Atan2(Head.Forward.X, Head.Forward.Z) * 180f / MathF.PI, 1e-2f);

        // 50 pixels up looks 10 degrees up; the pitch stops short of straight up however far the mouse goes.
        Drag(new Vector2(0f, 50f));
        Near.Equal(-MathF.Sin((DeskHeadsetDriver.StartPitch - 10f) * MathF.PI / 180f), Head.Forward.Y, 1e-3f);
        // At 0.2 degrees per pixel this asks for 1000 degrees; the pitch is held at 85 degrees up,
        // where Forward.Y is sin 85°.
        Drag(new Vector2(0f, 5000f));
        Near.Equal(MathF.Sin(85f * MathF.PI / 180f), Head.Forward.Y, 1e-3f);
    }

    [Fact]
    public void The_number_keys_raise_take_and_lower_hands_and_controllers()
    {
        Press(Key.Digit2);
        Assert.True(_headset.TryGetHand(HeadsetSide.Right, _hand));
        Assert.Equal(DeskDevice.RightHand, _driver.Selected);

        // The right controller takes the right hand's place: a hand holding a controller is not tracked.
        Press(Key.Digit4);
        Assert.False(_headset.TryGetHand(HeadsetSide.Right, _hand));
        Assert.True(_headset.Controller(HeadsetSide.Right).IsTracked);

        // A number key has two meanings. Pressed for a device that is not the selected one, it
        // raises or selects it, so the 4 below returns to the right controller and the left hand
        // stays raised.
        Press(Key.Digit1);
        Assert.Equal(DeskDevice.LeftHand, _driver.Selected);
        Press(Key.Digit4);
        Assert.Equal(DeskDevice.RightController, _driver.Selected);
        Assert.True(_driver.IsRaised(DeskDevice.LeftHand));

        // Pressed for the device already selected, the key lowers it, and the selection falls back
        // to the left hand, which is still raised. Lowering that one too leaves nothing selected.
        Press(Key.Digit4);
        Assert.False(_headset.Controller(HeadsetSide.Right).HasPosition);
        Assert.Equal(DeskDevice.LeftHand, _driver.Selected);
        Press(Key.Digit1);
        Assert.Null(_driver.Selected);
        Assert.False(_headset.TryGetHand(HeadsetSide.Left, _hand));
    }

    [Fact]
    public void Keys_do_nothing_while_a_text_field_holds_the_keyboard()
    {
        // The test object stands in as the owner of the keyboard and never releases it. Both a tap
        // and a held key are tried; uncaptured, the half second of W would move the head 0.4 m.
        _host.Runtime.Input.CaptureKeyboard(this);
        Press(Key.Digit2);
        Hold(Key.W, seconds: 0.5);

        Assert.Null(_driver.Selected);
        Near.Equal(new Vector3(0f, 1.6f, 0f), Head.Position);

        Near.Equal(new Vector3(0f, 1.6f, 0f), Head.Position);
    }

    [Fact]
    public void A_raised_hand_is_relaxed_and_open_until_the_pinch_key_closes_thumb_and_index()
    {
        // The order matters: the device raised last is the taken one, so Space further down works
        // the right hand and leaves the left one open.
        Press(Key.Digit1);
        Press(Key.Digit2);
        var right = Joints(HeadsetSide.Right);
        var left = Joints(HeadsetSide.Left);

        foreach (var hand in new[] { right, left })
        {
            Assert.All(hand.Valid, Assert.True);
            var wrist = hand[HandJoint.Wrist].Position;
            Assert.InRange(Vector3.Dot(wrist - Head.Position, Head.Forward), 0.2f, 0.5f);
            Assert.All(hand.Joints, j => Assert.InRange(Vector3.Distance(j.Position, wrist), 0f, 0.22f));
            // Each finger runs away from the wrist, knuckle to tip, and its joints point along it.
            foreach (var tip in new[] { HandJoint.IndexTip, HandJoint.MiddleTip, HandJoint.RingTip, HandJoint.LittleTip })
            {
                // The arithmetic relies on HandJoint listing a finger's joints in a row with the
                // tip last: tip - 3 is the knuckle and tip - 2 the joint after it. Reordering the
                // enum breaks this.
                var knuckle = hand[tip - 3].Position;
                Assert.True(Vector3.Distance(hand[tip].Position, wrist) > Vector3.Distance(knuckle, wrist));
                Assert.True(Vector3.Dot(hand[tip - 3].Forward, hand[tip - 2].Position - knuckle) > 0f);
            }

            Assert.InRange(Distance(hand, HandJoint.ThumbTip, HandJoint.IndexTip), 0.04f, 0.12f);
        }

        // Both thumbs lie towards the middle, the little fingers outside: the left hand is the right one mirrored.
        Assert.True(Across(right, HandJoint.ThumbTip) < Across(right, HandJoint.LittleTip));
        Assert.True(Across(left, HandJoint.ThumbTip) > Across(left, HandJoint.LittleTip));

        var aimedAt = PinchPoint(right);
        // The key stays down for the rest of the test, so the pinch lasts while both hands are
        // read. The pinch point has to be taken before this, from the open hand.
        HoldDown(Key.Space);
        var pinched = Joints(HeadsetSide.Right);
        Assert.InRange(Distance(pinched, HandJoint.ThumbTip, HandJoint.IndexTip), 0f, 0.018f);
        // The tips close on the spot between them, so the pinch takes what the open hand was held over.
        Near.Equal(aimedAt, PinchPoint(pinched), 0.003f);
        // Only the taken hand pinches.
        Assert.True(Distance(Joints(HeadsetSide.Left), HandJoint.ThumbTip, HandJoint.IndexTip) > 0.04f);
    }

    [Fact]
    public void Buttons_work_the_taken_controller_and_its_ray_goes_where_the_head_looks()
    {
        Press(Key.Digit3);
        Press(Key.Digit4);
        // The keys go down together and are seen in one frame. Right and Up give a thumbstick of
        // (1, 1), so a diagonal is not scaled back to length one. The controller raised last, the
        // right one, gets all of it.
        foreach (var key in new[] { Key.Space, Key.G, Key.N, Key.B, Key.Right, Key.Up })
        {
            Input.KeyDown(key);
        }

        _host.RunFrames(1);
        var right = _headset.Controller(HeadsetSide.Right);
        var left = _headset.Controller(HeadsetSide.Left);

        Assert.Equal((1f, 1f, true, true, new Vector2(1f, 1f)), (right.Trigger, right.Grip, right.Menu, right.SecondaryButton, right.Thumbstick));
        Assert.True(left.IsTracked && left.HasPosition && left.CanVibrate);
        Assert.Equal((0f, 0f, false, Vector2.Zero), (left.Trigger, left.Grip, left.Menu, left.Thumbstick));

        // With nothing in view the ray meets the gaze far ahead.
        var aim = right.Aim!.Value;
        var gaze = Head.Position + Head.Forward * DeskHeadsetDriver.FarAimDistance;
        // Projects the far gaze point onto the aim ray. The controller sits away from the eye, so
        // its ray cannot run along the gaze; if the nearest point on the ray equals the gaze
        // point, the two cross there.
        var along = Vector3.Dot(gaze - aim.Position, aim.Forward);
        Near.Equal(gaze, aim.Position + aim.Forward * along, 1e-3f);
        Assert.True(Vector3.Dot(right.Device.Position - Head.Position, Head.Forward) > 0.2f);
    }

    [Fact]
    public void A_tap_quicker_than_a_frame_still_pulls_the_trigger_and_pinches_for_that_frame()
    {
        Press(Key.Digit4);
        // The key is pressed and released before the frame runs. Reading only the key's state in
        // the frame would miss it, so the trigger must show 1 for this frame and 0 after the next.
        Press(Key.Space);
        Assert.Equal(1f, _headset.Controller(HeadsetSide.Right).Trigger);
        _host.RunFrames(1);
        Assert.Equal(0f, _headset.Controller(HeadsetSide.Right).Trigger);

        Press(Key.Digit2);
        Press(Key.Space);
        Assert.InRange(Distance(Joints(HeadsetSide.Right), HandJoint.ThumbTip, HandJoint.IndexTip), 0f, 0.018f);
        _host.RunFrames(1);
        Assert.True(Distance(Joints(HeadsetSide.Right), HandJoint.ThumbTip, HandJoint.IndexTip) > 0.04f);
    }

    [Fact]
    public void The_controllers_ray_hits_what_the_middle_of_the_view_shows_through_a_moved_rig()
    {
        // The head camera hangs under a rig that is moved and turned in the scene, as the game's tracking origin is.
        var rig = new SceneObject("Rig").Transform;
        rig.Position = new Vector3(5f, 0.3f, -2f);
        rig.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        var eye = new SceneObject("Eye") { Tag = Camera.MainTag };
        eye.Transform.SetParent(rig);
        eye.AddComponent<Camera>();
        Press(Key.Digit4);

        // A panel 1.2 m along the gaze: nearer than the far aim, and off the fixed distance a naive aim would use.
        var from = rig.TransformPoint(Head.Position);
        // Head and aim poses are in the rig's space while colliders are in the scene's, so points
        // and directions go through the rig before any raycast.
        var gaze = rig.TransformDirection(Head.Forward);
        var panel = new SceneObject("Panel");
        panel.Transform.Position = from + gaze * 1.2f;
        panel.Transform.Rotation = Rotations.LookRotation(gaze, Vector3.UnitY);
        panel.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, 0.01f);
        // Physics must know the panel's new pose before the frame runs, because the controller's
        // aim is worked out during that frame.
        Physics.SyncTransforms();
        _host.RunFrames(1);

        var aim = _headset.Controller(HeadsetSide.Right).Aim!.Value;
        Assert.True(Physics.Raycast(new Ray(from, gaze), out var looked));
        Assert.True(Physics.Raycast(new Ray(rig.TransformPoint(aim.Position), rig.TransformDirection(aim.Forward)), out var pointed));
        // The two rays start from different places, so they meet on the panel only if the
        // controller was aimed at the distance the gaze really hits.
        Near.Equal(looked.Point, pointed.Point, 0.002f);
    }

    [Fact]
    public void A_raised_hand_moves_level_and_turns_with_the_heads_yaw_but_not_its_pitch()
    {
        Press(Key.Digit2);
        var wrist = () => _headset.Hand(HeadsetSide.Right)[HandJoint.Wrist].Position;
        // The head looks 40 degrees down; forward still runs along the floor, up straight up.
        var before = wrist();
        Hold(Key.I, seconds: 0.5);
        Near.Equal(before + new Vector3(0f, 0f, 0.15f), wrist(), 0.01f);
        before = wrist();
        Hold(Key.U, seconds: 0.5);
        Near.Equal(before + new Vector3(0f, 0.15f, 0f), wrist(), 0.01f);

        // Looking up leaves the hand where it is; a quarter turn to the right carries it round to +x.
        before = wrist();
        Drag(new Vector2(0f, 100f));
        Near.Equal(before, wrist(), 1e-4f);
        var ahead = before - Head.Position;
        Drag(new Vector2(90f / DeskHeadsetDriver.LookDegreesPerPixel, 0f));
        Near.Equal(Head.Position + new Vector3(ahead.Z, ahead.Y, -ahead.X), wrist(), 0.002f);
    }

    [Fact]
    public void The_controllers_ray_meets_the_gaze_where_the_games_own_cast_says_the_view_shows_something()
    {
        var eye = new SceneObject("Eye") { Tag = Camera.MainTag };
        eye.AddComponent<Camera>();
        Press(Key.Digit4);
        var gaze = new Ray(Head.Position, Head.Forward);
        foreach (var metres in new[] { 0.8f, 1.4f })
        {
            var panel = new SceneObject("Panel " + metres);
            panel.Transform.Position = gaze.GetPoint(metres);
            panel.Transform.Rotation = Rotations.LookRotation(gaze.Direction, Vector3.UnitY);
            panel.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, 0.01f);
        }

        Physics.SyncTransforms();
        // The game looks through the nearer panel, as its rays look through pieces while one is selected.
        _driver.GazeCast = (ray, reach) => Physics.Raycast(new Ray(ray.GetPoint(1f), ray.Direction), out var hit, reach) ? hit.Distance + 1f : null;
        _host.RunFrames(1);

        var aim = _headset.Controller(HeadsetSide.Right).Aim!.Value;
        var along = Vector3.Dot(gaze.GetPoint(1.4f) - aim.Position, aim.Forward);
        Near.Equal(gaze.GetPoint(1.4f - 0.005f), aim.Position + aim.Forward * along, 0.01f);
    }

    [Fact]
    public void The_reach_keys_and_the_wheel_move_the_taken_device_within_arms_length()
    {
        Press(Key.Digit2);
        var start = _driver.Reach(DeskDevice.RightHand);

        Hold(Key.I, seconds: 0.5);
        Hold(Key.U, seconds: 0.5);
        Near.Equal(start + new Vector3(0f, 0.15f, 0.15f), _driver.Reach(DeskDevice.RightHand), 0.01f);
        var wrist = _headset.Hand(HeadsetSide.Right)[HandJoint.Wrist].Position;
        Near.Equal(_driver.LevelFrame.TransformPoint(_driver.Reach(DeskDevice.RightHand)), wrist);

        Input.Wheel(new Vector2(0f, -2f));
        _host.RunFrames(1);
        Near.Equal(start.Z + 0.15f - 0.04f, _driver.Reach(DeskDevice.RightHand).Z, 0.01f);

        // With Shift held the same half second of I moves a fifth as far.
        var before = _driver.Reach(DeskDevice.RightHand);
        Input.KeyDown(Key.LeftShift);
        Hold(Key.I, seconds: 0.5);
        Input.KeyUp(Key.LeftShift);
        Near.Equal(before + new Vector3(0f, 0f, 0.03f), _driver.Reach(DeskDevice.RightHand), 0.005f);

        Hold(Key.I, seconds: 5.0);
        Near.Equal(DeskHeadsetDriver.LongestReach, _driver.Reach(DeskDevice.RightHand).Z);
    }

    [Fact]
    public void The_headset_has_input_focus_exactly_while_the_window_has_it()
    {
        Assert.True(_headset.HasInputFocus);
        Input.Focus(false);
        _host.RunFrames(1);
        Assert.False(_headset.HasInputFocus);
        Input.Focus(true);
        _host.RunFrames(1);
        Assert.True(_headset.HasInputFocus);
    }

    [Fact]
    public void F1_hides_and_shows_the_legend_which_says_what_the_keys_work()
    {
        Assert.True(_driver.LegendShown);
        Press(Key.F1);
        Assert.False(_driver.LegendShown);
        Press(Key.F1);
        Assert.True(_driver.LegendShown);

        // The text has two independent parts, the selected device and the posture, so one key for
        // each is pressed before the second check.
        Assert.Equal("Nothing raised: press 1 to 4 · standing", DeskHeadsetLegend.Holding(_driver));
        Press(Key.Digit3);
        Press(Key.C);
        Assert.Equal("Keys work: the left controller · seated", DeskHeadsetLegend.Holding(_driver));
    }

    [Fact]
    public void The_desk_asks_for_frames_while_a_held_key_moves_or_presses_and_none_once_all_is_still()
    {
        var redraw = _host.Runtime.Redraw;
        _host.RunFrames(1);
        Assert.False(redraw.IsRequested, "the desk at rest");

        // Raising a hand moves it into view: the frame after shows what the game made of it, then the desk rests.
        Press(Key.Digit2);
        Assert.True(redraw.IsRequested, "the hand came up");
        _host.RunFrames(1);
        Assert.False(redraw.IsRequested, "the raised hand at rest");

        foreach (var key in new[] { Key.W, Key.I, Key.Space, Key.G, Key.Up })
        {
            HoldDown(key);
            _host.RunFrames(3);
            Assert.True(redraw.IsRequested, $"{key} held");
            Input.KeyUp(key);
            _host.RunFrames(2);
            Assert.False(redraw.IsRequested, $"{key} let go");
        }

        // The mouse turns the head in the frames it moves while the right button is held, and only then.
        Input.PointerMove(new Vector2(640f, 360f));
        Input.PointerDown(new Vector2(640f, 360f), PointerButton.Right);
        _host.RunFrames(2);
        Assert.False(redraw.IsRequested, "the button held still");
        Input.PointerMove(new Vector2(660f, 360f));
        _host.RunFrames(1);
        Assert.True(redraw.IsRequested, "the head turned");
        Input.PointerUp(new Vector2(660f, 360f), PointerButton.Right);
        _host.RunFrames(2);
        Assert.False(redraw.IsRequested);
    }

    /// <summary>
    /// Fails the test if the hand is not tracked. Returns a new HandState per call, so an earlier
    /// reading survives for comparison after later frames.
    /// </summary>
    private HandState Joints(HeadsetSide side)
    {
        var hand = new HandState();
        Assert.True(_headset.TryGetHand(side, hand));
        return hand;
    }

    private static float Distance(HandState hand, HandJoint a, HandJoint b) => Vector3.Distance(hand[a].Position, hand[b].Position);

    private static Vector3 PinchPoint(HandState hand) => (hand[HandJoint.ThumbTip].Position + hand[HandJoint.IndexTip].Position) * 0.5f;

    // How far to the head's right a joint lies.
    private float Across(HandState hand, HandJoint joint) =>
        Vector3.Dot(hand[joint].Position - Head.Position, Vector3.Transform(Vector3.UnitX, Head.Rotation));

    private void Press(Key key)
    {
        Input.PressKey(key);
        _host.RunFrames(1);
    }

    private void HoldDown(Key key)
    {
        Input.KeyDown(key);
        _host.RunFrames(1);
    }

    /// <summary>
    /// The extra frame after the release lets the driver see the key up, so a following Hold of
    /// another key does not overlap with this one.
    /// </summary>
    private void Hold(Key key, double seconds)
    {
        Input.KeyDown(key);
        _host.RunFor(seconds);
        Input.KeyUp(key);
        _host.RunFrames(1);
    }

    /// <summary>
    /// The first frame brings the pointer to the start with no button down, so coming back from an
    /// earlier drag turns nothing. Press, move and release then get a frame each, and the head
    /// turns by exactly the given pixels; positive y looks up.
    /// </summary>
    private void Drag(Vector2 by)
    {
        var from = new Vector2(640f, 360f);
        Input.PointerMove(from);
        _host.RunFrames(1);
        Input.PointerDown(from, PointerButton.Right);
        _host.RunFrames(1);
        Input.PointerMove(from + by);
        _host.RunFrames(1);
        Input.PointerUp(from + by, PointerButton.Right);
        _host.RunFrames(1);
    }
}
