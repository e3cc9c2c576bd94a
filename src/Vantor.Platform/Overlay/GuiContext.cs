using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Text;
using Vantor.Platform.UserInput;

namespace Vantor.Platform.Overlay;

/// <summary>
/// The immediate-mode overlay: components implementing <see cref="IGuiDrawer"/> draw labels, buttons, toggles, text
/// fields, boxes and scroll areas at given rectangles each frame, in overlay units multiplied by <see cref="Scale"/>
/// (origin top left, y down). A press belongs to the widget that was topmost under it in the previous frame, so a
/// dialog drawn over a panel takes the clicks. One text field at a time holds the keyboard.
/// </summary>
public sealed class GuiContext
{
    private const float WheelStep = 20f;

    /// <summary>How long the caret of the focused field stays shown, and then hidden.</summary>
    private const double CaretBlinkSeconds = 0.53;
    private readonly Runtime _runtime;
    private readonly List<GuiEvent> _events = [];
    private readonly List<InputEvent> _fieldKeys = [];

    /// <summary>Input that arrived after a click that a frame already answered: the next frame takes it up.</summary>
    private readonly List<InputEvent> _later = [];
    private readonly List<(int Id, Rect Area)> _areas = [];
    private readonly List<(int Id, Rect Area)> _previousAreas = [];
    private readonly Stack<Vector2> _offsets = new();
    private readonly GuiTextCache _text = new();
    private readonly bool[] _held = new bool[3];

    /// <summary>Held buttons, the latest pressed last: a move drags with the latest.</summary>
    private readonly List<PointerButton> _pressOrder = [];
    private readonly TextEditor _editor = new();
    private int _nextId;
    private int _pressOwner;
    private int _activeId;
    private int _focusId;
    private bool _focusSeen;
    private Vector2? _press;
    private Vector2? _release;

    // Keyboard navigation: Tab moves a ring through the buttons, toggles and fields in the order they are drawn, Enter
    // or Space presses the ringed one, Escape (or a click) lets the keyboard go back to whatever else listens.
    private readonly List<int> _focusables = [];
    private readonly List<int> _previousFocusables = [];
    private int _ringId;
    private int _pressedByKey;

    internal GuiContext(Runtime runtime) => _runtime = runtime;

    /// <summary>Pixels per overlay unit.</summary>
    public float Scale { get; set; } = 1;

    /// <summary>While false, widgets are drawn faded and do not respond.</summary>
    public bool Enabled { get; set; } = true;

    public GuiSkin Skin { get; set; } = new();

    /// <summary>This frame's overlay events, in order.</summary>
    public IReadOnlyList<GuiEvent> Events => _events;

    /// <summary>Pointer position in window pixels from the top left.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Whether an overlay text field holds the keyboard.</summary>
    public bool HasKeyboardFocus => _focusId != 0;

    /// <summary>Whether Tab has put the keyboard's ring on a control, so the keys drive the overlay.</summary>
    public bool HasKeyboardRing => _ringId != 0;

    public void ClearFocus()
    {
        _ringId = 0;
        SetFocus(0);
    }

    /// <summary>
    /// Takes an id and an area, so a box shields the widgets drawn beneath it from presses.
    /// </summary>
    public void Box(Rect rect, Color color)
    {
        var area = ToPixels(rect);
        _areas.Add((NextId(), area));
        Paint(p => p.FillRect(area, color));
    }

    /// <summary>
    /// Records no area and takes no id, so a press goes through to whatever lies under the text.
    /// </summary>
    public void Label(Rect rect, string text, GuiStyle style)
    {
        var area = ToPixels(rect);
        DrawText(area, text, style, Enabled ? 1 : Skin.DisabledAlpha);
    }

    /// <summary>
    /// A picture fitted into <paramref name="rect"/> with its proportions kept and centred there, shrunk beforehand to
    /// the pixels it covers so a large image stays crisp when drawn small.
    /// </summary>
    public void Image(Rect rect, Sprite sprite, Color tint)
    {
        var area = ToPixels(rect);
        var source = sprite.Rect;
        var fit = Math.Min(area.Width / source.Width, area.Height / source.Height);
        var size = new Vector2(source.Width * fit, source.Height * fit);
        var place = new Rect(area.X + (area.Width - size.X) / 2, area.Y + (area.Height - size.Y) / 2, size.X, size.Y);
        var shown = SpriteResampler.AtSize(sprite, (int)MathF.Ceiling(Math.Max(size.X, size.Y)));
        var color = tint * new Color(1, 1, 1, Enabled ? 1 : Skin.DisabledAlpha);
        Paint(p => p.DrawTexture(shown.Texture, shown.Rect, place, color));
    }

