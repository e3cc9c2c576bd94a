using Raylib_cs;

namespace Vantor.StartBench;

/// <summary>
/// The window anchor: a Raylib-cs window the size of the phone's, one cleared frame, read back and saved as the game
/// saves its first-frame screenshot, then one line.
/// </summary>
public static class BareWindow
{
    public const string Argument = "--bare-window";
    public const string Line = "bare window first frame";

    public static int Run()
    {
        var shot = Environment.GetCommandLineArgs()[^1];
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(28, 28, 33, 255));
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, shot);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Console.WriteLine(Line);
        Raylib.CloseWindow();
        return 0;
    }
}
