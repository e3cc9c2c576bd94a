using Vantor.Engine.Java;

namespace Vantor.Engine;

/// <summary>
/// Where one platform finds its engine executable, what to say when there is none, and how its process is
/// started.
/// </summary>
public sealed record EngineProvider(
    Func<string?> ResolveExecutable,
    string NotFoundMessage,
    Func<string, Action<string?>, IEnginePipe> OpenPipe)
{
    /// <summary>
    /// The desktop engine: <see cref="DesktopExecutable"/> finds it and a child process runs it. Every build on a
    /// desktop machine uses it, the phone and headset builds included.
    /// </summary>
    public static EngineProvider Desktop { get; } = new(
        () => DesktopExecutable.Resolve(DesktopExecutable.FromEnvironment()),
        DesktopExecutable.NotFoundMessage,
        (path, onLine) => new DesktopEnginePipe(path, onLine));

    /// <summary>The Android engine: "libstockfish.so" of the app's native libraries, run through the bridge.</summary>
    public static EngineProvider Android(IJavaBridge bridge) => new(
        () => AndroidExecutable.Resolve(bridge),
        AndroidExecutable.NotFoundMessage,
        (path, onLine) => new AndroidEnginePipe(bridge, path, onLine));
}
