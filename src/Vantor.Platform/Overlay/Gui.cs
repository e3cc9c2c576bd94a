
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;

namespace Vantor.Platform.Overlay;

/// <summary>The running host's immediate-mode overlay (<see cref="GuiContext"/>), for use inside <see cref="IGuiDrawer.OnGui"/>.</summary>
public static class Gui
{
    /// <summary>
    /// Looked up on each access rather than stored, so a change of Runtime.Current takes effect
    /// with the next call.
    /// </summary>
    private static GuiContext Context => Runtime.Current.Gui;

    public static float Scale
    {
        get => Context.Scale;
        set => Context.Scale = value;
    }

    /// <summary>
    /// The context does not reset this between drawers or frames, so a drawer that turns it off
    /// must turn it back on.
    /// </summary>
    public static bool Enabled
    {
        get => Context.Enabled;
        set => Context.Enabled = value;
    }

    public static IReadOnlyList<GuiEvent> Events => Context.Events;

    /// <summary>Pointer position in window pixels from the top left.</summary>
    public static System.Numerics.Vector2 MousePosition => Context.MousePosition;

    public static bool HasKeyboardFocus => Context.HasKeyboardFocus;

    /// <summary>Whether Tab has put the keyboard's ring on a control.</summary>
    public static bool HasKeyboardRing => Context.HasKeyboardRing;

    public static void ClearFocus() => Context.ClearFocus();

    public static void Box(Rect rect, Color color) => Context.Box(rect, color);

    public static void Label(Rect rect, string text, GuiStyle style) => Context.Label(rect, text, style);

    /// <summary>A picture fitted into a rectangle, proportions kept.</summary>
    public static void Image(Rect rect, Sprite sprite, Color tint) => Context.Image(rect, sprite, tint);

    /// <summary>The size in overlay units of a label's text in a box this many units wide.</summary>
    public static System.Numerics.Vector2 Measure(string text, GuiStyle style, float width) => Context.Measure(text, style, width);

    public static bool Button(Rect rect, string text, GuiStyle style) => Context.Button(rect, text, style);

    public static bool Toggle(Rect rect, bool on, string text, GuiStyle style) => Context.Toggle(rect, on, text, style);

    /// <summary>
    /// Pass the returned text back next frame; a focused field takes over a differing value when no
    /// keys are waiting.
    /// </summary>
    public static string TextField(Rect rect, string text, int maxLength, GuiStyle style, Func<char, bool>? filter = null) =>
        Context.TextField(rect, text, maxLength, style, filter);

    public static float BeginScrollArea(Rect view, float scroll, float contentHeight) =>
        Context.BeginScrollArea(view, scroll, contentHeight);

    public static void EndScrollArea() => Context.EndScrollArea();
}
