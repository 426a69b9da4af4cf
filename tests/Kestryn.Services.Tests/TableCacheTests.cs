using System.Diagnostics;
using Kestryn.Services;

namespace Kestryn.Services.Tests;

/// <summary>
/// Two in-process instances over one database. Over PostgreSQL each keeps the tables in memory (here for
/// an hour, so that only an announced change can refresh them); over SQLite nothing is kept.
/// </summary>
public abstract class TwoInstancesContract(StoreKind kind) : IAsyncLifetime
{
    readonly TestService svc = new() { Kind = kind, Configure = o => o.TableCacheAge = TimeSpan.FromHours(1) };
    LocalService other = null!;

    public async Task InitializeAsync()
    {
        await svc.InitializeAsync();
        other = await svc.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await other.DisposeAsync();
        await svc.DisposeAsync();
    }

    async Task<string[][]> OtherTableOnceItShows(Func<string[][], bool> shows)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var rows = await svc.Table(other.BaseUrl);
            if (shows(rows)) return rows;
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), "the other instance kept showing: " + string.Join(" | ", rows.Select(r => string.Join(",", r))));
            await Task.Delay(10);
        }
    }

    [StoreFact]
    public async Task WhatOneInstanceTakesTheOtherShows()
    {
        for (int uid = 1; uid <= 10; uid++) await svc.SubmitOk("P" + uid, uid * 10, uid);
        Assert.Equal("10", (await svc.Table(other.BaseUrl))[9][2]); // the other instance has read the full table

        await svc.SubmitOk("Climber", 55, 77);  // into the table
        Assert.Equal(new[] { "77", "Climber", "55" }, (await svc.Table())[5]); // at once where it was sent
        await OtherTableOnceItShows(t => t[5][0] == "77");

        await svc.SubmitOk("Renamed", 1, 10);   // a lower score, but the player is in the table: the name changes
        await OtherTableOnceItShows(t => t[0][1] == "Renamed");
    }

    [StoreFact]
    public async Task ASubmissionBelowTheTableLeavesItAsItIs()
    {
        for (int uid = 1; uid <= 10; uid++) await svc.SubmitOk("P" + uid, 100 + uid, uid);
        var before = await svc.TableText(baseUrl: other.BaseUrl);
        await svc.SubmitOk("Low", 5, 50);
        Assert.Equal(before, await svc.TableText(baseUrl: other.BaseUrl));
        Assert.Equal(before, await svc.TableText());
        Assert.Contains((50L, "Low", 5), await svc.Database.AllRowsAsync());
    }
}

public sealed class TwoSqliteInstancesTests() : TwoInstancesContract(StoreKind.Sqlite);
public sealed class TwoPostgresInstancesTests() : TwoInstancesContract(StoreKind.Postgres), INeedPostgres;
