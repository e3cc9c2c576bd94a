/*
 * Runs the OpenXR adapter in a real window against a runtime that follows a short text timeline,
 * and checks the adapter's state, the runtime's record and the log. Each test opens its own
 * XrTestSession, which starts the scripted runtime, then the window host, then the adapter, so an
 * adapter that cannot start leaves a host that still runs. The tests then step the host frame by
 * frame. Leaving a test disposes the host before the script, even when an assertion throws.
 */
using Raylib_cs;
using Vantor.OpenXr.Tests.Support;
using Vantor.Platform.Tracking;
using Vantor.Tests.Support;

namespace Vantor.OpenXr.Tests;

/// <summary>The session's life through the real loader: start, focus, the stereo frame, the runtime's exit, failures.</summary>
[Collection("OpenXR")]
public sealed class SessionTests
{
    [Fact]
    public void The_session_starts_on_the_stage_reaches_focus_and_submits_empty_frames_without_a_camera()
    {
        using var xr = XrTestSession.Start("name Test headset runtime\n");
        var runtime = xr.Started;
        // Takes at most 3 + 8 = 11 window steps, and fails with the record if the runtime has not
        // reached frame 3 by then.
        xr.RunUntilFrame(3);
        Assert.Equal("Test headset runtime", runtime.Name);
        Assert.True(runtime.IsRunning);
        Assert.True(runtime.HasInputFocus);
        Assert.Contains("reference space stage", xr.Record);
        Assert.Contains("session begun", xr.Record);
        Assert.Contains("frame 3 layers none", xr.Record);
        Assert.Contains("OpenXR: headset runtime \"Test headset runtime\".", xr.LogLines);
        xr.AssertNoRuntimeErrors();
    }

