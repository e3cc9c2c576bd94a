
namespace Vantor.Window.Tests;

/// <summary>The repository's artifacts folder, where window tests leave their screenshots for people to look at.</summary>
public static class Artifacts
{
    public static string PathOf(string file)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vantor.slnx")))
        {
            dir = dir.Parent;
        }

        var folder = Path.Combine(dir?.FullName ?? Path.GetTempPath(), "artifacts");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, file);
    }
}
