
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

    public Color Color
    {
        get;
        set => field = Changed(field, value);
    } = Color.White;

    /// <summary>Multiplier set by state feedback (buttons); white by default.</summary>
    public Color Tint
    {
        get;
        set => field = Changed(field, value);
    } = Color.White;

    /// <summary>Whether the pointer hits this node (and so whatever lies beneath is not reached).</summary>
    public abstract bool CatchesPointer { get; set; }

    public Color DrawColor => Color * Tint;

    public UiRect Node => _node ??= GetComponent<UiRect>() ?? throw new InvalidOperationException(
        $"\"{SceneObject.Name}\" has a graphic but no rectangle node.");

    internal abstract void Paint(UiPaintContext context, Rect canvasRect);

    /// <summary>
    /// Takes a new value for something this graphic shows: a change asks for a frame, so whatever changes it late in
    /// a frame, after the canvases were drawn, is still shown at once by a window that stands still.
    /// </summary>
    protected T Changed<T>(T old, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(old, value))
        {
            SceneObject.Runtime.Redraw.Request();
        }

        return value;
    }
}
