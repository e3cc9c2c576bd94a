using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;

namespace Vantor.Window.Tests;

/// <summary>
/// A small screen on a 1080 x 1920 canvas: a nine-sliced panel with text in three sizes, a button and a clipped
/// list taller than its viewport. Canvas placements are chosen so the checks know where everything lands.
/// </summary>
public sealed class SampleCanvas
{
    public static readonly Color Background = new(0.11f, 0.11f, 0.13f);
    public static readonly Color PanelColor = new(0.85f, 0.68f, 0.32f);
    public static readonly Color ButtonColor = new(0.24f, 0.24f, 0.28f);
    public static readonly Color ListBack = new(0.18f, 0.18f, 0.21f);
    public static readonly Color RowA = new(0.2f, 0.45f, 0.3f);
    public static readonly Color RowB = new(0.3f, 0.25f, 0.5f);
    public static readonly Color PressedTint = new(0.75f, 0.75f, 0.78f);

    public SampleCanvas()
    {
        new SceneObject("Event System").AddComponent<UiEventSystem>();
        Canvas = UiCanvas.Create("Canvas", new Vector2(1080, 1920));
        new SceneObject("Overlay").AddComponent<OverlaySample>();
        var rounded = GeneratedSprites.RoundedSquare(96, 28);

        Image(Canvas.Root, "Background", Background, null);

        // Panel: 40 from the sides, 40 to 440 below the top.
        Panel = Image(Canvas.Root, "Panel", PanelColor, rounded);
        Panel.Node.Place(new(0, 1), new(1, 1), new(40, -440), new(-40, -40));
        Label(Panel.Node, "Small", "Small text, 24 units", 24, new(30, -90), new(-30, -20));
        Label(Panel.Node, "Medium", "Medium 56", 56, new(30, -190), new(-30, -100));
        Label(Panel.Node, "Large", "Large 120", 120, new(30, -380), new(-30, -200));

        // Button: 200 from the sides, 500 to 700 below the top.
        var buttonImage = Image(Canvas.Root, "Button", ButtonColor, rounded);
        buttonImage.Node.Place(new(0, 1), new(1, 1), new(200, -700), new(-200, -500));
        Button = buttonImage.AddComponent<UiButton>();
        Button.Tints = new ButtonTints { Pressed = PressedTint, Disabled = new(1, 1, 1, 0.35f), Hover = Color.White, FadeSeconds = 0.06f };
        Label(buttonImage.Node, "Label", "Press me", 48, new(8, 8), new(-8, -8)).Alignment = TextAlignment.MiddleCenter;

        // List viewport: 100 from the sides, 800 to 1200 below the top; twelve 80-unit rows, so most are clipped.
        List = Image(Canvas.Root, "List", ListBack, null);
        List.Node.Place(new(0, 1), new(1, 1), new(100, -1200), new(-100, -800));
        List.AddComponent<UiClip>();
        for (var i = 0; i < 12; i++)
        {
            var row = Image(List.Node, $"Row {i}", i % 2 == 0 ? RowA : RowB, null);
            row.Node.Place(new(0, 1), new(1, 1), new(0, -80 * (i + 1)), new(0, -80 * i));
            var text = Label(row.Node, "Text", $"Row {i + 1} {(FontStyle)(i % 3)}", 36, new(20, 0), new(0, 0));
            text.Alignment = TextAlignment.MiddleLeft;
            text.Style = (FontStyle)(i % 3);
        }
    }

    /// <summary>The overlay's box colour, drawn over the canvas at pixels (440, 880) to (520, 940).</summary>
    public static readonly Color OverlayBox = new(0.8f, 0.1f, 0.1f);

    public UiCanvas Canvas { get; }

    public UiImage Panel { get; }

    public UiButton Button { get; }

    public UiImage List { get; }

    private static UiImage Image(UiRect parent, string name, Color color, Sprite? sprite)
    {
        var image = UiRect.Create(name, parent).AddComponent<UiImage>();
        image.Color = color;
        image.Sprite = sprite;
        image.Kind = sprite is null ? ImageKind.Simple : ImageKind.Sliced;
        return image;
    }

    private static UiText Label(UiRect parent, string name, string text, float size, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rect = UiRect.Create(name, parent);
        rect.Place(new(0, 0), new(1, 1), offsetMin, offsetMax);
        var label = rect.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = new Color(0.93f, 0.93f, 0.95f);
        return label;
    }

    /// <summary>An overlay drawn over the canvas: a filled box and a button.</summary>
    private sealed class OverlaySample : Component, IGuiDrawer
    {
        public void OnGui()
        {
            Gui.Box(new Rect(440, 880, 80, 60), OverlayBox);
            Gui.Button(new Rect(300, 880, 120, 40), "Options", new GuiStyle { FontSize = 16, Alignment = TextAlignment.MiddleCenter });
        }
    }
}
