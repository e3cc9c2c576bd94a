using System.Text;
using System.Text.Json;
using Vantor.Platform.Services;
using Vantor.Protocol;

namespace Vantor.Table3D;

public sealed partial class ChessAddons
{
    /// <summary>
    /// Reads a catalog file. Entries whose bundle names could leave the add-on folder or whose hashes are not 32
    /// hexadecimal digits are left out with a warning, since both become file names. Throws
    /// <see cref="JsonException"/> when the text is not a catalog.
    /// </summary>
    public static List<AddonEntry> ReadCatalog(string text)
    {
        var entries = new List<AddonEntry>();
        foreach (var entry in AddonCatalog.Read(Encoding.UTF8.GetBytes(text)).Addons)
        {
            if (Refusal(entry) is { } reason)
            {
                Log.Warning($"Chess add-ons: catalog entry {entry.Id} left out: {reason}.");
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
}
