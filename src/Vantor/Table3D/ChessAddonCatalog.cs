using System.Text;
using System.Text.Json;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Protocol;

namespace Vantor.Table3D;

/// <summary>
/// The add-on catalog as the game takes it: the server's record, each entry checked before its names become file
/// names, and the last readable answer kept on this device, so a start without the server still finds its packs.
/// </summary>
public sealed class ChessAddonCatalog(string savedPath)
{
    /// <summary>The saved copy of the catalog.</summary>
    public string SavedPath { get; } = savedPath;

    /// <summary>Where a platform folder's catalog is saved: "addons-&lt;platform&gt;.json" beside the preferences.</summary>
    public static string SavedPathFor(string platformFolder) =>
        Path.Combine(Path.GetDirectoryName(Runtime.Current.Preferences.FilePath ?? PreferenceStore.DefaultPath())!, "addons-" + platformFolder + ".json");

    /// <summary>
    /// The entries of the server's answer, or of the saved copy when there is none; an unreadable catalog has none,
    /// with a warning. The file work runs on a worker.
    /// </summary>
    public async Task<List<AddonEntry>> EntriesAsync(string? fetched)
    {
        var text = fetched ?? await Task.Run(ReadSaved);
        if (text is null)
        {
            return [];
        }

        List<AddonEntry> entries;
        try
        {
            entries = Read(text);
        }
        catch (JsonException ex)
        {
            Log.Warning(ChessAddons.LogPrefix + "unreadable catalog: " + ex.Message);
            return [];
        }

        // Only a readable reply replaces the saved catalog, so one broken answer does not cost the next start its packs.
        if (fetched is not null)
        {
            await Task.Run(() => Save(fetched));
        }

        return entries;
    }

    /// <summary>
    /// Reads a catalog file. Entries whose bundle names could leave the add-on folder or whose hashes are not 32
    /// hexadecimal digits are left out with a warning, since both become file names. Throws
    /// <see cref="JsonException"/> when the text is not a catalog.
    /// </summary>
    public static List<AddonEntry> Read(string text)
    {
        var entries = new List<AddonEntry>();
        foreach (var entry in AddonCatalog.Read(Encoding.UTF8.GetBytes(text)).Addons)
        {
            if (Refusal(entry) is { } reason)
            {
                Log.Warning(ChessAddons.LogPrefix + $"catalog entry {entry.Id} left out: {reason}.");
                continue;
            }

            entries.Add(entry);
        }

        return entries;
    }

    /// <summary>A bundle file name that stays inside the platform folder: no path, no parent, no absolute name.</summary>
    public static bool IsSafeBundleName(string name) =>
        name.Length is > 0 and <= 200 && name != "." && !name.Contains("..") && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && !Path.IsPathRooted(name) && name.All(c => !char.IsControl(c));

    public static bool IsVersionHash(string hash) => hash.Length == 32 && hash.All(char.IsAsciiHexDigit);

    private static string? Refusal(AddonEntry entry) =>
        entry.Id.Length == 0 ? "it has no id"
        : !IsSafeBundleName(entry.Bundle) ? $"the bundle name \"{entry.Bundle}\" is not a plain file name"
        : !IsVersionHash(entry.Hash) ? $"the hash \"{entry.Hash}\" is not 32 hexadecimal digits"
        : entry.RoomsBundle.Length > 0 && !IsSafeBundleName(entry.RoomsBundle) ? $"the rooms bundle name \"{entry.RoomsBundle}\" is not a plain file name"
        : entry.RoomsBundle.Length > 0 && !IsVersionHash(entry.RoomsHash) ? $"the rooms hash \"{entry.RoomsHash}\" is not 32 hexadecimal digits"
        : null;

    private string? ReadSaved()
    {
        try
        {
            return File.Exists(SavedPath) ? File.ReadAllText(SavedPath) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(ChessAddons.LogPrefix + "could not read the saved catalog: " + ex.Message);
            return null;
        }
    }

    private void Save(string text)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(SavedPath)!);
            var temporary = SavedPath + ".tmp";
            File.WriteAllText(temporary, text);
            File.Move(temporary, SavedPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(ChessAddons.LogPrefix + "could not cache the catalog: " + ex.Message);
        }
    }
}
