using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Kestryn.Services;

namespace Kestryn.Services.Tests;

/// <summary>
/// Two stand-alone service processes on loopback over one PostgreSQL database, as behind a load
/// balancer: writers spread over both lose nothing that was acknowledged, each player id keeps one row
/// with its best score, and both serve the same table.
/// </summary>
public sealed partial class SeveralInstancesTests : IAsyncLifetime, INeedPostgres
{
    TestDatabase db = null!;
    readonly List<Process> processes = new();
    readonly HttpClient client = new();

    public async Task InitializeAsync() => db = await TestDatabase.CreateAsync(StoreKind.Postgres);

    public async Task DisposeAsync()
    {
        client.Dispose();
        foreach (var p in processes)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } // already gone
            await p.WaitForExitAsync();
            p.Dispose();
        }
        await db.DisposeAsync();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>Starts the service program as an operator would, configured through the environment.</summary>
    async Task<string> StartInstance()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Kestryn.Services.dll"), "--urls", "http://127.0.0.1:0" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["KESTRYN__SUBMITKEY"] = TestService.Key;
        psi.Environment["KESTRYN__CONNECTIONSTRING"] = db.ConnectionString;
        psi.Environment["KESTRYN__SUBMITSPERMINUTE"] = "0"; // every writer here comes from one address
        psi.Environment["DOTNET_gcServer"] = "0";
        var p = Process.Start(psi)!;
        lock (processes) processes.Add(p);
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new ConcurrentQueue<string>();
        void Read(string? line)
        {
            if (line == null) return;
            output.Enqueue(line);
            if (Listening().Match(line) is { Success: true } m) address.TrySetResult(m.Groups[1].Value);
        }
        p.OutputDataReceived += (_, e) => Read(e.Data);
        p.ErrorDataReceived += (_, e) => Read(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var done = await Task.WhenAny(address.Task, p.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(done == address.Task, "the service did not start:\n" + string.Join("\n", output));
        return await address.Task;
    }

    [StoreFact]
    public async Task WritersSpreadOverTwoInstancesLoseNothingAndSeeOneTable()
    {
        var urls = await Task.WhenAll(StartInstance(), StartInstance());
        var sent = new ConcurrentDictionary<long, ConcurrentBag<(string Name, int Score)>>();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            var rnd = new Random(w);
            for (int i = 0; i < 40; i++)
            {
                // Players are shared by all writers, and each writer alternates between the instances.
                long uid = rnd.Next(24);
                int score = rnd.Next(1000);
                string name = $"W{w}-{i}";
                using var form = new FormUrlEncodedContent(new KeyValuePair<string, string>[]
                {
                    new("secretKey", TestService.Key), new("playerName", name), new("gameScore", score.ToString()),
                    new("gameId", "26"), new("uid", uid.ToString()),
                });
                using var r = await client.PostAsync(urls[i % 2] + ScoreApi.SubmitPath, form);
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                sent.GetOrAdd(uid, _ => new()).Add((name, score));
            }
        })));

        var rows = await db.AllRowsAsync();
        Assert.Equal(sent.Keys.Order(), rows.Select(r => r.Uid)); // one row per player id
        foreach (var row in rows)
        {
            Assert.Equal(sent[row.Uid].Max(s => s.Score), row.Score);
            Assert.Contains(row.Name, sent[row.Uid].Select(s => s.Name));
        }
        // Each instance keeps the table in memory until it hears of a change: both agree once they have.
        var sw = Stopwatch.StartNew();
        string[] tables;
        while ((tables = await Task.WhenAll(urls.Select(u => client.GetStringAsync(u + ScoreApi.ScoresPath + "?id=26"))))[0] != tables[1])
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), "the instances serve different tables");
            await Task.Delay(10);
        }
        Assert.Equal(rows.OrderByDescending(r => r.Score).Take(10).Select(r => r.Score.ToString()),
            tables[0].Split('\n').Select(l => l.Split(',')[2]));
    }
}
