using Vantor.Core;
using Vantor.Phone;
using Vantor.Platform.Hosting;

namespace Vantor;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new HostOptions
        {
            Arguments = args,
            AfterFirstScene = [ChessBootstrap.EnsureScene],
        };

        // Without a display (a terminal, CI) the game still runs: it replays the command-line moves and prints
        // where the game stands.
        if (!ChessPlatform.IsPhone || !ChessPhoneWindow.DisplayAvailable)
        {
            return HeadlessReplay.Run(options);
        }

        return ChessPhoneWindow.Run(options);
    }
}