    /// <summary>
    /// The size in overlay units of a label's text in a box <paramref name="width"/> units wide (wrapped there when
    /// the style wraps), padding included, so a caller can make room for it before drawing.
    /// </summary>
    public Vector2 Measure(string text, GuiStyle style, float width)
    {
        // Laid out through the frame's text cache, so a text measured and drawn every frame is laid out once.
        var inner = Math.Max(0, width * Scale - 2 * style.Padding);
        var layout = _text.Get(text, style, new Rect(0, 0, inner, float.PositiveInfinity));
        var lines = Math.Max(1, layout.Lines.Count);
        return new Vector2(layout.Width + 2 * style.Padding, lines * layout.LineHeight + 2 * style.Padding) / Scale;
    }

    /// <summary>A push button; true in the frame it was clicked (pressed and released over it).</summary>
    public bool Button(Rect rect, string text, GuiStyle style)
    {
        var clicked = Pressable(rect, out var id, out var area, out var hover, out var held);
        var background = held && hover ? Skin.ButtonPressed : hover ? Skin.ButtonHover : Skin.Button;
        DrawWidget(area, background, text, style);
        DrawRing(id, area);
        return clicked;
    }

    /// <summary>A button that stays on or off; returns the value after this frame's clicks.</summary>
    public bool Toggle(Rect rect, bool on, string text, GuiStyle style)
    {
        var clicked = Pressable(rect, out var id, out var area, out var hover, out var held);
        var background = on ? Skin.ToggleOn : held && hover ? Skin.ButtonPressed : hover ? Skin.ButtonHover : Skin.Button;
        DrawWidget(area, background, text, style);
        DrawRing(id, area);
        return clicked ? !on : on;
    }

    /// <summary>A single-line text field; returns the text after this frame's typing.</summary>
    public string TextField(Rect rect, string text, int maxLength, GuiStyle style, Func<char, bool>? filter = null)
    {
        var id = NextId();
        var area = ToPixels(rect);
        var inner = Inner(area, style);
        var lineStyle = style with { Wrap = false, Clip = true };
        _areas.Add((id, area));
        if (Enabled)
        {
            _focusables.Add(id);
        }

        if (Enabled && _pressedByKey == id && _focusId != id)
        {
            // Enter on the ringed field starts typing in it, the caret at its end.
            _pressedByKey = 0;
            SetFocus(id);
            _editor.Text = text;
            _editor.MoveCaret(text.Length, false);
        }

        if (Enabled && _press is { } press && _pressOwner == id && area.Contains(press))
        {
            if (_focusId != id)
            {
                SetFocus(id);
                _editor.Text = text;
            }

            _editor.MoveCaret(_text.Get(text, lineStyle, inner).IndexAt(press.X - inner.X), false);
        }

        var focused = _focusId == id;
        if (focused)
        {
            _focusSeen = true;
            _editor.Limit = maxLength;
            _editor.Filter = filter;
            if (_editor.Text != text && _fieldKeys.Count == 0)
            {
                _editor.Text = text;
            }

            foreach (var key in _fieldKeys)
            {
                if (_editor.Handle(key, _runtime.Display.Clipboard) is EditKeyResult.Submit or EditKeyResult.Cancel)
                {
                    SetFocus(0);
                    break;
                }
            }

            _fieldKeys.Clear();
            text = _editor.Text;
        }

        Paint(p => p.FillRect(area, Skin.Field));
        if (focused || _ringId == id)
        {
            Paint(p => Outline(p, area, Skin.FieldFocus));
        }

        // A text wider than the field slides left so the caret stays in view.
        var shift = _focusId == id
            ? Math.Max(0, _text.Get(text, lineStyle, inner).CaretX(_editor.Caret) - inner.Width + 2)
            : 0;
        var layout = DrawText(area, text, lineStyle, Enabled ? 1 : Skin.DisabledAlpha, shift);
        if (_focusId == id)
        {
            PaintCaret(inner with { X = inner.X - shift }, layout, area);
        }

        return text;
    }

