namespace Vantor;

// The engine opponent: the five levels and the engine's replies.
public sealed partial class ChessGameController
{
    /// <summary>The playing levels: name, the engine's "Skill Level" (0–20) and the search depth in plies.</summary>
    public static IReadOnlyList<(string Name, int SkillLevel, int Depth)> Levels { get; } =
    [
        ("Beginner", 0, 1),
        ("Easy", 4, 4),
        ("Medium", 10, 8),
        ("Hard", 16, 12),
        ("Master", 20, 16),
    ];

    public static int LevelIndex => StoredKeys.Level.ReadClamped(Levels.Count);

    public static string LevelName => Levels[LevelIndex].Name;

    /// <summary>Steps the stored level; the running game goes on and the new level applies from the next engine move.</summary>
    public void CycleLevel(int step)
    {
        StoredKeys.Level.Write(ChessSettings.Cycle(LevelIndex, step, Levels.Count));
        Raise(StatusChanged, Status);
    }

    /// <summary>Starts the engine's reply when it is the engine's turn. The engine client is not wired in yet.</summary>
    private void MaybeEngineMove()
    {
    }

    private void CancelEngine() => EngineThinking = false;

    private void ReleaseEngine()
    {
    }
}
