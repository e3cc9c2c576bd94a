using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Platform.Text;

namespace Vantor.Table3D;

/// <summary>The desktop overlay's text styles, rebuilt only when the window's size changes the font size.</summary>
public sealed class HudStyles
{
    /// <summary>The panel's and every card's background.</summary>
    public static readonly Color Panel = new(0.12f, 0.12f, 0.14f, 0.92f);

    /// <summary>The gold frame of the cards that ask for the player's attention: the tutorial and a found match.</summary>
    public static readonly Color CardFrame = new(0.78f, 0.6f, 0.25f, 0.95f);

    private static readonly Color Gold = new(1f, 0.85f, 0.45f, 1f);
    private int _size;

    public GuiStyle Label { get; private set; } = new();

    public GuiStyle Centered { get; private set; } = new();

    public GuiStyle CenteredWrap { get; private set; } = new();

    public GuiStyle Button { get; private set; } = new();

    public GuiStyle TextField { get; private set; } = new();

    public GuiStyle Small { get; private set; } = new();

    public GuiStyle Bold { get; private set; } = new();

    public GuiStyle ResultTitle { get; private set; } = new();

    public GuiStyle TutorialTitle { get; private set; } = new();

    /// <summary>A button waiting for its second click, in the result card's gold.</summary>
    public GuiStyle Armed { get; private set; } = new();

    public void Update(float scale)
    {
        var size = FontSize(12, scale);
        if (size == _size)
        {
            return;
        }

        _size = size;
        Label = new GuiStyle { FontSize = size, Wrap = true };
        Centered = new GuiStyle { FontSize = size, Alignment = TextAlignment.MiddleCenter };
        CenteredWrap = Centered with { Alignment = TextAlignment.UpperCenter, Wrap = true };
        Button = new GuiStyle { FontSize = size, Alignment = TextAlignment.MiddleCenter };
        TextField = new GuiStyle { FontSize = size, Alignment = TextAlignment.MiddleLeft };
        Small = new GuiStyle { FontSize = FontSize(10, scale), Wrap = true };
        Bold = Label with { Style = FontStyle.Bold };
        ResultTitle = CenteredWrap with { FontSize = FontSize(22, scale), Style = FontStyle.Bold, TextColor = Gold };
        TutorialTitle = Label with { FontSize = FontSize(15, scale), Style = FontStyle.Bold, Wrap = false };
        Armed = Button with { Style = FontStyle.Bold, TextColor = Gold };
    }

    /// <summary>
    /// <paramref name="style"/> when the one-line <paramref name="text"/> fits <paramref name="width"/> units, else
    /// the same style in small type; given a box <paramref name="height"/>, small type wrapped when its lines fit
    /// that; clipped to its box if nothing fits.
    /// </summary>
    public GuiStyle Fitting(GuiStyle style, string text, float width, float height = 0)
    {
        if (Gui.Measure(text, style, float.PositiveInfinity).X <= width)
        {
            return style;
        }

        var small = style with { FontSize = Small.FontSize };
        if (Gui.Measure(text, small, float.PositiveInfinity).X <= width)
        {
            return small;
        }

        var wrapped = small with { Wrap = true };
        var size = Gui.Measure(text, wrapped, width);
        return height > 0 && size.X <= width && size.Y <= height ? wrapped : small with { Clip = true };
    }

    /// <summary>A font size in pixels for a size in overlay units, rounded half to even.</summary>
    public static int FontSize(float units, float scale) => (int)Math.Round(units * scale, MidpointRounding.ToEven);
}
