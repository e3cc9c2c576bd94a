namespace Vantor.Tests.Support;

/// <summary>A temporary folder that goes away with the test.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Create();

    /// <summary>
    /// A new empty folder in the temporary area that is left there, for a store or a server that may still hold its
    /// files open when the test ends.
    /// </summary>
    public static string Create() => Directory.CreateTempSubdirectory("vantor-tests-").FullName;

    /// <summary>Writes an executable script (run through its "#!" line, not a shell).</summary>
    public string WriteExecutable(string name, string text)
    {
        var path = System.IO.Path.Combine(Path, name);
        File.WriteAllText(path, text);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return path;
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
