/*
 * Checks the headset manager's rig, comfort settings, focus handling, mixed reality and teardown
 * against a simulated headset. A test builds the scene through Scene or GameFixture, changes the
 * head pose, pointers, preferences or focus, and then runs frames, because the manager picks up
 * such input while frames run. Results are read from the manager, the scene's objects, the stored
 * preferences and global services such as Audio and ChessClock. That state is static, so the class
 * shares the "hosts" collection with other host tests, which xUnit then runs one after another.
 */
using System.Numerics;
using Vantor.Core;
using Vantor.Headset.Tests.Support;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Sound;
using Vantor.Platform.Tracking;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Table3D;

namespace Vantor.Headset.Tests;

/// <summary>The headset manager on the headset scene without a room: the simple table, a simulated head and hands.</summary>
[Collection("hosts")]
public sealed class VrManagerTests
{
    /// <summary>
    /// In metres. AssertNear allows four times this, 2 mm, between two points.
    /// </summary>
    private const float Tolerance = 0.0005f;

    /// <summary>
    /// Boots the manager alone, without the frontend's room loading. Preferences are written
    /// through the callback and arguments stand for the command line, so both are in place for the
    /// manager's start.
    /// </summary>
    private static GameFixture Scene(Action<PreferenceStore>? preferences = null, params string[] arguments) =>
        GameFixture.OnHeadset([ChessVrManager.Boot], preferences, arguments);

    /// <summary>
    /// Looked up anew on each use, so after the manager is destroyed this yields null despite the
    /// non-null type. Tests that outlive the manager keep what they need in a local beforehand.
    /// </summary>
    private static ChessVrManager Manager => ChessVrManager.Instance!;

    [Fact]
    public void The_rig_replaces_the_desktop_view_and_puts_the_head_over_the_standing_point_facing_the_board()
    {
        using var scene = Scene();
        var manager = Manager;
        Assert.True(manager.IsRunning);

        // The desktop camera has to be found by name, since Camera.Main is the head camera once
        // the rig is up.
        var desktopCamera = scene.Host.Runtime.Scenes.Active.RootObjects.First(o => o.Name == ChessSceneBuilder.CameraObjectName);
        Assert.False(desktopCamera.ActiveSelf);
        Assert.False(ChessHud.Instance!.Enabled);
        Assert.True(ChessClock.Instance!.PressToSwitch);
        Assert.Same(manager.HeadCamera, Camera.Main);
        Assert.Equal("XR Origin", manager.Origin!.SceneObject.Name);
        Assert.Equal(["Left Hand", "Left Controller", "Right Hand", "Right Controller"], manager.Pointers.Select(p => p.SceneObject.Name));

        // Without a room the board stands at its real size on a plain table whose top meets the board's underside.
        var board = ChessBoardView.Instance!;
        // The board model is eight local units wide, one per square, so a scale of an eighth of
        // BoardMeters gives it its real width.
        Assert.Equal(ChessPalace.BoardMeters / 8, board.Transform.LocalScale.X, 5);
        Assert.Equal(0, board.BoardCenterWorld.X, 4);
        Assert.Equal(0, board.BoardCenterWorld.Z, 4);
        var table = Root(scene, "Table").GetComponent<MeshRenderer>()!.Bounds;
        Assert.Equal(board.BottomCenterWorld.Y, table.Max.Y, 3);
        Assert.Equal(0, table.Min.Y, 4);
        Assert.NotNull(Root(scene, "Floor"));
        Assert.NotNull(Root(scene, "Eval Bar"));

        // The head (1.6 m in tracking space) is over the point 0.55 m in front of White's side, looking along +z.
        var head = manager.HeadCamera!.Transform;
        AssertNear(new Vector3(0, 1.6f, -0.55f), head.Position);
        AssertNear(Vector3.UnitZ, head.Forward);
        var panel = Root(scene, "VR Panel").Transform;
        AssertNear(new Vector3(0, panel.Position.Y, ChessVrComfort.PanelBeyondCentre), panel.Position);
        // The lower edge is taken through the panel's own transform, so a tilt or scale of the
        // panel counts towards the clearance above the table.
        var lowerEdge = panel.TransformPoint(new Vector3(0, -ChessVrPanel.Height / 2, 0)).Y;
        Assert.Equal(manager.TableCenter.Y + ChessVrComfort.PanelClearance, lowerEdge, 3);
    }

