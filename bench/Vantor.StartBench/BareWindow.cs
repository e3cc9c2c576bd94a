using Raylib_cs;

namespace Vantor.StartBench;

/// <summary>
/// The window anchor: a Raylib-cs window the size of the phone's and one cleared frame, then one line: once the frame
/// is painted, or (given a path) once it is read back and saved as the game saves its first-frame screenshot.
/// </summary>
public static class BareWindow
{
    public const string Argument = "--bare-window";
    public const string Line = "bare window first frame";

    /// <summary>bare window: the frame painted, or with a path its screenshot saved there.</summary>
    public static int Run(string? shot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(28, 28, 33, 255));
        if (shot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, shot);
            Raylib.UnloadImage(image);
        }

        Raylib.EndDrawing();
        Console.WriteLine(Line);
        Raylib.CloseWindow();
        return 0;
    }
}
