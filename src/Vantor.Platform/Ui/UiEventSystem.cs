
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Ui;

/// <summary>
/// The dispatcher of canvas pointer events, driven by the platform input: while one is in the scene, each frame's
/// pointer and key events are delivered to canvas nodes before any component's frame call.
/// </summary>
public sealed class UiEventSystem : Component
{
    /// <summary>Pixels the pointer must travel while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>The dispatcher of the running host, or null when none exists.</summary>
    public static UiEventSystem? Current => Runtime.IsRunning ? Runtime.Current.Ui.EventSystem : null;

    /// <summary>The node holding the keyboard focus (a text field), or null.</summary>
    public IFocusable? Focused => SceneObject.Runtime.Ui.Dispatcher.Focused;

    /// <summary>Whether the pointer is over a node that catches it.</summary>
    public bool IsPointerOverUi => SceneObject.Runtime.Ui.Dispatcher.Hovered is not null;

    public void SetFocus(IFocusable? focusable) => SceneObject.Runtime.Ui.Dispatcher.SetFocus(focusable);

    protected override void OnCreated() => SceneObject.Runtime.Ui.AttachEventSystem(this);

    protected override void OnDestroyed() => SceneObject.Runtime.Ui.DetachEventSystem(this);
}
