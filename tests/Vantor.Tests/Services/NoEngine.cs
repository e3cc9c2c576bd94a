using Vantor.Engine;

namespace Vantor.Tests.Services;

/// <summary>
/// While it lives, VANTOR_STOCKFISH names a file that does not exist, so the coach's and the opponent's engines fail
/// at once: the services are tested without engine processes, and an engine reply never arrives by surprise.
/// </summary>
internal sealed class NoEngine : IDisposable
{
    private readonly string? _saved = Environment.GetEnvironmentVariable(DesktopExecutable.OverrideVariable);

    public NoEngine() => Environment.SetEnvironmentVariable(
        DesktopExecutable.OverrideVariable, Path.Combine(Path.GetTempPath(), "vantor-no-engine", "stockfish"));

    public void Dispose() => Environment.SetEnvironmentVariable(DesktopExecutable.OverrideVariable, _saved);
}
