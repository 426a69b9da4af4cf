/*
 * Checks an in-process score service that has its address before it runs and starts only when it
 * is needed. The service is reserved on a temporary folder before each test; a request sent
 * through the handler from CreateHandler starts it, while a plain client merely reaches the
 * reserved port and waits until StartAsync is called. StartRequested is what the tests read to
 * learn whether anything has asked for a start. The last test drives the game itself through that
 * same handler on a simulated clock. DisposeAsync then takes things down from the game to the
 * database folder.
 */
using System.Diagnostics;
using Kestryn.Game;
using Kestryn.Online;
using Kestryn.Platform;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;

namespace Kestryn.Services.Tests;

/// <summary>
/// The in-process service that starts with the game's first request: its address is fixed before it
/// runs, a start-up of the game asks it nothing, and the top-ten board works through it as through a
/// service started beforehand.
/// </summary>
public sealed class OnDemandServiceTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the GUID gives each one its own
    /// folder and no scores carry over.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestryn-ondemand-" + Guid.NewGuid().ToString("N"));
    LocalServiceOnDemand service = null!;
    Host? host;
    HttpWebRequests? web;

    string DatabasePath => Path.Combine(dir, "scores.db");

    public Task InitializeAsync()
    {
        service = LocalServiceOnDemand.Reserve(DatabasePath, TestService.Key);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Teardown runs from user to used: the game sends through web, and web sends through the
        // service's handler.
        host?.Dispose();
        web?.Dispose();
        await service.DisposeAsync();
        // Pooled SQLite connections hold the database file open, which on Windows would make the
        // delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // DirectoryNotFoundException is an IOException too, so a test that ended before the folder
        // was created still tears down quietly.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_request_sent_before_the_start_waits_and_is_answered_once_the_service_runs()
    {
        Assert.StartsWith("http://127.0.0.1:", service.BaseUrl);
        Assert.False(service.StartRequested);
        using var client = new HttpClient(); // no start on request: this client only knows the address
        var pending = client.GetStringAsync(service.BaseUrl + ScoreApi.ScoresPath + "?id=26");
        await Task.Yield();
        Assert.False(pending.IsCompleted); // nothing listens behind the port yet: nobody can have answered
        Assert.False(File.Exists(DatabasePath));

        var running = await service.StartAsync();
        Assert.Equal(service.BaseUrl, running.BaseUrl);
        Assert.Same(running, await service.StartAsync()); // one service, however often asked
        var table = await pending.WaitAsync(TimeSpan.FromSeconds(30));
        // Ten rows are joined by nine newlines with none at the end, so the split gives exactly 10
        // parts.
        Assert.Equal(10, table.Split('\n').Length);
        Assert.True(File.Exists(DatabasePath));
    }

    [Fact]
    public async Task The_handler_starts_the_service_with_the_first_request_to_it_and_submissions_count()
    {
        using var client = new HttpClient(service.CreateHandler());
        Assert.False(service.StartRequested);
        var fields = new Dictionary<string, string>
        {
            ["secretKey"] = service.SubmitKey, ["playerName"] = "Ann", ["gameScore"] = "7", ["gameId"] = "26", ["uid"] = "42",
        };
        using var r = await client.PostAsync(service.BaseUrl + ScoreApi.SubmitPath, new FormUrlEncodedContent(fields));
        Assert.Equal(System.Net.HttpStatusCode.OK, r.StatusCode);
        Assert.True(service.StartRequested);
        var table = await client.GetStringAsync(service.BaseUrl + ScoreApi.ScoresPath + "?id=26");
        Assert.StartsWith("42,Ann,7\n", table);
    }

    [Fact]
    public async Task A_service_that_cannot_start_fails_the_request_with_the_reason()
    {
        var blocker = Path.Combine(dir, "not-a-folder");
        Directory.CreateDirectory(dir);
        File.WriteAllText(blocker, "a file where the database folder should be");
        // The database's parent path is an existing file, so no folder can be made there and the
        // start has to fail.
        await using var broken = LocalServiceOnDemand.Reserve(Path.Combine(blocker, "scores.db"), TestService.Key);
        using var client = new HttpClient(broken.CreateHandler());
        var ex = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync(broken.BaseUrl + ScoreApi.ScoresPath + "?id=26"));
        Assert.Contains("could not start", ex.Message);
    }

    [Fact]
    public void A_later_start_of_the_game_asks_the_service_nothing_and_the_board_then_starts_it()
    {
        // The game's requests go through the starting handler, so StartRequested staying false
        // below shows that none was sent.
        web = new HttpWebRequests(TimeSpan.FromSeconds(20), service.CreateHandler());
        var services = ServiceSet.Headless(new MemoryLog());
        services.Web = web;
        services.Preferences.SetInt("startupCounter", 3); // a promotion would be asked for from the second start on
        host = new Host(new HostOptions { Services = services, Clock = ClockMode.Simulated, RandomSeed = 5 });
        // As the window host configures the game for its own service: no promotion feed to ask.
        var config = new OnlineConfig { ServiceUrl = service.BaseUrl, ScoreKey = service.SubmitKey, PromotionFeed = false };
        host.Start(rt =>
        {
            rt.Resources.Register(OnlineConfig.ResourceName, config);
            return Kestryn.Content.GameScene.Build(rt);
        });
        host.Step(120);
        var ctrl = (mainScript)host.Scene!.Controller!;
        Assert.Equal("MainMenu", ctrl.curScreen);
        Assert.Null(ctrl.promoComponent!.wwwMoreGamesData);
        Assert.False(service.StartRequested);

        ctrl.goToHighScores();
        var hs = ctrl.highScoresComponent!;
        var sw = Stopwatch.StartNew();
        // The game only advances when stepped, but the reply comes in real time over a socket.
        // Each turn therefore steps one frame and sleeps briefly, and a wall-clock limit ends the
        // wait if the loading sign never goes away.
        while (hs.bfhsLoadingRound!.ActiveSelf)
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "no reply from the service");
            host.Step(1);
            Thread.Sleep(2);
        }
        Assert.True(service.StartRequested);
        Assert.False(hs.bfHighScoresGetError);
        // The database is new, so row 0 is a filler row; index 1 is the name column in both the
        // row text and the game's array.
        Assert.Equal(TopTenTable.EmptyRow.Split(',')[1], hs.bfHighScoresArray[0, 1]);
    }
}
