namespace Vantor.Engine;

/// <summary>How long each step of the dialogue waits for the engine, in milliseconds.</summary>
/// <param name="UciMs">for "uciok" after "uci"</param>
/// <param name="ReadyMs">for "readyok" after "isready", at start and before each request</param>
/// <param name="SearchMs">for "bestmove" after "go"</param>
public sealed record Timeouts(int UciMs, int ReadyMs, int SearchMs)
{
    public static Timeouts Standard { get; } = new(30000, 8000, 120000);

    /// <summary>The longest a wait sleeps before it looks at the buffer again; a line's arrival wakes it sooner.</summary>
    public int PollMs => 15;
}
