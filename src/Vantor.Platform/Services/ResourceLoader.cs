
namespace Vantor.Platform.Services;

/// <summary>Text resource: the file's bytes and their UTF-8 text.</summary>
public sealed class TextAsset
{
    public TextAsset(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>
/// Loads resources by name from the assets folder beside the program: "Phone/Pieces/wK" finds
/// "assets/Phone/Pieces/wK.png" (or another extension registered for the type). Results are cached; a missing or
/// unreadable resource is null. Safe from any thread: a resource fetched ahead on a worker (<see cref="Prefetch{T}"/>)
/// is read once, and a frame that asks for it meanwhile waits for that read instead of starting its own.
/// </summary>
public sealed class ResourceLoader
{
    private readonly Dictionary<Type, (string[] Extensions, Func<string, object?> Load)> _loaders = [];
    private readonly Dictionary<(Type, string), Lazy<object?>> _cache = [];

    public ResourceLoader(string root)
    {
        Root = root;
        Register(["txt", "json", "md", "bytes", ""], path => new TextAsset(File.ReadAllBytes(path)));
    }

    public string Root { get; }

    /// <summary>The default assets folder: "assets" beside the program.</summary>
    public static string DefaultRoot() => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Teaches the loader a type: the file extensions it may have and how to read one.</summary>
    public void Register<T>(string[] extensions, Func<string, T?> load) where T : class
    {
        lock (_loaders)
        {
            _loaders[typeof(T)] = (extensions, path => load(path));
        }
    }

    public T? Load<T>(string name) where T : class
    {
        Lazy<object?> entry;
        lock (_cache)
        {
            var key = (typeof(T), name);
            if (!_cache.TryGetValue(key, out entry!))
            {
                entry = new Lazy<object?>(() => Find<T>(name), LazyThreadSafetyMode.ExecutionAndPublication);
                _cache[key] = entry;
            }
        }

        return entry.Value as T;
    }

    /// <summary>
    /// Starts reading a resource on a worker, so the frame that needs it finds it read (or waits only for the rest
    /// of the read). A missing or unreadable resource is cached as null, as by <see cref="Load{T}"/>.
    /// </summary>
    public Task Prefetch<T>(string name) where T : class => Task.Run(() =>
    {
        try
        {
            Load<T>(name);
        }
        catch (Exception ex)
        {
            // A fault the readers do not report themselves; the frame that asks for the resource meets it again.
            Log.Warning($"Resources: reading \"{name}\" ahead failed: {ex.Message}");
        }
    });

    /// <summary>The file a name resolves to, or null; names never leave the assets folder.</summary>
    public string? PathOf(string name, IEnumerable<string> extensions)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Split('/', '\\').Contains(".."))
        {
            return null;
        }

        foreach (var extension in extensions)
        {
            var path = Path.Combine(Root, extension.Length == 0 ? name : $"{name}.{extension}");
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private T? Find<T>(string name) where T : class
    {
        (string[] Extensions, Func<string, object?> Load) loader;
        bool known;
        lock (_loaders)
        {
            known = _loaders.TryGetValue(typeof(T), out loader);
        }

        if (!known)
        {
            Log.Warning($"Resources: no loader for {typeof(T).Name} (asked for \"{name}\").");
            return null;
        }

        var path = PathOf(name, loader.Extensions);
        if (path is null)
        {
            return null;
        }

        try
        {
            return loader.Load(path) as T;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException
            or ArgumentException or InvalidOperationException or System.Text.Json.JsonException)
        {
            Log.Warning($"Resources: could not load {path}: {ex.Message}");
            return null;
        }
    }
}
