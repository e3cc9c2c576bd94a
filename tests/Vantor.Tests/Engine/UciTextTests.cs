/*
 * Checks how StockfishUci reads a score from an engine's output line and how it builds the
 * position command. Both take text and give back values, so no engine process is started.
 */
using Vantor.Engine;

namespace Vantor.Tests.Engine;

public sealed class UciTextTests
{
    /// <summary>
    /// The values go in by ref: "score cp 15" turns 40 and -3 into 15 and null, while an unreadable
    /// number such as x12 leaves both as they were. With two scores in a line, the first one
    /// counts.
    /// </summary>
    [Theory]
    [InlineData("info depth 3 score cp 25 nodes 100", 0, null, 25, null)]
    [InlineData("info depth 9 score mate -3 pv a1a2", 40, null, 40, -3)]
    [InlineData("info depth 9 score cp 15", 40, -3, 15, null)]
    [InlineData("info depth 9 score mate", 40, 2, 40, 2)]
    [InlineData("info depth 9 score cp x12", 40, 2, 40, 2)]
    [InlineData("info depth 9 score lowerbound 5", 40, 2, 40, 2)]
    [InlineData("info string score cp 10 score mate 1", 0, null, 10, null)]
    [InlineData("info  depth 1  score  cp  -31", 0, 4, -31, null)]
    [InlineData("info depth 1 nodes 20", 5, 1, 5, 1)]
    public void Scores_follow_the_last_cp_or_mate_word(string line, int cp, int? mate, int expectedCp, int? expectedMate)
    {
        StockfishUci.ParseScore(line, ref cp, ref mate);
        Assert.Equal((expectedCp, expectedMate), (cp, mate));
    }

    [Theory]
    [InlineData(null, new string[0], "position startpos")]
    [InlineData("", new string[0], "position startpos")]
    [InlineData("8/8/8/8/8/8/8/K6k w - - 0 1", new string[0], "position fen 8/8/8/8/8/8/8/K6k w - - 0 1")]
    [InlineData("8/8/8/8/8/8/8/K6k w - - 0 1", new[] { "e2e4", "e7e8q" }, "position startpos moves e2e4 e7e8q")]
    public void The_move_list_wins_over_the_fen(string? fen, string[] moves, string expected) =>
        Assert.Equal(expected, StockfishUci.PositionCommand(fen, moves));
}
