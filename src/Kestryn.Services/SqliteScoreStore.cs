using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Kestryn.Services;

/// <summary>
/// The score tables in one SQLite file (the default, and the in-process service's). Reads run in
/// parallel on pooled connections (write-ahead log); writes go one at a time through one connection of
/// this process, and submissions that arrive meanwhile are committed together in one transaction, so
/// concurrent writers neither wait on each other's locks nor pay one disk flush each.
/// </summary>
public sealed class SqliteScoreStore : IScoreStore
{
    /// <summary>Schema version this code writes (kept in PRAGMA user_version).</summary>
    internal const int LatestVersion = 2;
    const int MaxBatch = 256;
    const int PruneBatch = 2000;

    readonly string connectionString;
    readonly TimeProvider clock;
    readonly Channel<PendingSubmit> submits = Channel.CreateUnbounded<PendingSubmit>(new UnboundedChannelOptions { SingleReader = true });
    // Held by the batch writer and by pruning: one writer at a time inside the process.
    readonly SemaphoreSlim writeGate = new(1, 1);
    readonly Task writer;
    SqliteConnection? writeConnection;

    readonly record struct PendingSubmit(ScoreEntry Entry, TaskCompletionSource Done);

    SqliteScoreStore(string connectionString, TimeProvider clock)
    {
        this.connectionString = connectionString;
        this.clock = clock;
        writer = Task.Run(WriteLoop);
    }

    /// <summary>Opens (creating or upgrading) the database file; its folder is created when missing.</summary>
    public static SqliteScoreStore Open(string databasePath, TimeProvider clock) => Open(databasePath, clock, LatestVersion);

    internal static SqliteScoreStore Open(string databasePath, TimeProvider clock, int version)
    {
        var full = Path.GetFullPath(databasePath);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        using (var c = OpenConnection(cs))
        {
            Execute(c, "PRAGMA journal_mode = WAL;");
            Migrate(c, clock, version);
        }
        return new SqliteScoreStore(cs, clock);
    }

    static SqliteConnection OpenConnection(string cs)
    {
        var c = new SqliteConnection(cs);
        c.Open();
        // Another process on the same file (a second copy of the game) waits instead of failing at once.
        Execute(c, "PRAGMA busy_timeout = 5000;");
        return c;
    }

    static void Execute(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        cmd.ExecuteNonQuery();
    }

