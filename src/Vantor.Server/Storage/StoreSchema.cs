namespace Vantor.Server.Storage;

/// <summary>
/// The tables, written once for both databases (only the identity column differs), as numbered migrations: a
/// database records each one it has applied in "schema_versions", and a store applies those it lacks, in order.
/// A later change to the tables is a new migration appended here; a published one never changes.
/// </summary>
internal static class StoreSchema
{
    /// <summary>The number of the newest migration.</summary>
    public static int Latest => Migrations.Count;

    /// <summary>The statements of each migration, the first (version 1) at index 0.</summary>
    public static IReadOnlyList<Func<string, IEnumerable<string>>> Migrations { get; } = [Tables, OpponentsMet];

    /// <summary>
    /// Version 1: the tables as they were before the schema had versions. "IF NOT EXISTS" lets it run over a database
    /// an earlier server created, which then simply gains its version record.
    /// </summary>
    private static IEnumerable<string> Tables(string identityColumn)
    {
        yield return
            "CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, key_hash TEXT NOT NULL, name TEXT NOT NULL, " +
            "rating DOUBLE PRECISION NOT NULL, deviation DOUBLE PRECISION NOT NULL, volatility DOUBLE PRECISION NOT NULL, " +
            "games INTEGER NOT NULL, wins INTEGER NOT NULL, losses INTEGER NOT NULL, draws INTEGER NOT NULL, created_at BIGINT NOT NULL)";
        yield return "CREATE INDEX IF NOT EXISTS players_by_rating ON players (rating)";
        yield return
            $"CREATE TABLE IF NOT EXISTS games (id {identityColumn}, code TEXT NOT NULL, status TEXT NOT NULL, " +
            "base_minutes DOUBLE PRECISION NOT NULL, increment_seconds DOUBLE PRECISION NOT NULL, white_player TEXT NULL, " +
            "black_player TEXT NULL, white_name TEXT NOT NULL, black_name TEXT NOT NULL, white_rating INTEGER NOT NULL, " +
            "black_rating INTEGER NOT NULL, white_token TEXT NOT NULL, black_token TEXT NOT NULL, white_ms BIGINT NOT NULL, " +
            "black_ms BIGINT NOT NULL, clock_at BIGINT NOT NULL, started_at BIGINT NOT NULL, ended_at BIGINT NULL, " +
            "result TEXT NOT NULL DEFAULT '', reason TEXT NOT NULL DEFAULT '', rated INTEGER NOT NULL DEFAULT 0, " +
            "white_delta INTEGER NOT NULL DEFAULT 0, black_delta INTEGER NOT NULL DEFAULT 0, plies INTEGER NOT NULL DEFAULT 0)";
        yield return "CREATE INDEX IF NOT EXISTS games_by_status ON games (status)";
        yield return "CREATE INDEX IF NOT EXISTS games_by_white ON games (white_player, ended_at)";
        yield return "CREATE INDEX IF NOT EXISTS games_by_black ON games (black_player, ended_at)";
        yield return
            "CREATE TABLE IF NOT EXISTS moves (game_id BIGINT NOT NULL, ply INTEGER NOT NULL, uci TEXT NOT NULL, " +
            "white_ms BIGINT NOT NULL, black_ms BIGINT NOT NULL, at_ms BIGINT NOT NULL, PRIMARY KEY (game_id, ply))";
        yield return
            $"CREATE TABLE IF NOT EXISTS reports (id {identityColumn}, received_at BIGINT NOT NULL, kind TEXT NOT NULL, " +
            "version TEXT NOT NULL, platform TEXT NOT NULL, device TEXT NOT NULL, message TEXT NOT NULL, stack TEXT NOT NULL)";
        yield return "CREATE INDEX IF NOT EXISTS reports_by_time ON reports (received_at)";
        yield return "CREATE TABLE IF NOT EXISTS server_state (name TEXT PRIMARY KEY, value BIGINT NOT NULL)";
        // Which node of a cluster runs each running game; a single server keeps no rows here.
        yield return "CREATE TABLE IF NOT EXISTS game_owners (game_id BIGINT PRIMARY KEY, node TEXT NOT NULL)";
    }

    /// <summary>Version 2: how many different opponents each player has met in rated games (the leaderboard lists the varied).</summary>
    private static IEnumerable<string> OpponentsMet(string identityColumn)
    {
        yield return "ALTER TABLE players ADD COLUMN opponents INTEGER NOT NULL DEFAULT 0";
        yield return
            "UPDATE players SET opponents = (SELECT COUNT(DISTINCT CASE WHEN g.white_player = players.id THEN g.black_player ELSE g.white_player END) " +
            "FROM games g WHERE g.rated = 1 AND (g.white_player = players.id OR g.black_player = players.id))";
        yield return "CREATE INDEX IF NOT EXISTS players_listed ON players (opponents, rating)";
    }
}
