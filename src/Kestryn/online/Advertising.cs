using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.Services;

namespace Kestryn.Online;

/// <summary>Logs a network's failed load once; a failed network is not asked again until an advert was shown.</summary>
internal sealed class LoadWatch
{
    AdState last = AdState.Idle;

    public void Poll(IInterstitialNetwork? n, ILog log)
    {
        if (n == null) return;
        var s = n.State;
        if (s == AdState.Failed && last != AdState.Failed)
            log.Info("Interstitial ad failed to load with error: " + (n.Error ?? ""));
        last = s;
    }
}

/// <summary>Holds the first network's interstitial and loads one when it starts.</summary>
public sealed class interstitialFirstScript : Component
{
    public IInterstitialNetwork? interstitial;
    readonly LoadWatch watch = new();

    protected override void Start()
    {
        interstitial = Services.Advertising.GetInterstitial(0);
        interstitial.Load();
    }

    protected override void Update() => watch.Poll(interstitial, Log);
}

/// <summary>Initialises the third network, which then manages its own adverts.</summary>
public sealed class interstitialThirdScript : Component
{
    public string gameId = "";
    public bool testMode;
    public IInterstitialNetwork? network;
    readonly LoadWatch watch = new();

    protected override void Start()
    {
        network = Services.Advertising.GetInterstitial(2);
        network.Initialize(gameId, testMode);
        // The network's own SDK would fetch after initialising; the runtime's interface asks for it.
        network.Load();
    }

    protected override void Update() => watch.Poll(network, Log);

    public bool isReady => network?.IsReady ?? false;
}

/// <summary>
/// The one place the game asks for a full-screen advert: when any network has one ready, shows the
/// overlay and 2.5 s later the first ready advert in the order first, second, third.
/// Holds the second network's interstitial.
/// </summary>
public sealed class interstitialShowScript : Component
{
    public IInterstitialNetwork? interstitialAd;
    public bool isLoaded;
    public Node? adload;
    public interstitialFirstScript? first;
    public interstitialThirdScript? third;
    readonly LoadWatch watch = new();

    protected override void Start()
    {
        interstitialAd = Services.Advertising.GetInterstitial(1);
        interstitialAd.Load();
    }

    protected override void Update()
    {
        isLoaded = interstitialAd?.IsReady ?? false;
        watch.Poll(interstitialAd, Log);
    }

    bool firstReady => first?.interstitial?.IsReady ?? false;
    bool secondReady => interstitialAd?.IsReady ?? false;
    bool thirdReady => third?.isReady ?? false;

    public void showOneAd()
    {
        if (!(firstReady || secondReady || thirdReady)) return;
        adload?.SetActive(true);
        Invoke(nameof(showmyad), 2.5f);
    }

    public void showmyad()
    {
        adload?.SetActive(false);
        if (firstReady) first!.interstitial!.Show();
        else if (secondReady) interstitialAd!.Show();
        else if (thirdReady) third!.network!.Show();
        else return;
        first?.interstitial?.Load();
        interstitialAd?.Load();
    }
}

/// <summary>A banner only while the main menu is on screen.</summary>
public sealed class bannerScript : Component
{
    public const string MAIN_MENU_PATH = Kestryn.UI.ScreenTable.Root + "MainMenu";
    public string appId = "";
    public IBannerNetwork? bannerView;
    /// <summary>1 while a banner exists (kept per component: one banner network per scene).</summary>
    public int cnt;
    Node? mainMenu;

    protected override void Start()
    {
        bannerView = Services.Advertising.Banner;
        bannerView.Initialize(appId);
        bannerView.Request(BannerPosition.Top);
        cnt = 1;
        mainMenu = Scene.FindAny(MAIN_MENU_PATH);
    }

    protected override void Update()
    {
        if (bannerView == null) return;
        bool menu = mainMenu != null && mainMenu.ActiveInHierarchy;
        if (!menu && cnt == 1)
        {
            bannerView.Destroy();
            cnt = 0;
        }
        else if (menu && cnt == 0)
        {
            bannerView.Request(BannerPosition.Top);
            cnt = 1;
        }
    }
}

/// <summary>Notes that an interstitial was asked for; it makes no network call.</summary>
public sealed class adRequestScript : Component
{
    public bool interstitialRequested;
    public mainScript? mainScriptComp;

    protected override void Start()
    {
        // After the controller's own start-up: the waiting screen (when shown) needs its time-out.
        mainScriptComp?.adsControllerStarted();
    }

    public void RequestInterstitial() => interstitialRequested = true;
}
