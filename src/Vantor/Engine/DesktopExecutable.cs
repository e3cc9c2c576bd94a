namespace Vantor.Engine;

/// <summary>
/// Finds a desktop build's engine, in this order: the executable that VANTOR_STOCKFISH names (any UCI engine),
/// the bundled Stockfish package that ./run installs, and "stockfish" on PATH.
/// </summary>
public static class DesktopExecutable
{
    public const string OverrideVariable = "VANTOR_STOCKFISH";

    public const string NotFoundMessage = "Stockfish not found: set VANTOR_STOCKFISH or run ./run once to install it.";

    /// <summary>The bundled build: single-threaded, the quickest to start and the lightest.</summary>
    public const string BundledBuildPattern = "stockfish-17.1-lite-single-*.js";

    private static readonly string BundledFolder =
        Path.Combine("tools", "stockfish", "node_modules", "stockfish", "src");

    /// <summary>What the search looks at.</summary>
    /// <param name="OverridePath">the value of VANTOR_STOCKFISH, if set</param>
    /// <param name="ProgramFolder">the folder of the running program; the bundled package is looked for above it</param>
    /// <param name="SearchPath">the PATH variable</param>
    public sealed record Lookup(string? OverridePath, string ProgramFolder, string? SearchPath);

    public static Lookup FromEnvironment() => new(
        Environment.GetEnvironmentVariable(OverrideVariable),
        AppContext.BaseDirectory,
        Environment.GetEnvironmentVariable("PATH"));

    /// <summary>The engine's path, or null when there is none. A set override that names nothing is final.</summary>
    public static string? Resolve(Lookup lookup)
    {
        if (!string.IsNullOrEmpty(lookup.OverridePath))
        {
            return File.Exists(lookup.OverridePath) ? Path.GetFullPath(lookup.OverridePath) : null;
        }

        return FindBundled(lookup.ProgramFolder) ?? FindOnPath(lookup.SearchPath);
    }

    private static string? FindBundled(string programFolder)
    {
        for (var folder = new DirectoryInfo(programFolder); folder is not null; folder = folder.Parent)
        {
            var builds = Path.Combine(folder.FullName, BundledFolder);
            if (Directory.Exists(builds))
            {
                var matches = Directory.GetFiles(builds, BundledBuildPattern);
                Array.Sort(matches, StringComparer.Ordinal);
                if (matches.Length > 0)
                {
                    return matches[0];
                }
            }
        }

        return null;
    }

    private static string? FindOnPath(string? searchPath)
    {
        var folders = (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return folders.Select(folder => Path.Combine(folder, "stockfish")).FirstOrDefault(File.Exists);
    }
}
