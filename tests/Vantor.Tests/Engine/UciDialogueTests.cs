/*
 * Pins down the exact conversation between StockfishUci and an engine, using a script whose
 * answers, delays and faults are set per test. FakeEngine writes the commands it receives to a
 * transcript, so a test can check what was sent as well as what came back. Clients use the short
 * timeouts, which keeps the tests of silent engines quick. As elsewhere, requests are awaited
 * through MainThread, whose frames run the client's continuations.
 */
using Vantor.Engine;

namespace Vantor.Tests.Engine;

/// <summary>The UCI dialogue against a scripted engine that answers late, badly or not at all.</summary>
public sealed class UciDialogueTests : IDisposable
{
    private readonly MainThread _main = new();

    public void Dispose() => _main.Dispose();

    [Fact]
    public void Sends_the_handshake_then_each_request_after_a_sync_with_clamped_values_and_a_second_thread_only_for_deep_moves_and_analysis()
    {
        using var fake = new FakeEngine(new { bestmove = "g1f3" });
        using var client = fake.Client();

        // The name is known only after the handshake, which the first request below sets off.
        Assert.Null(client.EngineName);
        // Depth 0 is raised to 1 and skill -3 to 0, as the transcript shows.
        Assert.Equal("g1f3", _main.Await(client.BestMoveAsync("8/8/8/8/8/8/8/K6k w - - 0 1", [], 0, -3, CancellationToken.None)));
        Assert.Equal("Fake UCI", client.EngineName);
        // Depth 40 is cut to 24 and skill 25 to 20, and the text given as a FEN is not sent
        // because the move list is not empty.
        Assert.Equal("g1f3", _main.Await(client.BestMoveAsync("ignored when moves are given", ["e2e4", "e7e5"], 40, 25, CancellationToken.None)));
        Assert.NotNull(_main.Await(client.AnalyzeAsync(["e2e4"], 3, CancellationToken.None)));

        // Every search begins with "stop" and "isready", even the first. The thread count is sent
        // only when it changes: the last request, an analysis, wants two threads, which the engine
        // already has, so only the skill level is repeated.
        Assert.Equal(
            [
                "uci", "isready", "setoption name Hash value 16",
                "stop", "isready", "setoption name Threads value 1", "setoption name Skill Level value 0",
                "position fen 8/8/8/8/8/8/8/K6k w - - 0 1", "go depth 1",
                "stop", "isready", "setoption name Threads value 2", "setoption name Skill Level value 20",
                "position startpos moves e2e4 e7e5", "go depth 24",
                "stop", "isready", "setoption name Skill Level value 20", "position startpos moves e2e4", "go depth 3",
            ],
            fake.Commands);
    }

    /// <summary>
    /// A name ends with its version, or after three words when it has none, and is cut at 24
    /// characters. Control characters are dropped. A blank name, another kind of line or no line at
    /// all gives null.
    /// </summary>
    [Theory]
    [InlineData("id name Stockfish 17.1 Lite WASM Multithreaded", "Stockfish 17.1")]
    [InlineData("id name Stockfish 16", "Stockfish 16")]
    [InlineData("id name Fake UCI", "Fake UCI")]
    [InlineData("id name Lc0 v0.31.2", "Lc0 v0.31.2")]
    [InlineData("id name An Engine Without Any Version", "An Engine Without")]
    [InlineData("id name Averyveryverylongenginename2 3", "Averyveryverylongenginen")]
    [InlineData("id name Bell\u0007 7", "Bell 7")]
    [InlineData("id name   ", null)]
    [InlineData("id author The Stockfish developers", null)]
    [InlineData(null, null)]
    public void The_engine_s_name_is_its_id_name_up_to_the_version_kept_short(string? line, string? name) =>
        Assert.Equal(name, StockfishUci.ShortName(line));

    [Theory]
    [InlineData("no uciok", "Stockfish did not answer 'uci'.")]
    [InlineData("no readyok", "Stockfish did not answer 'isready'.")]
    [InlineData("not executable", "Failed to start Stockfish process.")]
    public void A_failed_start_names_its_reason_logs_it_and_leaves_no_process(string fault, string reason)
    {
        // The cast gives the two anonymous types a common type. The "not executable" case takes
        // the second branch too, but its script is never run.
        using var fake = new FakeEngine(fault switch
        {
            "no uciok" => new { uciok = false },
            _ => (object)new { readyok = false },
        });
        var path = fake.Path;
        if (fault == "not executable")
        {
            // The text file is written without execute permission, so starting the process itself
            // fails.
            path = Path.ChangeExtension(fake.Path, ".bin");
            File.WriteAllText(path, "not a program");
        }

        using var log = new LogRecorder();
        using var client = new StockfishUci(EnginePaths.ProviderFor(path), EnginePaths.Short);

        Assert.False(_main.Await(client.StartAsync(CancellationToken.None)));
        Assert.False(client.IsReady);
        Assert.Equal(reason, client.LastError);
        Assert.Contains("Stockfish start failed: " + reason, log.Errors);
        // After a failed start a request ends with null and does not throw, so callers have to
        // check for it.
        Assert.Null(_main.Await(client.BestMoveAsync(null, [], 1, 0, CancellationToken.None)));
        Assert.True(ChildProcesses.NoneLeft(fake.Path));
    }

