/*
 * Tests the rating prompt, the share and store links, and the loading of OnlineConfig. The first
 * class drives an OnlineGame set up with a number of earlier starts, stored preferences and a
 * configuration; it calls an operation, lets frames pass, then reads nodes, preferences and
 * recorded URLs. The second class calls OnlineConfig.Load with a log, a file path and a lookup
 * function that supplies the environment values, so the results do not depend on the variables of
 * the machine. Files written for a test are deleted in a finally block.
 */
using Kestryn.Online;
using Kestryn.Platform.Services;

namespace Kestryn.Tests.Online;

public class RatingAndLinksTests
{
    /// <summary>
    /// Root node of the prompt. Its active state is what these tests take as "shown"; texts and
    /// buttons are reached by appending to this path.
    /// </summary>
    const string BG = OnlineGame.UI + "RateGameMsg/BG";

    // starts before this one, stored rated key ("" none), shown?
    [Theory]
    [InlineData(0, "", false)]
    [InlineData(1, "", false)]
    [InlineData(2, "", true)]
    [InlineData(9, "", true)]
    [InlineData(9, "this", false)]
    [InlineData(9, "v0.0.1", true)] // rated an older version: asked again after the update
    public void ThePromptIsOfferedFromTheThirdStartUnlessThisVersionWasRated(int before, string rated, bool shown)
    {
        using var o = new OnlineGame(before, prefs: p =>
        {
            // "this" is replaced by the running version with a "v" put in front, while other
            // values, such as "v0.0.1", already carry the "v" and are appended as they are. An
            // empty value stores no key.
            if (rated == "this") p.SetInt(rateGameMsgScript.RATED_KEY + "v" + LibraryInfo.Version, 1);
            else if (rated != "") p.SetInt(rateGameMsgScript.RATED_KEY + rated, 1);
        });
        // Built from the version the game itself reports, not from LibraryInfo, so the last
        // assertion also checks that both spell the key alike.
        string key = rateGameMsgScript.RATED_KEY + o.Ms.version;
        o.Rate.askToRate();
        o.G.Frames(30);
        Assert.Equal(shown, o.G.Node(BG).ActiveSelf);
        if (shown)
        {
            Assert.Equal("LOVE KESTRYN?\nPLEASE RATE IT IN THE APP STORE!", o.G.Text(BG + "/Box/Text"));
            Assert.True(o.Rate.animValue > 0.9f);
        }
        // Asking alone must not store the flag: the key exists only in the row that stored it
        // beforehand, and a key for an older version does not count as this one.
        Assert.Equal(rated == "this", o.G.Preferences.HasKey(key));
    }

    [Fact]
    public void ThePromptIsOfferedOncePerRunAndClosesWithItsAnimation()
    {
        using var o = new OnlineGame(5);
        o.Rate.askToRate();
        o.G.Frames(30);
        o.G.Click(BG + "/Box/LaterBtn");
        // The node stays active while the closing animation plays, so frames must pass before it
        // is checked.
        o.G.Frames(60);
        Assert.False(o.G.Node(BG).ActiveSelf);
        // Five earlier starts are enough for the prompt, so a refusal here comes from the
        // once-per-run rule and not from the start count.
        o.Rate.askToRate();
        o.G.Frames(5);
        Assert.False(o.G.Node(BG).ActiveSelf);
        // showMessage ignores the rules.
        o.Rate.showMessage();
        o.G.Frames(2);
        Assert.True(o.G.Node(BG).ActiveSelf);
    }

    [Fact]
    public void RatingStoresTheFlagForThisVersionAndOpensTheFreeEditionPage()
    {
        using var o = new OnlineGame(5);
        o.Rate.askToRate();
        o.G.Frames(30);
        o.G.Click(BG + "/Box/RateBtn");
        o.G.Frames(60);
        Assert.Equal(1, o.G.Preferences.GetInt(rateGameMsgScript.RATED_KEY + o.Ms.version, 0));
        // Compares the whole list, so a second page or a page opened twice would fail too.
        Assert.Equal(new[] { OnlineGame.Config.FreeStoreUrl! }, o.G.Application.OpenedUrls);
        Assert.False(o.G.Node(BG).ActiveSelf);

        // Plays the next start: the count is one higher, and the flag stored above is entered by
        // hand in the preferences of this second game.
        var next = new OnlineGame(6, prefs: p => p.SetInt(rateGameMsgScript.RATED_KEY + o.Ms.version, 1));
        using (next)
        {
            next.Rate.askToRate();
            next.G.Frames(5);
            Assert.False(next.G.Node(BG).ActiveSelf);
        }
    }

