using System.Numerics;
using Vantor.Platform.Scenes;
using Vantor.Platform.UserInput;

namespace Vantor.Platform.Ui;

/// <summary>A pointer event delivered to canvas nodes; one instance per press, updated as the pointer moves.</summary>
public sealed class PointerEvent
{
    /// <summary>Pointer position in screen pixels (origin bottom left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The node the pointer was over when the event happened (null over nothing that catches it).</summary>
    public SceneObject? Target { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>Receives the release of a press it received, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>A press and release over the same node.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}

/// <summary>The pointer moved past the drag threshold while pressed on this node; then every further move.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEvent e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEvent e);
}

/// <summary>A node that can hold the keyboard focus (text fields).</summary>
public interface IFocusable
{
    void OnFocusLost();

    /// <summary>A key or character event while focused.</summary>
    void OnKeyEvent(InputEvent e);
}
