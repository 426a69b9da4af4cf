/*
 * Checks when adverts are requested, shown and given up, using three scripted interstitial
 * networks and a scripted banner in place of real ones. Each test builds an OnlineGame, calls the
 * controller's adverts methods or reports events to it, lets game time pass, and reads the
 * networks' load and show counters. Delays are pinned by looking shortly before and shortly after
 * the expected moment, so changing a delay in the game means changing the waits here. The second
 * class checks that attaching the online parts twice leaves one of each.
 */
using Kestryn.Online;
using Kestryn.Platform.Services;

namespace Kestryn.Tests.Online;

public class AdvertisingTests
{
    const string ADLOAD = OnlineGame.UI + "AdLoad";
    /// <summary>
    /// A copy made by "with", so the shared Config keeps advertising off for the other tests.
    /// </summary>
    static readonly OnlineConfig WithAds = OnlineGame.Config with { AdvertisingEnabled = true, AdGameId = "game-1" };

    /// <summary>
    /// The constructor sets whether loads succeed before it runs its first two frames, so the
    /// start-up requests already follow the loads argument.
    /// </summary>
    static OnlineGame Game(bool loads, int startupsBefore = 0) => new(startupsBefore, WithAds, loads);

    [Fact]
    public void WithAdvertisingOffNothingIsAskedOfTheNetworks()
    {
        using var o = new OnlineGame(3);
        o.G.Frames(5);
        Assert.Null(o.Ms.adRequestComponent);
        Assert.False(o.Ms.advertisingActive());
        for (int i = 0; i < 3; i++) Assert.Equal(0, o.G.Ads[i].LoadCount);
        Assert.Equal(0, o.G.Ads.ScriptedBanner.RequestCount);
        // Asking for an advert must be harmless without any advert component. The three seconds
        // outlast the overlay's normal life, which ends before 2.7 seconds.
        o.Ms.adsShowOne();
        o.G.Wait(3);
        Assert.False(o.G.Node(ADLOAD).ActiveSelf);
    }

    [Fact]
    public void AtStartEachNetworkLoadsOnceAndAFailureIsLoggedOnceWithoutRetrying()
    {
        using var o = Game(loads: false);
        o.G.Wait(2);
        for (int i = 0; i < 3; i++) Assert.Equal(1, o.G.Ads[i].LoadCount);
        Assert.Equal("game-1", o.G.Ads[2].AppId);
        // Three equal lines, one for each network; a fourth would mean a retry. The request flag
        // stays true after the failure, so it records that adverts were asked for, not that any
        // arrived.
        Assert.Equal(3, o.G.Log.Lines.Count(l => l == "info: Interstitial ad failed to load with error: No advertising network on this platform"));
        Assert.True(o.Ms.adRequestComponent!.interstitialRequested);

        o.Ms.adsShowOne(); // none ready: nothing happens
        o.G.Wait(3);
        Assert.False(o.G.Node(ADLOAD).ActiveSelf);
        for (int i = 0; i < 3; i++) Assert.Equal((1, 0), (o.G.Ads[i].LoadCount, o.G.Ads[i].ShowCount));
    }

    // which networks have an advert ready, which one is shown
    [Theory]
    [InlineData(new[] { true, true, true }, 0)]
    [InlineData(new[] { false, true, true }, 1)]
    [InlineData(new[] { false, false, true }, 2)]
    public void AnAdvertShowsAfterTheOverlayFromTheFirstReadyNetwork(bool[] ready, int shown)
    {
        using var o = Game(loads: true);
        o.G.Frames(3);
        // All three networks are ready from start-up. A further load that fails takes the
        // readiness away again, which is how the networks marked false are switched off. The load
        // counts are read only after this, so the extra loads do not disturb the comparison at the
        // end.
        o.G.Ads.LoadSucceeds = false;
        for (int i = 0; i < 3; i++)
            if (!ready[i]) { o.G.Ads[i].Load(); }
        o.G.Frames(2);
        for (int i = 0; i < 3; i++) Assert.Equal(ready[i], o.G.Ads[i].IsReady);
        int[] loadsBefore = Enumerable.Range(0, 3).Select(i => o.G.Ads[i].LoadCount).ToArray();

        o.Ms.adsShowOne();
        o.G.Frames(1);
        Assert.True(o.G.Node(ADLOAD).ActiveSelf);
        // After 2.3 seconds nothing has been shown, and at 2.7 the overlay is gone and the advert
        // has been shown once, so the change falls between the two.
        o.G.Wait(2.3);
        Assert.Equal(0, o.G.Ads[shown].ShowCount);
        o.G.Wait(0.4);
        Assert.False(o.G.Node(ADLOAD).ActiveSelf);
        for (int i = 0; i < 3; i++) Assert.Equal(i == shown ? 1 : 0, o.G.Ads[i].ShowCount);
        // After showing, the first and second networks load their next advert; the third looks after itself.
        Assert.Equal(new[] { loadsBefore[0] + 1, loadsBefore[1] + 1, loadsBefore[2] },
            Enumerable.Range(0, 3).Select(i => o.G.Ads[i].LoadCount));
    }