    [Fact]
    public void SharingAndTheStoreButtonsUseTheConfiguredPages()
    {
        using var o = new OnlineGame();
        o.G.Call("ShareApp");
        o.G.Call("RateUS");
        o.Promo.goToMoreGamesStore();
        var shared = Assert.Single(o.G.Application.Shared);
        // The shared text ends in StoreUrl, the page RateUS opens as well; the button in the
        // prompt leads to FreeStoreUrl instead.
        Assert.Equal(("Hello", "Tornel 3D is the one of the best free online Chess game.\nDownload now :-\n" + OnlineGame.Config.StoreUrl, "Share your high score"), shared);
        Assert.Equal(new[] { OnlineGame.Config.StoreUrl!, OnlineGame.Config.StudioStoreUrl! }, o.G.Application.OpenedUrls);
        // These operations must exist and run without opening a page, so the count stays at the
        // two from above.
        foreach (var op in new[] { "goToBrightfoldSite", "goToFacebook", "goToTwitter", "goToYouTube", "goToGameCenter" }) o.G.Call(op);
        Assert.Equal(2, o.G.Application.OpenedUrls.Count);
    }

    [Fact]
    public void WithoutConfiguredPagesNothingIsOpened()
    {
        // Built directly and not through Load, which would fill in ProjectPage for the store
        // addresses.
        using var o = new OnlineGame(5, config: new OnlineConfig());
        o.G.Call("RateUS");
        o.Rate.goToRateThisGame();
        o.Promo.onClickGMGBtn();
        Assert.Empty(o.G.Application.OpenedUrls);
    }
}

