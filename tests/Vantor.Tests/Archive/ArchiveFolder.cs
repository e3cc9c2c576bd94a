namespace Vantor.Tests.Archive;

/// <summary>Points the game's data folder at a fresh temporary folder while it lives, so no test touches a real archive.</summary>
internal sealed class ArchiveFolder : IDisposable
{
    private readonly string? _previousData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? _previousHome = Environment.GetEnvironmentVariable("VANTOR_HOME");

    public ArchiveFolder()
    {
        Root = Directory.CreateTempSubdirectory("vantor-archive-").FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Root);
        Environment.SetEnvironmentVariable("VANTOR_HOME", null);
    }

    public string Root { get; }

    public string ArchivePath => Path.Combine(Root, "vantor", "games.db");

    /// <summary>The variables a child game process needs to use this folder.</summary>
    public IReadOnlyDictionary<string, string?> ChildEnvironment => new Dictionary<string, string?>
    {
        ["XDG_DATA_HOME"] = Root,
        ["VANTOR_HOME"] = null,
        ["DISPLAY"] = null,
    };

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _previousData);
        Environment.SetEnvironmentVariable("VANTOR_HOME", _previousHome);
        Directory.Delete(Root, recursive: true);
    }
}
