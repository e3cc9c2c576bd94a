namespace Vantor.Server.Addons;

/// <summary>Where a file really is once links are followed, and whether that is still inside a folder.</summary>
public static class ContainedPath
{
    /// <summary>The real path of an existing file or folder inside <paramref name="root"/>; null when it is missing or a link leads out.</summary>
    public static string? Resolve(string root, string path)
    {
        try
        {
            var realRoot = Real(new DirectoryInfo(root));
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (realRoot is null || !info.Exists)
            {
                return null;
            }
            // A path that is no link stays written under the root as given, which may itself be a link.
            bool Inside(string real) => IsInside(root, real) || IsInside(realRoot, real);
            // Every folder between the root and the file may be a link too, so each one is checked.
            for (var parent = Path.GetDirectoryName(info.FullName); parent is not null && IsInside(root, parent);
                 parent = Path.GetDirectoryName(parent))
            {
                if (Real(new DirectoryInfo(parent)) is not { } realParent || !Inside(realParent))
                {
                    return null;
                }
            }
            return Real(info) is { } real && Inside(real) && (File.Exists(real) || Directory.Exists(real)) ? real : null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // A link loop, a file that vanished while looking, or a folder this process may not read.
            return null;
        }
    }

    private static string? Real(FileSystemInfo info) =>
        info.LinkTarget is null ? info.FullName : info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;

    private static bool IsInside(string root, string path) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
