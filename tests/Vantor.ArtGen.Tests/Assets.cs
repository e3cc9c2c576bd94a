/*
 * Finds the assets folder once, when the class is initialized, by climbing from the test binaries
 * to the directory that holds Vantor.slnx; Path and AllModels both build on that root.
 */
namespace Vantor.ArtGen.Tests;

/// <summary>Where the committed art lives: src/Vantor/assets of the repository these tests were built from.</summary>
public static class Assets
{
    public static string Root { get; } = Find();

    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Vantor.slnx")))
            {
                return System.IO.Path.Combine(dir.FullName, "src", "Vantor", "assets");
            }
        }
        // Thrown while a static property initializes, so a test meets it wrapped in a
        // TypeInitializationException.
        throw new InvalidOperationException("the repository root (Vantor.slnx) is not above the test binaries");
    }

    /// <summary>
    /// Paths are relative to Root, so a test passes them back through Path.
    /// </summary>
    public static IEnumerable<object[]> AllModels() =>
        Directory.GetFiles(Root, "*.glb", SearchOption.AllDirectories).Order().Select(f => new object[] { System.IO.Path.GetRelativePath(Root, f) });
}