    /// <summary>
    /// Starts a scroll area over <paramref name="view"/> whose content is <paramref name="contentHeight"/> units
    /// tall; the wheel over it and its thumb move the returned position. Widgets until <see cref="EndScrollArea"/>
    /// are placed relative to the content's top left and clipped to the view.
    /// </summary>
    public float BeginScrollArea(Rect view, float scroll, float contentHeight)
    {
        // Taken even when no thumb is shown, so the ids that follow do not depend on the content's
        // height.
        var thumbId = NextId();
        var area = ToPixels(view);
        _areas.Add((NextId(), area));
        var range = Math.Max(0, contentHeight - view.Height);
        var hovering = area.Contains(MousePosition);
        if (hovering && range > 0)
        {
            foreach (var e in _events)
            {
                if (e.Kind == GuiEventKind.ScrollWheel)
                {
                    scroll += e.Delta.Y * WheelStep;
                }
            }
        }

        if (range > 0)
        {
            var thumb = ThumbRect(area, view.Height, contentHeight, Math.Clamp(scroll, 0, range));
            // Added after the view's own area, so the thumb is topmost where the two overlap.
            _areas.Add((thumbId, thumb));
            if (Enabled && _press is { } press && _pressOwner == thumbId && thumb.Contains(press))
            {
                _activeId = thumbId;
            }

            if (_activeId == thumbId)
            {
                foreach (var e in _events)
                {
                    if (e.Kind == GuiEventKind.MouseDrag)
                    {
                        // Drag pixels become overlay units, then grow by the content-to-view
                        // ratio: at Scale 2, with a view of 100 and content of 400, dragging 10
                        // pixels scrolls 5 * 4 = 20 units.
                        scroll += e.Delta.Y / Scale * (contentHeight / view.Height);
                    }
                }
            }
        }

        // If the content fits, range is 0, so a position left over from taller content returns to
        // the top.
        scroll = Math.Clamp(scroll, 0, range);
        if (range > 0)
        {
            var thumb = ThumbRect(area, view.Height, contentHeight, scroll);
            Paint(p =>
            {
                p.FillRect(new Rect(thumb.X, area.Y, thumb.Width, area.Height), Skin.ScrollTrack);
                p.FillRect(thumb, Skin.ScrollThumb);
            });
        }

        Paint(p => p.PushClip(area));
        // With the view at Y 50 and a scroll of 20, content at Y 30 lands at 60. Adding the
        // current offset lets areas nest.
        var offset = CurrentOffset + new Vector2(view.X, view.Y - scroll);
        _offsets.Push(offset);
        return scroll;
    }

    /// <summary>
    /// Must pair with BeginScrollArea, as it undoes both the offset and the painter's clip.
    /// </summary>
    public void EndScrollArea()
    {
        if (_offsets.Count == 0)
        {
            throw new InvalidOperationException("EndScrollArea without BeginScrollArea.");
        }

        _offsets.Pop();
        Paint(p => p.PopClip());
    }

