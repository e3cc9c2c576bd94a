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
    private readonly BlockingCollection<QueuedWork> _items = [];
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

    public Task<T> Run<T>(Func<DbConnection, DbTransaction, Task<T>> change)
    {
        var item = new Change<T>(change);
        return Add(item) ? item.Done.Task : Task.FromException<T>(Closed());
    }

    public Task Run(Func<DbConnection, DbTransaction, Task> change) =>
        Run<bool>(async (connection, transaction) =>
        {
            await change(connection, transaction);
            return true;
        });

    /// <summary>
    /// The lean form for the move path: a synchronous change given its state, so queueing it costs no
    /// closure and no state machine (<paramref name="change"/> should be a cached delegate).
    /// </summary>
    public Task Run<TState>(TState state, Action<DbConnection, DbTransaction, TState> change)
    {
        var item = new StateChange<TState>(state, change);
        return Add(item) ? item.Done.Task : Task.FromException(Closed());
    }

    /// <summary>
    /// The same change with nobody waiting for it: <paramref name="failed"/> hears if it cannot be committed.
    /// False when the queue is closed and takes nothing more.
    /// </summary>
    public bool Post<TState>(TState state, Action<DbConnection, DbTransaction, TState> change, Action<TState, Exception> failed) =>
        Add(new PostedChange<TState>(state, change, failed));

    /// <summary>
    /// Runs <paramref name="upkeep"/> on the writer's own connection between two batches, outside any
    /// transaction: while it runs nothing else writes, and the batches before it are committed.
    /// </summary>
    public Task RunBetweenBatches(Action<DbConnection> upkeep)
    {
        var item = new Upkeep(upkeep);
        return Add(item) ? item.Done.Task : Task.FromException(Closed());
    }

    private bool Add(QueuedWork item)
    {
        try
        {
            _items.Add(item);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static ObjectDisposedException Closed() => new(nameof(WriteQueue), "The store is closed.");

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
                // Upkeep ends a batch: it runs once the changes queued before it are committed.
                var upkeep = first as Upkeep;
                if (first is WriteItem change)
                {
                    batch.Add(change);
                    while (batch.Count < MaxBatch && _items.TryTake(out var next))
                    {
                        if (next is WriteItem nextChange)
                        {
                            batch.Add(nextChange);
                            continue;
                        }
                        upkeep = (Upkeep)next;
                        break;
                    }
                    connection = CommitBatch(connection, batch);
                    batch.Clear();
                }
                if (upkeep is not null)
                {
                    connection = RunUpkeep(connection, upkeep);
                }
            }
        }
        finally
        {
            connection?.Dispose();
            _finished.TrySetResult();
        }
    }

    /// <summary>Commits the batch, or each of its changes alone when it fails; the connection to go on with.</summary>
    private DbConnection? CommitBatch(DbConnection? connection, List<WriteItem> batch)
    {
        try
        {
            connection ??= Open();
            Commit(connection, batch);
            return connection;
        }
        catch (Exception error)
        {
            _log.LogError(error, "Vantor server: a write batch failed; retrying its changes one by one");
            Reopen(connection);
            CommitEach(batch);
            return null;
        }
    }

    private DbConnection? RunUpkeep(DbConnection? connection, Upkeep upkeep)
    {
        try
        {
            connection ??= Open();
            upkeep.Run(connection);
            return connection;
        }
        catch (Exception error)
        {
            upkeep.Failed(error);
            return Reopen(connection);
        }
    }

    private DbConnection Open() => _dialect.OpenAsync().AsTask().GetAwaiter().GetResult();

    private static void Commit(DbConnection connection, List<WriteItem> batch)
    {
        using (var transaction = connection.BeginTransaction())
        {
            foreach (var item in batch)
            {
                item.Apply(connection, transaction);
            }
            transaction.Commit();
        }
        foreach (var item in batch)
        {
            item.Committed();
        }
    }

    private void CommitEach(List<WriteItem> batch)
    {
        DbConnection? connection = null;
        foreach (var item in batch)
        {
            try
            {
                connection ??= Open();
                Commit(connection, [item]);
            }
            catch (Exception error)
            {
                item.Failed(error);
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

    /// <summary>Whatever waits for the writer thread.</summary>
    private abstract class QueuedWork
    {
        public abstract void Failed(Exception error);
    }

    /// <summary>A change waiting for the writer; its task completes once the batch holding it is committed.</summary>
    private abstract class WriteItem : QueuedWork
    {
        /// <summary>Runs on the writer thread, inside the batch's transaction; may run again alone if the batch fails.</summary>
        public abstract void Apply(DbConnection connection, DbTransaction transaction);

        public abstract void Committed();
    }

    private sealed class Change<T>(Func<DbConnection, DbTransaction, Task<T>> change) : WriteItem
    {
        private T _result = default!;

        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Apply(DbConnection connection, DbTransaction transaction) =>
            _result = change(connection, transaction).GetAwaiter().GetResult();

        public override void Committed() => Done.TrySetResult(_result);

        public override void Failed(Exception error) => Done.TrySetException(error);
    }

    private sealed class StateChange<TState>(TState state, Action<DbConnection, DbTransaction, TState> change) : WriteItem
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Apply(DbConnection connection, DbTransaction transaction) => change(connection, transaction, state);

        public override void Committed() => Done.TrySetResult();

        public override void Failed(Exception error) => Done.TrySetException(error);
    }

    private sealed class PostedChange<TState>(
        TState state, Action<DbConnection, DbTransaction, TState> change, Action<TState, Exception> failed) : WriteItem
    {
        public override void Apply(DbConnection connection, DbTransaction transaction) => change(connection, transaction, state);

        public override void Committed()
        {
        }

        public override void Failed(Exception error) => failed(state, error);
    }

    /// <summary>Work on the writer's connection outside any transaction; never part of a batch.</summary>
    private sealed class Upkeep(Action<DbConnection> upkeep) : QueuedWork
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Run(DbConnection connection)
        {
            upkeep(connection);
            Done.TrySetResult();
        }

        public override void Failed(Exception error) => Done.TrySetException(error);
    }
}
