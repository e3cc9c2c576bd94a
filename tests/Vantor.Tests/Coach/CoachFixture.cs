using Vantor.Core;
using Vantor.Engine;
using Vantor.Coach;
using Vantor.Platform.UserInput;
using Vantor.Services;

namespace Vantor.Tests.Coach;

/// <summary>
/// The game as built at start-up, in two-player mode, with its coach. Without the engine, VANTOR_STOCKFISH names a
/// file that does not exist, so every analysis the coach asks for fails at once and the cache holds only what a
/// test puts in it.
/// </summary>
internal sealed class CoachFixture : IDisposable
{
    /// <summary>A finished game: the scholar's mate, 4. Qxf7#.</summary>
    public static readonly string[] ScholarsMate = ["e2e4", "e7e5", "d1h5", "b8c6", "f1c4", "g8f6", "h5f7"];

    /// <summary>
    /// An analysis per position of the scholar's mate: 2...Nc6 is the engine's choice although the drop is large,
    /// and 4. Qxf7# takes a mate for the mover (+1) to mate 0 for the opponent (−1), a drop of 0.
    /// </summary>
    public static readonly Analysis[] ScholarsAnalyses =
    [
        new("e2e4", 0, null),
        new("c7c5", 0, null),
        new("g1f3", 140, null), // 1...e5: the mover's chance falls by 0.25, a mistake
        new("b8c6", -56, null), // 2. Qh5: 0.25 − 0.10, an inaccuracy
        new("f1c4", 0, 3),
        new("g7g6", 50, null),
        new("c4f7", 0, 1), // 3...Nf6: from 0.09 to being mated, a blunder
        new(null, 0, 0),
    ];

    private readonly string? _savedOverride;

    private CoachFixture(string? enginePath, bool evalBar)
    {
        _savedOverride = Environment.GetEnvironmentVariable(DesktopExecutable.OverrideVariable);
        if (enginePath is not null)
        {
            Environment.SetEnvironmentVariable(DesktopExecutable.OverrideVariable, enginePath);
        }

        Game = new GameFixture(null, store =>
        {
            store.SetInt(StoredKeys.TwoPlayer.Name, 1);
            store.SetInt(StoredKeys.EvalBar.Name, evalBar ? 1 : 0);
        });
        Coach = ChessCoach.Instance ?? throw new InvalidOperationException("the controller added no coach");
        Coach.Changed += () => Changes++;
    }

    public GameFixture Game { get; }

    public ChessCoach Coach { get; }

    public ChessGameController Controller => Game.Controller;

    public int Changes { get; set; }

    public static CoachFixture WithoutEngine(bool evalBar = true) =>
        new(Path.Combine(Path.GetTempPath(), "vantor-no-engine", "stockfish"), evalBar);

    public static CoachFixture WithEngine(bool evalBar = true) => new(null, evalBar);

    /// <summary>The coach's engine is the executable at <paramref name="path"/>.</summary>
    public static CoachFixture WithEngineAt(string path, bool evalBar = true) => new(path, evalBar);

    /// <summary>Makes the real engine findable again, as if it had been installed meanwhile.</summary>
    public void RestoreEngine() =>
        Environment.SetEnvironmentVariable(DesktopExecutable.OverrideVariable, _savedOverride);

    /// <summary>Runs frames until <paramref name="condition"/> holds, failing the test after a minute.</summary>
    public void RunUntil(Func<bool> condition, string what) =>
        Assert.True(Game.Host.RunUntil(condition, TimeSpan.FromSeconds(60)), "timed out waiting until " + what);

    /// <summary>Puts an analysis for each position of the game so far into the cache, from the start position on.</summary>
    public void Remember(params Analysis[] analyses)
    {
        for (var ply = 0; ply < analyses.Length; ply++)
        {
            Coach.Remember(CoachNotation.Key(Controller.MoveHistory, ply), analyses[ply]);
        }
    }

    public void Dispose()
    {
        Game.Dispose();
        Environment.SetEnvironmentVariable(DesktopExecutable.OverrideVariable, _savedOverride);
    }
}
