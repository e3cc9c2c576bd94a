using System.Numerics;
using Vantor.Platform.Hosting;

namespace Vantor.Platform.UserInput;

/// <summary>Keyboard and pointer state of the current frame (the running host's <see cref="InputSystem"/>).</summary>
public static class Input
{
    private static InputSystem System => Runtime.Current.Input;

    public static bool GetKey(Key key) => System.GetKey(key);

    public static bool GetKeyDown(Key key) => System.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => System.GetKeyUp(key);

    public static bool GetPointerButton(PointerButton button) => System.GetPointerButton(button);

    public static bool GetPointerButtonDown(PointerButton button) => System.GetPointerButtonDown(button);

    public static bool GetPointerButtonUp(PointerButton button) => System.GetPointerButtonUp(button);

    public static Vector2 PointerPosition => System.PointerPosition;

    public static Vector2 Wheel => System.Wheel;

    public static string TypedText => System.TypedText;

    public static Modifiers Modifiers => System.Modifiers;

    public static bool BackPressed => System.BackPressed;

    public static bool KeyboardCaptured => System.KeyboardCaptured;

    public static IReadOnlyList<InputEvent> Events => System.Events;

    /// <summary>Where tests and the window host put input events for the next frame.</summary>
    public static InputQueue Queue => System.Queue;
}
