using StbImageSharp;
using Vantor.Core;
using Vantor.Headset;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Platform.Window;
using Vantor.Services;

namespace Vantor.Tests.Support;

/// <summary>A front-end's real window for window tests, and the steps and screenshots they take in it.</summary>
public static class FrontendWindow
{
    /// <summary>A frame's time at 30 frames a second: a glide takes a dozen frames, each drawn by the software renderer.</summary>
    private const double FrameSeconds = 1.0 / 30.0;

    /// <summary>
    /// A headset's window moves its clock on each frame as much as a slow machine's frame would, so a hand
    /// steered by held keys or a button's cool-down takes a few frames rather than many.
    /// </summary>
    private const double HeadsetFrameSeconds = 0.1;

    /// <summary>
    /// The front-end's window as the game opens it, but not resizable and driven by synthetic events only: a stored
    /// two-player game with the tutorial done (changed by <paramref name="preferences"/>), and no server. Its clock
    /// moves on a fixed time each frame, so what a test sees after a number of frames does not depend on how busy the
    /// machine is.
    /// </summary>
    public static WindowHost Open(
        ChessFrontend frontend,
        IReadOnlyList<Action> afterFirstScene,
        IReadOnlyList<Action>? beforeFirstScene = null,
        Action<PreferenceStore>? preferences = null,
        params string[] arguments)
    {
        ChessFrontend.Current = frontend;
        var store = new PreferenceStore();
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        store.SetInt(StoredKeys.TutorialDone.Name, 1);
        preferences?.Invoke(store);
        return new WindowHost(new HostOptions
        {
            Arguments = ["-chess-server", "ws://127.0.0.1:1/", .. arguments],
            Preferences = store,
            BeforeFirstScene = beforeFirstScene ?? [],
            AfterFirstScene = afterFirstScene,
        }, frontend.Window with { Resizable = false }, new ManualClock())
        {
            ClearColor = frontend.Background,
            ReadsDevices = false,
            FrameSeconds = frontend is HeadsetFrontend ? HeadsetFrameSeconds : FrameSeconds,
        };
    }

    public static void Steps(this WindowHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
        }
    }

    /// <summary>Saves the next frame into the artifacts' <paramref name="folder"/> and reads it back.</summary>
    public static ImageResult Shot(this WindowHost host, string name, string folder)
    {
        var path = RepositoryPaths.Artifact(name, folder);
        host.SaveScreenshot(path);
        host.Step();
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }
}
