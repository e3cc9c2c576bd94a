using Vantor.Core;
using Vantor.Headset;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Services;
using Vantor.Table3D;

namespace Vantor.Desktop.Tests;

[Collection("hosts")]
public sealed class HeadsetManagerTests
{
    [Fact]
    public void Without_a_headset_runtime_the_headset_manager_removes_itself_after_four_seconds_and_the_desktop_view_stays()
    {
        var frontend = new DesktopFrontend();
        ChessFrontend.Current = frontend;
        ChessPlatform.ForgetClean();
        var store = new PreferenceStore();
        store.SetInt("chess.twoPlayer", 1);
        store.SetInt("chess.tutorialDone", 1);
        using var host = new HeadlessHost(new HostOptions
        {
            Preferences = store,
            Arguments = ["-chess-server", "ws://127.0.0.1:1/"],
            AfterFirstScene = Program.AfterFirstScene(frontend),
        });
        host.Runtime.Display.Resize(1280, 720);
        host.Start();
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
