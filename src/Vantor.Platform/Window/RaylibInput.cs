using System.Numerics;
using Raylib_cs;
using Vantor.Platform.Overlay;
using Vantor.Platform.UserInput;

namespace Vantor.Platform.Window;

/// <summary>
/// Reads the window's devices once per frame into the platform input queue: focus, pointer moves, button presses,
/// the wheel, key presses (with repeats), typed characters and releases, in that order.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly Key[] Keys = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];
    private readonly HashSet<Key> _tapped = [];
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

        var mouse = Raylib.GetMousePosition();
        var pointer = new Vector2(mouse.X, screenHeight - mouse.Y);
        if (pointer != _lastPointer)
        {
            _lastPointer = pointer;
            queue.PointerMove(pointer);
        }

        foreach (var button in (ReadOnlySpan<PointerButton>)[PointerButton.Left, PointerButton.Right, PointerButton.Middle])
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)button))
            {
                queue.Enqueue(new InputEvent(InputEventKind.PointerDown, Position: pointer, Button: button));
            }
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            queue.Wheel(wheel);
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

        foreach (var key in Keys)
        {
            if (Raylib.IsKeyReleased((KeyboardKey)key) || _tapped.Contains(key))
            {
                queue.KeyUp(key);
            }
        }

        foreach (var button in (ReadOnlySpan<PointerButton>)[PointerButton.Left, PointerButton.Right, PointerButton.Middle])
        {
            if (Raylib.IsMouseButtonReleased((MouseButton)button))
            {
                queue.Enqueue(new InputEvent(InputEventKind.PointerUp, Position: pointer, Button: button));
            }
        }
    }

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