public class OnlineConfigTests
{
    static string TempFile(string json)
    {
        // The GUID keeps tests that run at the same time from sharing a file. The caller has to
        // delete it.
        var f = Path.Combine(Path.GetTempPath(), "kestryn-online-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(f, json);
        return f;
    }

    [Fact]
    public void TheEnvironmentWinsOverTheFile()
    {
        var f = TempFile("""{ "serviceUrl": "https://file.test/", "scoreKey": "fromFile", "storeUrl": "https://file.test/store", "advertisingEnabled": true }""");
        try
        {
            // Only two of the four settings are given here, so the assertions show both sources:
            // the service address and advertising come from the environment, the score key and
            // store address from the file.
            var env = new Dictionary<string, string> { ["KESTRYN_SERVICE_URL"] = "http://127.0.0.1:5000/", ["KESTRYN_ADS"] = "0" };
            var c = OnlineConfig.Load(new MemoryLog(), f, n => env.GetValueOrDefault(n));
            // The slash at the end of the configured address is removed by Load.
            Assert.Equal("http://127.0.0.1:5000", c.ServiceUrl);
            Assert.Equal("fromFile", c.ScoreKey);
            Assert.Equal("https://file.test/store", c.StoreUrl);
            Assert.False(c.AdvertisingEnabled);
        }
        finally { File.Delete(f); }
    }

    /// <summary>
    /// The rows fail in different ways: a scheme other than http or https, no scheme at all, and
    /// http without a host.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("scores.test")]
    [InlineData("http://")]
    public void AddressesThatAreNotHttpAreDropped(string url)
    {
        var log = new MemoryLog();
        var env = new Dictionary<string, string> { ["KESTRYN_SERVICE_URL"] = url, ["KESTRYN_STORE_URL"] = url };
        var c = OnlineConfig.Load(log, Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N")), n => env.GetValueOrDefault(n));
        Assert.Null(c.ServiceUrl);
        // A rejected store address ends up null; it does not fall back to ProjectPage as an unset
        // one does.
        Assert.Null(c.StoreUrl);
        // One line for each of the two rejected addresses.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("not http or https", StringComparison.Ordinal)));
    }

    /// <summary>RATE, RATE US and SHARE lead somewhere on an unconfigured install; a configured address still wins.</summary>
    [Fact]
    public void StoreAddressesDefaultToTheProjectPage()
    {
        var c = OnlineConfig.Load(new MemoryLog(), Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N")), _ => null);
        Assert.Equal((OnlineConfig.ProjectPage, OnlineConfig.ProjectPage, OnlineConfig.ProjectPage), (c.StoreUrl, c.FreeStoreUrl, c.StudioStoreUrl));
        Assert.True(WebAddress.IsHttp(OnlineConfig.ProjectPage));
        // The service address has no default, unlike the three store addresses.
        Assert.Null(c.ServiceUrl);
        var env = new Dictionary<string, string> { ["KESTRYN_FREE_STORE_URL"] = "https://store.test/free" };
        var own = OnlineConfig.Load(new MemoryLog(), Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N")), n => env.GetValueOrDefault(n));
        Assert.Equal("https://store.test/free", own.FreeStoreUrl);
        // Defaults are filled in per address: setting the free edition's page leaves the others on
        // ProjectPage.
        Assert.Equal(OnlineConfig.ProjectPage, own.StoreUrl);
    }

    /// <summary>The file is hand-written: names in any case, comments and trailing commas are read; what it leaves out keeps its default.</summary>
    [Fact]
    public void TheFileMayUseAnyCaseCommentsAndTrailingCommas()
    {
        var f = TempFile("""
            {
              // the club's shared board
              "SERVICEURL": "https://scores.test/",
              "scorekey": "k-1", /* issued by the club */
              "AdGameId": "g7",
            }
            """);
        try
        {
            var log = new MemoryLog();
            var c = OnlineConfig.Load(log, f, _ => null);
            Assert.Empty(log.Lines);
            Assert.Equal(("https://scores.test", "k-1", "g7"), (c.ServiceUrl, c.ScoreKey, c.AdGameId));
            // Neither setting is in the file, so these are the defaults: the feed is on,
            // advertising is off.
            Assert.True(c.PromotionFeed);
            Assert.False(c.AdvertisingEnabled);
        }
        finally { File.Delete(f); }
        // An explicit false has to be told apart from a missing entry, which would leave the feed
        // on.
        var off = TempFile("""{ "promotionFeed": false, "adTestMode": true }""");
        try
        {
            var c = OnlineConfig.Load(new MemoryLog(), off, _ => null);
            Assert.False(c.PromotionFeed);
            Assert.True(c.AdTestMode);
        }
        finally { File.Delete(off); }
    }

    /// <summary>Every setting of the configuration can come from the file, and comes back unchanged.</summary>
    [Fact]
    public void TheFileFormCarriesEverySetting()
    {
        // Sorted by name, so the order of declaration does not matter. Read-only properties are
        // left out.
        static string[] Names(Type t) => t.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(p => p.CanWrite).Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();
        // Fails when a setting is added to one type but not the other. A new setting must also be
        // given a value in both initialisers below, or its copying goes untested.
        Assert.Equal(Names(typeof(OnlineConfig)), Names(typeof(OnlineConfig.FileForm)));
        var form = new OnlineConfig.FileForm
        {
            ServiceUrl = "https://a.test", PromotionFeed = false, ScoreKey = "k", StoreUrl = "https://s.test", FreeStoreUrl = "https://f.test",
            StudioStoreUrl = "https://st.test", AdvertisingEnabled = true, AdGameId = "g", AdTestMode = true,
        };
        var expected = new OnlineConfig
        {
            ServiceUrl = "https://a.test", PromotionFeed = false, ScoreKey = "k", StoreUrl = "https://s.test", FreeStoreUrl = "https://f.test",
            StudioStoreUrl = "https://st.test", AdvertisingEnabled = true, AdGameId = "g", AdTestMode = true,
        };
        // Two separate instances are compared, so this relies on OnlineConfig having value
        // equality.
        Assert.Equal(expected, form.ToConfig());
        Assert.Equal(new OnlineConfig(), new OnlineConfig.FileForm().ToConfig());
    }

    [Fact]
    public void ABrokenFileIsLoggedAndIgnored()
    {
        var f = TempFile("{ not json");
        try
        {
            var log = new MemoryLog();
            var c = OnlineConfig.Load(log, f, _ => null);
            Assert.Null(c.ServiceUrl);
            Assert.Equal("", c.ScoreKey);
            // Broken JSON does not make Load throw; it leaves one line in the log and the defaults
            // in place.
            Assert.Single(log.Lines);
        }
        finally { File.Delete(f); }
    }
}
