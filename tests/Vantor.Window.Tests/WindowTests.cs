using Vantor.Tests.Support;
using System.Numerics;
using Vantor.Platform.Hosting;
using Vantor.Platform.UserInput;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Ui;
using Vantor.Platform.Window;
using static Vantor.Window.Tests.HostSteps;

namespace Vantor.Window.Tests;

[Collection("Window")]
public sealed class WindowTests
{
    // A 540 x 960 window shows the 1080 x 1920 canvas at scale 0.5.
    private static readonly WindowSettings Phone = new() { Width = 540, Height = 960, Resizable = false };

    [Fact]
    public void Sample_canvas_draws_panel_text_pressed_button_and_clipped_list()
    {
        var path = RepositoryPaths.Artifact("window-sample-canvas.png");
        File.Delete(path);
        using (var host = new WindowHost(new HostOptions { Preferences = new PreferenceStore() }, Phone))
        {
            host.ReadsDevices = false;
            host.Start();
            var sample = new SampleCanvas();
            var clicks = 0;
            sample.Button.Clicked += () => clicks++;
            host.Step();

            // Press on the button (canvas (250, 1320) from the bottom left is screen (125, 660)) and hold it.
            // Hold it until the pressed tint has faded in: frames can be slow on a loaded machine, so wait for
            // the tint itself rather than for a span of time.
            host.Runtime.Input.Queue.PointerDown(new Vector2(125, 660));
            var pressedTint = sample.Button.Tints.For(ButtonState.Pressed);
            var limit = host.Runtime.Time.Current + 10;
            while (sample.Button.CurrentTint != pressedTint && host.Runtime.Time.Current < limit)
            {
                host.Step();
            }

            Assert.Equal(ButtonState.Pressed, sample.Button.State);
            host.SaveScreenshot(path);
            host.Step();

            host.Runtime.Input.Queue.PointerUp(new Vector2(125, 660));
            host.Step();
            Assert.Equal(1, clicks);
        }

        var shot = Screenshot.Load(path);
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // The panel's flat area between its texts, and its rounded corner showing the background.
        shot.AssertColor(25, 60, SampleCanvas.PanelColor);
        shot.AssertColor(20, 20, SampleCanvas.Background);

        // The pressed button shows its colour times the pressed tint.
        shot.AssertColor(112, 300, SampleCanvas.ButtonColor * SampleCanvas.PressedTint);

        // Text was drawn in all three sizes (bright glyph pixels inside each label's box).
        Assert.True(shot.CountDiffering(35, 30, 500, 45, SampleCanvas.PanelColor) > 50, "small text missing");
        Assert.True(shot.CountDiffering(35, 70, 500, 95, SampleCanvas.PanelColor) > 200, "medium text missing");
        Assert.True(shot.CountDiffering(35, 120, 500, 190, SampleCanvas.PanelColor) > 800, "large text missing");

        // The list shows rows inside its viewport (y 400 to 600 in pixels) and nothing of them below it.
        shot.AssertColor(400, 410, SampleCanvas.RowA);
        shot.AssertColor(400, 450, SampleCanvas.RowB);
        shot.AssertColor(400, 610, SampleCanvas.Background);
        shot.AssertColor(400, 700, SampleCanvas.Background);

        // Bold and italic rows have their glyphs, and the overlay draws over the canvas.
        Assert.True(shot.CountDiffering(55, 445, 200, 475, SampleCanvas.RowB) > 100, "bold text missing");
        Assert.True(shot.CountDiffering(55, 485, 200, 515, SampleCanvas.RowA) > 100, "italic text missing");
        shot.AssertColor(480, 900, SampleCanvas.OverlayBox);
        Assert.True(shot.CountDiffering(300, 880, 420, 920, SampleCanvas.Background) > 1000, "overlay button missing");
    }

