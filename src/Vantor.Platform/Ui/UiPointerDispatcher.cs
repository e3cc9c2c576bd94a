/*
 * Routes a frame's input to scene components. UiSystem.DispatchEvents calls Process with the
 * queued events and the ordered canvases; each pointer event handled gets its own hit test, so it
 * sees what earlier handlers changed. Down records the press and its handlers, which Move and Up
 * use, across frames if need be, until Up clears the press. Hover compares the ancestor chain
 * under the pointer with the previous one. Focus is kept here too, taken by components such as
 * UiTextField and dropped by a press elsewhere.
 */
using System.Numerics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.UserInput;

namespace Vantor.Platform.Ui;

/// <summary>
/// Turns a frame's input events into canvas events, in order: hover enter and leave, press, drag (once the pointer
/// moved past the threshold, then each move), release and click; key events go to the focused node. Each press
/// belongs to the handlers found up the tree from the node it landed on.
/// </summary>
internal sealed class UiPointerDispatcher
{
    /// <summary>
    /// Runs from the node under the pointer up to its root, so index 0 is the deepest node; empty
    /// when the pointer is over none.
    /// </summary>
    private readonly List<SceneObject> _hoverChain = [];
    private readonly List<SceneObject> _newChain = [];
    /// <summary>
    /// Non-null only while the left button's press is open. The handler fields below keep their old
    /// values after a release, so this field alone tells whether a press is on.
    /// </summary>
    private PointerEvent? _press;
    private IPointerUpHandler? _upHandler;
    private IPointerClickHandler? _clickHandler;
    private IDragHandler? _dragHandler;

    public IFocusable? Focused { get; private set; }

    public SceneObject? Hovered => _hoverChain.Count > 0 ? _hoverChain[0] : null;

    public void SetFocus(IFocusable? focusable)
    {
        if (ReferenceEquals(Focused, focusable))
        {
            return;
        }

        var previous = Focused;
        // Changed before the callback, so a handler that asks during OnFocusLost already finds
        // itself unfocused and cannot trigger a second loss.
        Focused = focusable;
        if (previous is not null)
        {
            Guard(() => previous.OnFocusLost());
        }
    }

