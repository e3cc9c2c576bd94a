using Vantor.Protocol;

namespace Vantor.Server.Addons;

/// <summary>
/// The add-on folder: one subfolder per platform, each with "catalog.json" and the bundle files. Finds a
/// requested file only when it lies inside the folder, so no request reaches anything else on the disk.
/// </summary>
public sealed class AddonFolder
{
    public AddonFolder(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>The repository's "addons/" beside the program: in the output folder, else in the first parent holding one.</summary>
    public static string DefaultRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "addons");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "addons");
    }

    /// <summary>
    /// A bundle or catalog name is one plain file name: letters, digits, "-", "_" and "." and not starting with
    /// ".", so "..", hidden files, separators of either system, drive letters and escapes are all refused.
    /// </summary>
    public static bool IsPlainName(string? name) =>
        name is { Length: > 0 and <= 128 } && name[0] != '.'
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>The full path of a served file, or null when it is not a plain name, missing, or (through a link) outside the folder.</summary>
    public string? Find(string platform, string name) =>
        AddonLayout.Platforms.Contains(platform) && IsPlainName(name) && ContainedPath.Resolve(Root, Path.Combine(Root, platform, name)) is { } path
            && File.Exists(path)
            ? path
            : null;
}
