using Kestryn.Online;

namespace Kestryn.Game;

// The controller's side of the online parts: the high-score screen, sharing and store links, and the
// advertising hooks. The components themselves are put on the scene by OnlineSetup.Attach.
public partial class mainScript
{
    /// <summary>The game's id at the studio's web service.</summary>
    public const int THIS_GAME_ID = 26;

    public bfHighScoresScript? highScoresComponent;
    public newGamePromo? promoComponent;
    public rateGameMsgScript? rateGameComponent;
    public interstitialShowScript? interstitialShowComponent;
    public adRequestScript? adRequestComponent;
    public OnlineLinks? onlineLinks;
    /// <summary>The waiting screen of a later start has ended.</summary>
    public bool firstEntryAdLoaded;
    private bool adsStartDone;
    private bool firstEntryTimeoutSet;
    private bool adsNewGameSeen;

    // ---- high scores ----

    /// <summary>Start-up: the board gets the total wins and player 1's name.</summary>
    public void onlineHighScoresInit() =>
        highScoresComponent?.init(totalGamesWonVsCPU + totalGamesWonVsHuman, playerNames[0]);

    /// <summary>After every finished game: the new total wins and player 1's name.</summary>
    public void onlineHighScoresSubmit(int totalWins, string name) => highScoresComponent?.submitScore(totalWins, name);

    public void goToHighScores()
    {
        switchScreen("HighScores");
        gameNameTargetPos = 1f;
        highScoresComponent?.getScores();
        uiSetActive(PATH_HIGHSCORES_BADGE, false);
    }

    // ---- sharing and store links ----

    public void ShareApp() => onlineLinks?.Share();
    public void RateUS() => onlineLinks?.Open(onlineLinks.Config.StoreUrl, "store");
    public void goToBrightfoldSite() { }
    public void goToFacebook() { }
    public void goToTwitter() { }
    public void goToYouTube() { }
    public void goToGameCenter() { }

    // ---- advertising ----

    /// <summary>Advertising is asked for only when the build's configuration turns it on.</summary>
    public bool advertisingActive() => adRequestComponent != null;

    /// <summary>
    /// Once the controller has started: an interstitial is requested and, when the menu opened on the
    /// waiting screen, it ends after 5 s at the latest.
    /// </summary>
    public void adsControllerStarted()
    {
        if (adRequestComponent == null) return;
        if (!adsStartDone)
        {
            adsStartDone = true;
            adRequestComponent.RequestInterstitial();
        }
        if (curScreen == "LoadingAd" && !firstEntryAdLoaded && !firstEntryTimeoutSet)
        {
            firstEntryTimeoutSet = true;
            host.Invoke(nameof(firstEntryAdLoadTimeoutInvoke), 5f);
        }
    }

    /// <summary>End of setting up a new game: the first time in a run a second later, then at once.</summary>
    public void adsNewGameSetUp()
    {
        if (adRequestComponent == null) return;
        if (!adsNewGameSeen)
        {
            adsNewGameSeen = true;
            host.Invoke(nameof(requestAdInterstitialInvoke), 1f);
        }
        else adRequestComponent.RequestInterstitial();
    }

    /// <summary>A natural break (continue, game over, restart, quit): a full-screen advert may show.</summary>
    public void adsShowOne() => interstitialShowComponent?.showOneAd();

    public void requestAdInterstitialInvoke() => adRequestComponent?.RequestInterstitial();

    public void firstEntryAdLoadTimeoutInvoke() => endFirstEntryAd();

    public void onInterstitialLoaded() => endFirstEntryAdEarly();
    public void onInterstitialFailedToLoad() => endFirstEntryAdEarly();

    private void endFirstEntryAdEarly()
    {
        if (firstEntryAdLoaded) return;
        host.CancelInvoke(nameof(firstEntryAdLoadTimeoutInvoke));
        endFirstEntryAd();
    }

    private void endFirstEntryAd()
    {
        if (firstEntryAdLoaded) return;
        firstEntryAdLoaded = true;
        switchScreen("MainMenu");
    }
}
