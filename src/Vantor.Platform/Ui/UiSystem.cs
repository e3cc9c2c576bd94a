
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;

namespace Vantor.Platform.Ui;

/// <summary>Something drawn over a node after its children, such as a text field's caret and selection.</summary>
public interface IUiDecoration
{
    void PaintDecoration(UiPaintContext context, Rect canvasRect);
}

/// <summary>
/// The canvases of a runtime: dispatches their pointer events in the input stage and draws them in the UI stage,
/// each tree in order (a node, then its children), children of clipping nodes limited to their rectangle.
/// </summary>
public sealed class UiSystem
{
    private readonly List<UiCanvas> _canvases = [];
    private readonly Runtime _runtime;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    public UiEventSystem? EventSystem { get; private set; }

    internal UiPointerDispatcher Dispatcher { get; } = new();

    /// <summary>The topmost node catching the pointer at a screen point.</summary>
    public UiGraphic? HitTest(System.Numerics.Vector2 screen) => UiHitTest.Topmost(Ordered(), screen);

    internal void Add(UiCanvas canvas) => _canvases.Add(canvas);

    internal void Remove(UiCanvas canvas) => _canvases.Remove(canvas);

    internal void AttachEventSystem(UiEventSystem system) => EventSystem ??= system;

    internal void DetachEventSystem(UiEventSystem system)
    {
        if (EventSystem == system)
        {
            EventSystem = null;
        }
    }

    internal void DispatchEvents()
    {
        if (EventSystem is { IsActiveAndEnabled: true } system)
        {
            Dispatcher.Process(_runtime.Input.Events, Ordered(), system.DragThreshold);
        }
    }

    internal void Render()
    {
        if (_runtime.Painter is not { } painter)
        {
            return;
        }

        foreach (var canvas in Ordered())
        {
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var size = canvas.Size;
            var context = new UiPaintContext(painter, canvas.ScaleFactor, _runtime.Display.Height, _runtime.Time.Now);
            if (canvas.DrawArea is { } area)
            {
                painter.PushClip(context.ToPixels(area));
            }

            PaintNode(canvas.Root, new Rect(0, 0, size.X, size.Y), context);
            if (canvas.DrawArea is not null)
            {
                painter.PopClip();
            }
        }
    }

    private static void PaintNode(UiRect node, Rect rect, UiPaintContext context)
    {
        var obj = node.SceneObject;
        if (obj.GetComponent<UiGraphic>() is { Enabled: true } graphic)
        {
            graphic.Paint(context, rect);
        }

        var children = node.Transform.Children;
        var clips = children.Count > 0 && obj.GetComponent<UiClip>() is { Enabled: true };
        if (clips)
        {
            context.Painter.PushClip(context.ToPixels(rect));
        }

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && child.GetComponent<UiRect>() is { } childRect)
            {
                PaintNode(childRect, childRect.Place(rect), context);
            }
        }

        if (clips)
        {
            context.Painter.PopClip();
        }

        foreach (var component in obj.Components)
        {
            if (component is IUiDecoration decoration && component.IsActiveAndEnabled)
            {
                decoration.PaintDecoration(context, rect);
            }
        }
    }

    /// <summary>The canvases by sort order, creation order among equals (a stable insertion sort, kept in place).</summary>
    private List<UiCanvas> Ordered()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > canvas.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = canvas;
        }

        return _canvases;
    }
}