    internal void BeginFrame()
    {
        _events.Clear();
        _press = null;
        _release = null;
        var height = _runtime.Display.Height;
        _later.AddRange(_runtime.Input.Events);
        var taken = OneClick(_later);
        var frameEvents = _later.GetRange(0, taken);
        _later.RemoveRange(0, taken);
        if (_later.Count > 0)
        {
            _runtime.Redraw.Request();
        }

        foreach (var e in frameEvents)
        {
            var position = new Vector2(e.Position.X, height - e.Position.Y);
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    MousePosition = position;
                    _held[(int)e.Button] = true;
                    _pressOrder.Remove(e.Button);
                    _pressOrder.Add(e.Button);
                    if (e.Button == PointerButton.Left)
                    {
                        // Widgets answer the left button: a right-drag that starts on a button turns the view only.
                        _press ??= position;
                    }

                    _events.Add(new GuiEvent(GuiEventKind.MouseDown, position, default, e.Button, e.Modifiers));
                    break;
                case InputEventKind.PointerUp:
                    MousePosition = position;
                    _held[(int)e.Button] = false;
                    _pressOrder.Remove(e.Button);
                    if (e.Button == PointerButton.Left)
                    {
                        _release = position;
                    }

                    _events.Add(new GuiEvent(GuiEventKind.MouseUp, position, default, e.Button, e.Modifiers));
                    break;
                case InputEventKind.PointerMove:
                    var delta = position - MousePosition;
                    MousePosition = position;
                    if (delta != Vector2.Zero)
                    {
                        AddMove(position, delta, e.Modifiers);
                    }

                    break;
                case InputEventKind.FocusLost:
                    Array.Clear(_held);
                    _pressOrder.Clear();
                    break;
                case InputEventKind.Wheel:
                    _events.Add(new GuiEvent(GuiEventKind.ScrollWheel, MousePosition, new Vector2(e.Wheel.X, -e.Wheel.Y),
                        Modifiers: e.Modifiers));
                    break;
                case InputEventKind.KeyDown when Navigates(e):
                    break;
                case InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.Character:
                    // Releases always pass, so a key held when a field took the keyboard is not stuck down for
                    // whoever tracks it.
                    if (HasKeyboardFocus && e.Kind != InputEventKind.KeyUp)
                    {
                        _fieldKeys.Add(e);
                    }
                    else
                    {
                        _events.Add(new GuiEvent(KeyKind(e.Kind), MousePosition, Modifiers: e.Modifiers, Key: e.Key,
                            Character: e.Character));
                    }

                    break;
            }
        }

