
using Vantor.Archive;
using Vantor.Core;
using Vantor.Headset;
using Vantor.Phone;
using Vantor.Platform.Hosting;
using Vantor.Table3D;

namespace Vantor;

public static class Program
{
    public static int Main(string[] args)
    {
        var line = new ChessCommandLine(args);
        if (PgnCommands.RunsWithoutWindow(line, ChessWindow.DisplayAvailable))
        {
            return PgnCommands.Run(line, Console.Out, Console.Error);
        }

        var frontend = ChooseFrontend();
        ChessFrontend.Current = frontend;
        var options = new HostOptions
        {
            Arguments = args,
            WhileWindowOpens = frontend.WhileWindowOpens,
            BeforeFirstScene = [.. frontend.BeforeFirstScene, .. DesktopHeadset(frontend)],
            AfterFirstScene = AfterFirstScene(frontend),
        };

        // Without a display (a terminal, CI) the game still runs: it replays the command-line moves and prints
        // where the game stands.
        return ChessWindow.DisplayAvailable ? ChessWindow.Run(options, frontend) : HeadlessReplay.Run(options);
    }

    /// <summary>
    /// The hooks once the first scene has loaded. The desktop build also starts the headset manager, which takes over
    /// when a headset runtime runs and otherwise removes itself; <c>table3d/</c> cannot know it, so it is added here.
    /// </summary>
    internal static IReadOnlyList<Action> AfterFirstScene(ChessFrontend frontend) =>
        frontend is DesktopFrontend
            ? [ChessBootstrap.EnsureScene, .. frontend.AfterSceneBuilt, ChessVrManager.Boot]
            : [ChessBootstrap.EnsureScene, .. frontend.AfterSceneBuilt];

    /// <summary>The desktop build looks for a real headset too (never the simulated one); the headset build its own.</summary>
    private static Action[] DesktopHeadset(ChessFrontend frontend) =>
        frontend is DesktopFrontend ? [ChessHeadsetRuntime.InstallForDesktop] : [];

    /// <summary>The front-end this build was made for.</summary>
    internal static ChessFrontend ChooseFrontend() =>
        ChessPlatform.IsPhone ? new PhoneFrontend()
        : ChessPlatform.IsVr ? new HeadsetFrontend()
        : new DesktopFrontend();
}
