/*
 * Drives one button with simulated pointer input and checks its state, its clicks, the fading of
 * its tint and its requests for redraws. The constructor places the button at (100, 100) with a
 * size of 300 by 100, so (200, 150) hits it and (700, 150) misses. Pointer events take effect when
 * a frame runs, so each test sends input first and runs frames before it checks the result.
 */
using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Ui;

namespace Vantor.Platform.Tests;

public sealed class ButtonTests : IDisposable
{
    private static readonly ButtonTints PhoneTints = new()
    {
        Hover = Color.White,
        Pressed = new(0.75f, 0.75f, 0.78f),
        Disabled = new(1, 1, 1, 0.35f),
        FadeSeconds = 0.06f,
    };

    private readonly UiTestScene _scene = new();
    private readonly UiImage _background;
    private readonly UiButton _button;
    private int _clicks;

    public ButtonTests()
    {
        _background = _scene.Box("button", 100, 100, 300, 100);
        _background.Color = new Color(0.24f, 0.24f, 0.28f);
        _button = _background.AddComponent<UiButton>();
        _button.Tints = PhoneTints;
        _button.Clicked += () => _clicks++;
        _scene.Host.FrameSeconds = 0.01;
        _scene.Frame();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Pressing_fades_to_the_pressed_tint_which_multiplies_the_background()
    {
        _scene.Input.PointerDown(new Vector2(200, 150));
        _scene.Frame();
        Assert.Equal(ButtonState.Pressed, _button.State);

        // The frame that took the press leaves the fade at its start, so three more are half of
        // it: red is halfway from 1 to 0.75, or 0.875.
        _scene.Host.RunFrames(3);
        Assert.Equal(0.875f, _background.Tint.R, 2);

        _scene.Host.RunFrames(3);
        Assert.Equal(PhoneTints.Pressed, _background.Tint);
        // The tint multiplies each channel, 0.24 × 0.75 = 0.18 and 0.28 × 0.78 = 0.2184, while the
        // button's own Color stays as it was set. Alpha is forced to 1 to keep it out of the
        // comparison.
        Assert.Equal(new Color(0.18f, 0.18f, 0.2184f), _background.DrawColor with { A = 1 }, new ColorComparer());
        Assert.Equal(new Color(0.24f, 0.24f, 0.28f), _background.Color);

        _scene.Input.PointerUp(new Vector2(200, 150));
        _scene.Host.RunFrames(10);
        Assert.Equal(1, _clicks);
        Assert.Equal(Color.White, _background.Tint);
    }

    [Fact]
    public void A_disabled_button_is_faded_and_ignores_taps()
    {
        _button.Interactable = false;
        _scene.Host.RunFrames(10);
        Assert.Equal(0.35f, _background.Tint.A, 3);

        _scene.Input.Tap(new Vector2(200, 150));
        _scene.Frame();
        Assert.Equal(0, _clicks);

        _button.Interactable = true;
        // The tap must count at once, although the tint has had no time to fade back.
        _scene.Input.Tap(new Vector2(200, 150));
        _scene.Frame();
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Dragging_off_the_button_before_release_is_no_click()
    {
        _scene.Input.PointerDown(new Vector2(200, 150));
        _scene.Input.PointerMove(new Vector2(700, 150));
        _scene.Frame();
        Assert.Equal(ButtonState.Normal, _button.State);
        _scene.Input.PointerUp(new Vector2(700, 150));
        _scene.Frame();
        Assert.Equal(0, _clicks);
    }

    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            Math.Abs(a.R - b.R) < 1e-3 && Math.Abs(a.G - b.G) < 1e-3 && Math.Abs(a.B - b.B) < 1e-3 && Math.Abs(a.A - b.A) < 1e-3;

        /// <summary>
        /// Colours that are equal within the tolerance must share a hash code, which only a
        /// constant can promise.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }

    [Fact]
    public void A_fading_button_asks_for_frames_until_its_tint_has_arrived()
    {
        _scene.Frame();
        Assert.False(_scene.Host.Runtime.Redraw.IsRequested);

        _scene.Input.PointerDown(new Vector2(200, 150));
        _scene.Frame();
        Assert.True(_scene.Host.Runtime.Redraw.IsRequested);

        // This outlasts the 0.06 s fade; the frame after it has nothing left to fade and so must
        // leave no request behind.
        _scene.Host.RunFor(0.1);
        Assert.Equal(PhoneTints.Pressed, _button.CurrentTint);
        _scene.Frame();
        Assert.False(_scene.Host.Runtime.Redraw.IsRequested);
    }
}
