/*
 * Tests the score store directly, without HTTP, on SQLite and PostgreSQL through one shared
 * contract. Each test gets its own TestDatabase and opens one or more stores on it; it acts
 * through the store and often reads the rows back through the database helper, which also sees
 * rows below the top ten. Time comes from a manual clock, so months pass by assignment. Opening a
 * store also creates or upgrades its schema, and the later tests rely on this by opening old,
 * shared and altered databases.
 */
using Kestryn.Services;

namespace Kestryn.Services.Tests;

/// <summary>The store itself, on either backend: bounds, schema upgrades, what it refuses.</summary>
public abstract class ScoreStoreContract(StoreKind kind) : IAsyncLifetime
{
    const int Game = LocalService.GameId;
    static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    readonly ManualClock clock = new(Start);
    TestDatabase db = null!;

    public async Task InitializeAsync() => db = await TestDatabase.CreateAsync(kind);
    public async Task DisposeAsync() => await db.DisposeAsync();

    /// <summary>
    /// Without a version the store opens as usual, at the current schema. With one, the backend's
    /// own Open is called so that the schema stops at that version, which is how an old database is
    /// made.
    /// </summary>
    async Task<IScoreStore> Open(int? version = null) => version is { } v
        ? kind == StoreKind.Postgres
            ? await PostgresScoreStore.OpenAsync(db.ConnectionString, clock, v, default)
            : SqliteScoreStore.Open(db.DatabasePath, clock, v)
        : await db.OpenStoreAsync(clock);

    static Task Submit(IScoreStore s, long uid, int score, string? name = null) =>
        s.SubmitAsync(new ScoreEntry(Game, uid, name ?? "P" + uid, score));

    async Task<long[]> TopUids(IScoreStore s) => (await s.TopAsync(Game, TopTenTable.Rows)).Select(r => r.Uid).ToArray();

    [StoreFact]
    public async Task RowsNotSeenForTheRetentionTimeAreDroppedUnlessInTheTopTen()
    {
        await using var s = await Open();
        for (int uid = 1; uid <= 15; uid++) await Submit(s, uid, uid); // the top ten are 6..15
        clock.Now = Start.AddDays(400);
        await Submit(s, 1, 1); // seen again: kept although low
        await Submit(s, 2, 0); // a lower score still counts as a visit

        // The cutoff is day 35. Players 3 to 15 were last seen on day 0, but 6 to 15 are the top
        // ten, so only 3, 4 and 5 go.
        long dropped = await s.PruneAsync(Game, clock.Now.AddDays(-365), 1_000_000);

        Assert.Equal(3, dropped);
        Assert.Equal(new long[] { 1, 2, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 }, (await db.AllRowsAsync()).Select(r => r.Uid));
        // Pruning again with the same limits finds nothing more to remove.
        Assert.Equal(0, await s.PruneAsync(Game, clock.Now.AddDays(-365), 1_000_000));
    }

    [StoreFact]
    public async Task BeyondTheMostRowsTheLowestRankedGoFirst()
    {
        await using var s = await Open();
        int[] scores = { 50, 3, 40, 3, 30, 20, 3, 10, 60, 70, 80, 90, 5, 4 };
        for (int i = 0; i < scores.Length; i++) await Submit(s, 100 + i, scores[i]);
        var topBefore = await TopUids(s);

        // A null cutoff turns the age rule off. Of 14 rows 12 may stay; the two ranked last are
        // players 103 and 106, who reached 3 after player 101.
        long dropped = await s.PruneAsync(Game, null, 12);

        Assert.Equal(2, dropped);
        // Of the three players on 3 the one who reached it first stays.
        Assert.Equal(new long[] { 100, 101, 102, 104, 105, 107, 108, 109, 110, 111, 112, 113 }, (await db.AllRowsAsync()).Select(r => r.Uid));
        Assert.Equal(topBefore, await TopUids(s));
        await s.PruneAsync(Game, null, TopTenTable.Rows);
        Assert.Equal(topBefore.Order(), (await db.AllRowsAsync()).Select(r => r.Uid));
    }

