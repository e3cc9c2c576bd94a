using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Ui;

/// <summary>
/// A rectangle node of a canvas. Its placement (<see cref="RectLayout"/>) is relative to the parent node, in canvas
/// units with y up; the node's children are its scene object's children, drawn in order (later on top).
/// A new node fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;

    public Vector2 AnchorMax { get; set; } = Vector2.One;

    public Vector2 OffsetMin { get; set; }

    public Vector2 OffsetMax { get; set; }

    /// <summary>The node's own reference point as fractions of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchors' span; setting it keeps the pivot point where it is.</summary>
    public Vector2 SizeDelta
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var position = AnchoredPosition;
            OffsetMin = position - value * Pivot;
            OffsetMax = OffsetMin + value;
        }
    }

    /// <summary>The pivot's position relative to the anchors' reference point (the pivot-weighted anchor point).</summary>
    public Vector2 AnchoredPosition
    {
        get => OffsetMin + SizeDelta * Pivot;
        set
        {
            var size = SizeDelta;
            OffsetMin = value - size * Pivot;
            OffsetMax = OffsetMin + size;
        }
    }

    /// <summary>The parent node, or null for a canvas root.</summary>
    public UiRect? Parent => Transform.Parent?.SceneObject.GetComponent<UiRect>();

    /// <summary>The canvas this node belongs to (the nearest canvas up the tree).</summary>
    public UiCanvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var canvas = t.SceneObject.GetComponent<UiCanvas>();
                if (canvas is not null)
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>The node's rectangle in its canvas's units (origin at the canvas's lower-left corner).</summary>
    public Rect Rect
    {
        get
        {
            var canvas = GetComponent<UiCanvas>();
            if (canvas is not null)
            {
                return new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
            }

            var parent = Parent;
            return parent is null ? Place(new Rect(0, 0, 0, 0)) : Place(parent.Rect);
        }
    }

    /// <summary>The rectangle relative to the pivot, the local coordinates of points inside the node.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Rect.Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Makes a new node under <paramref name="parent"/> (its last child), as a root when parent is null.</summary>
    public static UiRect Create(string name, UiRect? parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent?.Transform);
        return obj.AddComponent<UiRect>();
    }

    /// <summary>Sets anchors and offsets at once.</summary>
    public UiRect Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
        return this;
    }

    /// <summary>This node's rectangle inside a given parent rectangle.</summary>
    public Rect Place(Rect parent) => RectLayout.Place(parent, AnchorMin, AnchorMax, OffsetMin, OffsetMax);

    /// <summary>Draws this node above its siblings (it becomes its parent's last child).</summary>
    public void BringToFront() => Transform.SetAsLastSibling();

    public void SetVisible(bool visible)
    {
        if (SceneObject.ActiveSelf != visible)
        {
            SceneObject.SetActive(visible);
        }
    }

    public bool Visible => SceneObject.ActiveSelf;

    /// <summary>
    /// Converts a screen point (pixels, origin bottom left) to this node's local coordinates (canvas units relative
    /// to the pivot); false when the node is not on a canvas.
    /// </summary>
    public bool TryScreenToLocal(Vector2 screen, out Vector2 local)
    {
        var canvas = Canvas;
        if (canvas is null || canvas.ScaleFactor <= 0)
        {
            local = default;
            return false;
        }

        var rect = Rect;
        var pivot = rect.Min + Pivot * rect.Size;
        local = screen / canvas.ScaleFactor - pivot;
        return true;
    }

    /// <summary>Whether a screen point lies on this node's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        TryScreenToLocal(screen, out var local) && LocalRect.Contains(local);
}
