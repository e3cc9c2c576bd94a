using System.Collections.Concurrent;
using System.Text.Json;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Platform.Sound;

namespace Vantor.Services;

/// <summary>
/// The game's clips, loaded once by name ("ChessSoundSet") and kept for the run. The resource is a JSON manifest
/// naming each clip's resource ("Sounds/place1"); a clip that is missing or unreadable is left out, so only its own
/// sound goes silent. The clips are read on worker threads, side by side, while the first frames are drawn.
/// </summary>
public sealed class ChessSoundSet
{
    public const string ResourceName = "ChessSoundSet";

    public IReadOnlyList<AudioClip> Place { get; init; } = [];

    public IReadOnlyList<AudioClip> Capture { get; init; } = [];

    public AudioClip? Check { get; init; }

    public AudioClip? Clock { get; init; }

    public AudioClip? Tick { get; init; }

    public AudioClip? Invalid { get; init; }

    public AudioClip? Click { get; init; }

    public AudioClip? Hover { get; init; }

    public AudioClip? Matched { get; init; }

    public AudioClip? Win { get; init; }

    public AudioClip? Lose { get; init; }

    public AudioClip? Draw { get; init; }

    public IReadOnlyList<AudioClip> Music { get; init; } = [];

    /// <summary>
    /// Starts reading the running game's sound set; the task gives null when its manifest is missing or unreadable.
    /// </summary>
    public static Task<ChessSoundSet?> LoadAsync()
    {
        var resources = Runtime.Current.Resources;
        return Task.Run(() => ReadOrNull(resources));
    }

    /// <summary>
    /// Reads a manifest and its clips, each clip on a worker thread; clip names are resolved inside the assets
    /// folder by <paramref name="resources"/>, never as paths.
    /// </summary>
    public static ChessSoundSet Read(string path, ResourceLoader resources)
    {
        using var document = Parse(File.ReadAllBytes(path));
        var root = document.RootElement.ValueKind == JsonValueKind.Object
            ? document.RootElement
            : throw new FormatException("the sound set manifest is not a JSON object");
        var clips = ReadClips(Names(root), resources);
        AudioClip? Single(string field) => Names(root, field).Select(n => clips[n]).FirstOrDefault();
        AudioClip[] List(string field) => Names(root, field).Select(n => clips[n]).OfType<AudioClip>().ToArray();
        return new ChessSoundSet
        {
            Place = List("place"),
            Capture = List("capture"),
            Check = Single("check"),
            Clock = Single("clock"),
            Tick = Single("tick"),
            Invalid = Single("invalid"),
            Click = Single("click"),
            Hover = Single("hover"),
            Matched = Single("matched"),
            Win = Single("win"),
            Lose = Single("lose"),
            Draw = Single("draw"),
            Music = List("music"),
        };
    }

    private static ChessSoundSet? ReadOrNull(ResourceLoader resources)
    {
        var path = resources.PathOf(ResourceName, ["json"]);
        if (path is null)
        {
            return null;
        }

        try
        {
            return Read(path, resources);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning($"Resources: could not load {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Every clip the manifest names, read side by side; an unreadable one is null and reported.</summary>
    private static ConcurrentDictionary<string, AudioClip?> ReadClips(IEnumerable<string> names, ResourceLoader resources)
    {
        var clips = new ConcurrentDictionary<string, AudioClip?>(StringComparer.Ordinal);
        Parallel.ForEach(names.Distinct(StringComparer.Ordinal), name =>
        {
            var path = resources.PathOf(name, AudioSystem.ClipExtensions);
            try
            {
                clips[name] = path is null ? null : AudioSystem.ReadClip(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException
                or ArgumentException or InvalidOperationException)
            {
                Log.Warning($"Resources: could not load {path}: {ex.Message}");
                clips[name] = null;
            }
        });
        return clips;
    }

    /// <summary>Damaged JSON becomes the loader's own kind of failure, so the set is missing rather than fatal.</summary>
    private static JsonDocument Parse(byte[] bytes)
    {
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            throw new FormatException("the sound set manifest is not valid JSON: " + ex.Message, ex);
        }
    }

    /// <summary>The clip names of every field, or of one field: a single name or a list of them.</summary>
    private static IEnumerable<string> Names(JsonElement root, string? field = null)
    {
        foreach (var property in root.EnumerateObject())
        {
            if (field is not null && property.Name != field)
            {
                continue;
            }

            var value = property.Value;
            if (value.ValueKind == JsonValueKind.String)
            {
                yield return value.GetString()!;
            }
            else if (value.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in value.EnumerateArray().Where(item => item.ValueKind == JsonValueKind.String))
                {
                    yield return item.GetString()!;
                }
            }
        }
    }
}
