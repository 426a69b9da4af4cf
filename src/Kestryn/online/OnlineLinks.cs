using Kestryn.Platform.Services;

namespace Kestryn.Online;

/// <summary>Opens the configured store pages and the share sheet; an address that is missing or not http(s) is only logged.</summary>
public sealed class OnlineLinks
{
    readonly IApplication app;
    readonly ILog log;

    public OnlineLinks(OnlineConfig config, IApplication app, ILog log)
    {
        Config = config; this.app = app; this.log = log;
    }

    public OnlineConfig Config { get; }

    public const string SHARE_SUBJECT = "Hello";
    public const string SHARE_TEXT = "Tornel 3D is the one of the best free online Chess game.\nDownload now :-\n";
    public const string SHARE_CHOOSER = "Share your high score";

    /// <summary>Opens the address when it is http or https; reports whether it did.</summary>
    public bool Open(string? url, string what)
    {
        if (!WebAddress.IsHttp(url))
        {
            log.Info(url == null ? $"no {what} address configured" : $"not opening the {what} address \"{url}\": only http and https are opened");
            return false;
        }
        app.OpenUrl(url!.Trim());
        return true;
    }

    public void Share() => app.Share(SHARE_SUBJECT, SHARE_TEXT + (Config.StoreUrl ?? ""), SHARE_CHOOSER);
}
