/*
 * Exercises StockfishUci with the bundled engine as a real child process. Each test gets its own
 * client and its own MainThread, whose Await runs host frames until a request ends, because the
 * client's continuations need those frames. Requests go through one engine, which the first call
 * starts when needed, and process ids read from /proc show how many engines run. Moves are judged
 * by the rules library or by positions with a forced answer, since a real engine's choice is
 * otherwise not fixed.
 */
using Vantor.Engine;

namespace Vantor.Tests.Engine;

/// <summary>The UCI client against the real Stockfish process.</summary>
public sealed class UciClientTests : IDisposable
{
    /// <summary>
    /// White to move has h5f7 mate, the one answer accepted wherever this position is used.
    /// </summary>
    private static readonly string[] ScholarsMateInOne = ["e2e4", "e7e5", "f1c4", "b8c6", "d1h5", "g8f6"];
    /// <summary>
    /// White is already mated here, so there is no legal move to report.
    /// </summary>
    private static readonly string[] FoolsMate = ["f2f3", "e7e5", "g2g4", "d8h4"];

    private readonly MainThread _main = new();
    private readonly StockfishUci _client = EnginePaths.RealClient();

    public void Dispose()
    {
        // The client goes first, while the host that runs its continuations is still there.
        _client.Dispose();
        _main.Dispose();
    }

    [Fact]
    public void Starts_once_and_plays_a_legal_move_at_every_level()
    {
        Assert.True(_main.Await(_client.StartAsync(CancellationToken.None)));
        Assert.True(_client.IsReady);
        // The process ids are kept so that the last line can show that a second StartAsync starts
        // no new engine.
        var engines = ChildProcesses.Matching(EnginePaths.Bundled);
        Assert.Single(engines);

        string[] moves = ["e2e4", "c7c5", "g1f3", "d7d6", "d2d4", "c5d4", "f3d4", "g8f6", "b1c3"];
        var legal = LegalMoves.After(moves);
        foreach (var (skill, depth) in new[] { (0, 1), (4, 4), (10, 8), (16, 12), (20, 16) })
        {
            var move = _main.Await(_client.BestMoveAsync(null, moves, depth, skill, CancellationToken.None));
            Assert.True(move is not null && legal.Contains(move), $"skill {skill} depth {depth} gave {move}");
        }

        Assert.True(_main.Await(_client.StartAsync(CancellationToken.None)));
        Assert.Equal(engines, ChildProcesses.Matching(EnginePaths.Bundled));
    }

    [Fact]
    public void Finds_mate_in_one_from_a_fen_and_reports_none_when_mated()
    {
        // Black's king on g8 is shut in by its own pawns, so the rook mates on a8. The position is
        // taken from the FEN because the move list is empty.
        var mate = _main.Await(_client.BestMoveAsync("6k1/5ppp/8/8/8/8/5PPP/R5K1 w - - 0 1", [], 6, 20, CancellationToken.None));
        Assert.Equal("a1a8", mate);

        // BestMoveAsync passes the engine's "(none)" on as text, whereas AnalyzeAsync returns a
        // result whose BestMove is null.
        Assert.Equal("(none)", _main.Await(_client.BestMoveAsync(null, FoolsMate, 4, 20, CancellationToken.None)));
        var mated = _main.Await(_client.AnalyzeAsync(FoolsMate, 4, CancellationToken.None));
        Assert.NotNull(mated);
        Assert.Null(mated.Value.BestMove);
    }

    [Fact]
    public void Two_analyses_requested_back_to_back_each_answer_their_own_position()
    {
        var opening = _client.AnalyzeAsync(["e2e4"], 8, CancellationToken.None);
        var mateInOne = _client.AnalyzeAsync(ScholarsMateInOne, 8, CancellationToken.None);

        var mate = _main.Await(mateInOne);
        // The second request was awaited first, yet the first is already done: requests are
        // answered in the order they were made.
        Assert.True(opening.IsCompletedSuccessfully);
        // The centipawns are copied from the result itself, so only the move and the mate distance
        // are really compared.
        Assert.Equal(new Analysis("h5f7", mate!.Value.Centipawns, 1), mate);
        var first = _main.Await(opening)!.Value;
        Assert.Null(first.Mate);
        Assert.InRange(first.Centipawns, -150, 150);
        Assert.Contains(first.BestMove!, LegalMoves.After("e2e4"));
    }

    [Fact]
    public void A_search_cancelled_midway_leaves_no_trace_in_the_next_answer()
    {
        using var cancel = new CancellationTokenSource();
        var deep = _client.BestMoveAsync(null, ["d2d4"], 24, 20, cancel.Token);
        Assert.True(_main.Host.RunUntil(() => _client.IsReady, TimeSpan.FromSeconds(30)));
        // Being ready only means the handshake is over; the extra 300 ms let the deep search
        // start, so that the cancel hits it midway.
        _main.Host.RunUntil(() => false, TimeSpan.FromMilliseconds(300));
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => _main.Await(deep));

        // The deep search's own "bestmove" comes after "stop"; it must not be taken for this answer.
        Assert.Equal("h5f7", _main.Await(_client.BestMoveAsync(null, ScholarsMateInOne, 6, 20, CancellationToken.None)));
    }

    [Fact]
    public void A_killed_engine_fails_the_next_request_until_the_client_is_renewed()
    {
        Assert.True(_main.Await(_client.StartAsync(CancellationToken.None)));
        ChildProcesses.KillTheOne(EnginePaths.Bundled);

        // Whether the client sees the death before writing or the write hits the closed pipe is a race.
        var failure = Assert.Throws<IOException>(() => _main.Await(_client.BestMoveAsync(null, ["e2e4"], 2, 0, CancellationToken.None)));
        Assert.Contains(failure.Message, new[] { StockfishUci.NotRunningMessage, "Stockfish pipe closed." });
        // The client still reports itself ready although its process is gone, so IsReady alone
        // does not tell that the engine lives.
        Assert.True(_client.IsReady);

        // Disposing clears the dead engine, and the next request starts a new one on the same
        // client.
        _client.Dispose();
        Assert.Contains(_main.Await(_client.BestMoveAsync(null, ["e2e4"], 2, 0, CancellationToken.None))!, LegalMoves.After("e2e4"));
    }

    [Fact]
    public void Disposal_ends_the_engine_process()
    {
        Assert.True(_main.Await(_client.StartAsync(CancellationToken.None)));
        Assert.Single(ChildProcesses.Matching(EnginePaths.Bundled));
        _client.Dispose();
        Assert.False(_client.IsReady);
        Assert.True(ChildProcesses.NoneLeft(EnginePaths.Bundled));
    }
}