    /// <summary>
    /// The last score decides. With "cp 20", "mate -3", "cp 15" the result is 15 and no mate,
    /// because a later centipawn score clears the mate. With "cp 20", "mate -3" the mate is kept
    /// beside the earlier 20. No score at all gives 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { "cp 20", "mate -3", "cp 15" }, 15, null)]
    [InlineData(true, false, new[] { "cp 20", "mate -3" }, 20, -3)]
    [InlineData(false, true, new[] { "mate 2", "cp -40" }, -40, null)]
    [InlineData(true, true, new[] { "cp 7", "mate -1" }, 7, -1)]
    [InlineData(false, false, new string[0], 0, null)]
    public void Reads_answers_through_split_lines_carriage_returns_and_interleaved_noise(
        bool crlf, bool split, string[] scores, int centipawns, int? mate)
    {
        using var fake = new FakeEngine(new { crlf, split, scores, bestmove = "b1c3" });
        using var client = fake.Client();

        Assert.Equal("b1c3", _main.Await(client.BestMoveAsync(null, [], 5, 20, CancellationToken.None)));
        Assert.Equal(new Analysis("b1c3", centipawns, mate), _main.Await(client.AnalyzeAsync([], 5, CancellationToken.None)));
    }

    [Fact]
    public void Garbage_bytes_and_an_overlong_line_before_the_handshake_are_ignored()
    {
        // The stray score of 999 arrives before any search, so it must not leak into the analysis,
        // which expects 0.
        using var fake = new FakeEngine(new { chunks = new object[] { new { hex = "fffe00c328" }, new string('x', 300_000) + "\n", "info score cp 999\n" } });
        using var client = fake.Client();

        Assert.Equal(new Analysis("e2e4", 0, null), _main.Await(client.AnalyzeAsync([], 5, CancellationToken.None)));
    }

    [Fact]
    public void A_stopped_search_whose_bestmove_comes_after_readyok_does_not_answer_the_next_request()
    {
        // The first search holds back h7h6 until it is stopped, which puts a stale bestmove right
        // in the way of the next request.
        using var fake = new FakeEngine(new { firstUntilStop = "h7h6", bestmove = "g1f3", thinkMs = 300 });
        using var client = fake.Client();
        using var cancel = new CancellationTokenSource();
        var stale = client.BestMoveAsync(null, ["e2e4"], 20, 20, cancel.Token);
        // Waits until the engine is really searching; a cancel before that would only drop the
        // request from the queue.
        Assert.True(_main.Host.RunUntil(() => fake.Commands.Contains("go depth 20"), TimeSpan.FromSeconds(20)));
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => _main.Await(stale));

        Assert.Equal("g1f3", _main.Await(client.BestMoveAsync(null, ["d2d4"], 5, 20, CancellationToken.None)));
        // The second request shows that the answers have not slipped by one.
        Assert.Equal("g1f3", _main.Await(client.BestMoveAsync(null, ["c2c4"], 5, 20, CancellationToken.None)));
    }

    [Fact]
    public void A_silent_search_gives_no_answer_and_a_request_cancelled_in_the_queue_never_runs()
    {
        // This engine never sends a bestmove, so a search ends only when the client's limit of
        // 2000 ms runs out.
        using var fake = new FakeEngine(new { bestmove = "hang" });
        using var client = fake.Client();
        Assert.True(_main.Await(client.StartAsync(CancellationToken.None)));

        using var cancel = new CancellationTokenSource();
        var first = client.BestMoveAsync(null, [], 5, 20, CancellationToken.None);
        // Waits behind the first request, which holds the engine, so the cancel reaches it before
        // any command is sent for it.
        var queued = client.AnalyzeAsync([], 5, cancel.Token);
        cancel.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => _main.Await(queued));
        Assert.Null(_main.Await(first));
        Assert.Null(_main.Await(client.AnalyzeAsync([], 5, CancellationToken.None)));
        // Three requests were made but only two searches started: the cancelled one left no "go"
        // in the transcript.
        Assert.Equal(2, fake.Commands.Count(c => c.StartsWith("go", StringComparison.Ordinal)));
        // A search that times out does not count as a lost engine.
        Assert.True(client.IsReady);
    }
}