    [StoreFact]
    public async Task OtherGamesAreNotTouchedByPruning()
    {
        await using var s = await Open();
        // Both games use the same player ids, so a prune that matched on the player alone would
        // also remove rows of game 7.
        for (int uid = 0; uid < 12; uid++) await s.SubmitAsync(new ScoreEntry(7, uid, "x", uid));
        for (int uid = 0; uid < 12; uid++) await Submit(s, uid, uid);
        await s.PruneAsync(Game, null, TopTenTable.Rows);
        Assert.Equal(10, (await db.AllRowsAsync()).Count);
        Assert.Equal(12, (await db.AllRowsAsync(7)).Count);
    }

    [StoreFact]
    public async Task AFirstVersionDatabaseIsUpgradedAndKeepsItsOrder()
    {
        // Opened at version 1 and closed at once, which leaves an old schema for the next Open to
        // upgrade.
        await (await Open(version: 1)).DisposeAsync();
        // Rows as the first version wrote them: equal scores in the order they were reached.
        await db.ExecuteAsync("""
            INSERT INTO scores (game_id, uid, name, score, reached) VALUES
                (26, 5, 'Late', 9, 40), (26, 6, 'Early', 9, 12), (26, 7, 'Top', 30, 41)
            """);

        await using (var s = await Open())
        {
            Assert.Equal(new long[] { 7, 6, 5 }, (await TopUids(s)).Take(3));
            await Submit(s, 8, 9); // reaches 9 after everyone else
            // Repeating an equal score changes the name but not the place: player 6 stays ahead of
            // 5, and the new player 8 ranks behind both.
            await Submit(s, 6, 9, "Renamed");
            Assert.Equal(new long[] { 7, 6, 5, 8 }, (await TopUids(s)).Take(4));
            // Rows from before the upgrade count as seen at the upgrade, not in 1970.
            clock.Now = Start.AddDays(30);
            Assert.Equal(0, await s.PruneAsync(Game, Start.AddDays(-1), 1_000_000));
        }
        await using (var again = await Open()) // nothing left to do
            Assert.Equal("Renamed", (await again.TopAsync(Game, 3))[1].Name);
    }

    [StoreFact]
    public async Task InstancesOpeningAtOnceAllGetTheSchema()
    {
        // Task.Run puts each open on a pool thread, so the four really compete to create the
        // schema rather than taking turns.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => Open())));
        await Task.WhenAll(stores.Select((s, i) => Submit(s, i, i)));
        Assert.Equal(4, (await db.AllRowsAsync()).Count);
        foreach (var s in stores) await s.DisposeAsync();
    }

    [StoreFact]
    public async Task ANewerSchemaIsRefusedAndABrokenOneIsUnhealthy()
    {
        await (await Open()).DisposeAsync();
        await db.ExecuteAsync(kind == StoreKind.Postgres ? "UPDATE kestryn_schema SET version = 99" : "PRAGMA user_version = 99");
        var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => Open());
        Assert.Contains("newer", ex.Message);

        // Version 2 is one this code opens, so setting it back makes the same database usable
        // again.
        await db.ExecuteAsync(kind == StoreKind.Postgres ? "UPDATE kestryn_schema SET version = 2" : "PRAGMA user_version = 2");
        await using var s = await Open();
        Assert.True(await s.IsHealthyAsync());
        await db.ExecuteAsync(kind == StoreKind.Postgres ? "DROP TABLE kestryn_schema" : "DROP TABLE counters");
        Assert.False(await s.IsHealthyAsync());
    }
}

public sealed class SqliteScoreStoreTests() : ScoreStoreContract(StoreKind.Sqlite);
public sealed class PostgresScoreStoreTests() : ScoreStoreContract(StoreKind.Postgres), INeedPostgres;
