/*
 * Runs the Android engine code on a desktop machine by giving it a Java bridge that starts real
 * child processes. The resolver looks for libstockfish.so in the folder the bridge reports, the
 * pipe starts that file and hands over its output line by line, and StockfishUci talks through the
 * pipe. The first test drives the pipe alone, the second a full client with the bundled engine,
 * and the last two the failed starts. LiveReferences is checked along the way because Java
 * references must be given back on failure as well as success.
 */
using Vantor.Tests.Support;
using System.Collections.Concurrent;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.Java;

namespace Vantor.Tests.Engine;

/// <summary>The Android pipe and resolver, run through the host Java bridge on real child processes.</summary>
public sealed class AndroidEnginePipeTests
{
    /// <summary>
    /// Each row pairs the chunks the engine writes with the lines expected. Carriage returns before
    /// a line feed are dropped, even two of them, and an empty line is kept. The unfinished
    /// "bestmove e7" is never delivered. The hex row cuts a three-byte UTF-8 character after its
    /// second byte, so decoding has to carry state from one read to the next.
    /// </summary>
    public static TheoryData<object[], string[]> Reads => new()
    {
        { ["uc", "iok\n"], ["uciok"] },
        { ["readyok\r\n", "x\r\r\n"], ["readyok", "x"] },
        { ["a\nb\r\n\nc\n"], ["a", "b", "", "c"] },
        { ["bestmove e2e4\n", "bestmove e7"], ["bestmove e2e4"] },
        { [new { hex = "e299" }, new { hex = "940a" }], ["\u2654"] },
        { [new string('y', 10_000) + "\n"], [new string('y', 10_000)] },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Lines_are_delivered_whole_however_the_output_is_cut(object[] chunks, string[] lines)
    {
        using var fake = new FakeEngine(new { chunks, exitAfter = true }, "libstockfish.so");
        // The bridge reports the fake's folder as the native library folder, which is why the fake
        // must be named libstockfish.so.
        var bridge = new HostJavaBridge(Path.GetDirectoryName(fake.Path));
        var delivered = new ConcurrentQueue<string?>();
        using var log = new LogRecorder();

        var path = AndroidExecutable.Resolve(bridge);
        Assert.Equal(fake.Path, path);
        var pipe = new AndroidEnginePipe(bridge, path!, delivered.Enqueue);
        // Lines arrive while the engine runs, so the queue is compared only after the pipe has
        // seen the exit.
        Assert.True(SpinWait.SpinUntil(() => !pipe.IsAlive, TimeSpan.FromSeconds(10)), "the read loop did not see the engine exit");

        Assert.Equal(lines, delivered);
        // A write after the exit has to fail loudly, or a client would wait for an answer that
        // cannot come.
        var failure = Assert.Throws<IOException>(() => pipe.WriteLine("isready"));
        Assert.Equal("Stockfish pipe closed.", failure.Message);
        Assert.False(pipe.IsAlive);
        pipe.Dispose();
        Assert.Empty(log.Errors);
        Assert.Equal(0, bridge.LiveReferences);
    }

    [Fact]
    public void The_client_plays_through_the_android_pipe_and_ends_the_engine()
    {
        using var folder = new TempFolder();
        // A small Node.js script stands under the library's name, sets argv[1] to the bundled
        // build and runs that as the main module. The child's command line therefore contains
        // libstockfish.so, which the process checks below search for.
        folder.WriteExecutable(
            "libstockfish.so",
            $"#!/usr/bin/env node\nprocess.argv[1] = {JsonSerializer.Serialize(EnginePaths.Bundled)};\nrequire(\"module\").runMain();\n");
        var bridge = new HostJavaBridge(folder.Path);
        using var main = new MainThread();
        using var log = new LogRecorder();
        using (var client = new StockfishUci(EngineProvider.Android(bridge), Timeouts.Standard))
        {
            var analysis = main.Await(client.AnalyzeAsync(["e2e4", "e7e5", "f1c4", "b8c6", "d1h5", "g8f6"], 6, CancellationToken.None));
            Assert.Equal("h5f7", analysis?.BestMove);
            Assert.Equal(1, analysis?.Mate);
            Assert.Contains(main.Await(client.BestMoveAsync(null, ["d2d4"], 4, 10, CancellationToken.None))!, LegalMoves.After("d2d4"));
            // Both requests were served by the same process.
            Assert.Single(ChildProcesses.Matching("libstockfish.so"));
        }

        Assert.True(ChildProcesses.NoneLeft("libstockfish.so"));
        // References may be released shortly after the client is disposed, so the count is polled
        // instead of read once.
        Assert.True(SpinWait.SpinUntil(() => bridge.LiveReferences == 0, TimeSpan.FromSeconds(5)));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("no application info", null, "Could not read nativeLibraryDir: java.lang.IllegalStateException: no application info")]
    [InlineData("empty folder name", "", null)]
    [InlineData("no engine in the folder", "folder", null)]
    public void Without_the_engine_file_the_start_fails_with_the_apk_text(string situation, string? folderName, string? error)
    {
        using var folder = new TempFolder();
        // Attribute arguments must be constants, so "folder" stands for the temporary folder's
        // path. A null makes the bridge fail to report a folder, and "" makes it report an empty
        // name.
        var bridge = new HostJavaBridge(folderName == "folder" ? folder.Path : folderName);
        using var main = new MainThread();
        using var log = new LogRecorder();
        using var client = new StockfishUci(EngineProvider.Android(bridge), EnginePaths.Short);

        Assert.False(main.Await(client.StartAsync(CancellationToken.None)), situation);
        Assert.Equal("Stockfish not found in the APK (libstockfish.so missing from native libraries).", client.LastError);
        // Only the unreadable folder is logged; a file that is just missing shows up in LastError
        // alone.
        Assert.Equal(error is null ? [] : [error], log.Errors);
        Assert.Equal(0, bridge.LiveReferences);
    }

    [Fact]
    public void An_engine_file_that_cannot_run_fails_the_start_with_the_bridges_error()
    {
        using var folder = new TempFolder();
        // The file exists, so the resolver accepts it and the failure comes later, when the
        // process is started.
        File.WriteAllText(Path.Combine(folder.Path, "libstockfish.so"), "not a program");
        var bridge = new HostJavaBridge(folder.Path);
        using var main = new MainThread();
        using var log = new LogRecorder();
        using var client = new StockfishUci(EngineProvider.Android(bridge), EnginePaths.Short);

        Assert.False(main.Await(client.StartAsync(CancellationToken.None)));
        Assert.StartsWith("java.io.IOException: Cannot run program", client.LastError);
        Assert.Equal(["Stockfish start failed: " + client.LastError], log.Errors);
    }
}