    public void Process(IReadOnlyList<InputEvent> events, IReadOnlyList<UiCanvas> canvases, float dragThreshold)
    {
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    Hover(UiHitTest.Topmost(canvases, e.Position)?.SceneObject, e.Position);
                    Move(e.Position, dragThreshold);
                    break;
                case InputEventKind.PointerDown when e.Button == PointerButton.Left:
                    Down(UiHitTest.Topmost(canvases, e.Position)?.SceneObject, e.Position);
                    break;
                case InputEventKind.PointerUp when e.Button == PointerButton.Left:
                    Up(UiHitTest.Topmost(canvases, e.Position)?.SceneObject, e.Position);
                    break;
                case InputEventKind.KeyDown or InputEventKind.Character:
                    // Read anew for each event: once Enter has ended a text field's edit,
                    // characters later in the same frame no longer reach it.
                    if (Focused is { } focused)
                    {
                        Guard(() => focused.OnKeyEvent(e));
                    }

                    break;
            }
        }
    }

    private void Down(SceneObject? target, Vector2 position)
    {
        Hover(target, position);
        // Runs before the new press is delivered, so the old field ends its edit first. A press on
        // empty space finds no focusable and also drops focus.
        if (Focused is not null && !ReferenceEquals(FindUp<IFocusable>(target), Focused))
        {
            SetFocus(null);
        }

        _press = new PointerEvent { Position = position, PressPosition = position, Target = target };
        _upHandler = FindUp<IPointerUpHandler>(target);
        _clickHandler = FindUp<IPointerClickHandler>(target);
        _dragHandler = FindUp<IDragHandler>(target);
        if (FindUp<IPointerDownHandler>(target) is { } down)
        {
            var e = _press;
            Guard(() => down.OnPointerDown(e));
        }
    }

    private void Move(Vector2 position, float threshold)
    {
        // A move to where the pointer already is (sent with every press and release) is no movement.
        if (_press is null || position == _press.Position)
        {
            return;
        }

        var e = _press;
        // Delta counts from the last move, even one below the threshold. With threshold 10 and a
        // press at x = 100, a move to 106 only updates Position; a move to 112 is 12 away from the
        // press and starts the drag with a Delta of 6, not 12.
        e.Delta = position - e.Position;
        e.Position = position;
        if (_dragHandler is null || !IsLive(_dragHandler))
        {
            return;
        }

        if (!e.IsDragging)
        {
            if (Vector2.Distance(position, e.PressPosition) < threshold)
            {
                return;
            }

            e.IsDragging = true;
            if (_dragHandler is IBeginDragHandler begin)
            {
                Guard(() => begin.OnBeginDrag(e));
            }
        }

        var drag = _dragHandler;
        Guard(() => drag.OnDrag(e));
    }

    private void Up(SceneObject? target, Vector2 position)
    {
        if (_press is null)
        {
            return;
        }

        var e = _press;
        e.Delta = position - e.Position;
        e.Position = position;
        e.Target = target;
        _press = null;
        if (_upHandler is { } up && IsLive(up))
        {
            Guard(() => up.OnPointerUp(e));
        }

        // IsDragging stays true until all release handlers have run, so they can tell a drag from
        // a tap.
        if (e.IsDragging && _dragHandler is IEndDragHandler end && IsLive(_dragHandler))
        {
            Guard(() => end.OnEndDrag(e));
        }

        // Compares handlers, not nodes: pressing a button's label and releasing on its icon still
        // clicks the button. A drag does not rule out a click.
        if (_clickHandler is { } click && IsLive(click) && ReferenceEquals(FindUp<IPointerClickHandler>(target), click))
        {
            Guard(() => click.OnPointerClick(e));
        }

        e.IsDragging = false;
    }

    private void Hover(SceneObject? target, Vector2 position)
    {
        _newChain.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            _newChain.Add(t.SceneObject);
        }

        var e = new PointerEvent { Position = position, PressPosition = position, Target = target };
        foreach (var left in _hoverChain)
        {
            // Shared ancestors get no call: going from [label, button, panel] to [icon, button,
            // panel] exits only label and enters only icon.
            if (!_newChain.Contains(left))
            {
                foreach (var handler in left.GetComponents<IPointerExitHandler>().ToArray())
                {
                    Guard(() => handler.OnPointerExit(e));
                }
            }
        }

        // Walks backwards so that ancestors are entered before their descendants; exits above run
        // deepest first.
        for (var i = _newChain.Count - 1; i >= 0; i--)
        {
            var entered = _newChain[i];
            if (!_hoverChain.Contains(entered))
            {
                foreach (var handler in entered.GetComponents<IPointerEnterHandler>().ToArray())
                {
                    Guard(() => handler.OnPointerEnter(e));
                }
            }
        }

        // Replaced only after the handlers ran, so Hovered still gives the old node during enter
        // and exit calls.
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    /// <summary>The first live component implementing <typeparamref name="T"/> on the node or its ancestors.</summary>
    private static T? FindUp<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                // A disabled match is passed over, letting an ancestor's handler take the event.
                if (component is T match && component.IsActiveAndEnabled)
                {
                    return match;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Checked again at delivery because a handler found at press time may have been disabled
    /// since; one that is no Component has no such state and counts as live.
    /// </summary>
    private static bool IsLive(object handler) => handler is not Component c || c.IsActiveAndEnabled;

    /// <summary>
    /// Logs a handler's exception and carries on, so one failing handler does not stop the
    /// remaining handlers, events or state updates.
    /// </summary>
    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "UI event: ");
        }
    }
}
