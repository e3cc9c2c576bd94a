using System.Numerics;
using Vantor.Platform.Graphics;

namespace Vantor.Platform.Ui;

/// <summary>
/// The layout model of canvas rectangles (y up): two anchor points as fractions of the parent, the offsets of the
/// lower-left corner from the lower anchor and of the upper-right corner from the upper anchor, and a pivot.
/// </summary>
public static class RectLayout
{
    /// <summary>The rectangle a node takes inside <paramref name="parent"/>.</summary>
    public static Rect Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var min = parent.Min + anchorMin * parent.Size + offsetMin;
        var max = parent.Min + anchorMax * parent.Size + offsetMax;
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// Canvas scale factor (screen pixels per canvas unit): screen width over reference width when matching the
    /// width, screen height over reference height when matching the height.
    /// </summary>
    public static float ScaleFactor(Vector2 screen, Vector2 reference, CanvasMatch match) => match == CanvasMatch.Width
        ? screen.X / reference.X
        : screen.Y / reference.Y;
}

/// <summary>Which screen measure the canvas scale follows.</summary>
public enum CanvasMatch
{
    Width,
    Height,
}
