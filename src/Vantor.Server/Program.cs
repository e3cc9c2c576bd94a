/*
 * Turns the command line into one of four runs: print the help, pack an add-on folder, print the
 * stored reports, or run the game server until it is told to stop. Main parses first, then tries
 * these in that order, so help wins over packing and packing over reports. Each run gives the
 * process its exit code: 0 when it finished, 2 when the arguments were rejected, 1 when one of the
 * listed failures stopped it.
 */
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Vantor.Protocol;
using Vantor.Server.Addons;
using Vantor.Server.Hosting;
using Vantor.Server.Storage;

namespace Vantor.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        ServerCommandLine commandLine;
        try
        {
            commandLine = ServerCommandLine.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException error)
        {
            await Console.Error.WriteLineAsync("vantor-server: " + error.Message);
            return 2;
        }
        if (commandLine.ShowHelp)
        {
            Console.WriteLine(ServerCommandLine.Help);
            return 0;
        }
        try
        {
            if (commandLine.PackFolder is { } content)
            {
                return PackAddon(content, commandLine.Settings.AddonFolder);
            }
            // Both runs are awaited inside the try, so a failure while they work, not just while
            // they start, reaches the filter below.
            return commandLine.ShowReports
                ? await PrintReportsAsync(commandLine.Settings)
                : await RunAsync(commandLine.Settings);
        }
        catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException or System.Data.Common.DbException
            or System.Security.Cryptography.CryptographicException or System.Net.Sockets.SocketException
            or StackExchange.Redis.RedisConnectionException)
        {
            // Failures of the listed types end as one line on stderr; an exception of another type
            // passes the filter and ends the process unhandled.
            await Console.Error.WriteLineAsync("vantor-server: " + error.Message);
            return 1;
        }
    }

    private static async Task<int> RunAsync(ServerSettings settings)
    {
        // The server is disposed when this method leaves, after the wait has ended and before the
        // exit code reaches Main.
        await using var server = await GameServer.StartAsync(settings);
        // Ctrl+C and SIGTERM stop the host; the games stay stored and resume on the next start.
        await server.WaitForStopAsync();
        return 0;
    }

    private static int PackAddon(string content, string addonFolder)
    {
        var entry = AddonPacker.Pack(content, addonFolder);
        Console.WriteLine($"packed {entry.Id} \"{entry.Name}\" version {entry.Version}: {entry.Bundle} {entry.Hash}"
            + (entry.RoomsBundle.Length > 0 ? $", {entry.RoomsBundle} {entry.RoomsHash}" : "")
            + $", {entry.Size} bytes, into {string.Join(", ", AddonLayout.Platforms)} of {Path.GetFullPath(addonFolder)}");
        return 0;
    }

    private static async Task<int> PrintReportsAsync(ServerSettings settings)
    {
        // A null or empty connection string selects the SQLite database in the data folder.
        var dialect = settings.PostgresConnection is { Length: > 0 } postgres
            ? SqlDialect.Postgres(postgres, settings.DatabasePoolSize)
            : SqlDialect.Sqlite(settings.DataFolder);
        await using var store = await ServerStore.OpenBesideServerAsync(dialect, NullLogger.Instance);
        var summary = await store.ReportSummaryAsync(10);
        Console.WriteLine("Reports by kind:");
        if (summary.CountsByKind.Count == 0)
        {
            Console.WriteLine("  (none)");
        }
        foreach (var (kind, count) in summary.CountsByKind)
        {
            // Kinds are left-aligned and padded to 12 characters, so "crash" gets seven spaces and
            // the counts line up.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {kind,-12} {count}"));
        }
        Console.WriteLine("Latest crashes:");
        foreach (var crash in summary.LatestCrashes)
        {
            // The "u" format prints UTC with a trailing Z, such as 1970-01-01 00:00:00Z for 0.
            var when = DateTimeOffset.FromUnixTimeMilliseconds(crash.ReceivedAtMs).ToString("u", CultureInfo.InvariantCulture);
            Console.WriteLine($"  {when}  {crash.Version} {crash.Platform}  {crash.Message}");
        }
        return 0;
    }
}
