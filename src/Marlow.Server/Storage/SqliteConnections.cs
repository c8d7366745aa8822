using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Marlow.Server.Storage;

/// <summary>
/// The connections of the SQLite store. Readers borrow open connections from a pool, each set up once
/// when it is made. Writes go to one writer, which takes whatever changes are waiting, runs each in a
/// savepoint of one transaction (a change that fails is rolled back alone) and commits them together:
/// one flush to the disk (synchronous = FULL) for the whole batch, and every change is answered only
/// after that commit, so an answered change is on the disk.
/// </summary>
internal sealed class SqliteConnections : IAsyncDisposable
{
    /// <summary>Changes that share one commit at most; more wait for the next.</summary>
    public const int MaxBatch = 256;
    /// <summary>
    /// Open readers kept for the next request; more are closed when given back. As many as requests run
    /// at once under load, so that none is opened and set up again while the load lasts.
    /// </summary>
    private const int MaxIdleReaders = 256;

    /// <summary>Files the connections may hold open at most: each has the database and its journal open.</summary>
    public const int MostFilesOpen = 2 * (MaxIdleReaders + 1) + 1;

    // Each connection waits up to 30 s for a lock, flushes every commit to the disk and checks foreign keys.
    private const string Setup = "PRAGMA busy_timeout = 30000; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;";

    private readonly string _connectionString;
    private readonly ConcurrentBag<SqliteConnection> _idle = new();
    private readonly Channel<Write> _writes = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _startLock = new();
    private Task? _writer;
    private bool _disposed;

    public SqliteConnections(string connectionString) => _connectionString = connectionString;

    public async Task<SqliteConnection> OpenNewAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        try
        {
            await c.OpenAsync(ct);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = Setup;
            await cmd.ExecuteNonQueryAsync(ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    /// <summary>An open connection for reading, from the pool or new; give it back with <see cref="Return"/>.</summary>
    public Task<SqliteConnection> RentAsync(CancellationToken ct) =>
        _idle.TryTake(out var c) ? Task.FromResult(c) : OpenNewAsync(ct);

    public void Return(SqliteConnection c)
    {
        if (!_disposed && c.State == ConnectionState.Open && _idle.Count < MaxIdleReaders) _idle.Add(c);
        else c.Dispose();
    }

    private readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, KeptCommand>> _commands = new();

    /// <summary>
    /// The command for this SQL on this connection, prepared on its first use and kept for the next: the
    /// statements of a request are compiled once per connection, not once per request.
    /// </summary>
    public DbCommand Command(SqliteConnection c, DbTransaction? tx, string sql)
    {
        var kept = _commands.GetValue(c, static _ => new Dictionary<string, KeptCommand>(StringComparer.Ordinal));
        if (!kept.TryGetValue(sql, out var cmd))
        {
            cmd = new KeptCommand(sql, c);
            kept[sql] = cmd;
        }
        cmd.Parameters.Clear();
        cmd.Transaction = (SqliteTransaction?)tx;
        return cmd;
    }

    /// <summary>A command that outlives its uses: disposing it after a use keeps its compiled statements.</summary>
    private sealed class KeptCommand(string sql, SqliteConnection c) : SqliteCommand(sql, c)
    {
        protected override void Dispose(bool disposing)
        {
            // The connection finalises the statements when it closes.
            if (disposing) Parameters.Clear();
        }
    }

    /// <summary>Runs the work in the writer's next transaction and answers once that transaction is committed.</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        ObjectDisposedException.ThrowIf(_disposed, this);
        EnsureWriter();
        var write = new Write<T>(work, ct);
        if (!_writes.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(SqliteConnections));
        return write.Task;
    }

    private void EnsureWriter()
    {
        if (_writer != null) return;
        // The writer has a thread of its own rather than a turn on the pool between batches: under load
        // the pool is busy with the requests themselves, and every one of them waits for this thread's
        // next commit.
        lock (_startLock) _writer ??= Task.Factory.StartNew(WriterLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // SQLite's calls complete synchronously, so the thread only ever waits for the next change.
    private void WriterLoop()
    {
        Thread.CurrentThread.Name = "SQLite writer";
        SqliteConnection? c = null;
        long seen = 0;
        var batch = new List<Write>(MaxBatch);
        var reader = _writes.Reader;
        try
        {
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (batch.Count < MaxBatch && reader.TryRead(out var w)) batch.Add(w);
                try
                {
                    if (c is null)
                    {
                        c = OpenNewAsync(CancellationToken.None).GetAwaiter().GetResult();
                        seen = DataVersion(c);
                        Moved?.Invoke();
                    }
                    else if (DataVersion(c) is var now && now != seen)
                    {
                        // Another connection committed: rows remembered from the last batches may be old.
                        seen = now;
                        Moved?.Invoke();
                    }
                    RunBatchAsync(c, batch).GetAwaiter().GetResult();
                }
                catch (Exception e)
                {
                    // The transaction itself failed (the disk is full, say): nothing of it was kept, so
                    // none of its changes is answered as done. The connection is made again for the next.
                    foreach (var w in batch) w.Fail(e);
                    c?.Dispose();
                    c = null;
                }
                batch.Clear();
            }
        }
        finally
        {
            c?.Dispose();
        }
    }

    /// <summary>
    /// Called on the writer's thread, before its next batch, when what it wrote may have changed without
    /// it: another connection committed, or a batch failed after its changes had run.
    /// </summary>
    public Action? Moved { get; set; }

    // Changes whenever another connection commits to the database (the writer's own commits leave it).
    private static long DataVersion(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA data_version";
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    private static async Task RunBatchAsync(SqliteConnection c, List<Write> batch)
    {
        await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(IsolationLevel.Serializable);
        foreach (var w in batch)
        {
            if (w.Cancelled) continue;
            tx.Save("change");
            try
            {
                await w.RunAsync(c, tx);
                tx.Release("change");
            }
            catch (Exception e)
            {
                // Only this change is undone; a failure that ended the whole transaction fails the batch.
                tx.Rollback("change");
                tx.Release("change");
                w.Refused(e);
            }
        }
        await tx.CommitAsync();
        foreach (var w in batch) w.Answer();
    }

    public async ValueTask DisposeAsync()
    {
        _disposed = true;
        _writes.Writer.TryComplete();
        if (_writer != null) await _writer;
        while (_idle.TryTake(out var c)) await c.DisposeAsync();
    }

    /// <summary>Closes the idle readers (before the database files are removed).</summary>
    public void CloseIdle()
    {
        while (_idle.TryTake(out var c)) c.Dispose();
    }

    private abstract class Write
    {
        public abstract bool Cancelled { get; }
        public abstract Task RunAsync(DbConnection c, DbTransaction tx);
        /// <summary>The change failed and was rolled back; answered with its error after the commit.</summary>
        public abstract void Refused(Exception e);
        public abstract void Answer();
        public abstract void Fail(Exception e);
    }

    private sealed class Write<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) : Write
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;
        private bool _ran;

        public Task<T> Task => _done.Task;
        public override bool Cancelled => ct.IsCancellationRequested && !_ran;

        public override async Task RunAsync(DbConnection c, DbTransaction tx)
        {
            _ran = true;
            _result = await work(c, tx);
        }

        public override void Refused(Exception e) => _error = e;

        public override void Answer()
        {
            if (!_ran) _done.TrySetCanceled(ct);
            else if (_error != null) _done.TrySetException(_error);
            else _done.TrySetResult(_result!);
        }

        public override void Fail(Exception e) => _done.TrySetException(_error ?? e);
    }
}
