namespace Vantor.Protocol;

/// <summary>The values of <see cref="ReportBody.Kind"/>: the app's start, an unhandled error, and a finished game by how it was played.</summary>
public static class ReportKinds
{
    public const string Launch = "launch";
    public const string Crash = "crash";
    public const string GameOnline = "game-online";
    public const string GameEngine = "game-engine";
    public const string GameLocal = "game-local";

    public static IReadOnlyList<string> All { get; } = [Launch, Crash, GameOnline, GameEngine, GameLocal];
}