    [Fact]
    public void Both_eyes_draw_the_main_camera_into_their_images_and_the_window_mirrors_the_left_eye()
    {
        using var xr = XrTestSession.Start("at 4 inspect\n", XrScenes.RedCubeAhead);
        xr.RunUntilFrame(4);
        Assert.Contains("frame 4 layers projection", xr.Record);
        for (var eye = 0; eye < 2; eye++)
        {
            // A line such as "frame 4 eye 0 centre 200 10 10" splits into eight words, so the
            // colour is at 5, 6 and 7. Single also fails when an eye has no such line or two.
            var centre = xr.Record.Single(line => line.StartsWith($"frame 4 eye {eye} centre ", StringComparison.Ordinal)).Split(' ');
            var (r, g, b) = (int.Parse(centre[5]), int.Parse(centre[6]), int.Parse(centre[7]));
            // The cube is lit, so its red is bounded, not matched exactly. The backdrop, about
            // (26, 51, 153), would fail on both red and blue.
            Assert.True(r > 150 && g < 60 && b < 60, $"eye {eye} sees ({r}, {g}, {b}) in its centre");
        }

        var shot = RepositoryPaths.Artifact("openxr-mirror.png");
        xr.Host.SaveScreenshot(shot);
        // The screenshot is taken from a frame, so one must run before the file can be loaded.
        xr.Step(1);
        var image = Raylib.LoadImage(shot);
        try
        {
            var middle = Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
            Assert.True(middle.R > 150 && middle.G < 60, $"the window shows ({middle.R}, {middle.G}, {middle.B}) in its middle");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        xr.AssertNoRuntimeErrors();
    }

    [Fact]
    public void Focus_lost_to_the_system_is_reported_and_the_controllers_go_quiet_until_it_returns()
    {
        // The trigger line has no frame number and holds throughout. The checks at frames 4, 7 and
        // 12 fall before the loss at 6, after it, and after the return at 10.
        using var xr = XrTestSession.Start("controller left trigger 1\nat 6 state visible\nat 10 state focused\n");
        var runtime = xr.Started;
        xr.RunUntilFrame(4);
        Assert.True(runtime.HasInputFocus);
        Assert.Equal(1f, runtime.Controller(HeadsetSide.Left).Trigger);

        xr.RunUntilFrame(7);
        Assert.True(runtime.IsRunning);
        Assert.False(runtime.HasInputFocus);
        // The script still holds the trigger at 1, so this zero comes from the lost focus.
        Assert.Equal(0f, runtime.Controller(HeadsetSide.Left).Trigger);

        xr.RunUntilFrame(12);
        Assert.True(runtime.HasInputFocus);
        Assert.Equal(1f, runtime.Controller(HeadsetSide.Left).Trigger);
        xr.AssertNoRuntimeErrors();
    }

    [Fact]
    public void When_the_runtime_asks_to_exit_the_session_ends_and_everything_is_released()
    {
        using var xr = XrTestSession.Start("at 5 exit\n", XrScenes.RedCubeAhead);
        var runtime = xr.Started;
        var ended = 0;
        runtime.Ended += _ => ended++;
        // The window's frame rate target is 0 while the headset runs, so the 60 checked below
        // shows that the end of the session changed it.
        Assert.Equal(0, xr.Host.Runtime.Display.TargetFrameRate);
        xr.RunUntilFrame(5);
        xr.Step(3);

        Assert.True(runtime.HasEnded);
        Assert.False(runtime.IsRunning);
        Assert.Equal(1, ended);
        Assert.Contains("the runtime ended the session", runtime.EndReason);
        Assert.Null(xr.Host.Runtime.Rendering.Stereo);
        Assert.Equal(60, xr.Host.Runtime.Display.TargetFrameRate);
        // Comparing the filtered list checks the order, and that each of the three events came
        // exactly once.
        Assert.Equal(["session ended", "session destroyed", "instance destroyed"],
            xr.Record.Where(line => line is "session ended" or "session destroyed" or "instance destroyed"));
        xr.AssertNoRuntimeErrors();
    }

    [Theory]
    [InlineData("xrWaitFrame")]
    [InlineData("xrSyncActions")]
    [InlineData("xrLocateHandJointsEXT")]
    [InlineData("xrAcquireSwapchainImage")]
    [InlineData("xrWaitSwapchainImage")]
    [InlineData("xrReleaseSwapchainImage")]
    [InlineData("xrEndFrame")]
    [InlineData("xrApplyHapticFeedback")]
    public void A_call_failing_mid_session_logs_the_function_and_result_and_ends_the_session_cleanly(string function)
    {
        // The scene has a camera because frames without one carry no layers, and the swapchain
        // cases need eye images to be drawn.
        using var xr = XrTestSession.Start($"fail {function} XR_ERROR_RUNTIME_FAILURE\n", XrScenes.RedCubeAhead);
        var runtime = xr.Started;
        for (var frame = 0; frame < 4; frame++)
        {
            xr.Step(1);
            // This request brings xrApplyHapticFeedback into play for its case. In the other cases
            // it may also reach a session that has already ended, and must not throw.
            runtime.Haptic(HeadsetSide.Left, 0.5f, 0.1f);
        }

        Assert.True(runtime.HasEnded);
        Assert.Contains($"OpenXR: {function} failed: XR_ERROR_RUNTIME_FAILURE; the headset session ends.", xr.LogLines);
        Assert.DoesNotContain(xr.LogLines, line => line.Contains("Exception", StringComparison.Ordinal));
        Assert.False(runtime.IsRunning);
        Assert.Equal(default, runtime.Controller(HeadsetSide.Right));
        Assert.Contains("session destroyed", xr.Record);
        Assert.Contains("instance destroyed", xr.Record);
        xr.AssertNoRuntimeErrors();
    }

    [Theory]
    [InlineData("xrCreateInstance", "XR_ERROR_RUNTIME_FAILURE")]
    [InlineData("xrGetSystem", "XR_ERROR_FORM_FACTOR_UNAVAILABLE")]
    [InlineData("xrCreateSession", "XR_ERROR_INITIALIZATION_FAILED")]
    [InlineData("xrCreateSwapchain", "XR_ERROR_OUT_OF_MEMORY")]
    public void A_runtime_failing_to_start_falls_back_with_one_line_naming_the_function_and_result(string function, string result)
    {
        using var xr = XrTestSession.Start($"fail {function} {result}\n");

        Assert.Null(xr.Runtime);
        Assert.Equal([$"OpenXR: no headset runtime: {function} failed: {result}."], xr.LogLines.Where(line => line.StartsWith("OpenXR:", StringComparison.Ordinal)));
        Assert.Null(xr.Host.Runtime.Rendering.Stereo);
        // When xrCreateInstance itself fails there is no instance to destroy; after a later
        // failure its release must be the last recorded event.
        if (function != "xrCreateInstance")
        {
            Assert.Equal("instance destroyed", xr.Record[^1]);
        }

        xr.Step(2);
        xr.AssertNoRuntimeErrors();
    }

    [Fact]
    public void Without_any_runtime_installed_the_loader_finds_none_and_one_line_says_so()
    {
        using var xr = XrTestSession.WithoutRuntime();

        Assert.Null(xr.Runtime);
        var line = Assert.Single(xr.LogLines, line => line.StartsWith("OpenXR:", StringComparison.Ordinal));
        Assert.StartsWith("OpenXR: no headset runtime: ", line);
        Assert.Contains("XR_ERROR_RUNTIME_UNAVAILABLE", line);
    }
}
