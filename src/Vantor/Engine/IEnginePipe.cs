namespace Vantor.Engine;

/// <summary>
/// One engine process: command lines go in, output lines come out through the line callback given at
/// construction, which runs on the pipe's reading thread. Disposal ends the process.
/// </summary>
public interface IEnginePipe : IDisposable
{
    /// <summary>What a write to a pipe whose engine has gone reports.</summary>
    const string ClosedMessage = "Stockfish pipe closed.";

    /// <summary>False once the engine has exited, its output has closed or a write failed; never true again.</summary>
    bool IsAlive { get; }

    void WriteLine(string line);
}
