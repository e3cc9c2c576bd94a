using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Platform.Text;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>
/// The desktop overlay's buttons and choosers, drawn in its styles; every press plays the click. One guard arms the
/// buttons that give up a game, so a first click on one of them disarms the others.
/// </summary>
public sealed class HudControls(HudStyles styles)
{
    /// <summary>The least height a scrolled list gets, however little room the panel leaves it.</summary>
    public const float MinListHeight = 60;

    /// <summary>What a list keeps free above the panel's bottom edge.</summary>
    public const float PanelPadding = 8;

    /// <summary>The width a scroll area's bar takes from its rows.</summary>
    public const float ScrollBarRoom = 12;

    private const float ChooserLabelWidth = 84;
    private readonly ResignGuard _guard = new(ResignGuard.ClickPrompt);

    public HudStyles Styles { get; } = styles;

    /// <summary>Row <paramref name="index"/> of a content area: 26 high, 32 apart.</summary>
    public static Rect Row(Rect area, int index) => new(area.X, area.Y + 32 * index, area.Width, 26);

    /// <summary>An overlay button that plays the click when pressed.</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        if (!Gui.Button(rect, text, style ?? Styles.Button))
        {
            return false;
        }

        ChessAudio.Click();
        return true;
    }

    /// <summary>A button drawn faded and unresponsive unless <paramref name="enabled"/>.</summary>
    public bool Button(Rect rect, string text, bool enabled)
    {
        var was = Gui.Enabled;
        Gui.Enabled = was && enabled;
        var clicked = Button(rect, text);
        Gui.Enabled = was;
        return clicked;
    }

    /// <summary>
    /// A button that gives up a running game only when clicked twice: the first click makes it read "Click again to
    /// resign" for three seconds. True when it should act.
    /// </summary>
    public bool GuardedButton(Rect rect, object control, string caption, bool enabled)
    {
        var text = _guard.Caption(control, caption);
        var armed = _guard.IsArmed(control);
        var style = Styles.Fitting(armed ? Styles.Armed : Styles.Button, text, rect.Width, rect.Height);
        var was = Gui.Enabled;
        Gui.Enabled = was && enabled;
        var clicked = Button(rect, text, style);
        Gui.Enabled = was;
        return clicked && _guard.Confirm(control);
    }

    /// <summary>
    /// A labelled "&lt; value &gt;" row; +1 for "&gt;", −1 for "&lt;", else 0. Label and value stay on the row's one
    /// line: a long one is drawn smaller rather than wrapped into the row below.
    /// </summary>
    public int Chooser(Rect row, string label, string value, bool enabled = true)
    {
        var was = Gui.Enabled;
        Gui.Enabled = was && enabled;
        var labelStyle = Styles.Label with { Wrap = false, Alignment = TextAlignment.MiddleLeft };
        Gui.Label(new Rect(row.X, row.Y, ChooserLabelWidth, row.Height), label, Styles.Fitting(labelStyle, label, ChooserLabelWidth));
        var step = Button(new Rect(row.X + ChooserLabelWidth + 2, row.Y, 30, row.Height), "<") ? -1 : 0;
        var valueWidth = row.Width - ChooserLabelWidth - 72;
        Gui.Label(new Rect(row.X + ChooserLabelWidth + 36, row.Y, valueWidth, row.Height), value, Styles.Fitting(Styles.Centered, value, valueWidth));
        if (Button(new Rect(row.X + row.Width - 32, row.Y, 30, row.Height), ">"))
        {
            step = 1;
        }

        Gui.Enabled = was;
        return step;
    }
}
