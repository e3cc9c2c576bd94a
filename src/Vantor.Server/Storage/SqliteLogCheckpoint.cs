using Microsoft.Win32.SafeHandles;

namespace Vantor.Server.Storage;

/// <summary>
/// Folds SQLite's write-ahead log back into the database file and has it started over, holding the
/// writer as briefly as it can.
/// </summary>
/// <remarks>
/// A log is started over only by the first commit after a checkpoint that reached the log's end. Under
/// steady moves a checkpoint on a connection of its own never gets there, as the writer keeps appending,
/// and a log never started over grows for as long as the server runs. So the bulk is folded in on a
/// connection of its own, each pass taking what was written during the one before, and the writer then
/// folds in the little that is left between two batches.
///
/// A checkpoint that reaches the end flushes the database file to disk, and only the writer's does, so it
/// would wait for every page the background passes wrote. The file is flushed here first, leaving the
/// writer only its own few pages.
/// </remarks>
internal sealed class SqliteLogCheckpoint : IDisposable
{
    private const string PassiveCheckpoint = "PRAGMA wal_checkpoint(PASSIVE)";

    private readonly SqlDialect _dialect;
    private readonly WriteQueue _writes;
    private readonly string _databaseFile;
    // Kept open for the store's life: closing any descriptor of the file would release the locks SQLite
    // holds on it through its own, so it is closed only once SQLite's connections are.
    private SafeFileHandle? _file;

    public SqliteLogCheckpoint(SqlDialect dialect, WriteQueue writes, string databaseFile)
    {
        _dialect = dialect;
        _writes = writes;
        _databaseFile = databaseFile;
    }

    public async Task RunAsync()
    {
        await using (var connection = await _dialect.OpenAsync())
        await using (var command = connection.Command(PassiveCheckpoint))
        {
            await command.ExecuteNonQueryAsync();
            await command.ExecuteNonQueryAsync();
            FlushDatabaseFile();
            await command.ExecuteNonQueryAsync();
        }
        await _writes.RunBetweenBatches(connection =>
        {
            using var command = connection.Command(PassiveCheckpoint);
            command.ExecuteNonQuery();
        });
    }

    /// <summary>Call once SQLite's connections to the file are closed.</summary>
    public void Dispose() => _file?.Dispose();

    private void FlushDatabaseFile()
    {
        // Nothing is written through this handle; write access is what flushing needs on every platform.
        _file ??= File.OpenHandle(_databaseFile, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        RandomAccess.FlushToDisk(_file);
    }
}
