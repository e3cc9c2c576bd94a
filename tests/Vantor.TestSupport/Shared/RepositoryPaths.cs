namespace Vantor.Tests.Support;

/// <summary>Where the repository is, seen from a test's output folder, and its artifacts folder for screenshots.</summary>
public static class RepositoryPaths
{
    public static string Root { get; } = FindRoot();

    /// <summary>A file in artifacts/ (or a subfolder of it), left there for people to look at.</summary>
    public static string Artifact(string file, string? subfolder = null)
    {
        var folder = subfolder is null ? Path.Combine(Root, "artifacts") : Path.Combine(Root, "artifacts", subfolder);
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, file);
    }

    private static string FindRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? Path.GetTempPath();
    }
}
