using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// What the headset panel's pages and cards are made of and how their texts are kept: 3D texts and buttons on the
/// panel's grid, captions kept inside their buttons, texts wrapped to the panel's metres and written only on change.
/// </summary>
public static class ChessVrPanelParts
{
    /// <summary>The size of a button on the secondary pages' grid.</summary>
    public static readonly Vector2 PageButtonSize = new(0.105f, 0.036f);

    /// <summary>Where the result, tutorial and match cards float: in front of the panel, over its middle.</summary>
    public static readonly Vector3 CardPosition = new(0, 0.01f, -0.14f);

    public static readonly Vector2 CardButtonSize = new(0.095f, 0.036f);

    /// <summary>How far a card's texts stay inside its edges.</summary>
    public const float CardMargin = 0.016f;

    private const float DimmedAlpha = 0.35f;
    private const float CaptionPadding = 0.008f;
    private static readonly float[] Columns = [-0.18f, -0.06f, 0.06f, 0.18f];
    private static readonly float[] Rows = [-0.039f, -0.085f, -0.131f, -0.177f];
    private static readonly Color CardBorder = new(0.78f, 0.6f, 0.25f, 1f);
    private static readonly Color CardInner = new(0.07f, 0.06f, 0.05f, 1f);

    public static TextMesh Text(Transform parent, string text, float x, float y, float height, TextAlignment anchor, Color color)
    {
        var mesh = ChessVrText.Create(parent, text, new Vector3(x, y, 0), height, anchor);
        mesh.Color = color;
        return mesh;
    }

    /// <summary>A button whose caption is narrowed to its box when it is too long, but never below the smallest text.</summary>
    public static ChessVrButton Button(Transform parent, string label, float x, float y, Vector2 size, Action press)
    {
        var button = ChessVrButton.Create(parent, label, new Vector3(x, y, 0), size, press);
        FitCaption(CaptionOf(button), size.X);
        return button;
    }

    /// <summary>A button whose caption is drawn at <paramref name="factor"/> of its usual size, for long captions.</summary>
    public static ChessVrButton Shrink(ChessVrButton button, float factor)
    {
        var caption = CaptionOf(button);
        caption.CharacterSize = Math.Max(caption.CharacterSize * factor, SmallestCharacterSize(caption));
        return button;
    }

    /// <summary>A caption rewritten while the panel runs ("Real room: off", "Play locally"), kept inside its button.</summary>
    public static void SetCaption(TextMesh caption, string text)
    {
        if (caption.Text != text)
        {
            caption.Text = text;
            FitCaption(caption, caption.Transform.Parent!.LocalScale.X);
        }
    }

    /// <summary>A button of the secondary pages' grid: four columns, four rows from the middle of the panel down.</summary>
    public static ChessVrButton PageButton(Transform page, string label, int column, int row, Action press) =>
        Button(page, label, Columns[column], Rows[row], PageButtonSize, press);

    /// <summary>A value beside a grid button, starting 0.05 left of the column it sits in.</summary>
    public static TextMesh ValueText(Transform page, float x, int row) =>
        Text(page, "", x, Rows[row], ChessVrPanel.MinTextHeight, TextAlignment.MiddleLeft, ChessVrPanel.GreyBlue);

    /// <summary>The room a value text has from where it starts to the next button of its row, or to the text margin.</summary>
    public static float ValueWidth(float x) =>
        Columns.Where(column => column - PageButtonSize.X / 2 > x).Select(column => column - PageButtonSize.X / 2 - 0.005f)
            .DefaultIfEmpty(ChessVrPanel.TextLeft + ChessVrPanel.TextWidth).Min() - x;

    /// <summary>A page's explanation in the upper left.</summary>
    public static TextMesh Explanation(Transform page, string text) =>
        Text(page, text, ChessVrPanel.TextLeft, 0.07f, ChessVrPanel.MinTextHeight, TextAlignment.UpperLeft, ChessVrPanel.GreyBlue);

    /// <summary>Writes <paramref name="text"/> broken into lines no wider than <paramref name="width"/> metres of the panel.</summary>
    public static void SetWrapped(TextMesh mesh, string text, float width) => SetText(mesh, WrapToWidth(mesh, text, width));

    /// <summary><paramref name="text"/> broken into lines no wider than <paramref name="width"/> metres in the mesh's size.</summary>
    public static string WrapToWidth(TextMesh mesh, string text, float width) =>
        ChessVrPanelText.Wrap(text, part => TextLayout.Measure(part, mesh.Face, mesh.FontSize) * mesh.UnitsPerPixel, width);

    /// <summary>The first line of the text wrapped to the panel's width, with "…" when the rest is left out.</summary>
    public static string FirstLineThatFits(TextMesh mesh, string text) =>
        ChessVrPanelText.FirstLines(WrapToWidth(mesh, text, ChessVrPanel.TextWidth), 1);

    public static TextMesh CaptionOf(ChessVrButton button) => button.SceneObject.GetComponentInChildren<TextMesh>()!;

    public static void SetText(TextMesh mesh, string text)
    {
        if (mesh.Text != text)
        {
            mesh.Text = text;
        }
    }

    /// <summary>Fades a caption to show that its button cannot act now; the button still takes presses.</summary>
    public static void SetEnabled(TextMesh caption, bool enabled)
    {
        var colour = Color.White.WithAlpha(enabled ? 1f : DimmedAlpha);
        if (caption.Color != colour)
        {
            caption.Color = colour;
        }
    }

    /// <summary>
    /// A flat box without a collision shape, behind the texts in front of it. Matte, since a glossy panel turns grey
    /// where it catches the light and its texts lose their contrast; and opaque, since transparent things are sorted
    /// by their centres and the broad box would be drawn over the texts near its edges.
    /// </summary>
    public static void Box(Transform parent, string name, Vector3 centre, Vector3 size, Color colour) =>
        ChessPrimitives.Create(name, PrimitiveType.Cube, parent, Material.Lit(colour, smoothness: 0), centre, size);

    /// <summary>A hidden node of the panel that is not part of its folding body: a card or the promotion row.</summary>
    public static SceneObject Card(Transform panel, string name, Vector3 position)
    {
        var card = new SceneObject(name);
        card.Transform.SetParent(panel);
        card.Transform.LocalPosition = position;
        card.SetActive(false);
        return card;
    }

    /// <summary>A gold border around a dark card, both behind its texts and buttons.</summary>
    public static void CardBackground(Transform card, float width, float height)
    {
        Box(card, "Card Border", new Vector3(0, 0, 0.008f), new Vector3(width + 0.012f, height + 0.012f, 0.003f), CardBorder);
        Box(card, "Card Background", new Vector3(0, 0, 0.006f), new Vector3(width, height, 0.004f), CardInner);
    }

    private static void FitCaption(TextMesh caption, float buttonWidth)
    {
        var width = caption.CurrentLayout.Width * caption.UnitsPerPixel;
        var room = buttonWidth - CaptionPadding;
        if (width > room)
        {
            caption.CharacterSize = Math.Max(caption.CharacterSize * room / width, SmallestCharacterSize(caption));
        }
    }

    /// <summary>The character size that sets a text's em (font size × character size / 10) at the smallest text height.</summary>
    private static float SmallestCharacterSize(TextMesh text) => ChessVrPanel.MinTextHeight * 10f / text.FontSize;
}
