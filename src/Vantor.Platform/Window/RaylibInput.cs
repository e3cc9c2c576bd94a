using System.Numerics;
using Raylib_cs;
using Vantor.Platform.Overlay;
using Vantor.Platform.UserInput;

namespace Vantor.Platform.Window;

/// <summary>
/// Reads the window's devices after each device poll into the platform input queue: focus, key presses (with
/// repeats), typed characters, every mouse button press and release in the order they happened (each where the
/// pointer was), the pointer's last position, the wheel and key releases, in that order.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly Key[] Keys = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];
    private static readonly PointerButton[] Buttons = [PointerButton.Left, PointerButton.Right, PointerButton.Middle];
    private readonly HashSet<Key> _tapped = [];
    private readonly List<(PointerButton Button, bool Down, Vector2 Position)> _buttonEvents = [];
    private readonly bool[] _buttonsDown = new bool[3];
    private MouseButtonHook? _buttons;
    private bool _hookTried;
    private Vector2 _lastPointer = new(float.NaN);
    private bool _focused = true;

    public void Read(InputQueue queue, int screenHeight)
    {
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            queue.Focus(focused);
        }

        ReadTaps();
        foreach (var key in Keys)
        {
            if (Raylib.IsKeyPressed((KeyboardKey)key) || _tapped.Contains(key))
            {
                queue.KeyDown(key);
            }
            else if (Raylib.IsKeyPressedRepeat((KeyboardKey)key))
            {
                queue.KeyDown(key, repeat: true);
            }
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!System.Text.Rune.IsValid(c))
            {
                continue;
            }

            foreach (var unit in char.ConvertFromUtf32(c))
            {
                queue.Enqueue(new InputEvent(InputEventKind.Character, Character: unit));
            }
        }

        ReadButtons(queue, screenHeight);

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            queue.Wheel(wheel);
        }

        foreach (var key in Keys)
        {
            if (Raylib.IsKeyReleased((KeyboardKey)key) || _tapped.Contains(key))
            {
                queue.KeyUp(key);
            }
        }
    }

    /// <summary>
    /// The buttons' reported presses and releases, then the state each button is in now: whatever no report told (a
    /// release the window never heard of, or no hook at all) is made up from it, so no button stays held.
    /// </summary>
    private void ReadButtons(InputQueue queue, int screenHeight)
    {
        if (!_hookTried)
        {
            // Once the window is open: the hook attaches to it.
            _hookTried = true;
            _buttons = MouseButtonHook.Install();
        }

        _buttonEvents.Clear();
        _buttons?.DrainInto(_buttonEvents);
        foreach (var (button, down, position) in _buttonEvents)
        {
            EmitButton(queue, button, down, ToScreen(position, screenHeight));
        }

        var pointer = ToScreen(Raylib.GetMousePosition(), screenHeight);
        MovePointer(queue, pointer);
        foreach (var button in Buttons)
        {
            var down = Raylib.IsMouseButtonDown((MouseButton)button);
            if (down != _buttonsDown[(int)button])
            {
                EmitButton(queue, button, down, pointer);
            }
        }
    }

    private void EmitButton(InputQueue queue, PointerButton button, bool down, Vector2 position)
    {
        MovePointer(queue, position);
        _buttonsDown[(int)button] = down;
        queue.Enqueue(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, Position: position, Button: button));
    }

    private void MovePointer(InputQueue queue, Vector2 pointer)
    {
        if (pointer != _lastPointer)
        {
            _lastPointer = pointer;
            queue.PointerMove(pointer);
        }
    }

    private static Vector2 ToScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    /// <summary>
    /// Keys pressed and released again since the last frame. Such a tap leaves no down state behind, so the window's
    /// pressed and released checks both miss it; only its queue of presses keeps it. At a software renderer's ten
    /// frames a second most quick taps are of this kind, and would be lost.
    /// </summary>
    private void ReadTaps()
    {
        _tapped.Clear();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (Key)code;
            if (key != Key.None && Enum.IsDefined(key) && !Raylib.IsKeyDown((KeyboardKey)code))
            {
                _tapped.Add(key);
            }
        }
    }
}

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }
}
