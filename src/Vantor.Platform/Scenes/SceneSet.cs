
using Vantor.Platform.Hosting;

namespace Vantor.Platform.Scenes;

/// <summary>
/// The loaded scenes of one runtime: the active scene, scenes loaded additively beside it (rooms), and the
/// scene of objects kept across loads.
/// </summary>
public sealed class SceneSet
{
    private readonly List<Scene> _loaded = [];
    private readonly Runtime _runtime;

    internal SceneSet(Runtime runtime)
    {
        _runtime = runtime;
        Kept = new Scene("KeptAcrossLoads");
        Active = new Scene("Empty");
        _loaded.Add(Active);
    }

    public Scene Active { get; private set; }

    /// <summary>Objects moved here survive <see cref="LoadNew"/>.</summary>
    public Scene Kept { get; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Replaces every loaded scene by a new empty active scene; kept objects stay.</summary>
    public Scene LoadNew(string name)
    {
        foreach (var scene in _loaded.ToArray())
        {
            Unload(scene);
        }

        Active = new Scene(name);
        _loaded.Add(Active);
        return Active;
    }

    /// <summary>Adds an empty scene beside the active one, for content loaded additively.</summary>
    public Scene LoadAdditive(string name)
    {
        var scene = new Scene(name);
        _loaded.Add(scene);
        return scene;
    }

    /// <summary>Destroys every object of the scene at once and forgets it.</summary>
    public void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            _runtime.Registry.DestroyNow(root);
        }

        scene.IsLoaded = false;
        _loaded.Remove(scene);
    }

    /// <summary>Every live component of type T in creation order, across all scenes.</summary>
    public IEnumerable<T> FindObjectsOfType<T>() where T : class => _runtime.Registry.Live().OfType<T>();

    public T? FindAnyObjectOfType<T>() where T : class => FindObjectsOfType<T>().FirstOrDefault();

    /// <summary>The first live object carrying the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in _loaded.Append(Kept))
        {
            var found = FindWithTag(scene.RootObjects, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindWithTag(IEnumerable<SceneObject> objects, string tag)
    {
        foreach (var obj in objects)
        {
            if (obj.Tag == tag && !obj.IsDestroyed)
            {
                return obj;
            }

            var inChildren = FindWithTag(obj.Transform.Children.Select(t => t.SceneObject), tag);
            if (inChildren is not null)
            {
                return inChildren;
            }
        }

        return null;
    }
}
