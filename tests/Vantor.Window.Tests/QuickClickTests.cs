using System.Numerics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Platform.UserInput;
using Vantor.Platform.Window;
using static Vantor.Window.Tests.HostSteps;

namespace Vantor.Window.Tests;

/// <summary>
/// Quick clicks as a slow machine sees them: the whole click reaches the window system between two device polls.
/// The real X server delivers them; nothing polls the window while the test runs xdotool.
/// </summary>
[Collection("Window")]
public sealed class QuickClickTests
{
    private static readonly WindowSettings Small = new() { Width = 320, Height = 240, Resizable = false };

    [Fact]
    public void Clicks_of_every_mouse_button_inside_one_frame_arrive_in_order_where_they_were_made()
    {
        using var host = new WindowHost(new HostOptions { Preferences = new PreferenceStore() }, Small);
        host.Runtime.Redraw.IdleInterval = 0.5;
        host.Start();
        var probe = new SceneObject("Probe").AddComponent<ButtonProbe>();
        host.Step();
        var window = XDoTool.Run("search", "--name", "^Vantor$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XDoTool.Run("mousemove", "--window", window, "100", "100");
        Assert.True(StepUntil(host, () => host.Runtime.Input.PointerPosition == new Vector2(100, 140)), "the pointer did not arrive");

        // Between two frames: left, right and middle clicks (X buttons 1, 3, 2), the last one somewhere else.
        XDoTool.Run("click", "1", "click", "3", "mousemove", "--window", window, "200", "50", "click", "2");
        Assert.True(StepUntil(host, () => probe.Buttons.Count == 6), $"arrived: {probe}");
        Assert.Equal(
            [
                (InputEventKind.PointerDown, PointerButton.Left, new Vector2(100, 140)), (InputEventKind.PointerUp, PointerButton.Left, new Vector2(100, 140)),
                (InputEventKind.PointerDown, PointerButton.Right, new Vector2(100, 140)), (InputEventKind.PointerUp, PointerButton.Right, new Vector2(100, 140)),
                (InputEventKind.PointerDown, PointerButton.Middle, new Vector2(200, 190)), (InputEventKind.PointerUp, PointerButton.Middle, new Vector2(200, 190)),
            ],
            probe.Buttons.Select(b => (b.Kind, b.Button, b.Position)));
        Assert.All(probe.Buttons, b => Assert.Equal(probe.Buttons[0].Frame, b.Frame));
        Assert.False(host.Runtime.Input.GetPointerButton(PointerButton.Left));

        // During a frame: ending it polls the click and the key tap, and the wait before the next frame polls again
        // before that frame runs; neither may be lost to the second poll.
        probe.Buttons.Clear();
        probe.DuringNextFrame = ["click", "1", "key", "3"];
        Redraw.Request();
        host.Step();
        Assert.True(StepUntil(host, () => probe.Buttons.Count == 2 && probe.DigitThreePresses == 1),
            $"arrived: {probe}, digit presses {probe.DigitThreePresses}");
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerUp], probe.Buttons.Select(b => b.Kind));

        // A drag that ends outside the window: the window still hears the release, and nothing stays held.
        probe.Buttons.Clear();
        XDoTool.Run("mousemove", "--window", window, "100", "100", "mousedown", "3");
        Assert.True(StepUntil(host, () => host.Runtime.Input.GetPointerButton(PointerButton.Right)), "the press did not arrive");
        XDoTool.Run("mousemove", "--window", window, "600", "120", "mouseup", "3");
        Assert.True(StepUntil(host, () => !host.Runtime.Input.GetPointerButton(PointerButton.Right)), $"arrived: {probe}");
        var release = Assert.Single(probe.Buttons, b => b.Kind == InputEventKind.PointerUp);
        Assert.True(release.Position.X > Small.Width, $"released at {release.Position}");
    }

    private sealed class ButtonProbe : Component
    {
        public List<(long Frame, InputEventKind Kind, PointerButton Button, Vector2 Position)> Buttons { get; } = [];

        public int DigitThreePresses { get; private set; }

        /// <summary>xdotool arguments run once inside the next frame.</summary>
        public string[]? DuringNextFrame { get; set; }

        protected override void OnFrame()
        {
            foreach (var e in Input.Events)
            {
                if (e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp)
                {
                    Buttons.Add((Time.FrameCount, e.Kind, e.Button, e.Position));
                }
            }

            if (Input.GetKeyDown(Key.Digit3))
            {
                DigitThreePresses++;
            }

            if (DuringNextFrame is { } arguments)
            {
                DuringNextFrame = null;
                XDoTool.Run(arguments);
            }
        }

        public override string ToString() => string.Join(", ", Buttons.Select(b => $"{b.Kind} {b.Button} at {b.Position} in frame {b.Frame}"));
    }
}
