/*
 * Follows the headset manager down the two ways it leaves a desktop game: no runtime is found at
 * start, or a running session ends. Both tests finish on the same state: no manager instance, the
 * desktop camera with its rig as the main one, the overlay active and the clock out of
 * press-to-switch mode. They also check the log lines, which tell the two ways apart.
 */
using Vantor.Core;
using Vantor.Headset;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking.OpenXr;
using Vantor.Table3D;
using Vantor.Tests.Support;
using Vantor.Services;

namespace Vantor.Desktop.Tests;

[Collection("hosts")]
public sealed class HeadsetManagerTests
{
    [Fact]
    public void Without_a_headset_runtime_the_headset_manager_removes_itself_after_four_seconds_and_the_desktop_view_stays()
    {
        using var none = ScriptedXrRuntime.None();
        var logs = new List<string>();
        void Listen(LogEntry entry) => logs.Add(entry.Message);
        // The log event is static, so the listener is attached before the host starts, to catch
        // start-up lines, and taken off in the finally, or it would go on collecting from later
        // tests.
        Log.EntryLogged += Listen;
        try
        {
            RunWithoutRuntime();
        }
        finally
        {
            Log.EntryLogged -= Listen;
        }

        // Single fails on a second OpenXR line as well as on none, so the missing runtime must be
        // reported just once.
        var openXr = Assert.Single(logs, line => line.StartsWith("OpenXR:", StringComparison.Ordinal));
        Assert.StartsWith("OpenXR: no headset runtime: ", openXr);
        Assert.Contains("XR_ERROR_RUNTIME_UNAVAILABLE", openXr);
        Assert.Contains("Chess VR: no headset runtime; keeping the desktop view.", logs);
    }

    [Fact]
    public void When_the_headset_session_ends_the_manager_goes_and_the_desktop_camera_and_overlay_come_back()
    {
        using var game = XrGame.Desktop("");
        var manager = game.RunUntilTheRigRuns();
        Assert.IsType<OpenXrRuntime>(game.Host.Runtime.Headset);
        // While the rig runs, the head camera is the main one and the overlay is off; the checks
        // after the exit are the reverse of these.
        Assert.Same(manager.HeadCamera, Camera.Main);
        Assert.False(ChessHud.Instance!.Enabled);

        game.Play(5, "exit");
        game.Step(3);

        Assert.Null(game.Host.Runtime.Headset);
        Assert.Null(ChessVrManager.Instance);
        Assert.Null(game.Host.Runtime.Rendering.Stereo);
        Assert.Equal(ChessSceneBuilder.CameraObjectName, Camera.Main!.SceneObject.Name);
        Assert.NotNull(Camera.Main.GetComponent<ChessCameraRig>());
        Assert.True(ChessHud.Instance.IsActiveAndEnabled);
        Assert.False(ChessClock.Instance!.PressToSwitch);
        Assert.DoesNotContain(game.Host.Runtime.Scenes.Loaded.SelectMany(s => s.RootObjects), o => o.Name == ChessVrRig.OriginName);
        // Lines before the session's end are dropped, so start-up messages with the same prefixes
        // don't count. The rest must match in order, with no extra line under these prefixes.
        var ends = game.LogLines.SkipWhile(line => !line.StartsWith("OpenXR: the runtime ended", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [
                "OpenXR: the runtime ended the session; the headset session is over.",
                "Headset: the headset session ended; playing on without a headset.",
                "Chess VR: the headset runtime is gone; back to the desktop view.",
            ],
            ends.Where(line => line.StartsWith("OpenXR:", StringComparison.Ordinal) || line.StartsWith("Headset:", StringComparison.Ordinal) || line.StartsWith("Chess VR:", StringComparison.Ordinal)));
        // The error check comes after ten more steps, so it also covers play after the return to
        // the desktop.
        game.Step(10);
        game.Script.AssertNoErrors();
    }

    private static void RunWithoutRuntime()
    {
        var frontend = new DesktopFrontend();
        ChessFrontend.Current = frontend;
        var store = new PreferenceStore();
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        store.SetInt(StoredKeys.TutorialDone.Name, 1);
        // The headset runtime is installed before the first scene, and the later steps come from
        // the program itself, so the manager arrives as in a real start.
        using var host = new HeadlessHost(new HostOptions
        {
            Preferences = store,
            Arguments = ["-chess-server", "ws://127.0.0.1:1/"],
            BeforeFirstScene = [ChessHeadsetRuntime.InstallForDesktop],
            AfterFirstScene = Program.AfterFirstScene(frontend),
        });
        host.Runtime.Display.Resize(1280, 720);
        host.Start();
        Assert.Null(host.Runtime.Headset);
        // The two runs bracket the four seconds: at 3.9 the manager still waits without running,
        // at 4.1 it is gone.
        host.RunFor(3.9);

        Assert.NotNull(ChessVrManager.Instance);
        Assert.False(ChessVrManager.Instance.IsRunning);
        host.RunFor(0.2);

        Assert.Null(ChessVrManager.Instance);
        Assert.DoesNotContain(host.Runtime.Scenes.Loaded.SelectMany(s => s.RootObjects), o => o.Name == ChessVrManager.ObjectName);
        Assert.Equal(ChessSceneBuilder.CameraObjectName, Camera.Main!.SceneObject.Name);
        Assert.NotNull(Camera.Main.GetComponent<ChessCameraRig>());
        Assert.True(ChessHud.Instance!.IsActiveAndEnabled);
        Assert.False(ChessClock.Instance!.PressToSwitch);
    }
}
