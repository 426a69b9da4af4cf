namespace Kestryn.Platform.Services;

public enum AdState { Idle, Loading, Ready, Failed, Showing }
public enum BannerPosition { Top, Bottom }

/// <summary>The advertising networks: three interstitial networks (index 0..2) and one banner network. States change at frame starts.</summary>
public interface IAdvertising
{
    IInterstitialNetwork GetInterstitial(int index);
    IBannerNetwork Banner { get; }
    void PollFrame(ILog log);
}

/// <summary>A full-screen advertisement network: initialise, load, ask readiness, show.</summary>
public interface IInterstitialNetwork
{
    string Name { get; }
    void Initialize(string appId, bool testMode);
    void Load();
    AdState State { get; }
    bool IsReady { get; }
    /// <summary>The network's message when the last load failed.</summary>
    string? Error { get; }
    /// <summary>Shows the loaded advertisement (nothing when none is ready); it is consumed.</summary>
    void Show();
    int ShowCount { get; }
}

/// <summary>The banner network: request a banner at an edge of the screen, destroy it.</summary>
public interface IBannerNetwork
{
    void Initialize(string appId);
    void Request(BannerPosition position);
    void Destroy();
    bool HasBanner { get; }
    int RequestCount { get; }
}

/// <summary>
/// Advertising whose loads succeed or fail as the test says (<see cref="LoadSucceeds"/>), one frame after
/// asking; the desktop build uses it with failing loads, as there is no advertising network on a desktop.
/// </summary>
public sealed class ScriptedAdvertising : IAdvertising
{
    readonly ScriptedInterstitial[] networks;

    public ScriptedAdvertising(bool loadSucceeds = false)
    {
        networks = new[] { new ScriptedInterstitial("first", this), new ScriptedInterstitial("second", this), new ScriptedInterstitial("third", this) };
        LoadSucceeds = loadSucceeds;
    }

    /// <summary>Whether loads succeed; when false they fail with <see cref="FailureMessage"/>.</summary>
    public bool LoadSucceeds { get; set; }
    public string FailureMessage { get; set; } = "No advertising network on this platform";

    public IInterstitialNetwork GetInterstitial(int index) => networks[index];
    public ScriptedInterstitial this[int index] => networks[index];
    public ScriptedBanner ScriptedBanner { get; } = new();
    public IBannerNetwork Banner => ScriptedBanner;

    public void PollFrame(ILog log)
    {
        foreach (var n in networks) n.Poll(log);
    }
}

public sealed class ScriptedInterstitial : IInterstitialNetwork
{
    readonly ScriptedAdvertising owner;
    bool loadAsked;

    internal ScriptedInterstitial(string name, ScriptedAdvertising owner) { Name = name; this.owner = owner; }

    public string Name { get; }
    public string? AppId { get; private set; }
    public bool TestMode { get; private set; }
    public AdState State { get; private set; }
    public bool IsReady => State == AdState.Ready;
    public string? Error { get; private set; }
    public int ShowCount { get; private set; }
    public int LoadCount { get; private set; }

    public void Initialize(string appId, bool testMode) { AppId = appId; TestMode = testMode; }

    public void Load()
    {
        LoadCount++;
        State = AdState.Loading;
        loadAsked = true;
    }

    public void Show()
    {
        if (State != AdState.Ready) return;
        ShowCount++;
        State = AdState.Idle; // shown and closed at once: there is nothing to look at
    }

    internal void Poll(ILog log)
    {
        if (!loadAsked) return;
        loadAsked = false;
        if (owner.LoadSucceeds) { State = AdState.Ready; Error = null; }
        else { State = AdState.Failed; Error = owner.FailureMessage; }
    }
}

public sealed class ScriptedBanner : IBannerNetwork
{
    public string? AppId { get; private set; }
    public bool HasBanner { get; private set; }
    public BannerPosition Position { get; private set; }
    public int RequestCount { get; private set; }
    public void Initialize(string appId) => AppId = appId;
    public void Request(BannerPosition position) { HasBanner = true; Position = position; RequestCount++; }
    public void Destroy() => HasBanner = false;
}
