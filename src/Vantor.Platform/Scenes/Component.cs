
namespace Vantor.Platform.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The frame loop calls the lifecycle methods in a fixed
/// order: <see cref="OnCreated"/> when added, <see cref="OnFirstFrame"/> before its first frame,
/// <see cref="OnFrame"/> every frame, <see cref="OnLateFrame"/> after all per-frame work, and
/// <see cref="OnDestroyed"/> once when it or its object is destroyed.
/// </summary>
public abstract class Component
{
    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>A disabled component keeps its state but receives no frame calls.</summary>
    public bool Enabled { get; set; } = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>True once <see cref="OnFirstFrame"/> has run (or was due and skipped because it threw).</summary>
    internal bool HasStarted { get; set; }

    /// <summary>Position in the global creation order; frame calls follow it.</summary>
    internal long CreationOrder { get; private set; }

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnLateFrame()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    // The frame loop calls the lifecycle through these, so subclasses in any assembly override plain
    // protected members.
    internal void InvokeCreated() => OnCreated();

    internal void InvokeFirstFrame() => OnFirstFrame();

    internal void InvokeFrame() => OnFrame();

    internal void InvokeLateFrame() => OnLateFrame();

    internal void InvokeDestroyed() => OnDestroyed();

    internal void Attach(SceneObject owner, long creationOrder)
    {
        SceneObject = owner;
        CreationOrder = creationOrder;
    }

    internal void MarkDestroyed() => IsDestroyed = true;
}
