using System.Threading.Channels;
using Npgsql;
using NpgsqlTypes;

namespace Kestryn.Services;

/// <summary>
/// The score tables in a PostgreSQL database, shared by several service instances. Each submission is
/// one upsert, atomic per player row, so instances need no coordination; the running number of
/// "reached" is a sequence. Schema versions are kept in the table kestryn_schema. Changes to a table
/// are announced on a notification channel, so that instances can keep tables in memory.
/// </summary>
public sealed class PostgresScoreStore : IScoreStore, ITableChanges
{
    internal const int LatestVersion = 2;
    const int PruneBatch = 2000;
    const int MaxBatch = 256;
    // Any fixed number: instances take this advisory lock to migrate or prune one at a time.
    const long MigrateLock = 0x4B657374_72796E01;
    const long PruneLock = 0x4B657374_72796E02;

    const string ChangesChannel = "kestryn_scores";

    readonly NpgsqlDataSource source;
    // The listening connection is its own, outside the pool: it stays subscribed for the store's lifetime.
    readonly NpgsqlDataSource listenSource;
    readonly TimeProvider clock;
    readonly CancellationTokenSource stop = new();
    readonly Task listener;
    readonly Channel<PendingSubmit> submits = Channel.CreateUnbounded<PendingSubmit>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task writer;

    readonly record struct PendingSubmit(ScoreEntry Entry, TaskCompletionSource Done);
    volatile bool listening;

    PostgresScoreStore(NpgsqlDataSource source, NpgsqlDataSource listenSource, TimeProvider clock)
    {
        this.source = source;
        this.listenSource = listenSource;
        this.clock = clock;
        listener = Task.Run(ListenLoop);
        writer = Task.Run(WriteLoop);
    }

    public bool Listening => listening;
    public event Action<int>? Changed;