    [Fact]
    public void TheBannerShowsOnlyOnTheMainMenu()
    {
        using var o = Game(loads: true);
        o.G.Wait(1);
        var banner = o.G.Ads.ScriptedBanner;
        Assert.True(banner.HasBanner);
        Assert.Equal(BannerPosition.Top, banner.Position);
        o.G.Call("switchScreen", "Stats");
        o.G.WaitForScreen("Stats");
        o.G.Frames(1);
        Assert.False(banner.HasBanner);
        // Counted while the banner is hidden. One more on return shows that the menu asks for a
        // new banner instead of bringing the old one back.
        int requests = banner.RequestCount;
        o.G.Back();
        o.G.WaitForScreen("MainMenu");
        o.G.Frames(1);
        Assert.True(banner.HasBanner);
        Assert.Equal(requests + 1, banner.RequestCount);
    }

    [Fact]
    public void ANewGameRequestsAnInterstitialASecondLaterTheFirstTimeThenAtOnce()
    {
        using var o = Game(loads: false);
        o.G.Frames(2);
        var req = o.Ms.adRequestComponent!;
        // Start-up has already set this flag, so the test clears it to see the next request. The
        // first call sets it between 0.8 and 1.2 seconds later; the second must set it before
        // returning, as no frame runs in between.
        req.interstitialRequested = false;
        o.Ms.adsNewGameSetUp();
        o.G.Wait(0.8);
        Assert.False(req.interstitialRequested);
        o.G.Wait(0.4);
        Assert.True(req.interstitialRequested);
        req.interstitialRequested = false;
        o.Ms.adsNewGameSetUp();
        Assert.True(req.interstitialRequested);
    }

    [Theory]
    [InlineData("timeout")]
    [InlineData("loaded")]
    [InlineData("failed")]
    public void TheWaitingScreenEndsAfterFiveSecondsOrWhenAnAdvertReports(string how)
    {
        using var o = Game(loads: false, startupsBefore: 2);
        // The menu opens on "LoadingAd" once the controller asks advertisingActive(); shown here as it would open.
        o.Ms.curScreen = "LoadingAd";
        o.G.Call("adsControllerStarted");
        o.G.Wait(1);
        if (how == "loaded") o.G.Call("onInterstitialLoaded");
        else if (how == "failed") o.G.Call("onInterstitialFailedToLoad");
        else
        {
            // Together with the second above this makes 4.5 seconds, still waiting; 0.6 more makes
            // 5.1, past the five-second limit.
            o.G.Wait(3.5);
            Assert.False(o.Ms.firstEntryAdLoaded);
            o.G.Wait(0.6);
        }
        Assert.True(o.Ms.firstEntryAdLoaded);
        // The string "null", not a null reference, means that no screen change is pending. Either
        // the change to the menu is still running or it has finished, and both count.
        Assert.Equal("MainMenu", o.Ms.screenToGoAfterMenuAnim == "null" ? o.Ms.curScreen : o.Ms.screenToGoAfterMenuAnim);
        // Ended once: a late report or the cancelled time-out changes nothing.
        o.G.Wait(5);
        o.G.Call("onInterstitialLoaded");
        Assert.Equal("MainMenu", o.G.WaitForScreen("MainMenu").CurrentScreen);
    }
}

public class OnlineSetupTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondAttachAddsNothing(bool ads)
    {
        using var o = new OnlineGame(config: OnlineGame.Config with { AdvertisingEnabled = ads });
        // The OnlineGame constructor has already called Attach on this scene, so this call finds
        // everything in place. A doubled banner component would also show as a second banner
        // request.
        OnlineSetup.Attach(o.G.Scene, o.Ms);
        o.G.Frames(2);
        var node = o.Ms.Node;
        Assert.Single(node.GetComponents<bfHighScoresScript>());
        Assert.Single(node.GetComponents<newGamePromo>());
        Assert.Single(o.G.Node(OnlineGame.UI + "RateGameMsg").GetComponents<rateGameMsgScript>());
        Assert.Equal(ads ? 1 : 0, node.GetComponents<interstitialShowScript>().Count());
        Assert.Equal(ads ? 1 : 0, node.GetComponents<bannerScript>().Count());
        Assert.Equal(ads ? 1 : 0, o.G.Ads.ScriptedBanner.RequestCount);
    }
}
