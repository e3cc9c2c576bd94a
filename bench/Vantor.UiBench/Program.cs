/*
 * Compares the CPU cost of a UI canvas with that of drawing the same rectangles directly, for a
 * screen with its menu closed and then open. Main runs MeasureCanvas first, because the quads
 * recorded in its last frame are the input of MeasureBareLoop. Both return two arrays of 600
 * samples in milliseconds, one for the work alone and one for the whole frame. Print and Median
 * turn those arrays into the report.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vantor.Bench.Shared;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.UserInput;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Platform.Window;

namespace Vantor.UiBench;

/// <summary>
/// CPU time per frame of a phone-sized canvas (about 400 nodes, every text set each frame through compare-first
/// setters), measured in a real window beside a bare Raylib loop that draws the same frame as plain textured quads
/// (one per rectangle, texture cell and glyph the canvas drew, at the same places and sizes), in one run.
/// Runs on a private virtual display unless --use-display is given. Reports; never fails on a time.
/// </summary>
public static class Program
{
    /// <summary>
    /// Warm-up frames run at negative loop indexes, so each loop draws 720 frames and stores the
    /// 600 from index 0 on.
    /// </summary>
    private const int Warmup = 120;
    private const int Frames = 600;
    private static readonly WindowSettings Window = new() { Width = 540, Height = 960, Resizable = false };

    public static int Main(string[] args)
    {
        // Must exist before the first window opens, and is disposed when Main returns. With
        // --use-display the value is null, which using accepts and ignores.
        using var display = args.Contains("--use-display") ? null : VirtualDisplay.Start(1280, 1024);
        Log.ConsoleLevel = LogType.Warning;

        Console.WriteLine($"{Frames} frames after {Warmup} warm-up, window {Window.Width} x {Window.Height}, uncapped.");
        foreach (var menuOpen in new[] { false, true })
        {
            var canvas = MeasureCanvas(menuOpen);
            var bare = MeasureBareLoop(canvas.Quads);
            Console.WriteLine();
            Console.WriteLine($"{(menuOpen ? "Game screen with the menu open" : "Game screen")}: {canvas.Nodes} nodes, "
                + $"{canvas.Visible} shown, {canvas.Quads.Count} quads (glyphs included) per frame.");
            Console.WriteLine($"{"",-28}{"median ms",12}{"mean ms",12}");
            Print("canvas frame work (CPU)", canvas.Work);
            Print("bare quads (CPU)", bare.Work);
            Print("canvas whole frame", canvas.Frame);
            Print("bare whole frame", bare.Frame);
            // A canvas median of 1.50 ms against a bare median of 0.50 ms prints 3.00. A few
            // stalled frames shift the mean but hardly the median.
            Console.WriteLine($"ratio canvas / bare (CPU, median): {Median(canvas.Work) / Median(bare.Work):0.00}");
            Console.WriteLine($"goal: canvas frame work <= 2 ms: {(Median(canvas.Work) <= 2 ? "met" : "not met")}");
        }

        return 0;
    }

    /// <summary>The canvas in the window host: input, component calls and canvas drawing, then the whole frame.</summary>
    private static (double[] Work, double[] Frame, int Nodes, int Visible, IReadOnlyList<Rect> Quads) MeasureCanvas(bool menuOpen)
    {
        using var host = new WindowHost(new HostOptions { Preferences = new PreferenceStore() }, Window) { WaitsWhenIdle = false };
        host.ReadsDevices = false;
        host.Runtime.Display.TargetFrameRate = 0;
        host.Start();
        var screen = new PhoneScreen(menuOpen);
        // Takes the painter that it then replaces, and is in place before the first step, so the
        // quads of each frame are gathered while the canvas draws.
        var recorder = new QuadRecorder(host.Runtime.Painter!);
        host.Runtime.Painter = recorder;

        var work = new double[Frames];
        var frame = new double[Frames];
        var watch = new Stopwatch();
        // The clock restarts at the head of the input stage and the refresh is appended behind it,
        // so setting the texts counts as canvas work.
        host.Runtime.Stages.Input.Insert(0, watch.Restart);
        host.Runtime.Stages.Input.Add(() => screen.Refresh(host.Runtime.Time.FrameCount));
        var workMs = 0.0;
        // Stops short of whatever the step does after this callback; that remainder shows only in
        // the whole-frame time.
        host.Runtime.Stages.RenderOverlay.Add(() => workMs = watch.Elapsed.TotalMilliseconds);
        for (var i = -Warmup; i < Frames; i++)
        {
            // Cleared before a step rather than after it, so the list still holds the final frame
            // when the loop ends and the method returns it.
            recorder.Quads.Clear();
            var whole = Stopwatch.StartNew();
            host.Step();
            if (i >= 0)
            {
                work[i] = workMs;
                frame[i] = whole.Elapsed.TotalMilliseconds;
            }
        }

        return (work, frame, screen.NodeCount, screen.VisibleNodeCount, recorder.Quads);
    }

    /// <summary>The reference: the canvas's frame drawn straight with Raylib as textured quads.</summary>
    private static (double[] Work, double[] Frame) MeasureBareLoop(IReadOnlyList<Rect> quads)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Window.Width, Window.Height, "Vantor bare loop");
        Raylib.SetTargetFPS(0);
        var image = Raylib.GenImageColor(64, 64, Raylib_cs.Color.White);
        // Uploading needs the graphics context that InitWindow created. The image in main memory
        // can be freed straight after, since the texture has its own copy.
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var work = new double[Frames];
        var frame = new double[Frames];
        try
        {
            for (var i = -Warmup; i < Frames; i++)
            {
                var whole = Stopwatch.StartNew();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                // Times the quad calls alone; beginning the frame and clearing the background fall
                // only under the whole frame.
                var submit = Stopwatch.StartNew();
                foreach (var quad in quads)
                {
                    var destination = new Rectangle(quad.X, quad.Y, quad.Width, quad.Height);
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 64, 64), destination, Vector2.Zero, 0, Raylib_cs.Color.Beige);
                }

                // Read before EndDrawing, which flushes the remaining batch and swaps the buffers.
                var submitMs = submit.Elapsed.TotalMilliseconds;
                Raylib.EndDrawing();
                if (i >= 0)
                {
                    work[i] = submitMs;
                    frame[i] = whole.Elapsed.TotalMilliseconds;
                }
            }
        }
        finally
        {
            // The texture goes first, because CloseWindow destroys the context it belongs to.
            Raylib.UnloadTexture(texture);
            Raylib.CloseWindow();
        }

        return (work, frame);
    }

    private static void Print(string name, double[] samples) =>
        Console.WriteLine($"{name,-28}{Median(samples),12:0.000}{samples.Average(),12:0.000}");

    /// <summary>
    /// Sorts a copy, so the samples keep their frame order. For an even count it takes the upper of
    /// the two middle values: index 300 of 600. An empty array would throw.
    /// </summary>
    private static double Median(double[] samples)
    {
        var sorted = samples.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