    /// <summary>
    /// A size is rounded in steps of 0.125 and limited to 0.75 to 1.5. Ties go to the even eighth:
    /// 1.0625 is 8.5 eighths and becomes 8, or 1.0, while 1.1875 is 9.5 eighths and becomes 10, or
    /// 1.25. NaN falls back to 1.0, so a corrupt number cannot reach the board's scale.
    /// </summary>
    [Theory]
    [InlineData(1.06f, 1.0f)]
    [InlineData(2.0f, 1.5f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(1.0625f, 1.0f)]
    [InlineData(1.1875f, 1.25f)]
    [InlineData(float.NaN, 1.0f)]
    public void Board_sizes_are_rounded_to_eighths_halves_to_even_within_three_quarters_and_one_and_a_half(float size, float stored) =>
        Assert.Equal(stored, ChessVrComfort.RoundBoardSize(size));

    [Fact]
    public void A_stored_board_size_too_large_is_read_as_the_largest_and_a_step_down_keeps_the_board_standing_where_it_stood()
    {
        using var scene = Scene(store => store.SetFloat(StoredKeys.VrBoardSize.Name, 2.0f));
        var manager = Manager;
        var board = ChessBoardView.Instance!;
        Assert.Equal(1.5f, manager.BoardSize);
        // The limited size is also written back to the preferences, so the 2.0 does not survive
        // the start.
        Assert.Equal(1.5f, Prefs.GetFloat(StoredKeys.VrBoardSize.Name, 0));
        Assert.Equal(1.5f * ChessPalace.BoardMeters / 8, board.Transform.LocalScale.X, 5);
        var bottom = board.BottomCenterWorld;

        // One step is an eighth: 1.5 goes to 1.375. The underside is remembered first because the
        // board must shrink in place on its table, not around its centre.
        manager.StepBoardSize(-1);
        scene.Host.RunFrames(1);

        Assert.Equal(1.375f, manager.BoardSize);
        Assert.Equal(1.375f, board.SizeFactor);
        Assert.Equal(1.375f, Prefs.GetFloat(StoredKeys.VrBoardSize.Name, 0));
        AssertNear(bottom, board.BottomCenterWorld);
        // The standing point moves back a quarter metre for each whole unit of size above 1: 0.55
        // + 0.375 × 0.25 = 0.64375 m.
        Assert.Equal(0.55f + 0.375f * 0.25f, manager.Distance, 5);
        AssertNear(new Vector3(0, 1.6f, -manager.Distance), manager.HeadCamera!.Transform.Position);
        Assert.Equal(board.BoardCenterWorld.Y, manager.TableCenter.Y, 5);
        Assert.Equal(board.BottomCenterWorld.Y, Root(scene, "Table").GetComponent<MeshRenderer>()!.Bounds.Max.Y, 3);
    }

    /// <summary>
    /// The offset lifts the eyes to 0.42 m above a table at 0.76 m, that is to 1.18 m. A head at
    /// 1.2 m gives −0.02 and one at 0.61 m gives 0.57. At 2.5 m the result of −1.32 is cut to −0.6.
    /// A head at 0.5 m counts as too low to be a real reading, so the stored offset is used
    /// instead, itself limited to 0.6.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.3f, -0.02f)]
    [InlineData(2.5f, 0.3f, -0.6f)]
    [InlineData(0.61f, 0f, 0.57f)]
    [InlineData(0.5f, 0.3f, 0.3f)]
    [InlineData(0.5f, 5f, 0.6f)]
    public void A_seated_height_brings_the_eyes_above_the_table_unless_the_head_is_tracked_too_low_and_stays_within_limits(
        float head, float stored, float offset) =>
        Assert.Equal(offset, ChessVrComfort.SeatedOffset(0.76f, 0, head, stored), 4);

    [Fact]
    public void Choosing_seated_and_then_sitting_down_keeps_the_eyes_over_the_table_and_a_lean_changes_nothing()
    {
        using var scene = Scene();
        var manager = Manager;
        manager.SetSeated(true);
        scene.Host.RunFrames(1);
        // The height offset is worked out once from the head at 1.6 m. The later heights in this
        // test are this value plus however far the head has moved since.
        var eyes = manager.TableCenter.Y + ChessVrComfort.SeatedEyesAboveTable;
        Assert.Equal(eyes, manager.HeadCamera!.Transform.Position.Y, 3);

        // A lean over the board: the eyes follow the head.
        scene.Headset.Head = new Pose(new Vector3(0, 1.45f, 0.1f), Quaternion.Identity);
        // The head is 15 cm lower for two seconds, yet the offset stays, so the eyes drop by the
        // same 15 cm. If a lean were taken for a change of posture, the view would rise under the
        // player.
        scene.Host.RunFor(2);
        Assert.Equal(eyes - 0.15f, manager.HeadCamera.Transform.Position.Y, 3);

        // Sitting down (the desk's C key drops the head 40 cm): a moment later the eyes are back over the table.
        scene.Headset.Head = new Pose(new Vector3(0, 1.2f, 0), Quaternion.Identity);
        // After half a second the drop still shows in full: 1.6 − 1.2 = 0.4 m. The offset is
        // corrected once the new height has lasted for PostureChangeSeconds, which the next run
        // completes.
        scene.Host.RunFor(0.5);
        Assert.Equal(eyes - 0.4f, manager.HeadCamera.Transform.Position.Y, 3);
        scene.Host.RunFor(ChessVrComfort.PostureChangeSeconds);
        Assert.Equal(eyes, manager.HeadCamera.Transform.Position.Y, 3);
        // The fallback of 9 lies outside the ±0.6 range of offsets, so a preference that was not
        // saved cannot pass for a match.
        Assert.Equal(manager.HeightOffset, Prefs.GetFloat(StoredKeys.VrHeightSeated.Name, 9), 5);

        // Standing, the head is where it is: sitting at the desk keeps the eyes well above the table edge.
        manager.SetSeated(false);
        scene.Headset.Head = new Pose(new Vector3(0, 1.6f, 0), Quaternion.Identity);
        scene.Host.RunFrames(1);
        scene.Headset.Head = new Pose(new Vector3(0, 1.2f, 0), Quaternion.Identity);
        scene.Host.RunFor(2);
        Assert.True(manager.HeadCamera.Transform.Position.Y > manager.TableCenter.Y + 0.3f);
    }

    [Fact]
    public void Sitting_down_puts_the_eyes_forty_two_centimetres_over_the_table_and_height_changes_stop_at_sixty()
    {
        // Standing and seated heights are stored under separate keys. The 0.25 set here must come
        // through all the seated changes below untouched.
        using var scene = Scene(store => store.SetFloat(StoredKeys.VrHeightStanding.Name, 0.25f));
        var manager = Manager;
        Assert.Equal(0.25f, manager.HeightOffset);
        scene.Headset.Head = new Pose(new Vector3(0.1f, 1.2f, 0.05f), Quaternion.Identity);
        scene.Host.RunFrames(1);

        manager.SetSeated(true);
        scene.Host.RunFrames(1);

        Assert.True(manager.Seated);
        Assert.Equal(1, Prefs.GetInt(StoredKeys.VrSeated.Name, 0));
        Assert.Equal(manager.TableCenter.Y + 0.42f, manager.HeadCamera!.Transform.Position.Y, 4);
        Assert.Equal(manager.HeightOffset, Prefs.GetFloat(StoredKeys.VrHeightSeated.Name, 9), 5);
        Assert.Equal(0.42f, manager.Distance, 5);
        // Height is left out because it was checked above. The head was 10 cm aside and 5 cm
        // forward in tracking space, so landing exactly on the seated point shows that sitting
        // down also recentres the player.
        AssertNear(new Vector3(0, 0, -0.42f), manager.HeadCamera.Transform.Position with { Y = 0 });

        manager.AdjustHeight(5);
        Assert.Equal(0.6f, manager.HeightOffset);
        // Raising the table and lowering the player are the same change, so TableRaise is the
        // negated height offset. Both calls with 5 therefore hit a limit, at 0.6 and −0.6.
        Assert.Equal(-0.6f, manager.TableRaise);
        manager.RaiseTable(5);
        Assert.Equal(-0.6f, manager.HeightOffset);
        Assert.Equal(-0.6f, Prefs.GetFloat(StoredKeys.VrHeightSeated.Name, 0));
        Assert.Equal(0.25f, Prefs.GetFloat(StoredKeys.VrHeightStanding.Name, 0));

        // Standing up again brings back the standing height.
        manager.SetSeated(false);
        Assert.Equal(0.25f, manager.HeightOffset);
    }

    [Fact]
    public void Turning_walks_around_the_table_and_an_online_game_as_black_turns_the_player_to_blacks_side()
    {
        using var scene = Scene();
        var manager = Manager;
        // A quarter turn takes the player from z = −0.55 to x = −0.55, still facing the board and
        // now looking along +x. The distance to the centre stays the same.
        manager.TurnAroundBoard(90);
        scene.Host.RunFrames(1);
        AssertNear(new Vector3(-0.55f, 1.6f, 0), manager.HeadCamera!.Transform.Position);
        AssertNear(Vector3.UnitX, manager.HeadCamera.Transform.Forward);

        // Nothing calls FaceSide here: starting the game as Black is enough for the manager to
        // turn the player by the next frame. The earlier quarter turn is replaced, not added to,
        // giving 180 and not 270.
        scene.Controller.StartOnlineGame(Side.Black, []);
        scene.Host.RunFrames(1);

        Assert.Equal(180, manager.SideYaw, 3);
        AssertNear(new Vector3(0, 1.6f, 0.55f), manager.HeadCamera.Transform.Position);
        AssertNear(-Vector3.UnitZ, manager.HeadCamera.Transform.Forward);
        var panel = Root(scene, "VR Panel").Transform;
        // The panel changes ends with the player, so it stays beyond the board as seen from either
        // side.
        AssertNear(new Vector3(0, panel.Position.Y, -ChessVrComfort.PanelBeyondCentre), panel.Position);

        manager.FaceSide(Side.White);
        Assert.Equal(0, manager.SideYaw, 3);
    }

    [Fact]
    public void Recentring_puts_a_head_that_wandered_back_over_the_standing_point_facing_the_table()
    {
        using var scene = Scene();
        var manager = Manager;
        scene.Headset.Head = new Pose(new Vector3(0.7f, 1.5f, -0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f));
        scene.Host.RunFrames(1);
        // Makes sure the head really has left the standing point, or the check after recentring
        // would prove nothing.
        Assert.NotEqual(-0.55f, manager.HeadCamera!.Transform.Position.Z, 2);

        scene.Host.Runtime.Input.Queue.KeyDown(Platform.UserInput.Key.R);
        scene.Host.RunFrames(1);

        // Recentring corrects position across the floor and the heading, but keeps the tracked
        // height of 1.5 m.
        AssertNear(new Vector3(0, 1.5f, -0.55f), manager.HeadCamera.Transform.Position);
        Assert.Equal(0, ChessVrManager.YawOf(manager.HeadCamera.Transform.Rotation), 3);
    }

    [Fact]
    public void Losing_focus_pauses_the_sound_the_clock_and_the_pointers_and_the_menu_button_only_works_with_focus()
    {
        using var scene = Scene();
        var panel = Root(scene, "VR Panel").GetComponent<ChessVrPanel>()!;
        // Two presses with focus show that the button toggles the panel. The same press without
        // focus further down must then leave it visible.
        PressMenu(scene);
        Assert.True(panel.Hidden);
        PressMenu(scene);
        Assert.False(panel.Hidden);

        scene.Headset.HasInputFocus = false;
        scene.Host.RunFrames(1);
        Assert.True(Audio.Paused);
        Assert.True(ChessClock.Instance!.Paused);
        Assert.False(Manager.PointerCoordinator!.HasFocus);
        PressMenu(scene);
        Assert.False(panel.Hidden);

        scene.Headset.HasInputFocus = true;
        scene.Host.RunFrames(1);
        Assert.False(Audio.Paused);
        Assert.False(ChessClock.Instance.Paused);
        Assert.True(Manager.PointerCoordinator!.HasFocus);
    }

    [Fact]
    public void Mixed_reality_from_the_command_line_shows_the_real_room_lit_by_its_own_light_and_silences_the_room_tone()
    {
        var logs = new List<string>();
        void Listen(LogEntry entry) => logs.Add(entry.Message);
        // The log event is static and outlives the scene, so the listener is removed in the
        // finally block even when a check fails. It is added before the scene starts so that
        // startup messages are caught too.
        Log.EntryLogged += Listen;
        try
        {
            using var scene = Scene(null, "-chess-real-room", "1");
            var manager = Manager;
            Assert.True(manager.MixedReality);
            // The command line switches the mode on for this run without storing it. An explicit
            // SetMixedReality, as at the end of this test, does write the preference.
            Assert.Equal(0, Prefs.GetInt(StoredKeys.VrMixedReality.Name, 0));
            Assert.True(ChessFrontend.Current.SilencesRoomTone);
            Assert.True(ChessAudio.Instance!.RoomTonePlayer.Mute);
            Assert.True(scene.Headset.SimulatedPassthrough.Enabled);
            Assert.Equal(CameraClear.Transparent, manager.HeadCamera!.ClearFlags);
            Assert.False(Root(scene, "Table").ActiveSelf);
            Assert.False(Root(scene, "Floor").ActiveSelf);
            Assert.NotNull(Root(scene, "AR Session").GetComponent<ChessVrArSession>());
            var lights = scene.Host.Runtime.Scenes.FindObjectsOfType<Light>().Where(l => l.IsActiveAndEnabled).ToList();
            Assert.Equal([RealRoomLighting.LightName], lights.Select(l => l.SceneObject.Name));
            Assert.Equal(0.45f, lights[0].ShadowStrength);
            var settings = scene.Host.Runtime.Rendering.Settings;
            Assert.Equal(RealRoomLighting.Sky, settings.AmbientSkyColor);

            scene.Host.RunFor(3.1);
            Assert.Contains("Chess: real room on; AR session tracking, passthrough running", logs);

            manager.SetMixedReality(false);
            scene.Host.RunFrames(1);
            Assert.False(ChessAudio.Instance.RoomTonePlayer.Mute);
            Assert.False(scene.Headset.SimulatedPassthrough.Enabled);
            Assert.Equal(CameraClear.Color, manager.HeadCamera.ClearFlags);
            Assert.True(Root(scene, "Table").ActiveSelf);
            Assert.Equal(["Sun", "Fill"], scene.Host.Runtime.Scenes.FindObjectsOfType<Light>().Where(l => l.IsActiveAndEnabled).Select(l => l.SceneObject.Name));
            Assert.Equal(new Platform.Graphics.Color(0.55f, 0.62f, 0.72f), settings.AmbientSkyColor);
            // The fallback is 1 here, so reading 0 proves that the value was really stored.
            Assert.Equal(0, Prefs.GetInt(StoredKeys.VrMixedReality.Name, 1));
        }
        finally
        {
            Log.EntryLogged -= Listen;
        }
    }

    [Fact]
    public void A_headset_without_a_camera_view_keeps_the_virtual_room_in_mixed_reality_and_still_places_the_board()
    {
        using var scene = Scene();
        // Passthrough is taken away before the mode is switched on, because switching on decides
        // whether the real room can be shown.
        scene.Headset.SupportsPassthrough = false;
        var manager = Manager;
        manager.SetMixedReality(true);
        scene.Host.RunFrames(1);

        // MixedReality says what the player chose and ShowsRealRoom what the headset can deliver.
        // Table, lights, clear colour and room tone follow the second, while placing the board
        // follows the first.
        Assert.True(manager.MixedReality);
        Assert.True(manager.Placing);
        Assert.False(manager.ShowsRealRoom);
        Assert.True(Root(scene, "Table").ActiveSelf);
        Assert.Equal(CameraClear.Color, manager.HeadCamera!.ClearFlags);
        Assert.False(ChessFrontend.Current.SilencesRoomTone);
        Assert.Equal(["Sun", "Fill"], scene.Host.Runtime.Scenes.FindObjectsOfType<Light>().Where(l => l.IsActiveAndEnabled).Select(l => l.SceneObject.Name));
    }

    [Fact]
    public void The_pull_that_turns_mixed_reality_on_does_not_also_set_the_board_down()
    {
        using var scene = Scene(_ => { });
        var manager = Manager;
        var hand = ScriptedPointer.Make("Right Hand");
        hand.GrabPoint = new Vector3(0.1f, 0.8f, 0.5f);
        manager.ReplacePointers([hand]);

        // As from the panel's button: the press that starts the placement is still read in the frame after it.
        hand.GrabPressed = true;
        manager.SetMixedReality(true);
        scene.Host.RunFrames(1);
        Assert.True(manager.Placing);

        // The trigger has to be seen released for a frame before a new press counts. Without that,
        // the pull on the panel's button would end the placement before the player had aimed.
        hand.GrabPressed = false;
        scene.Host.RunFrames(1);
        hand.GrabPressed = true;
        scene.Host.RunFrames(1);
        Assert.False(manager.Placing);
    }

    [Fact]
    public void The_outline_shows_where_the_board_will_land_and_the_confirming_pinch_sets_it_there_and_blocks_the_pointers_for_two_more_frames()
    {
        using var scene = Scene(store => store.SetInt(StoredKeys.VrMixedReality.Name, 1));
        var manager = Manager;

        // The first recentring once the head is tracked starts a placement.
        Assert.True(manager.Placing);
        Assert.True(manager.PointerCoordinator!.Blocked);
        Assert.Equal(ChessVrMixedReality.PlacementStatus, scene.Controller.Status);

        var pointers = new[] { "Left Hand", "Left Controller", "Right Hand", "Right Controller" }.Select(ScriptedPointer.Make).ToArray();
        manager.ReplacePointers(pointers);
        var realTable = new Vector3(0.2f, 0.7f, 0.5f);
        // Both hands offer a point, so the outline's position tells which one was chosen. The
        // untracked right controller must not hold back the right hand.
        pointers[0].GrabPoint = new Vector3(-0.3f, 0.7f, 0.4f);
        pointers[2].GrabPoint = realTable;
        pointers[3].Tracked = false;
        var board = ChessBoardView.Instance!;
        var origin = manager.Origin!;
        var boardBefore = board.BottomCenterWorld;
        scene.Host.RunFrames(1);
        Assert.True(pointers[1].Suppressed, "the left controller rests while its hand is tracked");

        // The right hand places before the left (the right controller has no point): the board's and the clock's
        // outlines lie flat where it touches, the board itself stays where it is.
        var preview = manager.PlacementPreview!;
        // The outline floats 2 mm above the touched surface, which is subtracted before comparing.
        AssertNear(origin.TransformPoint(realTable), preview.Transform.Position - new Vector3(0, 0.002f, 0));
        AssertNear(boardBefore, board.BottomCenterWorld);
        var outline = preview.Transform.Find("Board Outline")!.SceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(4, outline.Count);
        Assert.All(outline, bar => Assert.Equal(origin.TransformPoint(realTable).Y, bar.Bounds.Center.Y, 2));
        var clockOutline = preview.Transform.Find("Clock Outline")!.SceneObject.GetComponentsInChildren<MeshRenderer>();
        // The bars' bounds are merged into one box whose centre stands for the clock's place. Its
        // distance along the player's right must exceed half the board's width in world units.
        var clockAt = clockOutline.Aggregate(clockOutline[0].Bounds, (all, bar) => all.Encapsulate(bar.Bounds)).Center;
        var playersRight = Vector3.Transform(Vector3.UnitX, preview.Transform.Rotation);
        Assert.True(Vector3.Dot(clockAt - preview.Transform.Position, playersRight) > board.HalfWidthLocal * board.Transform.LossyScale.X,
            "the clock's outline is beside the board's, on the right");

        // Fine-tuning the height raises the outline over the real table, at most 20 cm.
        manager.RaiseTable(0.5f);
        // The request for 0.5 m is cut to 0.2 m. With the 2 mm gap the outline then sits 0.202 m
        // over the touched point.
        scene.Host.RunFrames(1);
        Assert.Equal(0.2f, manager.TableRaise, 5);
        AssertNear(origin.TransformPoint(realTable) + new Vector3(0, 0.202f, 0), manager.PlacementPreview!.Transform.Position);

        // How the outline stood to the player is how the board will stand.
        var outlineTurn = ChessVrManager.YawOf(preview.Transform.Rotation) - ChessVrManager.YawOf(origin.Rotation);
        pointers[2].GrabPressed = true;
        scene.Host.RunFrames(1);
        var confirmed = scene.Host.Runtime.Time.FrameCount;
        Assert.False(manager.Placing);
        Assert.Null(manager.PlacementPreview);
        Assert.False(manager.PointerCoordinator!.Blocked);
        // Blocked ends with the placement, but the frame limit keeps the pointers quiet for two
        // more frames, so the confirming pinch does not also act on a piece or button.
        Assert.Equal(confirmed + 2, manager.PointerCoordinator!.BlockedUntilFrame);
        Assert.Equal("White to move.", scene.Controller.Status);

        // The board stands where the outline was, the player facing it, and stays put while the hand moves on.
        AssertNear(origin.TransformPoint(realTable) + new Vector3(0, 0.2f, 0), board.BottomCenterWorld);
        // The line from head to board, flattened to the floor, is the direction the player looks
        // in, and its yaw must be the side the manager now holds.
        var towardPoint = origin.TransformDirection(realTable - scene.Headset.Head.Position) with { Y = 0 };
        Assert.Equal(manager.SideYaw, ChessVrManager.YawOf(towardPoint), 3);
        var boardTurn = ChessVrManager.YawOf(board.Transform.Rotation) - ChessVrManager.YawOf(origin.Rotation);
        // The remainder brings the difference into −180 to 180, so turns of 359.99 and 0 degrees
        // count as nearly equal.
        Assert.Equal(0, Math.IEEERemainder(boardTurn - outlineTurn, 360), 2);
        pointers[2].GrabPoint = new Vector3(0.5f, 1, 0.1f);
        scene.Host.RunFrames(2);
        AssertNear(origin.TransformPoint(realTable) + new Vector3(0, 0.2f, 0), board.BottomCenterWorld);
    }

    [Fact]
    public void A_left_handed_player_places_with_the_left_hand_first()
    {
        using var scene = Scene(store =>
        {
            store.SetInt(StoredKeys.VrMixedReality.Name, 1);
            store.SetInt(StoredKeys.LeftHanded.Name, 1);
        });
        var pointers = new[] { "Left Hand", "Left Controller", "Right Hand", "Right Controller" }.Select(ScriptedPointer.Make).ToArray();
        Manager.ReplacePointers(pointers);
        // The left hand competes with a right controller that also has a point. Were the right
        // side still asked first, the board would land at x = 0.3 instead of −0.3.
        pointers[0].GrabPoint = new Vector3(-0.3f, 0.7f, 0.4f);
        pointers[2].Tracked = false;
        pointers[3].GrabPoint = new Vector3(0.3f, 0.7f, 0.4f);
        scene.Host.RunFrames(1);
        pointers[0].GrabPressed = true;
        scene.Host.RunFrames(1);

        Assert.False(Manager.Placing);
        AssertNear(Manager.Origin!.TransformPoint(pointers[0].GrabPoint!.Value), ChessBoardView.Instance!.BottomCenterWorld);
    }

    [Fact]
    public void Destroying_the_manager_unblocks_the_pointers_and_lets_go_of_the_game()
    {
        using var scene = Scene(store => store.SetInt(StoredKeys.VrMixedReality.Name, 1));
        // The coordinator is kept in a local because the manager's instance is gone by the time it
        // is checked.
        var pointers = Manager.PointerCoordinator!;
        Assert.True(pointers.Blocked);
        // Focus is taken away first so that sound and clock are paused when the manager goes.
        // Destroying it has to release them, as no later focus change would.
        scene.Headset.HasInputFocus = false;
        scene.Host.RunFrames(1);

        SceneObject.Destroy(Manager.SceneObject);
        scene.Host.RunFrames(1);

        Assert.Null(ChessVrManager.Instance);
        Assert.False(pointers.Blocked);
        Assert.False(Audio.Paused);
        Assert.False(ChessClock.Instance!.Paused);
    }

    [Fact]
    public void When_the_runtime_goes_mid_game_the_rig_comes_down_and_the_desktop_view_is_back_as_it_was()
    {
        (Vector3 Position, Quaternion Rotation, Vector3 Scale) desktopBoard = default;
        var fog = false;
        // Runs as a boot step ahead of ChessVrManager.Boot and so records the board and fog before
        // the rig changes them. Reading them after the scene is built would record the headset's
        // values.
        void RememberDesktop()
        {
            var board = ChessBoardView.Instance!.Transform;
            desktopBoard = (board.Position, board.Rotation, board.LocalScale);
            fog = Platform.Hosting.Runtime.Current.Rendering.Settings.Fog;
        }

        using var scene = GameFixture.OnHeadset([RememberDesktop, ChessVrManager.Boot], store => store.SetInt(StoredKeys.VrMixedReality.Name, 1));
        Assert.True(Manager.IsRunning);
        var pointers = Manager.PointerCoordinator!;
        // Shows that the rig did rescale the board, so that the equality after teardown means it
        // was restored.
        Assert.NotEqual(desktopBoard.Scale, ChessBoardView.Instance!.Transform.LocalScale);
        var logs = new List<string>();
        void Listen(LogEntry entry) => logs.Add(entry.Message);
        Log.EntryLogged += Listen;
        try
        {
            // Removing the runtime stands for a headset lost in play. The manager notices while
            // frames run and takes itself down; the test makes no call to it.
            scene.Host.Runtime.Headset = null;
            scene.Host.RunFrames(2);
        }
        finally
        {
            Log.EntryLogged -= Listen;
        }

        Assert.Null(ChessVrManager.Instance);
        Assert.Contains("Chess VR: the headset runtime is gone; back to the desktop view.", logs);
        Assert.Equal(ChessSceneBuilder.CameraObjectName, Camera.Main!.SceneObject.Name);
        Assert.True(ChessHud.Instance!.Enabled);
        Assert.False(ChessClock.Instance!.PressToSwitch);
        Assert.False(pointers.Blocked);
        var board = ChessBoardView.Instance!;
        // The tuple is compared exactly, without tolerance: the saved pose has to be put back, not
        // recalculated.
        Assert.Equal(desktopBoard, (board.Transform.Position, board.Transform.Rotation, board.Transform.LocalScale));
        Assert.Equal(1, board.SizeFactor);
        Assert.Equal(fog, scene.Host.Runtime.Rendering.Settings.Fog);
        var roots = scene.Host.Runtime.Scenes.Loaded.SelectMany(s => s.RootObjects).Select(o => o.Name).ToList();
        // Every root object the rig or mixed reality may have added. None may remain among the
        // loaded scenes, including those that were hidden at the time.
        string[] rig = [ChessVrRig.OriginName, "VR Panel", "Eval Bar", "Table", "Floor", RealRoomLighting.LightName, ChessVrMixedReality.ArSessionName];
        Assert.Empty(rig.Intersect(roots));
        Assert.All(scene.Host.Runtime.Scenes.FindObjectsOfType<Light>(), light => Assert.True(light.Enabled, light.SceneObject.Name));
    }

    /// <summary>
    /// Holds the left controller's menu button for one frame and releases it for another. The
    /// second frame lets the next call count as a new press.
    /// </summary>
    private static void PressMenu(GameFixture scene)
    {
        scene.Headset.SetController(HeadsetSide.Left, new ControllerState { Menu = true });
        scene.Host.RunFrames(1);
        scene.Headset.SetController(HeadsetSide.Left, new ControllerState());
        scene.Host.RunFrames(1);
    }

    /// <summary>
    /// Finds inactive objects as well, which the checks on a hidden table rely on. First throws
    /// when the name is missing, so a test fails here before any null check is reached.
    /// </summary>
    private static SceneObject Root(GameFixture scene, string name) =>
        scene.Host.Runtime.Scenes.Loaded.SelectMany(s => s.RootObjects).First(o => o.Name == name);

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance * 4, $"expected {expected}, got {actual}");
}
