using Kestryn.Services;

namespace Kestryn.Services.Tests;

/// <summary>The in-process service on a loopback port with a fresh database file, and a client for it.</summary>
public sealed class TestService : IAsyncLifetime
{
    public const string KEY = "Abc123Def456Ghi789J";
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestryn-svc-" + Guid.NewGuid().ToString("N"));
    public LocalService Service { get; private set; } = null!;
    public HttpClient Client { get; } = new();
    public string DatabasePath => Path.Combine(dir, "scores.db");

    public IReadOnlyDictionary<string, string>? Promotions { get; init; }

    public async Task InitializeAsync() => Service = await LocalService.StartAsync(DatabasePath, KEY, Promotions);

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public async Task<HttpResponseMessage> Submit(string name, string score, string uid, string gameId = "26", string? key = KEY)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (key != null) fields.Add(new("secretKey", key));
        fields.Add(new("playerName", name));
        fields.Add(new("gameScore", score));
        fields.Add(new("gameId", gameId));
        fields.Add(new("uid", uid));
        return await Client.PostAsync(Service.BaseUrl + ScoreApi.SUBMIT_PATH, new FormUrlEncodedContent(fields));
    }

    public async Task SubmitOk(string name, int score, int uid)
    {
        using var r = await Submit(name, score.ToString(), uid.ToString());
        Assert.Equal(System.Net.HttpStatusCode.OK, r.StatusCode);
    }

    public async Task<string> TableText(string id = "26")
    {
        using var r = await Client.GetAsync(Service.BaseUrl + ScoreApi.SCORES_PATH + "?id=" + id);
        Assert.Equal(System.Net.HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadAsStringAsync();
    }

    /// <summary>The table as the game splits it: lines at "\n", fields at ",".</summary>
    public async Task<string[][]> Table()
    {
        var lines = (await TableText()).Split('\n');
        Assert.Equal(10, lines.Length);
        var rows = lines.Select(l => l.Split(',')).ToArray();
        Assert.All(rows, r => Assert.Equal(3, r.Length));
        return rows;
    }
}
