using Vantor.Bench.Shared;
using Vantor.Core;
using Vantor.Headset;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;
using Vantor.Platform.Window;
using Vantor.Services;
using Vantor.Table3D;

namespace Vantor.HeadsetBench;

/// <summary>
/// The headset build's desk window on the simulated headset, as <c>./run headset</c> opens it without a headset
/// (the simulated headset installed by the game's own start-up hook, the headset manager running, a room unless
/// none is named), standing still and gliding: the same measurement as the phone's and the desktop's windows.
/// </summary>
public static class DeskIdle
{
    public static int Run(string[] args)
    {
        using var display = args.Contains("--use-display") ? null : VirtualDisplay.Start(1920, 1080);
        var frontend = (HeadsetFrontend)ChessFrontend.Current;
        var room = args.SkipWhile(a => a != "--room").Skip(1).FirstOrDefault() ?? "Office";
        var store = new PreferenceStore();
        store.SetInt(StoredKeys.TutorialDone.Name, 1);
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        var options = new HostOptions
        {
            Preferences = store,
            Arguments = ["-chess-server", "ws://127.0.0.1:1/", "-chess-addons-url", "http://127.0.0.1:1/addons",
                ChessCommandLine.HeadsetOption, "simulated", "-chess-room", room],
            BeforeFirstScene = frontend.BeforeFirstScene,
            AfterFirstScene = [ChessBootstrap.EnsureScene, .. frontend.AfterSceneBuilt],
        };
        using var host = new WindowHost(options, frontend.Window) { ReadsDevices = false };
        host.Start();
        while (ChessPalace.Instance is not { IsLoading: false } || ChessVrManager.Instance is not { IsRunning: true })
        {
            host.Step();
        }

        if (host.Runtime.Headset is not SimulatedHeadset)
        {
            Console.Error.WriteLine("HeadsetBench: the desk window is not on the simulated headset.");
            return 1;
        }

        var size = $"{host.Runtime.Display.Width} x {host.Runtime.Display.Height}";
        IdleCpu.Run(host, display, $"headset desk window {size}, simulated headset, room {room}", IdleCpu.Rounds(args));
        return 0;
    }
}
