
using Vantor.Platform.Hosting;

namespace Vantor.Platform.Scenes;

/// <summary>A named object in a scene: a transform, an active flag, a tag and its components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates a root object in the active scene.</summary>
    public SceneObject(string name = "Object")
        : this(name, Runtime.Current.Scenes.Active)
    {
    }

    public SceneObject(string name, Scene scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        Runtime = Runtime.Current;
        scene.AddRoot(this);
    }

    public string Name { get; set; }

    /// <summary>Free-form label used to find well-known objects such as "MainCamera".</summary>
    public string Tag { get; set; } = "";

    public Transform Transform { get; }

    /// <summary>Free-form data that came with the object from a model file (a glTF node's extras), or null.</summary>
    public System.Text.Json.Nodes.JsonNode? Extras { get; set; }

    public Scene Scene { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Destroyed at the end of this frame.</summary>
    public bool DestroyPending { get; internal set; }

    internal Runtime Runtime { get; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public void SetActive(bool active) => _activeSelf = active;

    /// <summary>Adds a component and calls its <c>OnCreated</c> at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var component = new T();
        component.Attach(this, Runtime.NextCreationOrder());
        _components.Add(component);
        Runtime.Registry.Register(component);
        Runtime.Guard(component.InvokeCreated, component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>This object's component of type T, or the first found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every live component of type T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var found = new List<T>();
        Collect(this, found);
        return found;

        static void Collect(SceneObject obj, List<T> into)
        {
            into.AddRange(obj.GetComponents<T>());
            foreach (var child in obj.Transform.Children)
            {
                Collect(child.SceneObject, into);
            }
        }
    }

    /// <summary>Moves this root object into the scene kept across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Transform.Parent is not null)
        {
            throw new InvalidOperationException("Only root objects can be kept across scene loads.");
        }

        MoveToScene(Runtime.Scenes.Kept);
    }

    public void MoveToScene(Scene scene)
    {
        if (scene == Scene)
        {
            return;
        }

        if (Transform.Parent is null)
        {
            Scene.RemoveRoot(this);
            scene.AddRoot(this);
        }

        SetSceneRecursive(scene);
    }

    /// <summary>Destroys the object (and its children) at the end of the current frame.</summary>
    public static void Destroy(SceneObject obj) => obj.Runtime.Registry.DestroyLater(obj);

    /// <summary>Destroys the object (and its children) now, calling every <c>OnDestroyed</c> before returning.</summary>
    public static void DestroyImmediate(SceneObject obj) => obj.Runtime.Registry.DestroyNow(obj);

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component component) => component.SceneObject.Runtime.Registry.DestroyLater(component);

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        if (Transform.Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Transform.Parent.DetachChild(Transform);
        }
    }

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
            return;
        }

        Scene.RemoveRoot(this);
        SetSceneRecursive(parent.SceneObject.Scene);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.SetSceneRecursive(scene);
        }
    }

    public override string ToString() => Name;
}