    static long Scalar(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    // Each step takes the schema one version up; a file of any earlier version is brought up to date in
    // one transaction that holds the write lock, so two processes opening it at once do it once.
    static void Migrate(SqliteConnection c, TimeProvider clock, int target)
    {
        using var tx = c.BeginTransaction(deferred: false);
        long version = Scalar(c, "PRAGMA user_version;", tx);
        // Files written before versions were kept have the first schema.
        if (version == 0 && Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'scores';", tx) > 0) version = 1;
        if (version > LatestVersion)
            throw new InvalidOperationException($"the score database has schema version {version}, newer than this service's {LatestVersion}");
        if (version < 1 && target >= 1)
        {
            Execute(c, """
                CREATE TABLE scores (
                    game_id INTEGER NOT NULL,
                    uid     INTEGER NOT NULL,
                    name    TEXT    NOT NULL,
                    score   INTEGER NOT NULL,
                    reached INTEGER NOT NULL,
                    PRIMARY KEY (game_id, uid)
                );
                CREATE INDEX scores_rank ON scores (game_id, score DESC, reached ASC, uid ASC);
                """, tx);
            version = 1;
        }
        if (version < 2 && target >= 2)
        {
            // When each player last sent anything (for the age rule; rows from before count as seen now),
            // and the running number of "reached" kept beside the table instead of found by a scan.
            Execute(c, """
                ALTER TABLE scores ADD COLUMN seen INTEGER NOT NULL DEFAULT 0;
                UPDATE scores SET seen = $now;
                CREATE INDEX scores_seen ON scores (game_id, seen);
                CREATE TABLE counters (name TEXT PRIMARY KEY, value INTEGER NOT NULL);
                INSERT INTO counters (name, value) SELECT 'reached', coalesce(max(reached), 0) FROM scores;
                """, tx, ("$now", clock.GetUtcNow().ToUnixTimeMilliseconds()));
            version = 2;
        }
        Execute(c, $"PRAGMA user_version = {version};", tx);
        tx.Commit();
    }

    public Task SubmitAsync(ScoreEntry entry, CancellationToken cancel = default)
    {
        // Not cancelled once queued: a submission that was read is written.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!submits.Writer.TryWrite(new PendingSubmit(entry, done)))
            throw new ObjectDisposedException(nameof(SqliteScoreStore));
        return done.Task;
    }

    async Task WriteLoop()
    {
        var batch = new List<PendingSubmit>(MaxBatch);
        var reader = submits.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            await writeGate.WaitAsync().ConfigureAwait(false);
            try
            {
                batch.Clear();
                while (batch.Count < MaxBatch && reader.TryRead(out var p)) batch.Add(p);
                try
                {
                    WriteBatch(batch);
                    foreach (var p in batch) p.Done.TrySetResult();
                }
                catch (Exception ex)
                {
                    DropWriteConnection();
                    foreach (var p in batch) p.Done.TrySetException(ex);
                }
            }
            finally { writeGate.Release(); }
        }
    }

    SqliteConnection WriteConnection()
    {
        if (writeConnection != null) return writeConnection;
        var c = OpenConnection(connectionString);
        // Every commit reaches the disk before the submission is answered.
        Execute(c, "PRAGMA synchronous = FULL;");
        return writeConnection = c;
    }

    void DropWriteConnection()
    {
        writeConnection?.Dispose();
        writeConnection = null;
    }

    void WriteBatch(List<PendingSubmit> batch)
    {
        var c = WriteConnection();
        using var tx = c.BeginTransaction(deferred: false);
        long reached = Scalar(c, "SELECT value FROM counters WHERE name = 'reached';", tx);
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO scores (game_id, uid, name, score, reached, seen)
            VALUES ($game, $uid, $name, $score, $reached, $seen)
            ON CONFLICT (game_id, uid) DO UPDATE SET
                name = excluded.name,
                reached = CASE WHEN excluded.score > score THEN excluded.reached ELSE reached END,
                score = max(score, excluded.score),
                seen = excluded.seen;
            """;
        var game = cmd.Parameters.Add("$game", SqliteType.Integer);
        var uid = cmd.Parameters.Add("$uid", SqliteType.Integer);
        var name = cmd.Parameters.Add("$name", SqliteType.Text);
        var score = cmd.Parameters.Add("$score", SqliteType.Integer);
        var reachedP = cmd.Parameters.Add("$reached", SqliteType.Integer);
        cmd.Parameters.AddWithValue("$seen", now);
        foreach (var p in batch)
        {
            game.Value = p.Entry.GameId;
            uid.Value = p.Entry.Uid;
            name.Value = p.Entry.Name;
            score.Value = p.Entry.Score;
            // A running number, so that of two equal scores the earlier one ranks higher.
            reachedP.Value = ++reached;
            cmd.ExecuteNonQuery();
        }
        Execute(c, "UPDATE counters SET value = $v WHERE name = 'reached';", tx, ("$v", reached));
        tx.Commit();
    }

    public Task<IReadOnlyList<ScoreRow>> TopAsync(int gameId, int count, CancellationToken cancel = default)
    {
        using var c = OpenConnection(connectionString);
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT uid, name, score FROM scores WHERE game_id = $game
            ORDER BY score DESC, reached ASC, uid ASC LIMIT $rows;
            """;
        cmd.Parameters.AddWithValue("$game", gameId);
        cmd.Parameters.AddWithValue("$rows", count);
        var rows = new List<ScoreRow>(count);
        using (var r = cmd.ExecuteReader())
            while (r.Read()) rows.Add(new ScoreRow(r.GetInt64(0), r.GetString(1), (int)r.GetInt64(2)));
        return Task.FromResult<IReadOnlyList<ScoreRow>>(rows);
    }

    public Task<bool> IsHealthyAsync(CancellationToken cancel = default)
    {
        try
        {
            using var c = OpenConnection(connectionString);
            return Task.FromResult(Scalar(c, "SELECT count(*) FROM counters;") == 1);
        }
        catch (SqliteException) { return Task.FromResult(false); }
    }

    public async Task<long> PruneAsync(int gameId, DateTimeOffset? seenBefore, int maxRows, CancellationToken cancel = default)
    {
        long dropped = 0;
        if (seenBefore is { } cutoff)
        {
            const string OldRows = """
                DELETE FROM scores WHERE rowid IN (
                    SELECT rowid FROM scores WHERE game_id = $game AND seen < $cutoff
                        AND uid NOT IN (SELECT uid FROM scores WHERE game_id = $game ORDER BY score DESC, reached ASC, uid ASC LIMIT $top)
                    LIMIT $batch);
                """;
            long n;
            do
            {
                n = await Deleting(OldRows, ("$game", gameId), ("$cutoff", cutoff.ToUnixTimeMilliseconds()), ("$top", TopTenTable.Rows), ("$batch", PruneBatch)).ConfigureAwait(false);
                dropped += n;
            } while (n == PruneBatch && !cancel.IsCancellationRequested);
        }
        long excess;
        using (var c = OpenConnection(connectionString))
            excess = Scalar(c, "SELECT count(*) FROM scores WHERE game_id = $game;", null, ("$game", gameId)) - maxRows;
        // The lowest-ranked rows beyond the bound; with at least ten rows kept the top ten is never among them.
        const string LowestRows = """
            DELETE FROM scores WHERE rowid IN (
                SELECT rowid FROM scores WHERE game_id = $game ORDER BY score ASC, reached DESC, uid DESC LIMIT $n);
            """;
        while (excess > 0 && !cancel.IsCancellationRequested)
        {
            long n = await Deleting(LowestRows, ("$game", gameId), ("$n", Math.Min(excess, PruneBatch))).ConfigureAwait(false);
            if (n == 0) break;
            dropped += n;
            excess -= n;
        }
        return dropped;
    }

    // One bounded delete at a time, between batches of submissions, so that pruning a large table never
    // holds the writer for long.
    async Task<long> Deleting(string sql, params (string Name, object Value)[] args)
    {
        await writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            var c = WriteConnection();
            using var tx = c.BeginTransaction(deferred: false);
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
            long deleted = cmd.ExecuteNonQuery();
            tx.Commit();
            return deleted;
        }
        catch
        {
            DropWriteConnection();
            throw;
        }
        finally { writeGate.Release(); }
    }

    public async ValueTask DisposeAsync()
    {
        submits.Writer.TryComplete();
        await writer.ConfigureAwait(false);
        await writeGate.WaitAsync().ConfigureAwait(false);
        DropWriteConnection();
        writeGate.Release();
        using (var c = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(c);
    }
}
