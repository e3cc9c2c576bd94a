/*
 * Checks the order in which the desktop engine is looked up: the override, then the bundled build
 * found from the program folder, then the search path. Small executables in a temporary folder
 * play the engines, and the test's own base directory leads to the bundled build.
 */
using Vantor.Engine;

namespace Vantor.Tests.Engine;

public sealed class DesktopExecutableTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_override_comes_first_and_a_missing_override_is_final()
    {
        var own = _folder.WriteExecutable("my-engine", "");
        var repository = AppContext.BaseDirectory;

        Assert.Equal(own, Resolve(own, repository, null));
        // The result is null even though this program folder leads to a bundled build.
        Assert.Null(Resolve(Path.Combine(_folder.Path, "missing"), repository, _folder.Path));
    }

    [Fact]
    public void Without_an_override_the_bundled_build_comes_before_the_path()
    {
        var onPath = _folder.WriteExecutable("stockfish", "");
        var bundled = Resolve(null, AppContext.BaseDirectory, _folder.Path);

        Assert.NotNull(bundled);
        Assert.Matches(@"stockfish-17\.1-lite-single-[0-9a-f]+\.js$", bundled);
        // An empty override counts as none, and a search path entry that does not exist is
        // skipped.
        Assert.Equal(onPath, Resolve("", _folder.Path, "/nonexistent" + Path.PathSeparator + _folder.Path));
        Assert.Null(Resolve(null, _folder.Path, "/nonexistent"));
    }

    private static string? Resolve(string? overridePath, string programFolder, string? searchPath) =>
        DesktopExecutable.Resolve(new(overridePath, programFolder, searchPath));
}
