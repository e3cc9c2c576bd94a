using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vantor.Phone;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;
using Vantor.Platform.Window;

namespace Vantor.PhoneBench;

/// <summary>
/// Frames per second of the real phone screen with its menu hidden and open, beside a bare Raylib loop that draws
/// the same frames as plain textured quads (one per rectangle, texture cell and glyph the screen drew, at the same
/// places and sizes), in one run. The screen's two states take turns in blocks, and so do the bare loop's, so load
/// that comes and goes falls on both.
/// </summary>
public static class MenuFrameRate
{
    private const int Warmup = 120;
    private const int Blocks = 10;
    private const int BlockFrames = 60;

    /// <summary>
    /// Whole-frame times of the screen, menu hidden and open, its own CPU work in those frames (input, component
    /// calls and canvas drawing calls, without the rasteriser's work at the buffer swap) and the quads of one frame
    /// of each.
    /// </summary>
    public sealed record Screen(double[] Hidden, double[] Open, double[] HiddenWork, double[] OpenWork, IReadOnlyList<Rect> HiddenQuads,
        IReadOnlyList<Rect> OpenQuads);

    public static Screen MeasureScreen(WindowHost host)
    {
        // The screen builds itself on its first frame, which also sets the game's frame cap.
        Step(host, 1);
        host.Runtime.Display.TargetFrameRate = 0;
        host.WaitsWhenIdle = false;
        var ui = ChessPhoneUI.Instance!;
        var recorder = new RecordingPainter(host.Runtime.Painter!);
        host.Runtime.Painter = recorder;
        var quads = new List<Rect>[2];
        var samples = new List<double>[] { [], [] };
        var work = new List<double>[] { [], [] };
        var watch = new Stopwatch();
        var workMs = 0.0;
        host.Runtime.Stages.Input.Insert(0, watch.Restart);
        host.Runtime.Stages.RenderOverlay.Add(() => workMs = watch.Elapsed.TotalMilliseconds);
        for (var state = 0; state < 2; state++)
        {
            ui.ShowMenu(state == 1);
            Step(host, Warmup);
            recorder.Quads.Clear();
            host.Step();
            quads[state] = [.. recorder.Quads];
        }

        host.Runtime.Painter = recorder.Inner;
        for (var block = 0; block < 2 * Blocks; block++)
        {
            var state = block % 2;
            ui.ShowMenu(state == 1);
            Step(host, 5);
            for (var i = 0; i < BlockFrames; i++)
            {
                var whole = Stopwatch.StartNew();
                host.Step();
                samples[state].Add(whole.Elapsed.TotalMilliseconds);
                work[state].Add(workMs);
            }
        }

        ui.ShowMenu(false);
        return new Screen([.. samples[0]], [.. samples[1]], [.. work[0]], [.. work[1]], quads[0], quads[1]);
    }

    /// <summary>Whole-frame times of the bare loop drawing each list of quads, in turns, in a window of the given size.</summary>
    public static (double[] Hidden, double[] Open) MeasureBareLoop(int width, int height, IReadOnlyList<Rect> hidden, IReadOnlyList<Rect> open)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Vantor bare loop");
        Raylib.SetTargetFPS(0);
        var image = Raylib.GenImageColor(64, 64, Raylib_cs.Color.White);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var samples = new List<double>[] { [], [] };
        try
        {
            for (var block = -2; block < 2 * Blocks; block++)
            {
                var state = (block + 2) % 2;
                var quads = state == 0 ? hidden : open;
                for (var i = 0; i < (block < 0 ? Warmup : BlockFrames); i++)
                {
                    var whole = Stopwatch.StartNew();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    foreach (var quad in quads)
                    {
                        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, 64, 64), new Rectangle(quad.X, quad.Y, quad.Width, quad.Height),
                            Vector2.Zero, 0, Raylib_cs.Color.Beige);
                    }

                    Raylib.EndDrawing();
                    if (block >= 0)
                    {
                        samples[state].Add(whole.Elapsed.TotalMilliseconds);
                    }
                }
            }
        }
        finally
        {
            Raylib.UnloadTexture(texture);
            Raylib.CloseWindow();
        }

        return ([.. samples[0]], [.. samples[1]]);
    }

    public static void Report(Screen screen, (double[] Hidden, double[] Open) bare)
    {
        Console.WriteLine($"{2 * Blocks * BlockFrames} frames in blocks of {BlockFrames}, menu hidden and open in turns, uncapped.");
        Console.WriteLine($"{"",-14}{"quads",7}{"screen work ms",16}{"screen fps",12}{"bare fps",10}{"ratio",8}");
        Line("menu hidden", screen.HiddenQuads.Count, screen.HiddenWork, screen.Hidden, bare.Hidden);
        Line("menu open", screen.OpenQuads.Count, screen.OpenWork, screen.Open, bare.Open);
        var worst = Math.Min(Fps(screen.Hidden) / Fps(bare.Hidden), Fps(screen.Open) / Fps(bare.Open));
        Console.WriteLine($"goal: frames per second >= 0.8x the bare loop, menu hidden or open: {(worst >= 0.8 ? "met" : "not met")}");
    }

    private static void Line(string name, int quads, double[] work, double[] screen, double[] bare) =>
        Console.WriteLine($"{name,-14}{quads,7}{Median(work),16:0.000}{Fps(screen),12:0.0}{Fps(bare),10:0.0}{Fps(screen) / Fps(bare),8:0.00}");

    private static double Median(double[] samples) => samples.Order().ElementAt(samples.Length / 2);

    /// <summary>Frames per second from the median whole-frame time.</summary>
    private static double Fps(double[] frameMs) => 1000 / Median(frameMs);

    private static void Step(WindowHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step();
        }
    }

    /// <summary>Passes drawing on and writes down the rectangle of every quad, glyphs included.</summary>
    private sealed class RecordingPainter(IPainter inner) : IPainter
    {
        public IPainter Inner => inner;

        public List<Rect> Quads { get; } = [];

        public void FillRect(Rect destination, Vantor.Platform.Graphics.Color color)
        {
            Quads.Add(destination);
            inner.FillRect(destination, color);
        }

        public void DrawTexture(Texture texture, Rect source, Rect destination, Vantor.Platform.Graphics.Color color)
        {
            Quads.Add(destination);
            inner.DrawTexture(texture, source, destination, color);
        }

        public void DrawGlyphs(FontFace face, int pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Vector2 origin, Vantor.Platform.Graphics.Color color)
        {
            // A glyph's box is about 0.6 em wide and one em high.
            foreach (var glyph in glyphs)
            {
                Quads.Add(new Rect(origin.X + glyph.Pen.X, origin.Y + glyph.Pen.Y, pixelSize * 0.6f, pixelSize));
            }

            inner.DrawGlyphs(face, pixelSize, glyphs, origin, color);
        }

        public void PushClip(Rect area) => inner.PushClip(area);

        public void PopClip() => inner.PopClip();
    }
}
