
namespace Vantor.Engine;

public sealed partial class StockfishUci
{
    /// <summary>How long each step of the dialogue waits for the engine, in milliseconds.</summary>
    /// <param name="UciMs">for "uciok" after "uci"</param>
    /// <param name="ReadyMs">for "readyok" after "isready", at start and before each request</param>
    /// <param name="SearchMs">for "bestmove" after "go"</param>
    public sealed record Timeouts(int UciMs, int ReadyMs, int SearchMs)
    {
        public static Timeouts Standard { get; } = new(30000, 8000, 120000);

        /// <summary>Every wait polls the buffer this often.</summary>
        public int PollMs => 15;
    }
}
