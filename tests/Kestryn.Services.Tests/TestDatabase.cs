using Microsoft.Data.Sqlite;
using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kestryn.Services.Tests;

public enum StoreKind { Sqlite, Postgres }

/// <summary>Marks a test class whose tests need the PostgreSQL server: they are skipped, with the reason, where there is none.</summary>
public interface INeedPostgres;

/// <summary>The PostgreSQL server for the tests: .ci/run starts one and names it in KESTRYN_TEST_POSTGRES.</summary>
public static class PostgresServer
{
    public const string Variable = "KESTRYN_TEST_POSTGRES";
    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;
    public static string? SkipReason => ConnectionString == null
        ? $"no PostgreSQL server: {Variable} is not set (.ci/run installs and starts one)"
        : null;
}

/// <summary>
/// A fresh, empty database for one fixture: a SQLite file in a new folder, or a new schema in the test
/// server's database (reached through the connection string's search path), dropped afterwards.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kestryn-svc-" + Guid.NewGuid().ToString("N"));
    readonly string _schema = "kt_" + Guid.NewGuid().ToString("N");

    TestDatabase(StoreKind kind) => Kind = kind;

    public StoreKind Kind { get; }
    public string DatabasePath => Path.Combine(_dir, "scores.db");
    public string ConnectionString { get; private set; } = "";

    public static async Task<TestDatabase> CreateAsync(StoreKind kind)
    {
        var db = new TestDatabase(kind);
        if (kind == StoreKind.Postgres)
        {
            var server = PostgresServer.ConnectionString ?? throw new InvalidOperationException(PostgresServer.SkipReason);
            await using (var c = new NpgsqlConnection(server))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {db._schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            db.ConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = db._schema }.ToString();
        }
        return db;
    }

    /// <summary>Points the options at this database.</summary>
    public ServiceOptions Apply(ServiceOptions o)
    {
        if (Kind == StoreKind.Postgres) { o.ConnectionString = ConnectionString; o.DatabasePath = ""; }
        else o.DatabasePath = DatabasePath;
        return o;
    }

    public Task<IScoreStore> OpenStoreAsync(TimeProvider clock) =>
        ScoreStores.OpenAsync(Apply(new ServiceOptions()), clock);

    /// <summary>Runs a statement straight on the database, past the service (for set-ups the service cannot make).</summary>
    public async Task ExecuteAsync(string sql)
    {
        if (Kind == StoreKind.Postgres)
        {
            await using var c = new NpgsqlConnection(ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c);
            await cmd.ExecuteNonQueryAsync();
        }
        else
        {
            await using var c = new SqliteConnection("Data Source=" + DatabasePath);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>Every row of a game, by player id: what is stored, not only what the table shows.</summary>
    public async Task<List<(long Uid, string Name, int Score)>> AllRowsAsync(int gameId = LocalService.GameId)
    {
        var rows = new List<(long, string, int)>();
        const string sql = "SELECT uid, name, score FROM scores WHERE game_id = {0} ORDER BY uid";
        if (Kind == StoreKind.Postgres)
        {
            await using var c = new NpgsqlConnection(ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(string.Format(System.Globalization.CultureInfo.InvariantCulture, sql, gameId), c);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) rows.Add((r.GetInt64(0), r.GetString(1), r.GetInt32(2)));
        }
        else
        {
            await using var c = new SqliteConnection("Data Source=" + DatabasePath);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = string.Format(System.Globalization.CultureInfo.InvariantCulture, sql, gameId);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) rows.Add((r.GetInt64(0), r.GetString(1), (int)r.GetInt64(2)));
        }
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        if (Kind == StoreKind.Postgres)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(PostgresServer.ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        else
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A fact that is skipped, with the reason, in a class marked <see cref="INeedPostgres"/> where no server is set up.</summary>
[XunitTestCaseDiscoverer("Kestryn.Services.Tests.StoreFactDiscoverer", "Kestryn.Services.Tests")]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>A theory that is skipped, with the reason, in a class marked <see cref="INeedPostgres"/> where no server is set up.</summary>
[XunitTestCaseDiscoverer("Kestryn.Services.Tests.StoreTheoryDiscoverer", "Kestryn.Services.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute;

static class StoreSkip
{
    public static string? Reason(ITestMethod m) =>
        typeof(INeedPostgres).IsAssignableFrom(m.TestClass.Class.ToRuntimeType()) ? PostgresServer.SkipReason : null;

    public static IXunitTestCase Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions o, ITestMethod m, string reason) =>
        new XunitSkippedDataRowTestCase(sink, o.MethodDisplayOrDefault(), o.MethodDisplayOptionsOrDefault(), m, reason);
}

public sealed class StoreFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions o, ITestMethod m, IAttributeInfo a) =>
        StoreSkip.Reason(m) is { } reason ? [StoreSkip.Skipped(DiagnosticMessageSink, o, m, reason)] : base.Discover(o, m, a);
}

public sealed class StoreTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions o, ITestMethod m, IAttributeInfo a) =>
        StoreSkip.Reason(m) is { } reason ? [StoreSkip.Skipped(DiagnosticMessageSink, o, m, reason)] : base.Discover(o, m, a);
}
