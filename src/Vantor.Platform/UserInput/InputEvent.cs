using System.Numerics;

namespace Vantor.Platform.UserInput;

public enum InputEventKind
{
    KeyDown,
    KeyUp,
    Character,
    PointerMove,
    PointerDown,
    PointerUp,
    Wheel,
    FocusGained,
    FocusLost,
}

/// <summary>
/// One input event as read from the window or injected by a test. Positions are screen pixels with the origin at
/// the bottom left and y up; <see cref="Modifiers"/> is stamped by the input system from the keys held.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    Key Key = Key.None,
    char Character = '\0',
    Vector2 Position = default,
    PointerButton Button = PointerButton.Left,
    Vector2 Wheel = default,
    bool Repeat = false,
    Modifiers Modifiers = Modifiers.None)
{
    public bool IsKey => Kind is InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.Character;

    public bool IsPointer => Kind is InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp;
}
