/*
 * Gives tests a running score service and helpers that talk to it over HTTP. InitializeAsync must
 * finish before the helpers are used, since it creates the database and then starts the service on
 * it. Requests go to that first service unless a base URL names another one started with
 * StartAsync, which its caller must dispose.
 */
using Kestryn.Services;

namespace Kestryn.Services.Tests;

/// <summary>The in-process service on a loopback port over a fresh database of either store, and a client for it.</summary>
public sealed class TestService : IAsyncLifetime
{
    public const string Key = "Abc123Def456Ghi789J";
    public StoreKind Kind { get; init; } = StoreKind.Sqlite;
    public TestDatabase Database { get; private set; } = null!;
    public LocalService Service { get; private set; } = null!;
    public HttpClient Client { get; } = new();

    public IReadOnlyDictionary<string, string>? Promotions { get; init; }
    /// <summary>Changes to the options the in-process service would use.</summary>
    public Action<ServiceOptions>? Configure { get; init; }

    public async Task InitializeAsync()
    {
        Database = await TestDatabase.CreateAsync(Kind);
        Service = await StartAsync();
    }

    /// <summary>Another service over the same database (a restart, or a second instance).</summary>
    public Task<LocalService> StartAsync(string key = Key)
    {
        var options = Database.Apply(LocalService.Options(null, key, Promotions));
        // Runs last and on every start, so it can override the settings above and a second
        // instance gets the same changes.
        Configure?.Invoke(options);
        // Port 0 lets the system pick a free port, so instances can run side by side; BaseUrl
        // tells where each one listens.
        return LocalService.StartAsync(options, k => k.Listen(System.Net.IPAddress.Loopback, 0), default);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        // Still null if InitializeAsync failed early. The service stops before its database is
        // dropped.
        if (Service != null) await Service.DisposeAsync();
        if (Database != null) await Database.DisposeAsync();
    }

    public async Task<HttpResponseMessage> Submit(string name, string score, string uid, string gameId = "26", string? key = Key, string? baseUrl = null)
    {
        var fields = new List<KeyValuePair<string, string>>();
        // A null key leaves the field out altogether, whereas an empty one is still sent.
        if (key != null) fields.Add(new("secretKey", key));
        fields.Add(new("playerName", name));
        fields.Add(new("gameScore", score));
        fields.Add(new("gameId", gameId));
        fields.Add(new("uid", uid));
        return await Client.PostAsync((baseUrl ?? Service.BaseUrl) + ScoreApi.SubmitPath, new FormUrlEncodedContent(fields));
    }

    public async Task SubmitOk(string name, int score, int uid)
    {
        using var r = await Submit(name, score.ToString(), uid.ToString());
        Assert.Equal(System.Net.HttpStatusCode.OK, r.StatusCode);
    }

    public async Task<string> TableText(string id = "26", string? baseUrl = null)
    {
        using var r = await Client.GetAsync((baseUrl ?? Service.BaseUrl) + ScoreApi.ScoresPath + "?id=" + id);
        Assert.Equal(System.Net.HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadAsStringAsync();
    }

    /// <summary>The table as the game splits it: lines at "\n", fields at ",".</summary>
    public async Task<string[][]> Table(string? baseUrl = null)
    {
        var lines = (await TableText(baseUrl: baseUrl)).Split('\n');
        Assert.Equal(10, lines.Length);
        var rows = lines.Select(l => l.Split(',')).ToArray();
        // A comma inside a name would give a fourth field and fail here; "77,Climber,55" gives
        // uid, name and score.
        Assert.All(rows, r => Assert.Equal(3, r.Length));
        return rows;
    }
}
