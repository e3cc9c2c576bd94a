/*
 * Keeps integers, floats and strings in three dictionaries, one per type, and mirrors them to a
 * JSON object with one section per type. A store built with a path fills the dictionaries once, in
 * its constructor; after that reads and writes touch memory only, and changes reach the disk when
 * the caller invokes Save. Setters clear a key from all three dictionaries before storing it, so
 * the last type written wins. A damaged file leaves the store empty rather than half filled, and
 * the constructor still completes.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor.Platform.Services;

/// <summary>
/// Typed key-value preferences kept in memory and written to one JSON file on <see cref="Save"/>.
/// Saving writes a temporary file, flushes it to disk and renames it over the old one, so a crash leaves
/// either the old or the new file, never a torn one. A file that cannot be read is moved aside.
/// </summary>
public sealed class PreferenceStore
{
    private const string FileName = "preferences.json";

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    /// <summary>A store that lives only in memory (tests, or when no folder is writable).</summary>
    public PreferenceStore()
    {
    }

    /// <summary>A store backed by <paramref name="path"/>, loaded now.</summary>
    public PreferenceStore(string path)
    {
        // Must be assigned before Load, which returns at once while the path is null.
        FilePath = path;
        Load();
    }

    /// <summary>
    /// Null means memory only: Load is not run and Save reports success without writing.
    /// </summary>
    public string? FilePath { get; }

    /// <summary>The default file: $VANTOR_HOME/preferences.json, else $XDG_CONFIG_HOME/vantor/preferences.json.</summary>
    public static string DefaultPath()
    {
        // A variable that is unset, empty or only whitespace counts as absent; with neither
        // variable set, the path falls back to .config/vantor under the user's profile folder.
        var home = Environment.GetEnvironmentVariable("VANTOR_HOME");
        if (!string.IsNullOrWhiteSpace(home))
        {
            return Path.Combine(home, FileName);
        }

        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return Path.Combine(config, "vantor", FileName);
    }

    /// <summary>
    /// Looks only among the integers and does not convert: after SetFloat("x", 2f), GetInt("x")
    /// returns the default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.GetValueOrDefault(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => _floats.GetValueOrDefault(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _strings.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value)
    {
        // Removing the key from every dictionary first keeps an older float or string of the same
        // name from lingering beside the new integer.
        DeleteKey(key);
        _ints[key] = value;
    }

    public void SetFloat(string key, float value)
    {
        DeleteKey(key);
        _floats[key] = value;
    }

    public void SetString(string key, string value)
    {
        // Checked before the delete, so a null argument throws and leaves the previous value in
        // place.
        ArgumentNullException.ThrowIfNull(value);
        DeleteKey(key);
        _strings[key] = value;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        _ints.Remove(key);
        _floats.Remove(key);
        _strings.Remove(key);
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
    }

    /// <summary>Writes the store to its file; failures are logged and the in-memory values stay.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            return true;
        }

        try
        {
            // GetFullPath comes first because a bare file name has an empty directory part; made
            // absolute, it yields the working directory.
            var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(folder);
            // Placed in the target's own folder, so the final move is a rename within that folder.
            var temporary = FilePath + ".tmp";
            // The block closes the stream before the move below; the file is opened unshared, and
            // an open handle can block the rename.
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, ToJson());
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: could not save {FilePath}: {ex.Message}");
            return false;
        }
    }

    private JsonObject ToJson() => new()
    {
        ["version"] = 1,
        ["ints"] = new JsonObject(_ints.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        ["floats"] = new JsonObject(_floats.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        ["strings"] = new JsonObject(_strings.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
    };

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }

        try
        {
            // A file holding an array, a plain value or the literal null is valid JSON but not an
            // object, so it takes the same failure path as a syntax error.
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new FormatException("the file does not hold a JSON object");
            foreach (var (key, value) in Section(root, "ints"))
            {
                _ints[key] = value.GetValue<int>();
            }

            foreach (var (key, value) in Section(root, "floats"))
            {
                _floats[key] = value.GetValue<float>();
            }

            foreach (var (key, value) in Section(root, "strings"))
            {
                _strings[key] = value.GetValue<string>();
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Entries read before the failure are dropped too: if "ints" loads and "floats" then
            // fails, no integers remain.
            DeleteAll();
            SetAside(ex.Message);
        }
    }

    /// <summary>
    /// A section that is missing or not an object yields nothing, whereas a null, array or object
    /// inside a section throws. As an iterator it runs during Load's loops, so that exception lands
    /// in Load's catch.
    /// </summary>
    private static IEnumerable<(string Key, JsonValue Value)> Section(JsonObject root, string name)
    {
        if (root[name] is not JsonObject section)
        {
            yield break;
        }

        foreach (var (key, node) in section)
        {
            yield return (key, node as JsonValue ?? throw new FormatException($"\"{key}\" is not a plain value"));
        }
    }

    private void SetAside(string reason)
    {
        // The UTC time to the second keeps successive damaged files apart; two within the same
        // second share a name, and the later replaces the earlier.
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(FilePath!, aside, overwrite: true);
            Log.Warning($"Preferences: {FilePath} could not be read ({reason}); moved it to {aside} and started empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: {FilePath} could not be read ({reason}) nor moved aside ({ex.Message}); started empty.");
        }
    }
}
