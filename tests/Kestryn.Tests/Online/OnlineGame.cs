using Kestryn.Game;
using Kestryn.Online;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Tests.Fixtures;

namespace Kestryn.Tests.Online;

/// <summary>
/// The real game scene with the online parts attached and a configuration of its own: the service at a
/// made-up address answered by the scripted web service, store pages, advertising on or off.
/// </summary>
public sealed class OnlineGame : IDisposable
{
    public const string SERVICE = "http://scores.test";
    public const string KEY = "TestKey0123456789ab";
    public const string SCORES_URL = SERVICE + "/games/highscores/get-scores.php?id=26";
    public const string SUBMIT_URL = SERVICE + "/games/highscores/submit-score.php";
    public const string PROMO_URL = SERVICE + "/gmg/bfng-promo.php?id=26";
    public const string UI = "Canvas/AllParent/";

    public static readonly OnlineConfig Config = new()
    {
        ServiceUrl = SERVICE, ScoreKey = KEY,
        StoreUrl = "https://store.test/kestryn", FreeStoreUrl = "https://store.test/kestryn-free", StudioStoreUrl = "https://store.test/studio",
    };

    /// <summary>Replies by address; a missing one fails as a network error.</summary>
    public readonly Dictionary<string, Func<WebRequest, ScriptedReply>> Replies = new(StringComparer.Ordinal);

    public OnlineGame(int startupsBefore = 0, OnlineConfig? config = null, bool adsLoad = false, Action<IPreferenceStore>? prefs = null)
    {
        var store = new MemoryPreferenceStore();
        if (startupsBefore > 0) store.SetInt("startupCounter", startupsBefore);
        prefs?.Invoke(store);
        var cfg = config ?? Config;
        G = new HeadlessGame(rt =>
        {
            rt.Resources.Register(OnlineConfig.ResourceName, cfg);
            var scene = Kestryn.Content.GameScene.Build(rt);
            // Once the scene's own binding attaches these, this second call does nothing.
            OnlineSetup.Attach(scene, (mainScript)scene.Controller!);
            return scene;
        }, store);
        G.Ads.LoadSucceeds = adsLoad;
        G.Web.Handler = r => Replies.TryGetValue(r.Url, out var f) ? f(r) : ScriptedReply.Fail("No network");
        G.Frames(2);
    }

    public HeadlessGame G { get; }
    public mainScript Ms => (mainScript)G.Controller!;
    public bfHighScoresScript Hs => Ms.highScoresComponent!;
    public newGamePromo Promo => Ms.promoComponent!;
    public rateGameMsgScript Rate => Ms.rateGameComponent!;
    public ScriptedWebRequests Web => G.Web;

    public IEnumerable<WebRequest> Requests(string url) => Web.Requests.Where(r => r.Url == url);

    /// <summary>A ten-line table: rows given as (uid, name, score), filled up with zero rows.</summary>
    public static string Table(params (string uid, string name, int score)[] rows)
    {
        var lines = rows.Select(r => $"{r.uid},{r.name},{r.score}").ToList();
        while (lines.Count < 10) lines.Add("-1,---,0");
        return string.Join("\n", lines);
    }

    /// <summary>Ten rows with the scores given best first, none of them this player's.</summary>
    public static string TableOfScores(params int[] scores) =>
        Table(scores.Select((s, i) => ((100 + i).ToString(), "P" + i, s)).ToArray());

    public void ServeTable(string text) => Replies[SCORES_URL] = _ => ScriptedReply.Ok(text);

    public void Dispose() => G.Dispose();
}
