using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;
using Vantor.Services;

namespace Vantor.Phone;

/// <summary>
/// The phone screen's toolkit: its colours, the font and the building blocks every phone
/// element is made of (rectangles, panels, labels, buttons, evenly spread rows, choosers and modal blockers).
/// </summary>
public static class ChessPhoneKit
{
    public static readonly Color Background = new(0.11f, 0.11f, 0.13f, 1);
    public static readonly Color Card = new(0.18f, 0.18f, 0.21f, 1);
    public static readonly Color CardRaised = new(0.24f, 0.24f, 0.28f, 1);
    public static readonly Color Accent = new(0.85f, 0.68f, 0.32f, 1);
    public static readonly Color AccentDark = new(0.55f, 0.42f, 0.17f, 1);
    public static readonly Color TextColor = new(0.93f, 0.93f, 0.95f, 1);
    public static readonly Color TextDim = new(0.62f, 0.63f, 0.68f, 1);
    public static readonly Color Danger = new(0.9f, 0.3f, 0.25f, 1);
    public static readonly Color LightSquare = new(0.93f, 0.85f, 0.72f, 1);
    public static readonly Color DarkSquare = new(0.71f, 0.53f, 0.39f, 1);

    /// <summary>The titles and the dark inside of the cards over the board.</summary>
    public static readonly Color Gold = new(1, 0.85f, 0.45f, 1);
    public static readonly Color DarkBrown = new(0.09f, 0.08f, 0.07f, 1);

    /// <summary>Button feedback: pressed darkens slightly, disabled fades; hover changes nothing.</summary>
    public static readonly ButtonTints Tints = new()
    {
        Pressed = new Color(0.75f, 0.75f, 0.78f, 1),
        Disabled = new Color(1, 1, 1, 0.35f),
        Hover = Color.White,
        FadeSeconds = 0.06f,
    };

    /// <summary>The corner radius of a rounded panel, in canvas units.</summary>
    public const int CornerRadius = 28;

    private const int CaptionMinSize = 20;

    public static Vantor.Platform.Text.Font Font => Vantor.Platform.Text.Font.BuiltIn;

    /// <summary>A new empty rectangle node, the last child of <paramref name="parent"/>.</summary>
    public static UiRect Rect(string name, UiRect parent) => UiRect.Create(name, parent);

    /// <summary>Fills the parent with a margin on every side.</summary>
    public static UiRect Fill(UiRect rect, float margin) =>
        rect.Place(Vector2.Zero, Vector2.One, new Vector2(margin, margin), new Vector2(-margin, -margin));

    /// <summary>A horizontal band <paramref name="top"/> units below the parent's top edge.</summary>
    public static UiRect Row(UiRect rect, float top, float height, float margin)
    {
        rect.Pivot = new Vector2(0.5f, 1);
        return rect.Place(new Vector2(0, 1), Vector2.One, new Vector2(margin, -top - height), new Vector2(-margin, -top));
    }

    /// <summary>A horizontal slice of the parent at full height less <paramref name="inset"/> top and bottom.</summary>
    public static UiRect Span(UiRect rect, float anchorLeft, float anchorRight, float left, float right, float inset)
    {
        rect.Pivot = new Vector2(0.5f, 0.5f);
        return rect.Place(new Vector2(anchorLeft, 0), new Vector2(anchorRight, 1), new Vector2(left, inset), new Vector2(right, -inset));
    }

    /// <summary>A rectangle showing a colour, rounded (nine-sliced, corner radius 28) or plain; it catches the pointer.</summary>
    public static UiImage Panel(string name, UiRect parent, Color color, bool rounded)
    {
        var image = Rect(name, parent).AddComponent<UiImage>();
        image.Color = color;
        if (rounded)
        {
            image.Sprite = PhoneSprites.Of(parent).Rounded;
            image.Kind = ImageKind.Sliced;
        }

        return image;
    }

    /// <summary>Text in the kit's font, wrapped at the rectangle's width, lines beyond its height cut off.</summary>
    public static UiText Label(string name, UiRect parent, string text, float size, Color color, TextAlignment alignment,
        FontStyle style = FontStyle.Normal)
    {
        var label = Rect(name, parent).AddComponent<UiText>();
        label.Font = Font;
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Style = style;
        label.Wrap = true;
        label.CutOff = true;
        label.CatchesPointer = false;
        return label;
    }

    /// <summary>Lets a label shrink from its font size down to <paramref name="minSize"/> so that a long text still fits.</summary>
    public static UiText ShrinkToFit(UiText label, int minSize)
    {
        label.BestFit = true;
        label.MinSize = minSize;
        label.MaxSize = Math.Max(minSize, (int)MathF.Round(label.FontSize));
        return label;
    }

    /// <summary>
    /// A rounded button with a caption label named "Label" that shrinks to fit between 20 and
    /// <paramref name="fontSize"/>; a tap plays the click sound, then runs <paramref name="onClick"/>, unless the
    /// button is disabled, which fades its background and dims its caption.
    /// </summary>
    public static UiButton Button(string name, UiRect parent, string text, Action onClick, Color? color = null, float fontSize = 40)
    {
        var panel = Panel(name, parent, color ?? CardRaised, rounded: true);
        var button = panel.AddComponent<UiButton>();
        button.Tints = Tints;
        var caption = Label("Label", panel.Node, text, fontSize, TextColor, TextAlignment.MiddleCenter);
        Fill(caption.Node, 8);
        ShrinkToFit(caption, CaptionMinSize);
        panel.AddComponent<DimmedCaption>().Attach(button, caption);
        button.Clicked += () =>
        {
            ChessAudio.Click();
            onClick();
        };
        return button;
    }

