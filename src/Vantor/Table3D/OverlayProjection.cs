using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;

namespace Vantor.Table3D;

/// <summary>Where things of the 3D view show on the overlay: in its units, from the top left, at its last scale.</summary>
public static class OverlayProjection
{
    /// <summary>A world point as the camera shows it; none behind the camera.</summary>
    public static Vector2? Point(Camera camera, Vector3 world, HudLayout layout)
    {
        var point = camera.WorldToScreenPoint(world);
        return point.Z > 0 ? layout.ToUnits(new Vector2(point.X, point.Y), Runtime.Current.Display.Height) : null;
    }

    /// <summary>The rectangle round a world box's corners in front of the camera; none when all are behind it.</summary>
    public static Rect? Box(Camera camera, Bounds box, HudLayout layout)
    {
        var corners = Enumerable.Range(0, 8).Select(c => Point(camera, new Vector3(
            (c & 1) == 0 ? box.Min.X : box.Max.X, (c & 2) == 0 ? box.Min.Y : box.Max.Y, (c & 4) == 0 ? box.Min.Z : box.Max.Z), layout))
            .OfType<Vector2>().ToList();
        return corners.Count == 0 ? null : Rect.FromMinMax(corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
    }
}
