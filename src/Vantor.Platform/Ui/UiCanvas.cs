using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Ui;

/// <summary>
/// A screen-space canvas: the root of a tree of <see cref="UiRect"/> nodes covering the whole screen, measured in
/// units of a reference resolution scaled to follow the screen's width or height.
/// </summary>
public sealed class UiCanvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    public CanvasMatch Match { get; set; } = CanvasMatch.Width;

    /// <summary>Canvases with a higher order are drawn later and catch the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// The part of the canvas that is drawn, in canvas units; null for all of it. A canvas mostly covered by an opaque
    /// one above it draws only what stays in view, so the covered rest costs the rasteriser nothing. Pointer input
    /// is not limited by it.
    /// </summary>
    public Rect? DrawArea { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var display = SceneObject.Runtime.Display;
            return RectLayout.ScaleFactor(new Vector2(display.Width, display.Height), ReferenceResolution, Match);
        }
    }

    /// <summary>The canvas's size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size
    {
        get
        {
            var display = SceneObject.Runtime.Display;
            return new Vector2(display.Width, display.Height) / ScaleFactor;
        }
    }

    public UiRect Root { get; private set; } = null!;

    /// <summary>Makes a root object with a canvas.</summary>
    public static UiCanvas Create(string name, Vector2 referenceResolution, CanvasMatch match = CanvasMatch.Width)
    {
        var canvas = new SceneObject(name).AddComponent<UiCanvas>();
        canvas.ReferenceResolution = referenceResolution;
        canvas.Match = match;
        return canvas;
    }

    protected override void OnCreated()
    {
        Root = GetComponent<UiRect>() ?? AddComponent<UiRect>();
        SceneObject.Runtime.Ui.Add(this);
    }

    protected override void OnDestroyed() => SceneObject.Runtime.Ui.Remove(this);

    /// <summary>A screen point (pixels, origin bottom left) in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
}
