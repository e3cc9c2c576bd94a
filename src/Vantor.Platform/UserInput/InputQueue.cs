using System.Collections.Concurrent;
using System.Numerics;

namespace Vantor.Platform.UserInput;

/// <summary>
/// The platform input queue: the window host appends what the devices did, tests append synthetic events, and
/// the input system takes everything queued at the start of each frame, in order. Safe to fill from any thread.
/// </summary>
public sealed class InputQueue
{
    private readonly ConcurrentQueue<InputEvent> _events = new();

    public int Count => _events.Count;

    public void Enqueue(InputEvent e) => _events.Enqueue(e);

    public void KeyDown(Key key, bool repeat = false) => Enqueue(new InputEvent(InputEventKind.KeyDown, key, Repeat: repeat));

    public void KeyUp(Key key) => Enqueue(new InputEvent(InputEventKind.KeyUp, key));

    /// <summary>A key pressed and released within one frame.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>Typed characters, as the keyboard layout produced them.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            Enqueue(new InputEvent(InputEventKind.Character, Character: c));
        }
    }

    public void PointerMove(Vector2 position) => Enqueue(new InputEvent(InputEventKind.PointerMove, Position: position));

    public void PointerDown(Vector2 position, PointerButton button = PointerButton.Left)
    {
        PointerMove(position);
        Enqueue(new InputEvent(InputEventKind.PointerDown, Position: position, Button: button));
    }

    public void PointerUp(Vector2 position, PointerButton button = PointerButton.Left)
    {
        PointerMove(position);
        Enqueue(new InputEvent(InputEventKind.PointerUp, Position: position, Button: button));
    }

    /// <summary>A press and release at one point within one frame.</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    public void Wheel(Vector2 delta) => Enqueue(new InputEvent(InputEventKind.Wheel, Wheel: delta));

    public void Focus(bool focused) =>
        Enqueue(new InputEvent(focused ? InputEventKind.FocusGained : InputEventKind.FocusLost));

    internal void DrainInto(List<InputEvent> frameEvents)
    {
        var count = _events.Count;
        while (count-- > 0 && _events.TryDequeue(out var e))
        {
            frameEvents.Add(e);
        }
    }
}
