namespace Vantor.Server.Storage;

/// <summary>
/// The data folder holds players' names, games and crash reports, so only the server's own user may
/// read it: the folder is 700 and its files 600, including what an earlier run left more open.
/// </summary>
internal static class PrivateFiles
{
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder for the owner alone, or closes an existing one and its files to others.</summary>
    public static void PrepareFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, Folder);
        System.IO.File.SetUnixFileMode(folder, Folder);
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            System.IO.File.SetUnixFileMode(file, File);
        }
    }

    /// <summary>
    /// Creates an empty file for the owner alone unless it exists. SQLite gives its log and index files the
    /// mode of the database file, so a database created this way keeps all three private.
    /// </summary>
    public static void PrepareFile(string path)
    {
        if (OperatingSystem.IsWindows() || System.IO.File.Exists(path))
        {
            return;
        }
        using var created = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = File,
        });
    }

    /// <summary>Closes a file this process just created to others.</summary>
    public static void Restrict(Microsoft.Win32.SafeHandles.SafeFileHandle file)
    {
        if (!OperatingSystem.IsWindows())
        {
            System.IO.File.SetUnixFileMode(file, File);
        }
    }
}
