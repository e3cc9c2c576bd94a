
using Vantor.Platform.Hosting;

namespace Vantor.Platform.Scenes;

/// <summary>
/// Every live component in creation order, plus the objects and components waiting for their deferred
/// destruction at the end of the frame.
/// </summary>
internal sealed class ComponentRegistry
{
    private readonly List<Component> _components = [];
    private readonly List<Component> _snapshot = [];
    private readonly List<SceneObject> _pendingObjects = [];
    private readonly List<Component> _pendingComponents = [];
    private readonly Runtime _runtime;
    private bool _hasDestroyed;

    public ComponentRegistry(Runtime runtime) => _runtime = runtime;

    public void Register(Component component) => _components.Add(component);

    public IEnumerable<Component> Live()
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed)
            {
                yield return c;
            }
        }
    }

    /// <summary>
    /// A copy of the list, so components may add or destroy others while being called. The copy's buffer is reused
    /// from frame to frame, so the frame loop allocates nothing here.
    /// </summary>
    public IReadOnlyList<Component> Snapshot()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_components);
        return _snapshot;
    }

    public void DestroyLater(SceneObject obj)
    {
        if (!obj.IsDestroyed && !obj.DestroyPending)
        {
            obj.DestroyPending = true;
            _pendingObjects.Add(obj);
        }
    }

    public void DestroyLater(Component component)
    {
        if (!component.IsDestroyed && !_pendingComponents.Contains(component))
        {
            _pendingComponents.Add(component);
        }
    }

    /// <summary>Runs the destructions requested during the frame, in the order they were asked for.</summary>
    public void FlushPending()
    {
        while (_pendingObjects.Count > 0 || _pendingComponents.Count > 0)
        {
            var components = _pendingComponents.ToArray();
            _pendingComponents.Clear();
            foreach (var component in components)
            {
                DestroyComponent(component);
            }

            var objects = _pendingObjects.ToArray();
            _pendingObjects.Clear();
            foreach (var obj in objects)
            {
                DestroyNow(obj);
            }
        }

        Compact();
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Children go first, so a parent's OnDestroyed can still trust its own state but not its children's.
        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyNow(child.SceneObject);
        }

        foreach (var component in obj.Components.ToArray())
        {
            DestroyComponent(component);
        }

        obj.MarkDestroyed();
        obj.DestroyPending = false;
    }

    private void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.MarkDestroyed();
        _hasDestroyed = true;
        _runtime.Guard(component.InvokeDestroyed, component);
        component.SceneObject.RemoveComponent(component);
    }

    private void Compact()
    {
        if (_hasDestroyed)
        {
            _components.RemoveAll(c => c.IsDestroyed);
            _hasDestroyed = false;
        }
    }
}
