using System.Numerics;
using Vantor.Core;
using Vantor.Headset.Tests.Support;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Services;
using Vantor.Platform.Sound;
using Vantor.Platform.Tracking;
using Vantor.Platform.Tracking.OpenXr;
using Vantor.Tests.Support;

namespace Vantor.Headset.Tests;

/// <summary>
/// The headset build on the real OpenXR adapter, through the system's loader and the scripted runtime, in a real
/// window (the session draws with its OpenGL context). Windows are few per process, so each test plays a story.
/// </summary>
[Collection("hosts")]
public sealed class OpenXrGameTests
{
    [Fact]
    public void A_pinch_carries_a_piece_a_trigger_selects_through_the_ray_focus_loss_pauses_and_the_runtimes_end_falls_back()
    {
        using var game = XrGame.Headset("");
        var manager = game.RunUntilTheRigRuns();
        var runtime = Assert.IsType<OpenXrRuntime>(game.Host.Runtime.Headset);
        Assert.True(runtime.HasInputFocus);
        Assert.Same(manager.HeadCamera, Camera.Main);

        // The right hand pinches the knight, carries it over f3 and opens there.
        var grip = game.PieceGrip("g1");
        var lift = new Vector3(0, 0.05f, 0);
        game.Play(3, "hand right tracked 1", "hand right pose " + XrGame.RightHandPinchingAt(grip));
        Assert.True(manager.Pointers[2].IsTracked, "the right hand is tracked");
        game.Play(3, "hand right pinch 1");
        var over = game.SquareTop("f3") + lift + (grip - game.SquareTop("g1")) with { Y = 0 };
        for (var step = 1; step <= 6; step++)
        {
            game.Play(2, "hand right pose " + XrGame.RightHandPinchingAt(Vector3.Lerp(grip + lift, over, step / 6f)));
        }

        game.Play(30, "hand right pinch 0", "hand right tracked 0");
        Assert.Equal(["g1f3"], game.Controller.MoveHistory);

        // The right controller, well above the board, points at the pawn, pulls, then points at e5 and pulls.
        var above = game.SquareTop("e6") + new Vector3(0, 0.3f, 0);
        TriggerAt(game, above, game.PieceGrip("e7"));
        TriggerAt(game, above, game.SquareTop("e5"));
        Assert.Equal(["g1f3", "e7e5"], game.Controller.MoveHistory);

        // The system menu in front: sound and clock pause until the focus is back.
        game.Play(3, "state visible");
        Assert.False(runtime.HasInputFocus);
        Assert.True(Audio.Paused);
        Assert.True(ChessClock.Instance!.Paused);
        Assert.False(manager.PointerCoordinator!.HasFocus);
        game.Play(3, "state focused");
        Assert.True(runtime.HasInputFocus);
        Assert.False(Audio.Paused);
        Assert.False(ChessClock.Instance.Paused);

        // The runtime ends the session: the simulated headset takes over and the game goes on in the rig.
        game.Play(5, "exit");
        Assert.True(runtime.HasEnded);
        Assert.IsType<SimulatedHeadset>(game.Host.Runtime.Headset);
        Assert.Contains("OpenXR: the runtime ended the session; the headset session is over.", game.LogLines);
        Assert.Contains("Headset: the headset session ended; using the simulated headset (mouse and keys, F1 lists them).", game.LogLines);
        Assert.Null(game.Host.Runtime.Rendering.Stereo);
        game.Step(5);
        Assert.Same(manager, ChessVrManager.Instance);
        Assert.True(manager.IsRunning);
        Assert.Same(manager.HeadCamera, Camera.Main);
        Assert.True(manager.PointerCoordinator!.HasFocus);
        Assert.Equal(["g1f3", "e7e5"], game.Controller.MoveHistory);
        game.Script.AssertNoErrors();
    }

    [Theory]
    [InlineData("xrEndFrame", "XR_ERROR_INSTANCE_LOST")]
    [InlineData("xrReleaseSwapchainImage", "XR_ERROR_RUNTIME_FAILURE")]
    [InlineData("xrWaitSwapchainImage", "XR_ERROR_RUNTIME_FAILURE")]
    public void A_runtime_dying_in_the_middle_of_a_frame_is_left_without_a_crash_and_the_game_goes_on_in_the_rig(string function, string result)
    {
        // The runtime frees the eye images with their swapchains, as a compositor that owns their memory does.
        using var game = XrGame.Headset("images freed-at-destroy\neye 1024 1024\n");
        var manager = game.RunUntilTheRigRuns();
        var runtime = Assert.IsType<OpenXrRuntime>(game.Host.Runtime.Headset);
        game.Step(5);
        Assert.Contains(game.Script.Record, line => line.EndsWith(" layers projection", StringComparison.Ordinal));

        game.Play(4, $"fail {function} {result}");

        Assert.True(runtime.HasEnded);
        Assert.Contains($"OpenXR: {function} failed: {result}; the headset session ends.", game.LogLines);
        Assert.DoesNotContain(game.LogLines, line => line.Contains("Exception", StringComparison.Ordinal) || line.StartsWith("Frame stage: ", StringComparison.Ordinal));
        Assert.IsType<SimulatedHeadset>(game.Host.Runtime.Headset);
        Assert.Null(game.Host.Runtime.Rendering.Stereo);
        game.Step(5);
        Assert.Same(manager, ChessVrManager.Instance);
        Assert.True(manager.IsRunning);
        Assert.Contains("session destroyed", game.Script.Record);
        game.Script.AssertNoErrors();
        game.Host.SaveScreenshot(RepositoryPaths.Artifact("openxr-after-the-runtime-died.png", "headset"));
    }

