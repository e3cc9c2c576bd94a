using System.Diagnostics;
using Npgsql;

namespace Vantor.Tests.Support;

/// <summary>
/// A throw-away PostgreSQL server of the tests' (and benchmarks') own: initdb into a temporary folder, started on a free
/// loopback port on first use and stopped when the test process ends. Needs Debian's postgresql
/// (./test installs it); as root it runs as the "postgres" user, since PostgreSQL refuses root.
/// </summary>
public static class Postgres
{
    private static readonly Lazy<Instance?> Started = new(Start);

    /// <summary>Why PostgreSQL cannot be used here, or null when it can.</summary>
    public static string? Unavailable => FindBinaries() is null ? "PostgreSQL (initdb, pg_ctl) is not installed" : null;

    /// <summary>A connection string to a new, empty database on the instance.</summary>
    public static string NewDatabase()
    {
        var instance = Started.Value ?? throw new InvalidOperationException("PostgreSQL could not be started.");
        var name = "vantor_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(instance.ConnectionString("postgres")))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            create.ExecuteNonQuery();
        }
        return instance.ConnectionString(name);
    }

    private static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        return Directory.Exists(root)
            ? Directory.GetDirectories(root).Select(v => Path.Combine(v, "bin")).OrderDescending()
                .FirstOrDefault(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
            : null;
    }

    private static Instance? Start()
    {
        if (FindBinaries() is not { } bin)
        {
            return null;
        }
        var folder = Path.Combine(Path.GetTempPath(), "vantor-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            Run("chown", ["postgres:postgres", folder], asUser: null);
        }
        var user = asRoot ? "postgres" : null;
        var data = Path.Combine(folder, "data");
        var port = FreePort.OnLoopback();
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-A", "trust", "-U", "postgres", "--no-sync"], user);
        Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(folder, "log"), "-w", "-o",
            $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off", "start"], user);
        var instance = new Instance(port);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "stop"], user);
            Directory.Delete(folder, recursive: true);
        };
        return instance;
    }

    private static void Run(string program, IEnumerable<string> args, string? asUser)
    {
        var start = asUser is null ? new ProcessStartInfo(program) : new ProcessStartInfo("runuser", ["-u", asUser, "--", program]);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed: {errors}{output.Result}");
        }
    }

    private sealed record Instance(int Port)
    {
        public string ConnectionString(string database) =>
            $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size=20";
    }
}