    [Theory]
    [InlineData(null, 5L)]
    [InlineData("0", 3L)]
    public void Screenshot_variables_save_the_given_frame_once_settled_or_as_it_is_and_end_the_run(string? wait, long expectedFrame)
    {
        var path = RepositoryPaths.Artifact($"window-environment-shot-{wait ?? "settled"}.png");
        File.Delete(path);
        Environment.SetEnvironmentVariable(ScreenshotRequest.PathVariable, path);
        Environment.SetEnvironmentVariable(ScreenshotRequest.FrameVariable, "3");
        Environment.SetEnvironmentVariable(ScreenshotRequest.WaitVariable, wait);
        long frames;
        try
        {
            var host = new WindowHost(new HostOptions { Preferences = new PreferenceStore() }, Phone with { Width = 320, Height = 240 });
            // The screen settles at frame 5, as a room still loading at the asked frame would.
            host.ScreenSettled = () => host.Runtime.Time.FrameCount >= 5;
            host.Run();
            frames = host.Runtime.Time.FrameCount;
        }
        finally
        {
            Environment.SetEnvironmentVariable(ScreenshotRequest.PathVariable, null);
            Environment.SetEnvironmentVariable(ScreenshotRequest.FrameVariable, null);
            Environment.SetEnvironmentVariable(ScreenshotRequest.WaitVariable, null);
        }

        Assert.Equal(expectedFrame, frames);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Work_for_the_first_frame_starts_before_the_window_opens_and_the_first_painted_frame_is_logged_once()
    {
        bool? windowOpenInHook = null;
        var painted = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Action<LogEntry> listen = e =>
        {
            if (e.Message.Contains("first frame painted", StringComparison.Ordinal))
            {
                painted.Enqueue(e.Message);
            }
        };
        Log.EntryLogged += listen;
        try
        {
            var options = new HostOptions { Preferences = new PreferenceStore(), WhileWindowOpens = [() => windowOpenInHook = Raylib_cs.Raylib.IsWindowReady()] };
            using var host = new WindowHost(options, Phone with { Width = 320, Height = 240 });
            host.ReadsDevices = false;
            host.Start();
            host.Step();
            host.Step();
        }
        finally
        {
            Log.EntryLogged -= listen;
        }

        Assert.False(windowOpenInHook);
        var line = Assert.Single(painted);
        Assert.Matches(@"^Window: first frame painted \d+\.\d{3} s after the process started\.$", line);
    }

    [Fact]
    public void A_resized_window_resizes_the_display_and_the_canvas_follows()
    {
        using var host = new WindowHost(new HostOptions { Preferences = new PreferenceStore() }, Phone with { Resizable = true });
        host.ReadsDevices = false;
        host.Start();
        var canvas = UiCanvas.Create("Canvas", new Vector2(1080, 1920));
        host.Step();
        Assert.Equal(0.5f, canvas.ScaleFactor);

        Raylib_cs.Raylib.SetWindowSize(1080, 960);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while ((host.Runtime.Display.Width, host.Runtime.Display.Height) != (1080, 960) && DateTime.UtcNow < deadline)
        {
            host.Step();
        }

        Assert.Equal((1080, 960), (host.Runtime.Display.Width, host.Runtime.Display.Height));
        canvas.Match = CanvasMatch.Height;
        Assert.Equal(0.5f, canvas.ScaleFactor);
        Assert.Equal(2160, canvas.Size.X, 1);
    }

    [Fact]
    public void Real_mouse_and_keyboard_events_reach_the_canvas_and_the_input_state()
    {
        using var host = new WindowHost(new HostOptions { Preferences = new PreferenceStore() }, Phone);
        host.Start();
        var sample = new SampleCanvas();
        var probe = new SceneObject("Probe").AddComponent<InputProbe>();
        var clicks = 0;
        sample.Button.Clicked += () => clicks++;
        host.Step();
        var window = XDoTool.Run("search", "--name", "^Vantor$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        // The button's centre: canvas (540, 1320) from the bottom left, (270, 300) in window pixels from the top.
        XDoTool.Run("mousemove", "--window", window, "270", "300");
        XDoTool.Run("mousedown", "1");
        Assert.True(StepUntil(host, () => sample.Button.State == ButtonState.Pressed), "the press did not arrive");
        XDoTool.Run("mouseup", "1");
        Assert.True(StepUntil(host, () => clicks == 1), "the click did not arrive");

        XDoTool.Run("type", "--delay", "30", "e4");
        Assert.True(StepUntil(host, () => probe.Typed.ToString() == "e4"), $"typed \"{probe.Typed}\"");
        XDoTool.Run("keydown", "Escape");
        Assert.True(StepUntil(host, () => probe.BackPresses == 1), "Escape did not arrive as the back key");
        XDoTool.Run("keyup", "Escape");
        Assert.True(StepUntil(host, () => !host.Runtime.Input.GetKey(Key.Escape)));
        Assert.False(host.ShouldClose);

        // A tap made entirely between two frames, as quick taps are at a low frame rate, still arrives as a press.
        XDoTool.Run("key", "2");
        Assert.True(StepUntil(host, () => probe.DigitTwoPresses == 1), "the tap between two frames was lost");
        Assert.False(host.Runtime.Input.GetKey(Key.Digit2));
    }

    [Fact]
    public void Every_key_typed_during_a_slow_frame_of_a_still_window_arrives()
    {
        using var host = new WindowHost(new HostOptions { Preferences = new PreferenceStore() }, Phone) { WaitsWhenIdle = true };
        host.Start();
        var probe = new SceneObject("Probe").AddComponent<InputProbe>();
        new SceneObject("Slow Frame").AddComponent<SlowFrame>();
        host.Step();
        var window = XDoTool.Run("search", "--name", "^Vantor$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XDoTool.Run("windowfocus", "--sync", window);

        // A key every 200 ms against frames of 300 ms: most keys land while a frame is drawn, and the window then
        // waits for the next reason to draw.
        using var typing = XDoTool.Start("type", "--delay", "200", "12345678");
        Assert.True(StepUntil(host, () => typing.HasExited, 15), "xdotool did not finish typing");
        StepUntil(host, () => probe.Typed.ToString() == "12345678");
        Assert.Equal("12345678", probe.Typed.ToString());
    }

    /// <summary>A frame as slow as a software renderer's on a weak machine.</summary>
    private sealed class SlowFrame : Component
    {
        protected override void OnFrame() => Thread.Sleep(300);
    }

    private sealed class InputProbe : Component
    {
        public System.Text.StringBuilder Typed { get; } = new();

        public int BackPresses { get; private set; }

        public int DigitTwoPresses { get; private set; }

        protected override void OnFrame()
        {
            if (Vantor.Platform.UserInput.Input.GetKeyDown(Key.Digit2))
            {
                DigitTwoPresses++;
            }

            Typed.Append(Vantor.Platform.UserInput.Input.TypedText);
            if (Vantor.Platform.UserInput.Input.BackPressed)
            {
                BackPresses++;
            }
        }
    }
}
