using Npgsql;
using NpgsqlTypes;

namespace Kestryn.Services;

/// <summary>
/// The score tables in a PostgreSQL database, shared by several service instances. Each submission is
/// one upsert, atomic per player row, so instances need no coordination; the running number of
/// "reached" is a sequence. Schema versions are kept in the table kestryn_schema.
/// </summary>
public sealed class PostgresScoreStore : IScoreStore
{
    internal const int LatestVersion = 2;
    const int PruneBatch = 2000;
    // Any fixed number: instances take this advisory lock to migrate or prune one at a time.
    const long MigrateLock = 0x4B657374_72796E01;
    const long PruneLock = 0x4B657374_72796E02;

    readonly NpgsqlDataSource _source;
    readonly TimeProvider _clock;

    PostgresScoreStore(NpgsqlDataSource source, TimeProvider clock)
    {
        _source = source;
        _clock = clock;
    }

    public static Task<PostgresScoreStore> OpenAsync(string connectionString, TimeProvider clock, CancellationToken cancel = default) =>
        OpenAsync(connectionString, clock, LatestVersion, cancel);

    internal static async Task<PostgresScoreStore> OpenAsync(string connectionString, TimeProvider clock, int version, CancellationToken cancel)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        try
        {
            await MigrateAsync(source, clock, version, cancel).ConfigureAwait(false);
            return new PostgresScoreStore(source, clock);
        }
        catch
        {
            await source.DisposeAsync().ConfigureAwait(false);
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

    public async Task SubmitAsync(ScoreEntry entry, CancellationToken cancel = default)
    {
        await using var cmd = _source.CreateCommand("""
            INSERT INTO scores AS s (game_id, uid, name, score, reached, seen)
            VALUES ($1, $2, $3, $4, nextval('scores_reached'), $5)
            ON CONFLICT (game_id, uid) DO UPDATE SET
                name = excluded.name,
                reached = CASE WHEN excluded.score > s.score THEN excluded.reached ELSE s.reached END,
                score = greatest(s.score, excluded.score),
                seen = excluded.seen
            """);
        cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = entry.GameId });
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = entry.Uid });
        cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = entry.Name, NpgsqlDbType = NpgsqlDbType.Text });
        cmd.Parameters.Add(new NpgsqlParameter<int> { TypedValue = entry.Score });
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = _clock.GetUtcNow().ToUnixTimeMilliseconds() });
        // Not cancelled by the caller: a submission that was read is written.
        await cmd.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<ScoreRow>> TopAsync(int gameId, int count, CancellationToken cancel = default)
    {
        await using var cmd = _source.CreateCommand("""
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
            await using var cmd = _source.CreateCommand("SELECT count(*) FROM kestryn_schema");
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) == 1;
        }
        catch (Exception ex) when (ex is NpgsqlException or InvalidOperationException or TimeoutException) { return false; }
    }

    public async Task<long> PruneAsync(int gameId, DateTimeOffset? seenBefore, int maxRows, CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);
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

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
