using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Vantor.Server.Storage;

/// <summary>
/// The single writer: every change goes through here and is committed before its task completes.
/// Changes that arrive together share one transaction (group commit), so durability does not cost one
/// disk flush per move. A failing change is retried alone, so it never takes others down with it.
/// </summary>
internal sealed class WriteQueue : IAsyncDisposable
{
    private const int MaxBatch = 512;

    private readonly SqlDialect _dialect;
    private readonly ILogger _log;
    // A blocking queue, not a channel: a channel wakes its waiting reader through the thread pool, and under
    // load that wake-up waits behind the sockets' work, so every move in the next batch would wait with it.
    private readonly BlockingCollection<WriteItem> _items = [];
    private readonly Thread _thread;
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WriteQueue(SqlDialect dialect, ILogger log)
    {
        _dialect = dialect;
        _log = log;
        // A thread of its own: under load, a writer that had to wait its turn in the thread pool between
        // batches would add that wait to every move in flight.
        _thread = new Thread(Run) { IsBackground = true, Name = "Vantor store writer" };
        _thread.Start();
    }

    public async Task<T> Run<T>(Func<DbConnection, DbTransaction, Task<T>> change)
    {
        var item = new WriteItem(async (connection, transaction) => await change(connection, transaction));
        try
        {
            _items.Add(item);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(WriteQueue), "The store is closed.");
        }
        return (T)(await item.Done.Task)!;
    }

    public Task Run(Func<DbConnection, DbTransaction, Task> change) =>
        Run<object?>(async (connection, transaction) =>
        {
            await change(connection, transaction);
            return null;
        });

    /// <summary>
    /// The writer's loop, synchronous on its own thread: each change is waited for here, so nothing of the
    /// loop ever queues behind other work in the thread pool.
    /// </summary>
    private void Run()
    {
        var batch = new List<WriteItem>(MaxBatch);
        DbConnection? connection = null;
        try
        {
            while (_items.TryTake(out var first, Timeout.Infinite))
            {
                batch.Add(first);
                while (batch.Count < MaxBatch && _items.TryTake(out var item))
                {
                    batch.Add(item);
                }
                try
                {
                    connection ??= _dialect.OpenAsync().AsTask().GetAwaiter().GetResult();
                    Commit(connection, batch);
                }
                catch (Exception error)
                {
                    _log.LogError(error, "Vantor server: a write batch failed; retrying its changes one by one");
                    connection = Reopen(connection);
                    CommitEach(batch);
                }
                batch.Clear();
            }
        }
        finally
        {
            connection?.Dispose();
            _finished.TrySetResult();
        }
    }

    private static void Commit(DbConnection connection, List<WriteItem> batch)
    {
        var results = new object?[batch.Count];
        using (var transaction = connection.BeginTransaction())
        {
            for (var i = 0; i < batch.Count; i++)
            {
                results[i] = batch[i].Change(connection, transaction).GetAwaiter().GetResult();
            }
            transaction.Commit();
        }
        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Done.TrySetResult(results[i]);
        }
    }

    private void CommitEach(List<WriteItem> batch)
    {
        DbConnection? connection = null;
        foreach (var item in batch)
        {
            try
            {
                connection ??= _dialect.OpenAsync().AsTask().GetAwaiter().GetResult();
                Commit(connection, [item]);
            }
            catch (Exception error)
            {
                item.Done.TrySetException(error);
                connection = Reopen(connection);
            }
        }
        connection?.Dispose();
    }

    private static DbConnection? Reopen(DbConnection? broken)
    {
        broken?.Dispose();
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        _items.CompleteAdding();
        await _finished.Task;
        _items.Dispose();
    }

    private sealed record WriteItem(Func<DbConnection, DbTransaction, Task<object?>> Change)
    {
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
