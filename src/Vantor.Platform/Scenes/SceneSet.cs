
using Vantor.Platform.Hosting;
using Vantor.Platform.Models;
using Vantor.Platform.Services;

namespace Vantor.Platform.Scenes;

/// <summary>
/// The loaded scenes of one runtime: the active scene, scenes loaded additively beside it (rooms), and the
/// scene of objects kept across loads.
/// </summary>
public sealed class SceneSet
{
    private static readonly string[] SceneExtensions = ["glb"];
    private readonly List<Scene> _loaded = [];
    private readonly List<Func<string, byte[]?>> _sources = [];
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

    /// <summary>Whether a scene file of that name is in the build ("assets/Scenes/&lt;name&gt;.glb") or in a scene source.</summary>
    public bool CanLoad(string name) =>
        _runtime.Resources.PathOf(SceneFile(name), SceneExtensions) is not null || FromSources(name) is not null;

    /// <summary>
    /// Adds scene files held outside the build (a downloaded bundle): the source answers a scene's name with the
    /// file's bytes, or null when it has no such scene. Scenes of the build come first.
    /// </summary>
    public void AddSource(Func<string, byte[]?> source) => _sources.Add(source);

    public void RemoveSource(Func<string, byte[]?> source) => _sources.Remove(source);

    /// <summary>
    /// Loads a scene file beside the loaded scenes. The file is read and decoded on a worker thread while frames go
    /// on; its objects are made on the main thread. Null (with a warning) when the file is missing or unreadable.
    /// </summary>
    public async Task<Scene?> LoadAdditiveAsync(string name)
    {
        var path = _runtime.Resources.PathOf(SceneFile(name), SceneExtensions);
        var bytes = path is null ? FromSources(name) : null;
        if (path is null && bytes is null)
        {
            Log.Warning($"Scenes: there is no scene \"{name}\" to load.");
            return null;
        }

        Model model;
        try
        {
            model = await Task.Run(() => path is not null ? ModelReader.ReadFile(path) : ModelReader.Read(bytes!, name));
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"Scenes: could not load \"{name}\": {ex.Message}");
            return null;
        }

        var scene = LoadAdditive(name);
        model.InstantiateRoots(scene);
        return scene;
    }

    /// <summary>The loaded scene of that name, or null.</summary>
    public Scene? GetByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Makes a loaded scene the active one, where new objects go.</summary>
    public void SetActive(Scene scene)
    {
        if (!_loaded.Contains(scene))
        {
            throw new InvalidOperationException($"The scene \"{scene.Name}\" is not loaded.");
        }

        Active = scene;
    }

    /// <summary>Destroys every object of the scene at once and forgets it; another loaded scene becomes active if it was.</summary>
    public void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            _runtime.Registry.DestroyNow(root);
        }

        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (Active == scene && _loaded.Count > 0)
        {
            Active = _loaded[0];
        }
    }

    private static string SceneFile(string name) => $"Scenes/{name}";

    private byte[]? FromSources(string name) => _sources.Select(source => source(name)).FirstOrDefault(bytes => bytes is not null);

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
