using System.Numerics;
using System.Text;

namespace Vantor.Platform.UserInput;

/// <summary>
/// Keyboard and pointer state of the current frame, built at the start of the frame from the events queued since
/// the last one. While a text field holds the keyboard, key queries answer false so typing never triggers shortcuts.
/// </summary>
public sealed class InputSystem
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly bool[] _buttonsHeld = new bool[3];
    private readonly bool[] _buttonsPressed = new bool[3];
    private readonly bool[] _buttonsReleased = new bool[3];
    private readonly List<InputEvent> _events = [];
    private readonly List<InputEvent> _arrived = [];
    private readonly StringBuilder _typed = new();
    private object? _keyboardOwner;

    public InputQueue Queue { get; } = new();

    /// <summary>This frame's events in arrival order, modifiers stamped.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>Pointer position in screen pixels, origin bottom left, y up.</summary>
    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    public Vector2 Wheel { get; private set; }

    public string TypedText { get; private set; } = "";

    public Modifiers Modifiers => CurrentModifiers();

    /// <summary>True while a text field (canvas or overlay) takes the keyboard.</summary>
    public bool KeyboardCaptured => _keyboardOwner is not null;

    public bool GetKey(Key key) => !KeyboardCaptured && _held.Contains(key);

    public bool GetKeyDown(Key key) => !KeyboardCaptured && _pressed.Contains(key);

    public bool GetKeyUp(Key key) => !KeyboardCaptured && _released.Contains(key);

    public bool GetPointerButton(PointerButton button) => _buttonsHeld[(int)button];

    public bool GetPointerButtonDown(PointerButton button) => _buttonsPressed[(int)button];

    public bool GetPointerButtonUp(PointerButton button) => _buttonsReleased[(int)button];

    /// <summary>The phone's back key: Escape pressed this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>Gives the keyboard to a text field; key queries answer false until it is released.</summary>
    public void CaptureKeyboard(object owner) => _keyboardOwner = owner;

    /// <summary>Releases the keyboard when <paramref name="owner"/> still holds it.</summary>
    public void ReleaseKeyboard(object owner)
    {
        if (ReferenceEquals(_keyboardOwner, owner))
        {
            _keyboardOwner = null;
        }
    }

    public bool HoldsKeyboard(object owner) => ReferenceEquals(_keyboardOwner, owner);

    /// <summary>Hides this frame's press of a key that a text field used (Enter, Escape) from everyone else.</summary>
    public void ConsumeKeyPress(Key key) => _pressed.Remove(key);

    /// <summary>Forgets held keys and buttons, for example when the window loses focus and releases go elsewhere.</summary>
    public void ReleaseAll()
    {
        _held.Clear();
        Array.Clear(_buttonsHeld);
    }

    internal void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_buttonsPressed);
        Array.Clear(_buttonsReleased);
        _events.Clear();
        _typed.Clear();
        var previousPointer = PointerPosition;
        var wheel = Vector2.Zero;

        _arrived.Clear();
        Queue.DrainInto(_arrived);
        foreach (var e in _arrived)
        {
            Apply(e, ref wheel);
            _events.Add(e with { Modifiers = CurrentModifiers() });
        }

        Wheel = wheel;
        PointerDelta = PointerPosition - previousPointer;
        TypedText = _typed.ToString();
    }

    private void Apply(InputEvent e, ref Vector2 wheel)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                if (_held.Add(e.Key) || e.Repeat)
                {
                    _pressed.Add(e.Key);
                }

                break;
            case InputEventKind.KeyUp:
                _held.Remove(e.Key);
                _released.Add(e.Key);
                break;
            case InputEventKind.Character:
                _typed.Append(e.Character);
                break;
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                _buttonsHeld[(int)e.Button] = true;
                _buttonsPressed[(int)e.Button] = true;
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                _buttonsHeld[(int)e.Button] = false;
                _buttonsReleased[(int)e.Button] = true;
                break;
            case InputEventKind.Wheel:
                wheel += e.Wheel;
                break;
            case InputEventKind.FocusLost:
                ReleaseAll();
                break;
            case InputEventKind.FocusGained:
                break;
        }
    }

    private Modifiers CurrentModifiers()
    {
        var m = Modifiers.None;
        if (_held.Contains(Key.LeftShift) || _held.Contains(Key.RightShift))
        {
            m |= Modifiers.Shift;
        }

        if (_held.Contains(Key.LeftControl) || _held.Contains(Key.RightControl))
        {
            m |= Modifiers.Control;
        }

        if (_held.Contains(Key.LeftAlt) || _held.Contains(Key.RightAlt))
        {
            m |= Modifiers.Alt;
        }

        if (_held.Contains(Key.LeftSuper) || _held.Contains(Key.RightSuper))
        {
            m |= Modifiers.Super;
        }

        return m;
    }
}
