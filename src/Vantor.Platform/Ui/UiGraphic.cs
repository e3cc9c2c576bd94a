
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Ui;

/// <summary>
/// Something a canvas node draws in its rectangle. Its colour is multiplied by <see cref="Tint"/>, which buttons use
/// for their state feedback so the colour a caller set stays untouched.
/// </summary>
public abstract class UiGraphic : Component
{
    private UiRect? _node;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplier set by state feedback (buttons); white by default.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the pointer hits this node (and so whatever lies beneath is not reached).</summary>
    public abstract bool CatchesPointer { get; set; }

    public Color DrawColor => Color * Tint;

    public UiRect Node => _node ??= GetComponent<UiRect>() ?? throw new InvalidOperationException(
        $"\"{SceneObject.Name}\" has a graphic but no rectangle node.");

    internal abstract void Paint(UiPaintContext context, Rect canvasRect);
}
