/*
 * Plays the game's high-score component against a running score service, once for each kind of
 * store. The service starts before each test; StartGame then builds a host whose web requests go
 * to it, and FramesUntil steps that host until the replies show in the component's fields. The two
 * sealed classes at the end only choose the store.
 */
using System.Diagnostics;
using Kestryn.Game;
using Kestryn.Online;
using Kestryn.Platform;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;

namespace Kestryn.Services.Tests;

/// <summary>
/// The game's own high-score component, with the runtime's real web client, against the in-process
/// service on loopback: what the game sends is what the service reads, and what it answers the game can show.
/// </summary>
public abstract class GameAgainstServiceContract(StoreKind kind) : IAsyncLifetime
{
    readonly TestService svc = new() { Kind = kind };
    Host host = null!;
    HttpWebRequests? web;
    public Task InitializeAsync() => svc.InitializeAsync();

    /// <summary>
    /// Takes things down in reverse order of use: the host that sends requests, the web client,
    /// then the service. Host and client are still null if a test ends before StartGame, hence the
    /// null checks.
    /// </summary>
    public async Task DisposeAsync()
    {
        host?.Dispose();
        web?.Dispose();
        await svc.DisposeAsync();
    }

    /// <summary>
    /// The key is a parameter so that a test can start a game whose submissions the service
    /// refuses. The config is registered before the scene is built and the online parts are
    /// attached.
    /// </summary>
    bfHighScoresScript StartGame(string submitKey)
    {
        web = new HttpWebRequests(TimeSpan.FromSeconds(10));
        var services = ServiceSet.Headless(new MemoryLog());
        services.Web = web;
        host = new Host(new HostOptions { Services = services, Clock = ClockMode.Simulated, RandomSeed = 3 });
        var config = new OnlineConfig { ServiceUrl = svc.Service.BaseUrl, ScoreKey = submitKey };
        host.Start(rt =>
        {
            rt.Resources.Register(OnlineConfig.ResourceName, config);
            var scene = Kestryn.Content.GameScene.Build(rt);
            OnlineSetup.Attach(scene, (mainScript)scene.Controller!);
            return scene;
        });
        host.Step(2);
        return ((mainScript)host.Scene!.Controller!).highScoresComponent!;
    }

    /// <summary>Frames until the condition holds, with real time for the replies to arrive; bounded.</summary>
    void FramesUntil(Func<bool> condition)
    {
        // The host's clock is simulated, so stepping frames does not wait for the network; the
        // short sleep does. The limit is measured in real time and exceeds the client's 10-second
        // timeout.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(15), "no reply from the service");
            host.Step(1);
            Thread.Sleep(2);
        }
    }

    [StoreFact]
    public async Task AWinSubmittedByTheGameComesBackAsItsOwnRow()
    {
        await svc.SubmitOk("Rival", 9, 11);
        var hs = StartGame(TestService.Key);
        hs.submitScore(4, "Ann, the \"best\"\nplayer");
        // Waits for both the submit reply and a table that holds the new row. Rival's 9 beats 4,
        // so the player's row is at index 1.
        FramesUntil(() => hs.formText == "Score submitted" && hs.bfHighScoresArray[1, 0] == hs.bfUniqueUID);
        Assert.False(hs.bfHighScoresGetError);
        Assert.Equal(new[] { "11", "Rival", "9" }, new[] { hs.bfHighScoresArray[0, 0], hs.bfHighScoresArray[0, 1], hs.bfHighScoresArray[0, 2] });
        // The comma is dropped and the line break becomes a space, while the quotes survive the
        // round trip.
        Assert.Equal("Ann the \"best\" player", hs.bfHighScoresArray[1, 1]);
        Assert.Equal("4", hs.bfHighScoresArray[1, 2]);
        Assert.Equal(0, hs.bfHighScoresMinScoreVal); // fewer than ten players: filler rows score 0
    }

    [StoreFact]
    public async Task AGameWithTheWrongKeyIsRefusedButStillShowsTheTable()
    {
        await svc.SubmitOk("Rival", 9, 11);
        var hs = StartGame("NotTheKey");
        hs.submitScore(4, "Ann");
        // Rival's id in the first row shows that reading the table works without the right key.
        FramesUntil(() => hs.bfHighScoresArray[0, 0] == "11");
        Assert.Equal("Please Wait...", hs.formText); // the refusal is only logged
        // Asks the service directly: the second row is still empty, so the refused score was not
        // stored.
        Assert.Equal(TopTenTable.EmptyRow, string.Join(",", (await svc.Table())[1]));
    }
}

public sealed class GameAgainstSqliteServiceTests() : GameAgainstServiceContract(StoreKind.Sqlite);
public sealed class GameAgainstPostgresServiceTests() : GameAgainstServiceContract(StoreKind.Postgres), INeedPostgres;
