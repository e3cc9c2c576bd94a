using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;
using Vantor.Services;

namespace Vantor.Headset.Tests.Support;

/// <summary>
/// The headset scene on a headless host with a 1280 x 720 screen and a simulated headset that the test poses:
/// two players, tutorial done, no server. Hooks run once the scene is built (the room, the headset rig).
/// </summary>
public sealed class HeadsetScene : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    public HeadsetScene(
        IReadOnlyList<Action>? afterSceneBuilt = null,
        Action<PreferenceStore>? preferences = null,
        params string[] arguments)
    {
        ChessFrontend.Current = new HeadsetFrontend();
        var store = new PreferenceStore();
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        store.SetInt(StoredKeys.TutorialDone.Name, 1);
        preferences?.Invoke(store);
        Host = new HeadlessHost(new HostOptions
        {
            Preferences = store,
            Arguments = ["-chess-server", "ws://127.0.0.1:1/", .. arguments],
            AfterFirstScene = [ChessBootstrap.EnsureScene, .. afterSceneBuilt ?? []],
        });
        Host.Runtime.Headset = Headset;
        Host.Runtime.Display.Resize(Width, Height);
        Host.Start();
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }

    public SimulatedHeadset Headset { get; } = new();

    public ChessGameController Controller => ChessGameController.Instance!;

    public void Dispose() => Host.Dispose();
}
