using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Online;

/// <summary>
/// Puts the online parts on the game scene: the high scores and the promotion on the controller's node
/// (they run routines while their panels are hidden), the rating prompt on its panel, the promotion and
/// prompt buttons aimed at their components, and the advertising components when the configuration
/// turns advertising on. A second call does nothing.
/// </summary>
public static class OnlineSetup
{
    const string UI = Kestryn.UI.ScreenTable.Root;

    public static void Attach(Scene scene, mainScript ctrl)
    {
        if (ctrl.highScoresComponent != null) return;
        var config = OnlineConfig.For(scene.Runtime);
        var links = new OnlineLinks(config, scene.Runtime.Services.Application, scene.Runtime.Services.Log);
        ctrl.onlineLinks = links;
        var node = ctrl.Node;

        var hs = node.AddComponent<bfHighScoresScript>();
        hs.ctrl = ctrl;
        ctrl.highScoresComponent = hs;

        var promo = node.AddComponent<newGamePromo>();
        promo.ctrl = ctrl;
        promo.links = links;
        ctrl.promoComponent = promo;
        aim(scene, UI + "MoreGames/BGBlack/ImagePlace/Image", promo);
        aim(scene, UI + "MoreGames/BGBlack/CloseBtn", promo);
        aim(scene, UI + "MoreGames/GoToMoreGamesStore", promo);

        if (scene.FindAny(UI + "RateGameMsg") is { } rateNode)
        {
            var rate = rateNode.AddComponent<rateGameMsgScript>();
            rate.ctrl = ctrl;
            rate.links = links;
            ctrl.rateGameComponent = rate;
            aim(scene, UI + "RateGameMsg/BG/Box/RateBtn", rate);
            aim(scene, UI + "RateGameMsg/BG/Box/LaterBtn", rate);
        }

        if (!config.AdvertisingEnabled) return;
        var first = node.AddComponent<interstitialFirstScript>();
        var third = node.AddComponent<interstitialThirdScript>();
        third.gameId = config.AdGameId;
        third.testMode = config.AdTestMode;
        var show = node.AddComponent<interstitialShowScript>();
        show.first = first;
        show.third = third;
        show.adload = scene.FindAny(UI + "AdLoad");
        ctrl.interstitialShowComponent = show;
        var banner = node.AddComponent<bannerScript>();
        banner.appId = config.AdGameId;
        var req = node.AddComponent<adRequestScript>();
        req.mainScriptComp = ctrl;
        ctrl.adRequestComponent = req;
    }

    static void aim(Scene scene, string path, Component target)
    {
        if (scene.FindAny(path)?.GetComponent<Button>() is { } b) b.OperationTarget = target;
    }
}
