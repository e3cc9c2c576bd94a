
using Vantor.Platform.Hosting;
using Vantor.Platform.Text;
using Vantor.Platform.Window;

namespace Vantor.Core;

/// <summary>Runs the game in a native window, sized and coloured by the front-end.</summary>
public static class ChessWindow
{
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(HostOptions options, ChessFrontend frontend)
    {
        try
        {
            // The window takes a good part of start-up to open; the UI font is parsed meanwhile, for the first frame.
            _ = Task.Run(() => Font.BuiltIn);
            var host = new WindowHost(options, frontend.Window)
            {
                ClearColor = frontend.Background,
                ScreenSettled = () => frontend.ScreenSettled,
            };
            host.Run();
            return 0;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"Vantor: {ex.Message}");
            return 1;
        }
    }
}
