/*
 * Gives UI tests a running host with an event system and a canvas, and a painter that records
 * instead of drawing. Tests queue input or place images, call Frame to let the host process them,
 * and compare the painter's lists where drawing matters.
 */
using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.UserInput;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;

namespace Vantor.Platform.Tests;

/// <summary>A headless host with a 1080 x 1920 screen, an event dispatcher and a canvas at scale 1.</summary>
public sealed class UiTestScene : IDisposable
{
    /// <summary>
    /// The arguments size only the display; the canvas keeps its 1080 x 1920 reference, so another
    /// size tests scaling. The host is started before the scene objects are made.
    /// </summary>
    public UiTestScene(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost();
        Host.Runtime.Display.Resize(width, height);
        Host.Start();
        Events = new SceneObject("Event System").AddComponent<UiEventSystem>();
        Canvas = UiCanvas.Create("Canvas", new Vector2(1080, 1920));
    }

    public HeadlessHost Host { get; }

    public UiEventSystem Events { get; }

    public UiCanvas Canvas { get; }

    public InputQueue Input => Host.Runtime.Input.Queue;

    /// <summary>
    /// When both anchors are the same point, the offsets are the box's corners from there: Box with
    /// x 10 and width 100 passes 10 and 110.
    /// </summary>
    public static UiImage Image(UiRect parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rect = UiRect.Create(name, parent).Place(anchorMin, anchorMax, offsetMin, offsetMax);
        return rect.AddComponent<UiImage>();
    }

    /// <summary>An image filling a box given by its lower-left corner and size in canvas units.</summary>
    public UiImage Box(string name, float x, float y, float width, float height, UiRect? parent = null) =>
        Image(parent ?? Canvas.Root, name, Vector2.Zero, Vector2.Zero, new(x, y), new(x + width, y + height));

    public void Frame() => Host.RunFrames(1);

    public void Dispose() => Host.Dispose();
}

/// <summary>A painter that writes down what it is asked to draw.</summary>
public sealed class RecordingPainter : IPainter
{
    /// <summary>
    /// Holds fills, textures, text and clips in one order, so tests can check what is drawn inside
    /// which clip.
    /// </summary>
    public List<string> Calls { get; } = [];

    public List<(Rect Destination, Color Color)> Fills { get; } = [];

    public List<(Rect Source, Rect Destination)> Textures { get; } = [];

    public void FillRect(Rect destination, Color color)
    {
        Fills.Add((destination, color));
        Calls.Add($"fill {destination}");
    }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color color)
    {
        Textures.Add((source, destination));
        Calls.Add($"texture {destination}");
    }

    /// <summary>
    /// Keeps only size and count, as in "text 24 x5"; positions and colour are not recorded.
    /// </summary>
    public void DrawGlyphs(FontFace face, int pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Vector2 origin, Color color) =>
        Calls.Add($"text {pixelSize} x{glyphs.Length}");

    public void PushClip(Rect area) => Calls.Add($"clip {area}");

    public void PopClip() => Calls.Add("unclip");
}