    [Fact]
    public void A_runtime_without_hand_tracking_leaves_the_hands_off_and_the_controllers_still_play()
    {
        using var game = XrGame.Headset("offer XR_KHR_opengl_enable\n", "-chess-headset", "openxr");
        var manager = game.RunUntilTheRigRuns();
        var runtime = Assert.IsType<OpenXrRuntime>(game.Host.Runtime.Headset);
        Assert.False(runtime.SupportsHandTracking);
        Assert.Contains(game.LogLines, line => line.StartsWith("OpenXR: ", StringComparison.Ordinal) && line.Contains("XR_EXT_hand_tracking", StringComparison.Ordinal));

        // A hand the runtime would track is not read: the hands stay off and the controllers stay on.
        game.Play(3, "hand right tracked 1", "hand right pose " + XrGame.RightHandPinchingAt(game.PieceGrip("g1")), "hand right pinch 1");
        Assert.False(manager.Pointers[2].IsTracked);
        Assert.False(manager.Pointers[3].Suppressed);
        Assert.Empty(game.Controller.MoveHistory);

        TriggerAt(game, game.SquareTop("e3") + new Vector3(0, 0.3f, 0), game.PieceGrip("e2"));
        TriggerAt(game, game.SquareTop("e3") + new Vector3(0, 0.3f, 0), game.SquareTop("e4"));
        Assert.Equal(["e2e4"], game.Controller.MoveHistory);
        game.Script.AssertNoErrors();
    }

    [Fact]
    public void A_runtime_failing_to_create_the_session_leaves_the_headset_build_on_the_simulated_headset_with_the_reason()
    {
        using var game = XrGame.Headset("fail xrCreateSession XR_ERROR_INITIALIZATION_FAILED\n");
        game.RunUntilTheRigRuns();

        Assert.IsType<SimulatedHeadset>(game.Host.Runtime.Headset);
        Assert.Equal(
            [
                "OpenXR: no headset runtime: xrCreateSession failed: XR_ERROR_INITIALIZATION_FAILED.",
                "Headset: no headset runtime found; using the simulated headset (mouse and keys, F1 lists them).",
            ],
            game.LogLines.Where(line => line.StartsWith("OpenXR:", StringComparison.Ordinal) || line.StartsWith("Headset:", StringComparison.Ordinal)));
        Assert.Contains("instance destroyed", game.Script.Record);
        Assert.Null(game.Host.Runtime.Rendering.Stereo);
    }

    [Fact]
    public void With_no_runtime_installed_the_headset_build_falls_back_to_the_simulated_headset()
    {
        ChessFrontend.Current = new HeadsetFrontend();
        var logs = new List<string>();
        void Listen(LogEntry entry) => logs.Add(entry.Message);
        using var none = ScriptedXrRuntime.None();
        Log.EntryLogged += Listen;
        try
        {
            using var host = new HeadlessHost(new HostOptions
            {
                Preferences = new PreferenceStore(),
                BeforeFirstScene = [ChessHeadsetRuntime.InstallForHeadset],
            });
            host.Start();

            Assert.IsType<SimulatedHeadset>(host.Runtime.Headset);
        }
        finally
        {
            Log.EntryLogged -= Listen;
        }

        var openXr = Assert.Single(logs, line => line.StartsWith("OpenXR:", StringComparison.Ordinal));
        Assert.StartsWith("OpenXR: no headset runtime: ", openXr);
        Assert.Contains("XR_ERROR_RUNTIME_UNAVAILABLE", openXr);
        Assert.Contains("Headset: no headset runtime found; using the simulated headset (mouse and keys, F1 lists them).", logs);
    }

    /// <summary>The right controller at <paramref name="from"/> points at <paramref name="target"/>, holds still, and pulls its trigger.</summary>
    private static void TriggerAt(XrGame game, Vector3 from, Vector3 target)
    {
        var pose = XrGame.Aiming(from, target);
        game.Play(2, "controller right pose " + pose, "controller right aim " + pose);
        // A selection takes the ray from a moment before the pull; hold it there longer than that.
        game.StepFor(0.3);
        game.Play(3, "controller right trigger 1");
        game.Play(3, "controller right trigger 0");
    }
}
