namespace Vantor.Server.Tests.Support;

/// <summary>The two storages every storage test runs against.</summary>
public static class Stores
{
    public const string Sqlite = "SQLite";
    public const string PostgreSql = "PostgreSQL";

    public static TheoryData<string> Both
    {
        get
        {
            var stores = new TheoryData<string> { Sqlite };
            if (Postgres.Unavailable is { } reason)
            {
                Console.Error.WriteLine($"Vantor.Server.Tests: {reason}; the PostgreSQL storage cases are skipped.");
            }
            else
            {
                stores.Add(PostgreSql);
            }
            return stores;
        }
    }

    /// <summary>Server settings that store in a fresh database of the named kind.</summary>
    public static Hosting.ServerSettings Settings(string store) =>
        store == PostgreSql ? TestServer.Defaults() with { PostgresConnection = Postgres.NewDatabase() } : TestServer.Defaults();
}
