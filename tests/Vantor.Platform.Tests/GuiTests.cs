/*
 * Exercises the immediate-mode Gui, whose widgets are called anew on every draw and report clicks
 * or new values as return values. A nested component runs the current test's Draw delegate from
 * OnGui and collects the names of clicked buttons. Input is queued first and reaches the widgets
 * when a frame runs, so the steps are queue, Frame, check. Widget state such as text, scroll
 * offset or toggle lives in the test's own variables, which Draw passes in and overwrites.
 */
using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Platform.UserInput;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;

namespace Vantor.Platform.Tests;

public sealed class GuiTests : IDisposable
{
    private static readonly GuiStyle Style = new() { FontSize = 12 };
    private readonly UiTestScene _scene = new(800, 600);
    private readonly Overlay _overlay;

    /// <summary>
    /// The component is added and one frame is run with an empty Draw, before the test supplies its
    /// own.
    /// </summary>
    public GuiTests()
    {
        _overlay = new SceneObject("HUD").AddComponent<Overlay>();
        _scene.Frame();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>A screen point for overlay coordinates (pixels from the top left) on the 600-pixel-high screen.</summary>
    private static Vector2 Screen(float x, float y) => new(x, 600 - y);

    [Fact]
    public void A_button_clicks_on_release_over_it_and_a_dialog_drawn_later_takes_the_press()
    {
        _overlay.Draw = () =>
        {
            _overlay.Count("panel", Gui.Button(new Rect(10, 10, 200, 40), "Options", Style));
            // The box covers x 100 to 200 and lies over part of the first button. Being drawn
            // later, it takes presses there even though it does nothing with them.
            Gui.Box(new Rect(100, 0, 100, 100), Color.Black);
            _overlay.Count("dialog", Gui.Button(new Rect(120, 20, 60, 20), "Queen", Style));
        };
        _scene.Frame();

        // The first tap hits only the panel button. The second lies on both buttons and must go to
        // the dialog's, and the third, at (110, 45), falls on the box beside the dialog button and
        // must click nothing.
        _scene.Input.Tap(Screen(30, 30));
        _scene.Frame();
        _scene.Input.Tap(Screen(150, 30));
        _scene.Frame();
        _scene.Input.Tap(Screen(110, 45));
        _scene.Frame();

        Assert.Equal(["panel", "dialog"], _overlay.Clicks);
    }

    [Fact]
    public void Two_clicks_caught_in_one_frame_are_answered_in_this_frame_and_the_next()
    {
        var keys = new List<Key>();
        _overlay.Draw = () =>
        {
            _overlay.Count("next", Gui.Button(new Rect(10, 10, 200, 40), "Next", Style));
            keys.AddRange(Gui.Events.Where(e => e.Kind == GuiEventKind.KeyDown).Select(e => e.Key));
        };
        _scene.Frame();
        // Keys are put between the two taps to show where the queue is split: the first frame
        // handles A and the first tap, and B, the second tap and C wait for the next frame in
        // their order.
        _scene.Input.PressKey(Key.A);
        _scene.Input.Tap(Screen(30, 30));
        _scene.Input.PressKey(Key.B);
        _scene.Input.Tap(Screen(30, 30));
        _scene.Input.PressKey(Key.C);
        _scene.Frame();
        Assert.Equal(["next"], _overlay.Clicks);
        Assert.Equal([Key.A], keys);

        _scene.Frame();
        Assert.Equal(["next", "next"], _overlay.Clicks);
        Assert.Equal([Key.A, Key.B, Key.C], keys);
    }

    [Fact]
    public void Only_the_left_button_clicks_a_widget()
    {
        _overlay.Draw = () => _overlay.Count("options", Gui.Button(new Rect(10, 10, 200, 40), "Options", Style));
        _scene.Frame();
        // Left comes last, so the single click recorded at the end can be checked after the other
        // two buttons had their turn.
        foreach (var button in (PointerButton[])[PointerButton.Right, PointerButton.Middle, PointerButton.Left])
        {
            _scene.Input.PointerDown(Screen(30, 30), button);
            _scene.Input.PointerUp(Screen(30, 30), button);
            _scene.Frame();
        }

        Assert.Equal(["options"], _overlay.Clicks);
    }

    [Fact]
    public void Scale_multiplies_rectangles_and_disabled_widgets_do_not_respond()
    {
        var enabled = true;
        _overlay.Draw = () =>
        {
            // Doubling turns the button into pixels 20 to 120 across and 20 to 60 down. The tap at
            // (100, 40) is inside that but would miss the unscaled button, which ends at x 60.
            Gui.Scale = 2;
            Gui.Enabled = enabled;
            _overlay.Count("hint", Gui.Button(new Rect(10, 10, 50, 20), "Hint", Style));
            Gui.Enabled = true;
        };
        _scene.Frame();
        _scene.Input.Tap(Screen(100, 40));
        _scene.Frame();
        // Draw captured the variable, not its value, so the next frame draws the button disabled.
        enabled = false;
        _scene.Input.Tap(Screen(100, 40));
        _scene.Frame();

        Assert.Equal(["hint"], _overlay.Clicks);
    }

    [Fact]
    public void A_focused_field_keeps_key_presses_from_the_stream_and_filters_its_characters()
    {
        var code = "";
        var seenKeys = new List<Key>();
        var released = new List<Key>();
        _overlay.Draw = () =>
        {
            // The stream is read before the field is drawn, yet must already lack the key presses:
            // a focused field holds them back for the whole frame. Releases still come through.
            seenKeys.AddRange(Gui.Events.Where(e => e.Kind == GuiEventKind.KeyDown).Select(e => e.Key));
            released.AddRange(Gui.Events.Where(e => e.Kind == GuiEventKind.KeyUp).Select(e => e.Key));
            code = Gui.TextField(new Rect(10, 10, 100, 24), code, 4, Style, char.IsAsciiDigit);
        };
        _scene.Frame();

        _scene.Input.Tap(Screen(20, 20));
        _scene.Frame();
        Assert.True(Gui.HasKeyboardFocus);
        _scene.Input.Type("12a45");
        _scene.Input.PressKey(Key.R);
        _scene.Frame();
        // The letter is filtered out before the limit of four is applied; otherwise the 5 would
        // have been lost.
        Assert.Equal("1245", code);
        Assert.Empty(seenKeys);
        Assert.Contains(released, k => k == Key.R);
        Assert.False(_scene.Host.Runtime.Input.GetKeyDown(Key.R));

        // A tap outside the field ends its focus, and from then on the same key shows up in the
        // stream again.
        _scene.Input.Tap(Screen(400, 400));
        _scene.Frame();
        Assert.False(Gui.HasKeyboardFocus);
        _scene.Input.PressKey(Key.R);
        _scene.Frame();
        Assert.Equal([Key.R], seenKeys);
    }

    [Fact]
    public void The_event_stream_reports_drags_with_buttons_modifiers_and_the_wheel()
    {
        var events = new List<GuiEvent>();
        _overlay.Draw = () => events.AddRange(Gui.Events);
        _scene.Input.KeyDown(Key.LeftAlt);
        _scene.Input.PointerDown(Screen(100, 100), PointerButton.Right);
        _scene.Input.PointerMove(Screen(110, 90));
        _scene.Input.PointerUp(Screen(110, 90), PointerButton.Right);
        _scene.Input.Wheel(new Vector2(0, 2));
        _scene.Frame();

        var drag = Assert.Single(events, e => e.Kind == GuiEventKind.MouseDrag);
        Assert.Equal(PointerButton.Right, drag.Button);
        // Overlay coordinates count y downwards, so moving from (100, 100) to (110, 90) gives a
        // delta of (10, -10).
        Assert.Equal(new Vector2(10, -10), drag.Delta);
        Assert.Equal(Modifiers.Alt, drag.Modifiers);
        Assert.Contains(events, e => e.Kind == GuiEventKind.MouseDown && e.Button == PointerButton.Right && e.Position == new Vector2(100, 100));
        Assert.Contains(events, e => e.Kind == GuiEventKind.ScrollWheel);
    }

    [Fact]
    public void A_move_drags_with_the_latest_pressed_button_still_held()
    {
        // The pointer is brought to the starting point before Draw listens, so that this first
        // move is not counted.
        _scene.Input.PointerMove(Screen(100, 100));
        _scene.Frame();
        var drags = new List<PointerButton?>();
        _overlay.Draw = () => drags.AddRange(Gui.Events.Where(e => e.Kind is GuiEventKind.MouseDrag or GuiEventKind.MouseMove)
            .Select(e => e.Kind == GuiEventKind.MouseDrag ? e.Button : (PointerButton?)null));
        _scene.Input.PointerDown(Screen(100, 100));
        _scene.Input.PointerDown(Screen(100, 100), PointerButton.Right);
        _scene.Input.PointerMove(Screen(110, 100));
        _scene.Input.PointerUp(Screen(110, 100), PointerButton.Right);
        _scene.Input.PointerMove(Screen(120, 100));
        _scene.Input.PointerUp(Screen(120, 100));
        _scene.Input.PointerMove(Screen(130, 100));
        _scene.Frame();

        // With both buttons down the later one, right, names the drag. Once it is released the
        // left one takes over, and with none held the move is no drag, recorded as null.
        Assert.Equal([PointerButton.Right, PointerButton.Left, null], drags);
    }

    [Fact]
    public void The_wheel_scrolls_an_area_within_its_content_and_toggles_flip()
    {
        var scroll = 0f;
        var on = false;
        _overlay.Draw = () =>
        {
            // The returned offset has to be stored and passed in again, since the area is
            // described afresh on each draw.
            scroll = Gui.BeginScrollArea(new Rect(10, 10, 200, 100), scroll, 400);
            on = Gui.Toggle(new Rect(0, 0, 50, 20), on, "Eval bar", Style);
            Gui.EndScrollArea();
        };
        _scene.Input.PointerMove(Screen(50, 50));
        _scene.Frame();
        _scene.Input.Wheel(new Vector2(0, -3));
        _scene.Frame();
        // Three notches down give 60, so one notch is 20. The hundred that follow are held at 300,
        // the 400 of content less the 100 in view.
        Assert.Equal(60, scroll);
        _scene.Input.Wheel(new Vector2(0, -100));
        _scene.Frame();
        Assert.Equal(300, scroll);

        // Scrolled to the bottom, the toggle at the content's top lies above the view: a tap there misses it.
        _scene.Input.Tap(Screen(20, 15));
        _scene.Frame();
        Assert.False(on);
        // Scrolling far up stops at 0, which brings the toggle back to pixels 10 to 60 across and
        // 10 to 30 down, under the same tap.
        _scene.Input.Wheel(new Vector2(0, 100));
        _scene.Frame();
        _scene.Input.Tap(Screen(20, 15));
        _scene.Frame();
        Assert.True(on);
    }

    [Fact]
    public void A_drawer_may_add_components_while_it_draws()
    {
        var added = 0;
        var failures = new List<LogEntry>();
        // Errors raised while drawing are looked for in the log, so the test gathers entries there
        // as well as counting the added component.
        void Collect(LogEntry entry)
        {
            if (entry.Type is LogType.Exception or LogType.Error)
            {
                failures.Add(entry);
            }
        }

        _overlay.Draw = () =>
        {
            if (Gui.Button(new Rect(0, 0, 100, 30), "Add", Style))
            {
                new SceneObject("Added").AddComponent<Overlay>();
                added++;
            }
        };
        Log.EntryLogged += Collect;
        try
        {
            _scene.Frame();
            _scene.Input.Tap(Screen(10, 10));
            _scene.Frame();
            // One more frame runs with the new component present, so trouble in drawing it would
            // show up too.
            _scene.Frame();
        }
        finally
        {
            Log.EntryLogged -= Collect;
        }

        Assert.Equal(1, added);
        Assert.Empty(failures);
    }

    [Fact]
    public void Tab_rings_the_controls_in_drawing_order_enter_presses_the_ringed_one_and_escape_gives_the_keyboard_back()
    {
        var name = "";
        _overlay.Draw = () =>
        {
            _overlay.Count("new game", Gui.Button(new Rect(10, 10, 100, 30), "New game", Style));
            name = Gui.TextField(new Rect(10, 50, 100, 30), name, 10, Style);
            _overlay.Count("quit", Gui.Button(new Rect(10, 90, 100, 30), "Quit", Style));
        };
        _scene.Frame();
        var input = _scene.Host.Runtime.Input;

        // The first Tab starts the ring on the first control drawn, and from then on the keyboard
        // is captured, so the game's own keys stay out of it.
        Press(Key.Tab);
        Assert.True(Gui.HasKeyboardRing && input.KeyboardCaptured);
        Press(Key.Enter);
        Assert.Equal(["new game"], _overlay.Clicks);

        // On to the field: Enter starts typing there, Tab goes on to the next control with what was typed kept.
        Press(Key.Tab);
        Press(Key.Enter);
        _scene.Input.Type("Ann");
        _scene.Frame();
        Press(Key.Tab);
        Press(Key.Space);
        Assert.Equal("Ann", name);
        Assert.Equal(["new game", "quit"], _overlay.Clicks);

        // Round the end to the first again, back with Shift+Tab, and a click or Escape ends the ring.
        Press(Key.Tab);
        // Tab has wrapped round to the first button; Up steps back over the start to Quit, so
        // Enter adds a second quit.
        Press(Key.Up);
        Press(Key.Enter);
        Assert.Equal(["new game", "quit", "quit"], _overlay.Clicks);
        Press(Key.Escape);
        Assert.False(Gui.HasKeyboardRing || input.KeyboardCaptured);
        // Without a ring Enter must press nothing, so the count stays at three.
        Press(Key.Enter);
        Assert.Equal(3, _overlay.Clicks.Count);

        // Shift is held over the frame that handles Tab. With no ring yet, going backwards starts
        // at the last control, Quit.
        _scene.Input.KeyDown(Key.LeftShift);
        Press(Key.Tab);
        _scene.Input.KeyUp(Key.LeftShift);
        Press(Key.Enter);
        Assert.Equal("quit", _overlay.Clicks[^1]);
        _scene.Input.Tap(Screen(400, 400));
        _scene.Frame();
        Assert.False(Gui.HasKeyboardRing);
    }

    /// <summary>
    /// Gives each key a frame of its own, so its effect is complete before the next key or check.
    /// </summary>
    private void Press(Key key)
    {
        _scene.Input.PressKey(key);
        _scene.Frame();
    }

    private sealed class Overlay : Component, IGuiDrawer
    {
        /// <summary>
        /// Starts as an empty action because a frame is drawn before a test assigns its own.
        /// </summary>
        public Action Draw { get; set; } = () => { };

        public List<string> Clicks { get; } = [];

        /// <summary>
        /// Called on every draw with the button's result; only a true one is recorded, so the list
        /// keeps the order of the clicks.
        /// </summary>
        public void Count(string name, bool clicked)
        {
            if (clicked)
            {
                Clicks.Add(name);
            }
        }

        public void OnGui() => Draw();
    }
}
