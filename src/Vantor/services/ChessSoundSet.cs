using System.Text.Json;
using Vantor.Platform.Hosting;
using Vantor.Platform.Sound;

namespace Vantor.Services;

/// <summary>
/// The game's clips, loaded once by name ("ChessSoundSet") and kept for the run. The resource is a JSON manifest
/// naming each clip's resource ("Sounds/place1"); a clip that is missing or unreadable is left out, so only its own
/// sound goes silent.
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

    /// <summary>The running game's sound set, or null when its manifest is missing or unreadable.</summary>
    public static ChessSoundSet? Load()
    {
        var resources = Runtime.Current.Resources;
        resources.Register(["json"], Read);
        return resources.Load<ChessSoundSet>(ResourceName);
    }

    /// <summary>Reads a manifest; clip names are resolved through the resource loader, never as paths.</summary>
    public static ChessSoundSet Read(string path)
    {
        using var document = Parse(File.ReadAllBytes(path));
        var root = document.RootElement.ValueKind == JsonValueKind.Object
            ? document.RootElement
            : throw new FormatException("the sound set manifest is not a JSON object");
        return new ChessSoundSet
        {
            Place = List(root, "place"),
            Capture = List(root, "capture"),
            Check = Single(root, "check"),
            Clock = Single(root, "clock"),
            Tick = Single(root, "tick"),
            Invalid = Single(root, "invalid"),
            Click = Single(root, "click"),
            Hover = Single(root, "hover"),
            Matched = Single(root, "matched"),
            Win = Single(root, "win"),
            Lose = Single(root, "lose"),
            Draw = Single(root, "draw"),
            Music = List(root, "music"),
        };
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

    private static AudioClip? Single(JsonElement root, string field) =>
        root.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String
            ? AudioClip.Load(value.GetString()!)
            : null;

    private static AudioClip[] List(JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.Array)
        {
            return [];
        }

        return value.EnumerateArray()
            .Where(item => item.ValueKind == JsonValueKind.String)
            .Select(item => AudioClip.Load(item.GetString()!))
            .OfType<AudioClip>()
            .ToArray();
    }
}
