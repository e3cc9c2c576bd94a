using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vantor.Bench.Shared;
using Vantor.Phone;
using Vantor.Platform.Graphics;
using Vantor.Platform.Window;

namespace Vantor.PhoneBench;

/// <summary>
/// Frames per second of the real phone screen with its menu hidden and open, beside a bare Raylib loop that draws
/// the same frames as plain textured quads (one per rectangle, texture cell and glyph the screen drew, at the same
/// places and sizes) in the same window, in one run.
/// </summary>
public static class MenuFrameRate
{
    private const int Warmup = 120;
    private const int Blocks = 10;
    private const int BlockFrames = 60;

    /// <summary>
    /// Whole-frame times of the screen and of the bare loop, menu hidden and open, the screen's own CPU work in its
    /// frames (input, component calls and canvas drawing calls, without the rasteriser's work at the buffer swap) and
    /// the quads of one frame of each.
    /// </summary>
    public sealed record Run(StateSamples Hidden, StateSamples Open);

    /// <summary>One state's samples: the screen's frames and work, the bare loop's frames and the quads it draws.</summary>
    public sealed record StateSamples(List<double> Screen, List<double> Work, List<double> Bare, IReadOnlyList<Rect> Quads);

    /// <summary>
    /// Measures in the host's own window: the screen's two states and the bare loop's two frames take turns in blocks,
    /// so load that comes and goes falls on all four alike.
    /// </summary>
    public static Run Measure(WindowHost host)
    {
        // The screen builds itself on its first frame, which also sets the game's frame cap.
        Step(host, 1);
        host.Runtime.Display.TargetFrameRate = 0;
        host.WaitsWhenIdle = false;
        var ui = ChessPhoneUI.Instance!;
        var recorder = new QuadRecorder(host.Runtime.Painter!);
        host.Runtime.Painter = recorder;
        var states = new StateSamples[2];
        for (var state = 0; state < 2; state++)
        {
            ui.ShowMenu(state == 1);
            Step(host, Warmup);
            recorder.Quads.Clear();
            host.Step();
            states[state] = new StateSamples([], [], [], [.. recorder.Quads]);
        }

        host.Runtime.Painter = recorder.Inner;
        var watch = new Stopwatch();
        var workMs = 0.0;
        host.Runtime.Stages.Input.Insert(0, watch.Restart);
        host.Runtime.Stages.RenderOverlay.Add(() => workMs = watch.Elapsed.TotalMilliseconds);
        var image = Raylib.GenImageColor(64, 64, Raylib_cs.Color.White);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        try
        {
            for (var block = 0; block < 4 * Blocks; block++)
            {
                var samples = states[block % 2];
                if (block % 4 < 2)
                {
                    ui.ShowMenu(block % 2 == 1);
                    Step(host, 5);
                    for (var i = 0; i < BlockFrames; i++)
                    {
                        var whole = Stopwatch.StartNew();
                        host.Step();
                        samples.Screen.Add(whole.Elapsed.TotalMilliseconds);
                        samples.Work.Add(workMs);
                    }
                }
                else
                {
                    for (var i = -5; i < BlockFrames; i++)
                    {
                        var whole = Stopwatch.StartNew();
                        DrawBare(texture, samples.Quads);
                        if (i >= 0)
                        {
                            samples.Bare.Add(whole.Elapsed.TotalMilliseconds);
                        }
                    }
                }
            }
        }
        finally
        {
            Raylib.UnloadTexture(texture);
        }

        ui.ShowMenu(false);
        return new Run(states[0], states[1]);
    }

    /// <summary>The reference: the screen's frame drawn straight with Raylib as textured quads.</summary>
    private static void DrawBare(Texture2D texture, IReadOnlyList<Rect> quads)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var quad in quads)
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 64, 64), new Rectangle(quad.X, quad.Y, quad.Width, quad.Height),
                Vector2.Zero, 0, Raylib_cs.Color.Beige);
        }

        Raylib.EndDrawing();
    }

    public static void Report(Run run)
    {
        Console.WriteLine($"{4 * Blocks} blocks of {BlockFrames} frames, the screen (menu hidden, open) and the bare loop in turns, uncapped.");
        Console.WriteLine($"{"",-14}{"quads",7}{"screen work ms",16}{"screen fps",12}{"bare fps",10}{"ratio",8}");
        Line("menu hidden", run.Hidden);
        Line("menu open", run.Open);
        var worst = Math.Min(Fps(run.Hidden.Screen) / Fps(run.Hidden.Bare), Fps(run.Open.Screen) / Fps(run.Open.Bare));
        Console.WriteLine($"goal: frames per second >= 0.8x the bare loop, menu hidden or open: {(worst >= 0.8 ? "met" : "not met")}");
    }

    private static void Line(string name, StateSamples samples) => Console.WriteLine($"{name,-14}{samples.Quads.Count,7}{Median(samples.Work),16:0.000}"
        + $"{Fps(samples.Screen),12:0.0}{Fps(samples.Bare),10:0.0}{Fps(samples.Screen) / Fps(samples.Bare),8:0.00}");

    private static double Median(List<double> samples) => samples.Order().ElementAt(samples.Count / 2);

    /// <summary>Frames per second from the median whole-frame time.</summary>
    private static double Fps(List<double> frameMs) => 1000 / Median(frameMs);

    private static void Step(WindowHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
        }
    }
}
