using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;
using Vantor.Platform.UserInput;

namespace Vantor.Platform.Overlay;

/// <summary>How overlay text is drawn: pixel font size, alignment, wrapping, style, colour and clipping.</summary>
public sealed record GuiStyle
{
    public int FontSize { get; init; } = 12;

    public TextAlignment Alignment { get; init; } = TextAlignment.UpperLeft;

    public bool Wrap { get; init; }

    public FontStyle Style { get; init; }

    public Color TextColor { get; init; } = new(0.93f, 0.93f, 0.95f);

    /// <summary>Cuts text off at the rectangle's edges.</summary>
    public bool Clip { get; init; }

    /// <summary>Inner margin between the rectangle and its text, in pixels.</summary>
    public float Padding { get; init; } = 2;

    public Font? Font { get; init; }
}

/// <summary>The overlay's colours.</summary>
public sealed record GuiSkin
{
    public Color Button { get; init; } = new(0.26f, 0.26f, 0.3f, 0.95f);

    public Color ButtonHover { get; init; } = new(0.34f, 0.34f, 0.39f, 0.95f);

    public Color ButtonPressed { get; init; } = new(0.18f, 0.18f, 0.21f, 0.95f);

    public Color ToggleOn { get; init; } = new(0.55f, 0.42f, 0.17f, 0.95f);

    public Color Field { get; init; } = new(0.07f, 0.07f, 0.09f, 0.95f);

    public Color FieldFocus { get; init; } = new(0.85f, 0.68f, 0.32f, 1f);

    public Color Selection { get; init; } = new(0.45f, 0.6f, 0.95f, 0.45f);

    public Color ScrollTrack { get; init; } = new(0.1f, 0.1f, 0.12f, 0.6f);

    public Color ScrollThumb { get; init; } = new(0.5f, 0.5f, 0.55f, 0.9f);

    /// <summary>Alpha applied to widgets drawn while <see cref="GuiContext.Enabled"/> is off.</summary>
    public float DisabledAlpha { get; init; } = 0.45f;
}

public enum GuiEventKind
{
    MouseDown,
    MouseUp,
    MouseMove,
    MouseDrag,
    ScrollWheel,
    KeyDown,
    KeyUp,
    Character,
}

/// <summary>
/// An overlay input event: positions and movement in window pixels from the top left (y down); the wheel as the
/// input reported it. Key presses and typed characters are held back while an overlay text field has the keyboard;
/// key releases always pass.
/// </summary>
public readonly record struct GuiEvent(
    GuiEventKind Kind,
    Vector2 Position,
    Vector2 Delta = default,
    PointerButton Button = PointerButton.Left,
    Modifiers Modifiers = Modifiers.None,
    Key Key = Key.None,
    char Character = '\0');

/// <summary>A component that draws overlay widgets; <see cref="OnGui"/> runs once per frame in the overlay stage.</summary>
public interface IGuiDrawer
{
    void OnGui();
}
