using System.Numerics;
using Vantor.Platform.Graphics;

namespace Vantor.Platform.Ui;

/// <summary>
/// Finds the topmost node under a screen point that catches the pointer: canvases by sort order, then each tree
/// from its last child down (later siblings and children lie on top). Hidden nodes and, under a clipping node,
/// points outside its rectangle never hit.
/// </summary>
public static class UiHitTest
{
    public static UiGraphic? Topmost(IReadOnlyList<UiCanvas> canvases, Vector2 screen)
    {
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var point = canvas.ScreenToCanvas(screen);
            var size = canvas.Size;
            var hit = Node(canvas.Root, new Rect(0, 0, size.X, size.Y), point);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    private static UiGraphic? Node(UiRect node, Rect rect, Vector2 point)
    {
        var obj = node.SceneObject;
        var clips = obj.GetComponent<UiClip>() is { Enabled: true };
        if (!clips || rect.Contains(point))
        {
            var children = node.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i].SceneObject;
                if (!child.ActiveSelf || child.GetComponent<UiRect>() is not { } childRect)
                {
                    continue;
                }

                var hit = Node(childRect, childRect.Place(rect), point);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        var graphic = obj.GetComponent<UiGraphic>();
        return graphic is { Enabled: true, CatchesPointer: true } && rect.Contains(point) ? graphic : null;
    }
}