    public async Task AnnounceAsync(int gameId, CancellationToken cancel = default)
    {
        await using var cmd = source.CreateCommand("SELECT pg_notify($1, $2)");
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = ChangesChannel });
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = gameId.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    async Task ListenLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var c = await listenSource.OpenConnectionAsync(stop.Token).ConfigureAwait(false);
                c.Notification += (_, e) =>
                {
                    if (int.TryParse(e.Payload, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int game))
                        Changed?.Invoke(game);
                };
                await using (var listen = new NpgsqlCommand("LISTEN " + ChangesChannel, c))
                    await listen.ExecuteNonQueryAsync(stop.Token).ConfigureAwait(false);
                // Anything announced before this point was missed.
                Changed?.Invoke(-1);
                listening = true;
                while (true) await c.WaitAsync(stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
            catch (Exception ex) when (ex is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                // Deaf until the connection is back: nothing is kept meanwhile.
                listening = false;
                Changed?.Invoke(-1);
                try { await Task.Delay(TimeSpan.FromSeconds(1), clock, stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
            }
            finally { listening = false; }
        }
    }

    public static Task<PostgresScoreStore> OpenAsync(string connectionString, TimeProvider clock, CancellationToken cancel = default) =>
        OpenAsync(connectionString, clock, LatestVersion, cancel);

    internal static async Task<PostgresScoreStore> OpenAsync(string connectionString, TimeProvider clock, int version, CancellationToken cancel)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run over and over: prepared once per connection, they skip parsing and
        // planning; and a connection back in the pool needs no reset, as no statement changes session state.
        if (!settings.ContainsKey("Max Auto Prepare")) settings.MaxAutoPrepare = 8;
        if (!settings.ContainsKey("No Reset On Close")) settings.NoResetOnClose = true;
        var source = NpgsqlDataSource.Create(settings.ConnectionString);
        var listen = new NpgsqlConnectionStringBuilder(settings.ConnectionString) { Pooling = false };
        if (!listen.ContainsKey("Keepalive")) listen.KeepAlive = 30;
        var listenSource = NpgsqlDataSource.Create(listen.ConnectionString);
        try
        {
            await MigrateAsync(source, clock, version, cancel).ConfigureAwait(false);
            return new PostgresScoreStore(source, listenSource, clock);
        }
        catch
        {
            await source.DisposeAsync().ConfigureAwait(false);
            await listenSource.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    // The same steps as the SQLite schema's, in one transaction under an advisory lock, so that
    // instances starting together migrate once.
    static async Task MigrateAsync(NpgsqlDataSource source, TimeProvider clock, int target, CancellationToken cancel)
    {
        await using var c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await ExecuteAsync(c, tx, cancel, "SELECT pg_advisory_xact_lock($1)", MigrateLock).ConfigureAwait(false);
        await ExecuteAsync(c, tx, cancel, "CREATE TABLE IF NOT EXISTS kestryn_schema (version integer NOT NULL)").ConfigureAwait(false);
        long version = await ScalarAsync(c, tx, cancel, "SELECT coalesce(max(version), 0) FROM kestryn_schema").ConfigureAwait(false);
        if (version > LatestVersion)
            throw new InvalidOperationException($"the score database has schema version {version}, newer than this service's {LatestVersion}");
        if (version < 1 && target >= 1)
        {
            await ExecuteAsync(c, tx, cancel, """
                CREATE TABLE scores (
                    game_id integer NOT NULL,
                    uid     bigint  NOT NULL,
                    name    text    NOT NULL,
                    score   integer NOT NULL,
                    reached bigint  NOT NULL,
                    PRIMARY KEY (game_id, uid)
                )
                """).ConfigureAwait(false);
            await ExecuteAsync(c, tx, cancel, "CREATE INDEX scores_rank ON scores (game_id, score DESC, reached ASC, uid ASC)").ConfigureAwait(false);
            version = 1;
        }
        if (version < 2 && target >= 2)
        {
            // When each player last sent anything (for the age rule; rows from before count as seen now),
            // and the running number of "reached" as a sequence instead of found by a scan.
            await ExecuteAsync(c, tx, cancel, "ALTER TABLE scores ADD COLUMN seen bigint NOT NULL DEFAULT 0").ConfigureAwait(false);
            await ExecuteAsync(c, tx, cancel, "UPDATE scores SET seen = $1", clock.GetUtcNow().ToUnixTimeMilliseconds()).ConfigureAwait(false);
            await ExecuteAsync(c, tx, cancel, "CREATE INDEX scores_seen ON scores (game_id, seen)").ConfigureAwait(false);
            await ExecuteAsync(c, tx, cancel, "CREATE SEQUENCE scores_reached").ConfigureAwait(false);
            await ExecuteAsync(c, tx, cancel, "SELECT setval('scores_reached', (SELECT coalesce(max(reached), 0) + 1 FROM scores), false)").ConfigureAwait(false);
            version = 2;
        }
        await ExecuteAsync(c, tx, cancel, "DELETE FROM kestryn_schema").ConfigureAwait(false);
        await ExecuteAsync(c, tx, cancel, "INSERT INTO kestryn_schema (version) VALUES ($1)", (int)version).ConfigureAwait(false);
        await tx.CommitAsync(cancel).ConfigureAwait(false);
    }

    static async Task<int> ExecuteAsync(NpgsqlConnection c, NpgsqlTransaction? tx, CancellationToken cancel, string sql, params object[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        return await cmd.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    static async Task<long> ScalarAsync(NpgsqlConnection c, NpgsqlTransaction? tx, CancellationToken cancel, string sql, params object[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var a in args) cmd.Parameters.Add(new NpgsqlParameter { Value = a });
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    const string UpsertSql = """
        INSERT INTO scores AS s (game_id, uid, name, score, reached, seen)
        VALUES ($1, $2, $3, $4, nextval('scores_reached'), $5)
        ON CONFLICT (game_id, uid) DO UPDATE SET
            name = excluded.name,
            reached = CASE WHEN excluded.score > s.score THEN excluded.reached ELSE s.reached END,
            score = greatest(s.score, excluded.score),
            seen = excluded.seen
        """;

    public Task SubmitAsync(ScoreEntry entry, CancellationToken cancel = default)
    {
        // Not cancelled once queued: a submission that was read is written.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!submits.Writer.TryWrite(new PendingSubmit(entry, done)))
            throw new ObjectDisposedException(nameof(PostgresScoreStore));
        return done.Task;
    }

    // Submissions that arrive together go to the server as one batch: one round trip and one commit for
    // all of them. The batch takes its rows in (game, player) order, as every instance's batches do, so
    // that two of them never wait for each other's rows in a cycle.
    async Task WriteLoop()
    {
        var batch = new List<PendingSubmit>(MaxBatch);
        var reader = submits.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var p)) batch.Add(p);
            var ordered = batch.OrderBy(p => p.Entry.GameId).ThenBy(p => p.Entry.Uid).ToList(); // stable: one player's submissions keep their order
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    await WriteBatchAsync(ordered).ConfigureAwait(false);
                    foreach (var p in batch) p.Done.TrySetResult();
                    break;
                }
                // Pruning deletes rows in its own order; the server ends one side of such a cycle.
                catch (PostgresException ex) when (ex.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 3) { }
                catch (Exception ex)
                {
                    foreach (var p in batch) p.Done.TrySetException(ex);
                    break;
                }
            }
        }
    }

    async Task WriteBatchAsync(List<PendingSubmit> batch)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var c = await source.OpenConnectionAsync().ConfigureAwait(false);
        // A batch without a transaction of its own runs as one: all of it is written, or none.
        await using var b = new NpgsqlBatch(c);
        foreach (var p in batch)
        {
            var cmd = new NpgsqlBatchCommand(UpsertSql);
            cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = p.Entry.GameId });
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = p.Entry.Uid });
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = p.Entry.Name, NpgsqlDbType = NpgsqlDbType.Text });
            cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = p.Entry.Score });
            cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = now });
            b.BatchCommands.Add(cmd);
        }
        await b.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<ScoreRow>> TopAsync(int gameId, int count, CancellationToken cancel = default)
    {
        await using var cmd = source.CreateCommand("""
            SELECT uid, name, score FROM scores WHERE game_id = $1
            ORDER BY score DESC, reached ASC, uid ASC LIMIT $2
            """);
        cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = gameId });
        cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = count });
        var rows = new List<ScoreRow>(count);
        await using var r = await cmd.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false)) rows.Add(new ScoreRow(r.GetInt64(0), r.GetString(1), r.GetInt32(2)));
        return rows;
    }

    public async Task<bool> IsHealthyAsync(CancellationToken cancel = default)
    {
        try
        {
            await using var cmd = source.CreateCommand("SELECT count(*) FROM kestryn_schema");
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception ex) when (ex is NpgsqlException or InvalidOperationException or TimeoutException) { return false; }
    }

    public async Task<long> PruneAsync(int gameId, DateTimeOffset? seenBefore, int maxRows, CancellationToken cancel = default)
    {
        await using var c = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        // One instance prunes at a time; the others skip this round.
        if (!await TryLockAsync(c, cancel).ConfigureAwait(false)) return 0;
        try
        {
            long dropped = 0;
            if (seenBefore is { } cutoff)
            {
                int n;
                do
                {
                    n = await ExecuteAsync(c, null, cancel, """
                        DELETE FROM scores WHERE game_id = $1 AND uid IN (
                            SELECT uid FROM scores WHERE game_id = $1 AND seen < $2
                                AND uid NOT IN (SELECT uid FROM scores WHERE game_id = $1 ORDER BY score DESC, reached ASC, uid ASC LIMIT $3)
                            LIMIT $4)
                        """, gameId, cutoff.ToUnixTimeMilliseconds(), TopTenTable.Rows, PruneBatch).ConfigureAwait(false);
                    dropped += n;
                } while (n == PruneBatch);
            }
            long excess = await ScalarAsync(c, null, cancel, "SELECT count(*) FROM scores WHERE game_id = $1", gameId).ConfigureAwait(false) - maxRows;
            // The lowest-ranked rows beyond the bound; with at least ten rows kept the top ten is never among them.
            while (excess > 0)
            {
                int n = await ExecuteAsync(c, null, cancel, """
                    DELETE FROM scores WHERE game_id = $1 AND uid IN (
                        SELECT uid FROM scores WHERE game_id = $1 ORDER BY score ASC, reached DESC, uid DESC LIMIT $2)
                    """, gameId, (int)Math.Min(excess, PruneBatch)).ConfigureAwait(false);
                if (n == 0) break;
                dropped += n;
                excess -= n;
            }
            return dropped;
        }
        finally
        {
            await ExecuteAsync(c, null, CancellationToken.None, "SELECT pg_advisory_unlock($1)", PruneLock).ConfigureAwait(false);
        }
    }

    static async Task<bool> TryLockAsync(NpgsqlConnection c, CancellationToken cancel)
    {
        await using var cmd = new NpgsqlCommand("SELECT pg_try_advisory_lock($1)", c);
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = PruneLock });
        return (bool)(await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
    }

    public async ValueTask DisposeAsync()
    {
        submits.Writer.TryComplete();
        await writer.ConfigureAwait(false);
        stop.Cancel();
        await listener.ConfigureAwait(false);
        await listenSource.DisposeAsync().ConfigureAwait(false);
        await source.DisposeAsync().ConfigureAwait(false);
        stop.Dispose();
    }
}
