/*
 * Checks what moves on the table: piece glides, captures and releases, the camera's turns, and the
 * evaluation bar. Piece movers are stepped by hand with exact times, while camera and redraw tests
 * send moves or keys to a running host. Several tests read the rig's target yaw, which is set
 * before the view has eased there. Others watch the redraw request, which must stop once
 * everything has landed.
 */
using System.Numerics;
using Vantor.Platform.Scenes;
using Vantor.Platform.UserInput;
using Vantor.Table3D;

namespace Vantor.Desktop.Tests;

[Collection("hosts")]
public sealed class MotionTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the engine is out of the way before the fixture starts
    /// the game; `Dispose` undoes them in reverse.
    /// </summary>
    private readonly Vantor.Tests.Services.NoEngine _noEngine = new();
    private readonly GameFixture _scene = GameFixture.OnDesktop();

    public void Dispose()
    {
        _scene.Dispose();
        _noEngine.Dispose();
    }

    [Fact]
    public void A_glide_follows_a_parabola_peaking_at_its_arc_and_a_zero_glide_lasts_a_hundredth_of_a_second()
    {
        var mover = NewMover();
        // Travels to (2, 0, 0) in one second with an arc of 0.8, so half a second gives x = 1 at
        // the full height.
        mover.MoveTo(2, 0, 0, 1, 0.8f);
        mover.Step(0.5f);
        Assert.Equal(new Vector3(1, 0.8f, 0), mover.Transform.LocalPosition);
        mover.Step(0.5f);
        Assert.Equal(new Vector3(2, 0, 0), mover.Transform.LocalPosition);

        // A duration of zero is raised to 0.01 seconds: one step of 0.005 leaves the piece moving
        // and the second lands it.
        mover.MoveTo(3, 0, 0, 0, 0.1f);
        mover.Step(0.005f);
        Assert.True(mover.Moving);
        mover.Step(0.005f);
        Assert.False(mover.Moving);
    }

    [Fact]
    public void A_captured_piece_keeps_its_place_through_its_delay_then_shrinks_and_sinks_away()
    {
        var mover = NewMover();
        // The steps add up to 0.45, 0.55, 0.675 and 0.875 seconds. The first lies within the 0.5
        // second delay, the third in the sinking, and the last past 0.5 + 0.25.
        mover.Capture(0.25f, 0.5f);
        mover.Step(0.45f);
        Assert.Equal(Vector3.One, mover.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, mover.Transform.LocalPosition);

        mover.Step(0.1f);
        mover.Step(0.125f);
        Assert.True(mover.Transform.LocalPosition.Y < -0.1f);
        mover.Step(0.2f);
        // No frame runs in this test, so the object is only marked for destruction.
        Assert.True(mover.SceneObject.DestroyPending);
    }

    [Fact]
    public void A_released_piece_settles_within_a_fifth_of_a_second()
    {
        var mover = NewMover();
        mover.Held = true;
        mover.Transform.LocalPosition = new Vector3(0, 2, 0);
        mover.Release();

        // The two steps come to 0.19 and 0.21 seconds, one on each side of the fifth of a second.
        mover.Step(0.19f);
        Assert.True(mover.Transform.LocalPosition.Y > 0);
        mover.Step(0.02f);
        Assert.Equal(0, mover.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void F_pressed_and_held_turns_the_view_once_and_again_after_a_new_press()
    {
        var rig = Platform.Rendering.Camera.Main!.GetComponent<ChessCameraRig>()!;
        var queue = _scene.Host.Runtime.Input.Queue;

        queue.KeyDown(Key.F);
        // Ten frames with the key down must still add a single half turn.
        _scene.Host.RunFrames(10);
        Assert.Equal(180, rig.TargetYaw, 3);

        queue.KeyUp(Key.F);
        // The release gets a frame of its own so that the next key down counts as a new press. The
        // yaw adds up to 360 and does not wrap to 0.
        _scene.Host.RunFrames(1);
        queue.KeyDown(Key.F);
        _scene.Host.RunFrames(2);
        Assert.Equal(360, rig.TargetYaw, 3);
    }

    [Fact]
    public void A_two_player_game_turns_the_view_to_the_side_to_move()
    {
        var rig = Platform.Rendering.Camera.Main!.GetComponent<ChessCameraRig>()!;
        _scene.Apply("e2e4");
        Assert.Equal(180, rig.TargetYaw, 3);
        _scene.Apply("e7e5");
        Assert.Equal(0, rig.TargetYaw, 3);
    }

    [Fact]
    public void An_online_game_as_black_turns_the_view_to_blacks_side()
    {
        var rig = Platform.Rendering.Camera.Main!.GetComponent<ChessCameraRig>()!;
        _scene.Controller.StartOnlineGame(Rules.Side.Black, []);
        Assert.Equal(180, rig.TargetYaw, 3);

        _scene.Controller.StartOnlineGame(Rules.Side.White, []);
        // Brings the yaw into 0 to 360 first, since a full turn either way is the same view: both
        // 360 and -360 become 0.
        Assert.Equal(0, (rig.TargetYaw % 360 + 360) % 360, 3);
    }

    [Fact]
    public void R_resets_the_view_to_the_side_the_player_plays()
    {
        var rig = Platform.Rendering.Camera.Main!.GetComponent<ChessCameraRig>()!;
        var queue = _scene.Host.Runtime.Input.Queue;
        _scene.Controller.StartOnlineGame(Rules.Side.Black, []);
        queue.PressKey(Key.F);
        _scene.Host.RunFrames(1);
        Assert.Equal(0, (rig.TargetYaw % 360 + 360) % 360, 3);

        queue.PressKey(Key.R);
        _scene.Host.RunFrames(1);
        Assert.Equal(180, (rig.TargetYaw % 360 + 360) % 360, 3);
    }

    [Fact]
    public void A_move_asks_for_frames_while_the_piece_glides_and_the_view_turns_and_none_once_all_is_still()
    {
        var redraw = _scene.Host.Runtime.Redraw;
        // Lets any opening motion die down, so that the request seen later comes from the move.
        _scene.Host.RunFor(1);
        Assert.False(redraw.IsRequested, "the table at rest");

        _scene.Apply("e2e4");
        _scene.Host.RunFrames(1);
        Assert.True(redraw.IsRequested);

        _scene.Host.RunFor(3);
        Assert.False(redraw.IsRequested, "the piece has landed and the view has turned");

        // The view and the clock's buttons land once they stop asking: an ease creeping on below sight would change
        // the picture in every frame, and the window could never show its kept picture of the still table. A loaded
        // software rasteriser's frames are slow, each eased by the longest step.
        _scene.Host.FrameSeconds = 1.0 / 30;
        _scene.Apply("e7e5");
        _scene.Host.RunFor(3);
        Assert.False(redraw.IsRequested);
        var still = Worlds();
        _scene.Host.RunFrames(10);
        // The matrices are compared exactly, so even an ease too small to see would fail.
        Assert.Equal(still, Worlds());
    }

    [Fact]
    public void The_eval_bar_once_eased_to_the_evaluation_asks_for_no_frames()
    {
        var visual = ChessEvalBarView.Create(_scene.Board).Transform.Find("Visual")!;
        var coach = Coach.ChessCoach.Instance!;
        // Gives the coach an evaluation of the starting position, so the bar has something to ease
        // to without an engine.
        coach.Remember(Coach.CoachNotation.Key(_scene.Controller.MoveHistory, 0), new Engine.Analysis("e2e4", 40, null));
        coach.UpdateEval();
        _scene.Host.RunFor(3);

        // A hidden bar would ask for no frames either, so this shows the next check means
        // something.
        Assert.True(visual.SceneObject.ActiveSelf, "the bar is shown");
        Assert.False(_scene.Host.Runtime.Redraw.IsRequested, "the bar has settled");
    }

    /// <summary>
    /// Matrices are values, so the array is a snapshot that later frames cannot change.
    /// </summary>
    private Matrix4x4[] Worlds()
    {
        var clock = _scene.Host.Runtime.Scenes.FindAnyObjectOfType<ChessClockView>()!.Transform;
        return
        [
            Platform.Rendering.Camera.Main!.Transform.LocalToWorld,
            clock.FindDeep("White Button")!.LocalToWorld,
            clock.FindDeep("Black Button")!.LocalToWorld,
        ];
    }

    [Fact]
    public void The_eval_bars_two_colours_stand_out_of_its_frame_which_rims_them()
    {
        var visual = ChessEvalBarView.Create(_scene.Board).Transform.Find("Visual")!;
        var frame = visual.Find("Frame")!.LocalScale;
        foreach (var part in new[] { "Black", "White" })
        {
            var colour = visual.Find(part)!.LocalScale;
            Assert.True(colour.Z > frame.Z, $"{part} shows in front of the frame");
            Assert.True(colour.X < frame.X, $"the frame rims {part} at the sides");
        }
    }

    /// <summary>
    /// Starts at the origin at full size, and moves only when the test calls `Step`.
    /// </summary>
    private static ChessPieceMover NewMover()
    {
        var mover = new SceneObject("Piece").AddComponent<ChessPieceMover>();
        mover.Init();
        return mover;
    }
}

/// <summary>
/// Uses only static calculations and needs no host, so it stays out of the shared collection.
/// </summary>
public sealed class EvalBarTests
{
    [Fact]
    public void The_bar_eases_toward_a_new_evaluation_and_never_gets_thinner_than_half_a_millimetre()
    {
        var shown = 0.5f;
        shown = ChessEvalBarView.Ease(shown, 1, 1 / 60f);
        Assert.InRange(shown, 0.51f, 0.6f);

        // Another 120 frames of a sixtieth make two seconds, enough to come within two decimals of
        // 1.
        for (var frame = 0; frame < 120; frame++)
        {
            shown = ChessEvalBarView.Ease(shown, 1, 1 / 60f);
        }

        Assert.Equal(1, shown, 2);
        Assert.Equal(0.0005f, ChessEvalBarView.FillHeight(0));
        Assert.Equal(0.11f, ChessEvalBarView.FillHeight(0.5f), 5);
    }
}
