/*
 * Measures submission latency and throughput end to end, from an HTTP client through the running
 * service to a real database. RunAsync takes each store in turn: for every table size it creates a
 * BenchDatabase, fills it, starts the service on it and times one client, then does the same once
 * more for eight writers. Both load drivers send through Submit and return their times as
 * Latencies. The order matters: tables exist before the fill, the fill ends before the service
 * starts, and the service is disposed before its database is removed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Kestryn.Services;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kestryn.Bench;

/// <summary>
/// The score service over HTTP on loopback (in-process host, the game's own client path): the cost of one
/// submission on tables of 0, 100,000 and 1,000,000 rows, and 8 writers at once, on SQLite and, where
/// KESTRYN_BENCH_POSTGRES names a server ("Host=127.0.0.1;Port=...;Username=...;Password=...;Database=..."),
/// on PostgreSQL in a schema of its own that is dropped afterwards.
/// </summary>
public sealed class ServiceBench : IBench
{
    public string Name => "service";
    /// <summary>
    /// Used at both ends: CreateAsync puts it in the service's options and Submit sends it with
    /// each form.
    /// </summary>
    const string Key = "BenchKey0123456789a";
    const int Game = LocalService.GameId;
    /// <summary>
    /// Smallest first and largest last: RunAsync divides the last median by the first, and its
    /// printed label names 0 and 1,000,000.
    /// </summary>
    static readonly int[] sizes = { 0, 100_000, 1_000_000 };

    /// <summary>
    /// Blocks because IBench.Run is synchronous. GetResult rethrows a failure as itself, not
    /// wrapped in an AggregateException.
    /// </summary>
    public void Run() => RunAsync().GetAwaiter().GetResult();

    static async Task RunAsync()
    {
        var server = Environment.GetEnvironmentVariable("KESTRYN_BENCH_POSTGRES");
        foreach (var store in new[] { "sqlite", "postgres" })
        {
            if (store == "postgres" && string.IsNullOrEmpty(server))
            {
                Console.WriteLine("postgres: skipped (set KESTRYN_BENCH_POSTGRES to a server's connection string)");
                continue;
            }
            var costs = new List<double>();
            foreach (int rows in sizes)
            {
                // A new database for each size, so no run inherits rows from another. At the end
                // of the round svc is disposed first, then db, the reverse of their declaration.
                await using var db = await BenchDatabase.CreateAsync(store, server);
                await db.FillAsync(rows);
                await using var svc = await db.StartAsync();
                var r = await Sequential(svc.BaseUrl, 200, 1000);
                costs.Add(r.P50);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0,-8} submission at {1,9:N0} rows: mean {2,6:F2} ms, p50 {3,6:F2} ms, p99 {4,6:F2} ms",
                    store, rows, r.Mean, r.P50, r.P99));
            }
            // Near 1 means the cost does not grow with the table; medians of 0.50 ms at 0 rows and
            // 0.60 ms at 1,000,000 print 1.20.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-8} p50 at 1,000,000 / p50 at 0 rows: {1:F2}", store, costs[^1] / costs[0]));
            await using (var db = await BenchDatabase.CreateAsync(store, server))
            {
                await db.FillAsync(100_000);
                await using var svc = await db.StartAsync();
                await Concurrent(svc.BaseUrl, 8, 50); // warm-up
                var sw = Stopwatch.StartNew();
                var r = await Concurrent(svc.BaseUrl, 8, 500);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0,-8} 8 writers x 500 at 100,000 rows: {1:F0} submissions/s, p50 {2:F2} ms, p99 {3:F2} ms, max {4:F1} ms",
                    store, r.Count / sw.Elapsed.TotalSeconds, r.P50, r.P99, r.Max));
            }
        }
    }

    /// <summary>
    /// Figures are worked out from the list at each access. P99 of 1,000 samples is the 990th
    /// smallest (index 989). An empty list gives NaN for the percentiles, but Mean and Max throw.
    /// </summary>
    sealed record Latencies(List<double> Millis)
    {
        public int Count => Millis.Count;
        public double Mean => Millis.Average();
        public double P50 => Measure.Percentile(Millis, 0.50);
        public double P99 => Measure.Percentile(Millis, 0.99);
        public double Max => Millis.Max();
    }

    /// <summary>
    /// Shared by all runs so that connections are reused. The limit of 64 is well above the 8
    /// writers, so they do not queue in the client, and no system proxy comes between it and
    /// loopback.
    /// </summary>
    static readonly HttpClient client = new(new SocketsHttpHandler { MaxConnectionsPerServer = 64, UseProxy = false });

    static async Task<double> Submit(string baseUrl, long uid, int score)
    {
        using var form = new FormUrlEncodedContent(new KeyValuePair<string, string>[]
        {
            new("secretKey", Key), new("playerName", "Bench"), new("gameScore", score.ToString(CultureInfo.InvariantCulture)),
            new("gameId", "26"), new("uid", uid.ToString(CultureInfo.InvariantCulture)),
        });
        // Timing starts once the form is built and ends when the whole response has been read. A
        // status other than 200 throws and ends the benchmark, so a refusal cannot pass as a quick
        // submission.
        long t0 = Stopwatch.GetTimestamp();
        using var r = await client.PostAsync(baseUrl + ScoreApi.SubmitPath, form);
        if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("submission refused: " + (int)r.StatusCode);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // New player ids, as a growing table gets them.
    static async Task<Latencies> Sequential(string baseUrl, int warmup, int count)
    {
        // The fixed seed gives each size and store the same ids and scores. NextInt64 excludes its
        // upper bound, hence the + 1 to let MaxUid itself occur.
        var rnd = new Random(11);
        for (int i = 0; i < warmup; i++) await Submit(baseUrl, rnd.NextInt64(0, ScoreForm.MaxUid + 1), rnd.Next(1000));
        var ms = new List<double>(count);
        for (int i = 0; i < count; i++) ms.Add(await Submit(baseUrl, rnd.NextInt64(0, ScoreForm.MaxUid + 1), rnd.Next(1000)));
        return new Latencies(ms);
    }

    /// <summary>
    /// Each writer waits for its own answer before sending again, so at most one request per writer
    /// is in flight. Random and List are not safe to share between threads, so every writer has its
    /// own, and the lists are joined after all have finished.
    /// </summary>
    static async Task<Latencies> Concurrent(string baseUrl, int writers, int each)
    {
        var all = await Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            var rnd = new Random(100 + w);
            var ms = new List<double>(each);
            for (int i = 0; i < each; i++) ms.Add(await Submit(baseUrl, rnd.NextInt64(0, ScoreForm.MaxUid + 1), rnd.Next(1000)));
            return ms;
        })));
        return new Latencies(all.SelectMany(x => x).ToList());
    }

    /// <summary>A fresh database of either store, filled straight through SQL (the service would take minutes).</summary>
    sealed class BenchDatabase : IAsyncDisposable
    {
        readonly string store;
        readonly string? server;
        readonly string dir = Path.Combine(Path.GetTempPath(), "kestryn-bench-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// The random part keeps runs apart. Lower-case letters, digits and the underscore let the
        /// name stand unquoted in SQL.
        /// </summary>
        readonly string schema = "kb_" + Guid.NewGuid().ToString("N");
        ServiceOptions options = null!;

        BenchDatabase(string store, string? server) { this.store = store; this.server = server; }

        /// <summary>
        /// The only way to get an instance, since options is set here. On PostgreSQL the schema
        /// must exist before the store is opened, and SearchPath then makes unqualified table names
        /// resolve inside it.
        /// </summary>
        public static async Task<BenchDatabase> CreateAsync(string store, string? server)
        {
            var db = new BenchDatabase(store, server);
            db.options = LocalService.Options(null, Key, null);
            if (store == "postgres")
            {
                await db.PostgresAsync(server!, $"CREATE SCHEMA {db.schema}");
                db.options.DatabasePath = "";
                db.options.ConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = db.schema, MaxPoolSize = 100 }.ToString();
            }
            else db.options.DatabasePath = Path.Combine(db.dir, "scores.db");
            // Creates the schema.
            await (await ScoreStores.OpenAsync(db.options, TimeProvider.System)).DisposeAsync();
            return db;
        }

        async Task PostgresAsync(string cs, string sql)
        {
            await using var c = new NpgsqlConnection(cs);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c) { CommandTimeout = 300 };
            await cmd.ExecuteNonQueryAsync();
        }

        /// <summary>
        /// Expects a database fresh from CreateAsync; a second fill would insert the same uids
        /// again. Zero rows leaves it as the store created it.
        /// </summary>
        public async Task FillAsync(int rows)
        {
            if (rows == 0) return;
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            if (store == "postgres")
            {
                // Both branches use the same formulas, so the stores hold like data. Scores step
                // through 919, 838, 757 and so on, and each 1,000 consecutive rows cover 0 to 999
                // once. The product needs 64 bits: 1,000,000 * 7919 is beyond int.
                await PostgresAsync(options.ConnectionString, $"""
                    INSERT INTO scores (game_id, uid, name, score, reached, seen)
                    SELECT {Game}, g * 9, 'Filler', (g * 7919 % 1000)::integer, g, {now} FROM generate_series(1::bigint, {rows}::bigint) g
                    """);
                // With false, the sequence hands out rows + 1 itself next, for example 100,001
                // after 100,000 rows, so it continues past the filler's reached values.
                await PostgresAsync(options.ConnectionString, $"SELECT setval('scores_reached', {rows + 1}, false)");
                // Sent as a command of its own because VACUUM cannot run inside a transaction
                // block. It also gives the planner statistics for the new rows.
                await PostgresAsync(options.ConnectionString, "VACUUM ANALYZE scores");
                return;
            }
            await using var c = new SqliteConnection("Data Source=" + options.DatabasePath);
            await c.OpenAsync();
            // One transaction for the whole fill; otherwise SQLite would commit every insert
            // separately. The counter update below belongs to it too, and without the Commit
            // everything is rolled back.
            await using var tx = c.BeginTransaction();
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO scores (game_id, uid, name, score, reached, seen) VALUES ($g, $u, 'Filler', $s, $r, $n)";
            var g = cmd.Parameters.Add("$g", SqliteType.Integer);
            var u = cmd.Parameters.Add("$u", SqliteType.Integer);
            var s = cmd.Parameters.Add("$s", SqliteType.Integer);
            var r = cmd.Parameters.Add("$r", SqliteType.Integer);
            cmd.Parameters.AddWithValue("$n", now);
            g.Value = Game;
            for (int i = 1; i <= rows; i++)
            {
                u.Value = (long)i * 9;
                s.Value = (int)((long)i * 7919 % 1000);
                r.Value = i;
                cmd.ExecuteNonQuery();
            }
            cmd.Parameters.Clear();
            cmd.CommandText = $"UPDATE counters SET value = {rows} WHERE name = 'reached'";
            cmd.ExecuteNonQuery();
            tx.Commit();
        }

        /// <summary>
        /// Port 0 lets the system pick a free port, which callers learn from BaseUrl. The caller
        /// disposes the service.
        /// </summary>
        public Task<LocalService> StartAsync() =>
            LocalService.StartAsync(options, k => k.Listen(IPAddress.Loopback, 0), default);

        /// <summary>
        /// Pools are cleared first because idle pooled connections keep the database in use, and on
        /// Windows an open file cannot be deleted. A directory that still fails with an IOException
        /// is left behind without failing the benchmark.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            if (store == "postgres")
            {
                NpgsqlConnection.ClearAllPools();
                await PostgresAsync(server!, $"DROP SCHEMA {schema} CASCADE");
            }
            else
            {
                SqliteConnection.ClearAllPools();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
    }
}
