using System.Data.Common;
using System.Threading.Channels;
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
    private readonly Channel<WriteItem> _items = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    public WriteQueue(SqlDialect dialect, ILogger log)
    {
        _dialect = dialect;
        _log = log;
        _loop = Task.Run(RunAsync);
    }

    public async Task<T> Run<T>(Func<DbConnection, DbTransaction, Task<T>> change)
    {
        var item = new WriteItem(async (connection, transaction) => await change(connection, transaction));
        if (!_items.Writer.TryWrite(item))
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

    private async Task RunAsync()
    {
        var batch = new List<WriteItem>(MaxBatch);
        DbConnection? connection = null;
        try
        {
            while (await _items.Reader.WaitToReadAsync())
            {
                while (batch.Count < MaxBatch && _items.Reader.TryRead(out var item))
                {
                    batch.Add(item);
                }
                try
                {
                    connection ??= await _dialect.OpenAsync();
                    await CommitAsync(connection, batch);
                }
                catch (Exception error)
                {
                    _log.LogError(error, "Vantor server: a write batch failed; retrying its changes one by one");
                    connection = await ReopenAsync(connection);
                    await CommitEachAsync(connection, batch);
                }
                batch.Clear();
            }
        }
        finally
        {
            if (connection is not null)
            {
                await connection.DisposeAsync();
            }
        }
    }

    private static async Task CommitAsync(DbConnection connection, List<WriteItem> batch)
    {
        var results = new object?[batch.Count];
        await using (var transaction = await connection.BeginTransactionAsync())
        {
            for (var i = 0; i < batch.Count; i++)
            {
                results[i] = await batch[i].Change(connection, transaction);
            }
            await transaction.CommitAsync();
        }
        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Done.TrySetResult(results[i]);
        }
    }

    private async Task CommitEachAsync(DbConnection? connection, List<WriteItem> batch)
    {
        foreach (var item in batch)
        {
            try
            {
                connection ??= await _dialect.OpenAsync();
                await CommitAsync(connection, [item]);
            }
            catch (Exception error)
            {
                item.Done.TrySetException(error);
                connection = await ReopenAsync(connection);
            }
        }
    }

    private static async Task<DbConnection?> ReopenAsync(DbConnection? broken)
    {
        if (broken is not null)
        {
            await broken.DisposeAsync();
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        _items.Writer.TryComplete();
        await _loop;
    }

    private sealed record WriteItem(Func<DbConnection, DbTransaction, Task<object?>> Change)
    {
        public TaskCompletionSource<object?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