        _pressOwner = _press is { } p ? TopmostAt(_previousAreas, p) : 0;
        if (_press is not null && _ringId != 0)
        {
            // A click is the mouse's turn: the ring goes.
            SetRing(0);
        }
    }

    /// <summary>
    /// Tab and Shift+Tab move the ring (out of a field too), and while it is shown Enter or Space presses its
    /// control, the up and down arrows move it and Escape removes it; true when the key was used so.
    /// </summary>
    private bool Navigates(InputEvent e)
    {
        var back = (e.Modifiers & Modifiers.Shift) != 0;
        if (e.Key == Key.Tab)
        {
            if (HasKeyboardFocus)
            {
                var field = _focusId;
                SetFocus(0);
                _ringId = field;
            }

            MoveRing(back ? -1 : 1);
            return true;
        }

        if (_ringId == 0 || HasKeyboardFocus)
        {
            return false;
        }

        switch (e.Key)
        {
            case Key.Enter or Key.KeypadEnter or Key.Space:
                _pressedByKey = _ringId;
                return true;
            case Key.Up or Key.Down:
                MoveRing(e.Key == Key.Up ? -1 : 1);
                return true;
            case Key.Escape:
                SetRing(0);
                return true;
            default:
                return false;
        }
    }

    private void MoveRing(int step)
    {
        var order = _previousFocusables;
        if (order.Count == 0)
        {
            return;
        }

        var at = order.IndexOf(_ringId);
        var next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : (at + step + order.Count) % order.Count;
        SetRing(order[next]);
    }

    private void SetRing(int id)
    {
        _ringId = id;
        UpdateKeyboardCapture();
    }

    private void DrawRing(int id, Rect area)
    {
        if (id == _ringId)
        {
            var ring = new Rect(area.X - 2, area.Y - 2, area.Width + 4, area.Height + 4);
            Paint(p =>
            {
                Outline(p, ring, Skin.FieldFocus);
                Outline(p, new Rect(ring.X + 1, ring.Y + 1, ring.Width - 2, ring.Height - 2), Skin.FieldFocus);
            });
        }
    }

    internal void Render()
    {
        _nextId = 0;
        _areas.Clear();
        _focusables.Clear();
        _offsets.Clear();
        _focusSeen = false;
        // A snapshot, since a drawer may add or destroy components while it draws.
        foreach (var component in _runtime.Registry.Snapshot())
        {
            if (component is IGuiDrawer drawer && component.HasStarted && component.IsActiveAndEnabled)
            {
                _runtime.Guard(drawer.OnGui, component);
            }
        }

        // A press that no text field took, or a field no longer drawn, ends the keyboard focus.
        if (_focusId != 0 && (!_focusSeen || (_press is not null && _pressOwner != _focusId)))
        {
            SetFocus(0);
        }

        if (_release is not null || !_held[(int)PointerButton.Left])
        {
            _activeId = 0;
        }

        // A key press meant for a control that was not drawn does nothing later; a ringed control gone takes the ring.
        _pressedByKey = 0;
        if (_ringId != 0 && !_focusables.Contains(_ringId))
        {
            SetRing(0);
        }

        _previousAreas.Clear();
        _previousAreas.AddRange(_areas);
        _previousFocusables.Clear();
        _previousFocusables.AddRange(_focusables);
        _text.EndFrame();
    }

    private Vector2 CurrentOffset => _offsets.Count > 0 ? _offsets.Peek() : Vector2.Zero;

    private int NextId() => ++_nextId;

    private Rect ToPixels(Rect rect)
    {
        var offset = CurrentOffset;
        return new Rect((rect.X + offset.X) * Scale, (rect.Y + offset.Y) * Scale, rect.Width * Scale, rect.Height * Scale);
    }

    /// <summary>Runs the press logic of a button-like widget; true when it was clicked (or pressed by key) this frame.</summary>
    private bool Pressable(Rect rect, out int id, out Rect area, out bool hover, out bool held)
    {
        id = NextId();
        area = ToPixels(rect);
        _areas.Add((id, area));
        if (!Enabled)
        {
            hover = held = false;
            return false;
        }

        _focusables.Add(id);
        if (_pressedByKey == id)
        {
            _pressedByKey = 0;
            hover = held = true;
            return true;
        }

        if (_press is { } press && _pressOwner == id && area.Contains(press))
        {
            _activeId = id;
        }

        hover = area.Contains(MousePosition) && TopmostAt(_previousAreas, MousePosition) is var top && (top == id || top == 0);
        held = _activeId == id;
        return _release is { } release && _activeId == id && area.Contains(release);
    }

    private void DrawWidget(Rect area, Color background, string text, GuiStyle style)
    {
        var alpha = Enabled ? 1 : Skin.DisabledAlpha;
        Paint(p => p.FillRect(area, background * new Color(1, 1, 1, alpha)));
        DrawText(area, text, style, alpha);
    }

    private TextLayout DrawText(Rect area, string text, GuiStyle style, float alpha, float shift = 0)
    {
        var inner = Inner(area, style);
        var origin = inner.Min - new Vector2(shift, 0);
        var (layout, glyphs) = _text.GetWithGlyphs(text, style, inner);
        // Empty text paints nothing, yet its layout is still returned because the caret needs it.
        if (text.Length > 0)
        {
            var face = (style.Font ?? Font.BuiltIn).Face(style.Style);
            var color = style.TextColor * new Color(1, 1, 1, alpha);
            Paint(p =>
            {
                if (style.Clip)
                {
                    p.PushClip(area);
                }

                p.DrawGlyphs(face, (int)layout.Size, glyphs, origin, color);
                if (style.Clip)
                {
                    p.PopClip();
                }
            });
        }

        return layout;
    }

    /// <summary>
    /// Expects inner to be shifted like the text already; the unshifted field is the clip that
    /// keeps caret and selection inside.
    /// </summary>
    private void PaintCaret(Rect inner, TextLayout layout, Rect field)
    {
        Paint(p => p.PushClip(field));
        var top = inner.Y + (layout.Lines.Count > 0 ? layout.Lines[0].Top : 0);
        if (_editor.HasSelection)
        {
            var x0 = inner.X + layout.CaretX(_editor.SelectionStart);
            var x1 = inner.X + layout.CaretX(_editor.SelectionEnd);
            Paint(p => p.FillRect(new Rect(x0, top, x1 - x0, layout.LineHeight), Skin.Selection));
        }

        var x = MathF.Round(inner.X + layout.CaretX(_editor.Caret));
        var blinks = _runtime.Time.Now / CaretBlinkSeconds;
        // Asks for a redraw at the next switch: at 1.2 seconds blinks is about 2.26, so the caret
        // is shown (2 is even) and the request is for 3 * 0.53 = 1.59.
        _runtime.Redraw.RequestAt((Math.Floor(blinks) + 1) * CaretBlinkSeconds);
        if ((int)blinks % 2 == 0)
        {
            Paint(p => p.FillRect(new Rect(x, top, Math.Max(1, MathF.Round(Scale)), layout.LineHeight), Skin.FieldFocus));
        }

        Paint(p => p.PopClip());
    }

    private void SetFocus(int id)
    {
        _focusId = id;
        _fieldKeys.Clear();
        UpdateKeyboardCapture();
    }

    /// <summary>A focused field or the ring holds the keyboard, so that the game's own keys stay quiet meanwhile.</summary>
    private void UpdateKeyboardCapture()
    {
        if (_focusId == 0 && _ringId == 0)
        {
            _runtime.Input.ReleaseKeyboard(this);
        }
        else
        {
            _runtime.Input.CaptureKeyboard(this);
        }
    }

    /// <summary>
    /// How many of the events belong to this frame: all of them, or when a second left press follows a whole left
    /// click, those up to the end of the first click. A widget answers one click a frame, so two quick clicks that a
    /// slow frame caught together are answered one frame after the other, in order.
    /// </summary>
    private static int OneClick(List<InputEvent> events)
    {
        var pressed = false;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Button != PointerButton.Left)
            {
                continue;
            }

            if (e.Kind == InputEventKind.PointerDown)
            {
                pressed = true;
            }
            else if (e.Kind == InputEventKind.PointerUp && pressed)
            {
                return events.Skip(i + 1).Any(later => later.Kind == InputEventKind.PointerDown && later.Button == PointerButton.Left)
                    ? i + 1
                    : events.Count;
            }
        }

        return events.Count;
    }

    private void AddMove(Vector2 position, Vector2 delta, Modifiers modifiers)
    {
        // Held as of this point in the frame's events, not as the frame ends; a right press while the left is down
        // (or believed down) drags with the right.
        PointerButton? held = _pressOrder.Count > 0 ? _pressOrder[^1] : null;
        _events.Add(held is { } button
            ? new GuiEvent(GuiEventKind.MouseDrag, position, delta, button, modifiers)
            : new GuiEvent(GuiEventKind.MouseMove, position, delta, Modifiers: modifiers));
    }

    /// <summary>
    /// Runs the action at once, so painting follows call order; without a painter only the drawing
    /// is skipped, and input logic and layout still run.
    /// </summary>
    private void Paint(Action<IPainter> paint)
    {
        if (_runtime.Painter is { } painter)
        {
            paint(painter);
        }
    }

    private static GuiEventKind KeyKind(InputEventKind kind) => kind switch
    {
        InputEventKind.KeyDown => GuiEventKind.KeyDown,
        InputEventKind.KeyUp => GuiEventKind.KeyUp,
        _ => GuiEventKind.Character,
    };

    private static int TopmostAt(List<(int Id, Rect Area)> areas, Vector2 point)
    {
        for (var i = areas.Count - 1; i >= 0; i--)
        {
            if (areas[i].Area.Contains(point))
            {
                return areas[i].Id;
            }
        }

        return 0;
    }

    /// <summary>
    /// Padding is not multiplied by Scale. An area 3 wide with padding 2 gets an inner width of 0,
    /// not -1.
    /// </summary>
    private static Rect Inner(Rect area, GuiStyle style) =>
        new(area.X + style.Padding, area.Y + style.Padding, Math.Max(0, area.Width - 2 * style.Padding),
            Math.Max(0, area.Height - 2 * style.Padding));

    /// <summary>
    /// Callers must ensure that contentHeight exceeds viewHeight, as the difference is a divisor.
    /// For a 200-pixel area showing 100 of 400 units, the thumb is 50 pixels tall with 150 to
    /// travel, so a scroll of 150 out of 300 puts it 75 down.
    /// </summary>
    private static Rect ThumbRect(Rect area, float viewHeight, float contentHeight, float scroll)
    {
        var width = Math.Max(4, area.Width * 0.025f);
        var height = Math.Max(12, area.Height * viewHeight / contentHeight);
        var travel = area.Height - height;
        var y = area.Y + travel * (scroll / (contentHeight - viewHeight));
        return new Rect(area.XMax - width, y, width, height);
    }

    /// <summary>
    /// Draws four one-pixel strips inside the area, so the border does not spill over its edges.
    /// </summary>
    private static void Outline(IPainter painter, Rect area, Color color)
    {
        painter.FillRect(new Rect(area.X, area.Y, area.Width, 1), color);
        painter.FillRect(new Rect(area.X, area.YMax - 1, area.Width, 1), color);
        painter.FillRect(new Rect(area.X, area.Y, 1, area.Height), color);
        painter.FillRect(new Rect(area.XMax - 1, area.Y, 1, area.Height), color);
    }
}