    /// <summary>Sets a button's caption (its first label) only when it differs.</summary>
    public static void SetText(UiButton button, string text)
    {
        if (button.SceneObject.GetComponentInChildren<UiText>() is { } label)
        {
            SetText(label, text);
        }
    }

    /// <summary>Whether a single line fits its label's box at the size it is drawn, in pixels as the label lays it out.</summary>
    public static bool FitsLine(UiText label, string line)
    {
        var scale = label.Node.Canvas?.ScaleFactor ?? 1f;
        var size = Math.Max(1, MathF.Round(label.FontSize * scale));
        return TextLayout.Measure(line, label.Font.Face(label.Style), size) <= label.Node.Rect.Width * scale;
    }

    /// <summary>
    /// The text as it is when it fits, else its longest start that fits with "…" after it (at least the ellipsis),
    /// so a cut text always shows that it was cut.
    /// </summary>
    public static string Ellipsize(string text, Func<string, bool> fits)
    {
        if (fits(text))
        {
            return text;
        }

        // The widths grow with the length, so the longest fitting start is found by halving.
        int low = 0, high = text.Length - 1;
        while (low < high)
        {
            var middle = (low + high + 1) / 2;
            if (fits(text[..middle].TrimEnd() + "…"))
            {
                low = middle;
            }
            else
            {
                high = middle - 1;
            }
        }

        return text[..low].TrimEnd() + "…";
    }

    /// <summary>Sets a label's text only when it differs, so an unchanged text never rebuilds its layout.</summary>
    public static void SetText(UiText label, string text)
    {
        if (label.Text != text)
        {
            label.Text = text;
        }
    }

    /// <summary>Places the items side by side across their parent in equal shares with <paramref name="gap"/> between them.</summary>
    public static void Spread(UiRect? row, float gap, IReadOnlyList<UiRect> items)
    {
        _ = row;
        var n = items.Count;
        for (var i = 0; i < n; i++)
        {
            var left = i == 0 ? 0 : gap / 2;
            var right = i == n - 1 ? 0 : -gap / 2;
            items[i].Place(new Vector2((float)i / n, 0), new Vector2((float)(i + 1) / n, 1), new Vector2(left, 0), new Vector2(right, 0));
        }
    }

    /// <summary>
    /// A 110-high row with a caption, "&lt;" and "&gt;" buttons calling <paramref name="step"/> with −1 and +1, and
    /// an empty value label between them (returned) that the owner rewrites every frame.
    /// </summary>
    public static UiText Chooser(UiRect parent, float top, string label, Action<int> step, out UiRect row)
    {
        row = Row(Rect(label, parent), top, 110, 0);
        Span(Label("Name", row, label, 40, TextColor, TextAlignment.MiddleLeft).Node, 0, 0, 0, 380, 0);
        Span(Button("Previous", row, "<", () => step(-1), fontSize: 48).Rect(), 0, 0, 380, 490, 8);
        var value = Label("Value", row, "", 40, Accent, TextAlignment.MiddleCenter);
        Span(value.Node, 0, 1, 500, -120, 0);
        Span(Button("Next", row, ">", () => step(+1), fontSize: 48).Rect(), 1, 1, -110, 0, 8);
        return value;
    }

    /// <summary>
    /// A black layer at <paramref name="alpha"/> filling <paramref name="parent"/> that catches the pointer, so
    /// nothing beneath it can be touched; with <paramref name="onTap"/> a tap on it runs that action.
    /// </summary>
    public static UiImage Blocker(UiRect parent, float alpha, Action? onTap = null)
    {
        var blocker = Panel("Blocker", parent, new Color(0, 0, 0, alpha), rounded: false);
        Fill(blocker.Node, 0);
        if (onTap is not null)
        {
            var button = blocker.AddComponent<UiButton>();
            button.Tints = new ButtonTints { Hover = Color.White, Pressed = Color.White, Disabled = Color.White, FadeSeconds = 0 };
            button.Clicked += onTap;
        }

        return blocker;
    }

    /// <summary>
    /// Shows <paramref name="sprite"/> in an aspect-keeping image, averaged down to the pixels the image covers on
    /// screen now, so large artwork stays crisp when drawn small.
    /// </summary>
    public static void ShowCrisp(UiImage image, Sprite? sprite)
    {
        var scale = image.Node.Canvas?.ScaleFactor ?? 1f;
        var size = image.Node.Rect.Size * scale;
        image.Sprite = sprite is null ? null : SpriteResampler.AtSize(sprite, (int)MathF.Ceiling(MathF.Min(size.X, size.Y)));
    }

    /// <summary>A rectangle of the given size centred in its parent.</summary>
    public static UiRect Centred(UiRect rect, float width, float height)
    {
        rect.Pivot = new Vector2(0.5f, 0.5f);
        return rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-width / 2, -height / 2),
            new Vector2(width / 2, height / 2));
    }

    /// <summary>An accent border panel centred in <paramref name="parent"/> holding the dark inner card (returned).</summary>
    public static UiRect BorderedCard(UiRect parent, float width, float height, float border)
    {
        var outer = Centred(Panel("Border", parent, Accent, rounded: true).Node, width, height);
        return Fill(Panel("Card", outer, DarkBrown, rounded: true).Node, border);
    }

    /// <summary>The rectangle node of a button.</summary>
    public static UiRect Rect(this UiButton button) => button.GetComponent<UiRect>()!;
}
