using System.Numerics;
using Vantor.Keyboard;
using Vantor.Platform.Scenes;
using Vantor.Platform.Ui;
using Vantor.Platform.UserInput;

namespace Vantor.Phone;

/// <summary>
/// Keyboard focus over the phone screen's controls: Tab and Shift+Tab walk the buttons and text fields of the
/// topmost layer (the menu, else a card over the board, else the screen) in reading order, an accent ring shows the
/// one focused, and Enter on an empty move line presses it, through the keyboard play that owns the other keys.
/// Letters keep going to the move line; a focused text field takes them instead, as a tap on it would.
/// </summary>
public sealed class PhoneKeyboardFocus
{
    private const float RingWidth = 6;
    private const float RingOutset = 8;

    private readonly ChessPhoneUI _ui;
    private readonly UiRect _ring;
    private Component? _focused;

    public PhoneKeyboardFocus(ChessPhoneUI ui)
    {
        _ui = ui;
        _ring = ChessPhoneKit.Rect("Focus Ring", ui.Canvas.Root);
        foreach (var (name, min, max, offsetMin, offsetMax) in new (string, Vector2, Vector2, Vector2, Vector2)[]
        {
            ("Top", new(0, 1), Vector2.One, new(0, -RingWidth), Vector2.Zero),
            ("Bottom", Vector2.Zero, new(1, 0), Vector2.Zero, new(0, RingWidth)),
            ("Left", Vector2.Zero, new(0, 1), Vector2.Zero, new(RingWidth, 0)),
            ("Right", new(1, 0), Vector2.One, new(-RingWidth, 0), Vector2.Zero),
        })
        {
            var bar = ChessPhoneKit.Rect(name, _ring).AddComponent<UiImage>();
            bar.Color = ChessPhoneKit.Accent;
            bar.CatchesPointer = false;
            bar.Node.Place(min, max, offsetMin, offsetMax);
        }

        _ring.SetVisible(false);
    }

    /// <summary>The focused button or text field; null when none is.</summary>
    public Component? Focused => _focused;

    /// <summary>Reads Tab presses, drops a focus that was hidden or disabled, and keeps the ring on the focused control.</summary>
    public void Update()
    {
        foreach (var e in Input.Events)
        {
            if (e is { Kind: InputEventKind.KeyDown, Key: Key.Tab })
            {
                Move((e.Modifiers & Modifiers.Shift) != 0 ? -1 : +1);
            }
        }

        if (_focused is not null && !Usable(_focused))
        {
            SetFocus(null);
        }

        PlaceRing();
    }

    /// <summary>Focuses the next (+1) or previous (−1) control of the topmost layer, wrapping round at either end.</summary>
    public void Move(int direction)
    {
        var controls = Controls();
        if (controls.Count == 0)
        {
            SetFocus(null);
            return;
        }

        var at = _focused is null ? -1 : controls.IndexOf(_focused);
        var next = at < 0
            ? (direction > 0 ? 0 : controls.Count - 1)
            : ((at + direction) % controls.Count + controls.Count) % controls.Count;
        SetFocus(controls[next]);
    }

    /// <summary>The buttons and text fields a player can reach now, top row first, left to right within a row.</summary>
    public List<Component> Controls()
    {
        var layer = Layer();
        var found = new List<Component>();
        Collect(layer.Transform, found);
        return [.. found.OrderByDescending(c => MathF.Round(Bounds(c).YMax)).ThenBy(c => Bounds(c).X)];
    }

    private void Collect(Transform node, List<Component> found)
    {
        if (!node.SceneObject.ActiveSelf)
        {
            return;
        }

        if (node.SceneObject.GetComponent<UiButton>() is { } button && node.SceneObject.Name != "Blocker")
        {
            if (button.Interactable)
            {
                found.Add(button);
            }

            return;
        }

        if (node.SceneObject.GetComponent<UiTextField>() is { } field)
        {
            found.Add(field);
            return;
        }

        foreach (var child in node.Children)
        {
            Collect(child, found);
        }
    }

    /// <summary>The menu when it shows; else the last card over the screen, which holds a blocker; else the screen.</summary>
    private UiRect Layer()
    {
        if (_ui.MenuShown)
        {
            return _ui.PhoneMenu.Root;
        }

        var root = _ui.Canvas.Root.Transform;
        for (var i = root.Children.Count - 1; i >= 0; i--)
        {
            var card = root.Children[i];
            if (card.SceneObject.ActiveSelf && card.Find("Blocker") is not null)
            {
                return card.SceneObject.GetComponent<UiRect>()!;
            }
        }

        return _ui.Canvas.Root;
    }

    private bool Usable(Component control) =>
        control.SceneObject.ActiveInHierarchy && control is not UiButton { Interactable: false } && Controls().Contains(control);

    private void SetFocus(Component? control)
    {
        if (_focused is UiTextField old && old.IsFocused)
        {
            old.Unfocus();
        }

        _focused = control;
        if (control is UiTextField field)
        {
            field.Focus();
        }

        if (KeyboardPlay.Instance is { } keyboard)
        {
            keyboard.PressFocused = control is UiButton button ? button.Click : null;
        }

        PlaceRing();
    }

    /// <summary>The ring lies on the screen's canvas or the menu's, around the control's rectangle, above everything.</summary>
    private void PlaceRing()
    {
        if (_focused is null)
        {
            _ring.SetVisible(false);
            return;
        }

        var canvas = _focused.GetComponent<UiRect>()!.Canvas ?? _ui.Canvas;
        var root = canvas.Root;
        if (_ring.Parent != root)
        {
            _ring.Transform.SetParent(root.Transform);
        }

        var bounds = Bounds(_focused);
        var origin = root.Rect.Min;
        _ring.Place(Vector2.Zero, Vector2.Zero, bounds.Min - origin - new Vector2(RingOutset), bounds.Max - origin + new Vector2(RingOutset));
        _ring.SetVisible(true);
        _ring.BringToFront();
    }

    private static Platform.Graphics.Rect Bounds(Component control) => control.GetComponent<UiRect>()!.Rect;
}
