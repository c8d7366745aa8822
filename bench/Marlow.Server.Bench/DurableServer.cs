/*
 * Serves one POST endpoint on a loopback port and answers a request only after its two rows are
 * committed. StartAsync picks the store: without a connection string it is GroupCommit on a SQLite
 * file, otherwise PostgresRows in a schema of its own. Either is reduced to a write and a close
 * delegate, so the handler is the same for both. On SQLite the handlers queue their changes for
 * one writer thread, which commits them in batches; on PostgreSQL each request commits its own.
 * Disposal stops the web application before it closes the store, because running handlers still
 * write to it.
 */
using System.Globalization;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

/// <summary>
/// The fair baseline of the server: a bare minimal API whose one POST reads the body and makes the same
/// durable change a report makes at its least, an id row and a balance row in one transaction, before it
/// answers. On SQLite one writer commits what has gathered in one transaction (WAL, synchronous = FULL,
/// as the server's store); on PostgreSQL each request is one batch (BEGIN, the two rows, COMMIT) on a
/// pooled connection (as many as the server's pool), the database grouping the flushes of commits that meet.
/// </summary>
public sealed class DurableServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Func<ValueTask> _close;

    private DurableServer(WebApplication app, string url, Func<ValueTask> close)
    {
        _app = app;
        Url = url;
        _close = close;
    }

    /// <summary>
    /// The full address of the endpoint, path included, ready to post to.
    /// </summary>
    public string Url { get; }

    /// <summary>
    /// The directory is used only for SQLite; it must exist and hold no durable.db from an earlier
    /// start, since the tables are created without IF NOT EXISTS. The caller keeps ownership of it.
    /// </summary>
    public static async Task<DurableServer> StartAsync(string dir, string? postgres)
    {
        Func<long, string, Task> write;
        Func<ValueTask> close;
        if (postgres == null)
        {
            var sqlite = new GroupCommit(Path.Combine(dir, "durable.db"));
            (write, close) = (sqlite.WriteAsync, sqlite.DisposeAsync);
        }
        else
        {
            // A random suffix gives each start its own schema, so CREATE SCHEMA does not meet one
            // left by another run. The name goes into SQL unquoted, so it must stay a plain
            // lower-case identifier.
            var schema = "durable_" + Guid.NewGuid().ToString("N")[..8];
            var pg = await PostgresRows.CreateAsync(postgres, schema);
            (write, close) = (pg.WriteAsync, pg.DisposeAsync);
        }
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port; the real one can be read only after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // Without providers no request is logged, which keeps that cost out of the measurement.
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // Shared by concurrent requests. The first gets player 1, the 63rd player 63 and the 64th
        // player 0, which matches the rows 0 to 63 both stores create; an UPDATE for any other
        // number would change nothing and raise no error.
        long players = 0;
        app.MapPost("/durable", async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // The player is one of 64 rows; the id row is the request's own.
            var player = Interlocked.Increment(ref players) % 64;
            // The reply waits here for the commit, so a success answer means both rows are stored.
            await write(player, Guid.NewGuid().ToString("N"));
            return Results.Text("{\"code\":0,\"message\":\"ok\",\"data\":{\"length\":" + body.Length.ToString(CultureInfo.InvariantCulture) + "}}", "application/json");
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new DurableServer(app, address.TrimEnd('/') + "/durable", close);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Drains the queue and closes the file on SQLite, or drops the schema on PostgreSQL.
        await _close();
    }

    /// <summary>One SQLite writer: every change waiting when a commit starts goes into it.</summary>
    private sealed class GroupCommit : IAsyncDisposable
    {
        /// <summary>
        /// Unbounded, so a handler never blocks on adding. SingleReader is a promise that Loop
        /// alone reads.
        /// </summary>
        private readonly Channel<(long Player, string Id, TaskCompletionSource Done)> _queue = Channel.CreateUnbounded<(long, string, TaskCompletionSource)>(new UnboundedChannelOptions { SingleReader = true });
        private readonly Task _writer;

        /// <summary>
        /// Sets up the file on the caller's thread, then hands the connection to Loop, which is its
        /// only user from then on. With pooling off, disposing the connection really closes the
        /// file.
        /// </summary>
        public GroupCommit(string path)
        {
            var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ConnectionString);
            c.Open();
            // With synchronous = FULL each commit in WAL mode flushes the log to disk, so sharing
            // one commit among many requests is what saves time.
            Run(c, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; CREATE TABLE ids (id TEXT PRIMARY KEY, player INTEGER, at INTEGER); " +
                   "CREATE TABLE balances (player INTEGER PRIMARY KEY, coins INTEGER NOT NULL);");
            for (var p = 0; p < 64; p++) Run(c, $"INSERT INTO balances VALUES ({p}, 0)");
            // Loop blocks while it waits for work, so LongRunning asks for a thread outside the
            // pool that serves the requests.
            _writer = Task.Factory.StartNew(() => Loop(c), TaskCreationOptions.LongRunning);
        }

        private static void Run(SqliteConnection c, string sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }

        /// <summary>
        /// Completes when the batch holding this change is committed. It must not be called once
        /// disposal has begun: the closed channel would take nothing and the task would never
        /// complete.
        /// </summary>
        public Task WriteAsync(long player, string id)
        {
            // Without this option SetResult would run the waiting handlers on the writer thread
            // and hold up the next batch.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _queue.Writer.TryWrite((player, id, done));
            return done.Task;
        }

        private void Loop(SqliteConnection c)
        {
            // Both commands and their parameters live as long as the loop; only the values change
            // from row to row.
            using var insert = c.CreateCommand();
            insert.CommandText = "INSERT INTO ids VALUES (@id, @p, @a)";
            var id = insert.Parameters.Add("@id", SqliteType.Text);
            var ip = insert.Parameters.Add("@p", SqliteType.Integer);
            var at = insert.Parameters.Add("@a", SqliteType.Integer);
            using var update = c.CreateCommand();
            update.CommandText = "UPDATE balances SET coins = coins + 20 WHERE player = @p";
            var up = update.Parameters.Add("@p", SqliteType.Integer);
            var batch = new List<TaskCompletionSource>();
            // Blocks until something is queued. It returns false only when the channel is
            // completed and empty, so changes queued before disposal are still committed.
            while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                using var tx = c.BeginTransaction();
                (insert.Transaction, update.Transaction) = (tx, tx);
                // Takes what is there without waiting for more: a lone change is committed alone,
                // while 300 waiting ones go as 256 and then the other 44 with any newcomers. The
                // cap bounds how long the first in a batch waits.
                while (batch.Count < 256 && _queue.Reader.TryRead(out var w))
                {
                    (id.Value, ip.Value, at.Value, up.Value) = (w.Id, w.Player, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), w.Player);
                    insert.ExecuteNonQuery();
                    update.ExecuteNonQuery();
                    batch.Add(w.Done);
                }
                tx.Commit();
                // Only after the commit, or a request would be answered before its change is
                // durable.
                foreach (var d in batch) d.SetResult();
                batch.Clear();
            }
            c.Dispose();
        }

        public async ValueTask DisposeAsync()
        {
            _queue.Writer.Complete();
            // Waits for the last batch and the closing of the file, and passes on an exception
            // that ended the loop.
            await _writer;
        }
    }

    /// <summary>The same two rows on PostgreSQL, one round trip a request.</summary>
    private sealed class PostgresRows(NpgsqlDataSource data, string schema) : IAsyncDisposable
    {
        public static async Task<PostgresRows> CreateAsync(string connection, string schema)
        {
            // The search path applies to each pooled connection, so WriteAsync can name the tables
            // without the schema. Automatic preparation spares the repeated statements a new parse
            // and plan.
            var data = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema, MaxAutoPrepare = 8, MaxPoolSize = Marlow.Server.Storage.SqlGameStore.DefaultPoolSize }.ConnectionString);
            await using var c = await data.OpenConnectionAsync();
            // generate_series includes both ends, giving the 64 balance rows that the handler's
            // modulo expects.
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}; SET search_path = {schema}; CREATE TABLE ids (id TEXT PRIMARY KEY, player BIGINT, at BIGINT); " +
                                                    "CREATE TABLE balances (player BIGINT PRIMARY KEY, coins BIGINT NOT NULL); " +
                                                    "INSERT INTO balances SELECT g, 0 FROM generate_series(0, 63) g;", c);
            await cmd.ExecuteNonQueryAsync();
            return new PostgresRows(data, schema);
        }

        public async Task WriteAsync(long player, string id)
        {
            // When the whole pool is in use, this waits for a connection to come back, so the pool
            // size limits how many commits run at once.
            await using var c = await data.OpenConnectionAsync();
            // The four commands travel together, so the transaction is not held open across extra
            // round trips. Parameters are unnamed and bind by position: the first is $1.
            await using var batch = new NpgsqlBatch(c)
            {
                BatchCommands =
                {
                    new NpgsqlBatchCommand("BEGIN"),
                    new NpgsqlBatchCommand("INSERT INTO ids VALUES ($1, $2, $3)") { Parameters = { new() { Value = id }, new() { Value = player }, new() { Value = DateTimeOffset.UtcNow.ToUnixTimeSeconds() } } },
                    new NpgsqlBatchCommand("UPDATE balances SET coins = coins + 20 WHERE player = $1") { Parameters = { new() { Value = player } } },
                    new NpgsqlBatchCommand("COMMIT"),
                },
            };
            await batch.ExecuteNonQueryAsync();
        }

        public async ValueTask DisposeAsync()
        {
            // The braces return this connection before the data source is disposed; CASCADE
            // removes the tables with the schema.
            await using (var c = await data.OpenConnectionAsync())
            await using (var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c))
                await cmd.ExecuteNonQueryAsync();
            await data.DisposeAsync();
        }
    }
}
