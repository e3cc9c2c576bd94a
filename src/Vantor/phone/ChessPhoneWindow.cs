/*
 * Hosts the phone screen in a desktop window and turns the outcome into a return code; Run never
 * consults DisplayAvailable, so checking for a display first is up to the caller.
 */
using Vantor.Online;
using Vantor.Platform.Hosting;
using Vantor.Platform.Window;

namespace Vantor.Phone;

/// <summary>Runs the phone build in a native window: portrait 540 x 960, freely resizable, the mouse as the finger.</summary>
public static class ChessPhoneWindow
{
    public static readonly WindowSettings Settings = new() { Width = 540, Height = 960, Title = "Vantor", Resizable = true };

    /// <summary>
    /// Either variable being non-empty is enough; this reads only the environment and tries no
    /// connection.
    /// </summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(HostOptions options)
    {
        try
        {
            var host = new WindowHost(options, Settings) { ClearColor = ChessPhoneKit.Background };
            host.Run();
            return 0;
        }
        catch (InvalidOperationException ex)
        {
            // Only InvalidOperationException and its subclasses end as a message and 1; other
            // exceptions reach the caller.
            Console.Error.WriteLine($"Vantor: {ex.Message}");
            return 1;
        }
    }
}
