using System.Text.Json;
using System.Text.Json.Serialization;
using Kestryn.Platform;
using Kestryn.Platform.Services;

namespace Kestryn.Online;

/// <summary>
/// Where the online parts talk to and what they may open: the web host of the score service and the
/// promotion feed, the submission key, the store addresses, whether advertising is asked for. Read from
/// the file "online.json" in the game's configuration folder and from environment variables (which win):
/// KESTRYN_SERVICE_URL, KESTRYN_SCORE_KEY, KESTRYN_STORE_URL, KESTRYN_FREE_STORE_URL,
/// KESTRYN_STUDIO_STORE_URL, KESTRYN_ADS ("1" = on). Only the store addresses have a built-in value
/// (the project page), so rating and sharing open something a player can read.
/// </summary>
public sealed record OnlineConfig
{
    /// <summary>Runtime resource under which a host may register the configuration of that run.</summary>
    public const string ResourceName = "Config/Online";
    public const string FileName = "online.json";
    /// <summary>The game's project page: where the store addresses lead when none is configured.</summary>
    public const string ProjectPage = "https://kestryn.org/";

    /// <summary>Web host of the score service and the promotion feed, e.g. "https://scores.example.org"; null = none.</summary>
    public string? ServiceUrl { get; init; }
    /// <summary>
    /// Whether the service also serves a promotion feed worth asking for. The game's own in-process
    /// service is started with no promotions, so the game does not ask it (the answer would always be
    /// that there is none).
    /// </summary>
    public bool PromotionFeed { get; init; } = true;
    /// <summary>The key sent with each score submission.</summary>
    public string ScoreKey { get; init; } = "";
    /// <summary>The game's own store page (rating, sharing).</summary>
    public string? StoreUrl { get; init; }
    /// <summary>The store page of the free edition (the rating prompt).</summary>
    public string? FreeStoreUrl { get; init; }
    /// <summary>The store's listing of the studio's games.</summary>
    public string? StudioStoreUrl { get; init; }
    /// <summary>Advertising is asked for only when a build turns it on (there is no network on a desktop).</summary>
    public bool AdvertisingEnabled { get; init; }
    /// <summary>The game's id at the third interstitial network, and whether its test mode is used.</summary>
    public string AdGameId { get; init; } = "";
    public bool AdTestMode { get; init; }

    /// <summary>
    /// The configuration of this process, set by the host at start (usually <see cref="Load"/>, with the
    /// address of the in-process service filled in). Headless runs leave it unset: nothing is configured.
    /// </summary>
    public static OnlineConfig? Process { get; set; }

    /// <summary>The run's configuration: a registered resource first (tests, hosts), then the process's, else nothing configured.</summary>
    public static OnlineConfig For(Runtime runtime)
    {
        if (runtime.Resources.Contains(ResourceName) && runtime.Resources.Load<OnlineConfig>(ResourceName) is { } c) return c;
        return Process ?? new OnlineConfig();
    }

    /// <summary>Reads the file (when present) and the environment. Addresses that are not http or https are dropped with a log line.</summary>
    public static OnlineConfig Load(ILog? log, string? file = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        file ??= Path.Combine(JsonPreferenceStore.DefaultDirectory(), FileName);
        var c = new OnlineConfig();
        if (File.Exists(file))
        {
            try
            {
                var fromFile = JsonSerializer.Deserialize(File.ReadAllText(file), OnlineConfigJson.Default.FileForm);
                if (fromFile != null) c = fromFile.ToConfig();
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                log?.Warning($"online configuration {file} not read: {ex.Message}");
            }
        }
        string? env(string name) => environment(name) is { Length: > 0 } v ? v : null;
        c = c with
        {
            ServiceUrl = env("KESTRYN_SERVICE_URL") ?? c.ServiceUrl,
            ScoreKey = env("KESTRYN_SCORE_KEY") ?? c.ScoreKey ?? "",
            StoreUrl = env("KESTRYN_STORE_URL") ?? c.StoreUrl ?? ProjectPage,
            FreeStoreUrl = env("KESTRYN_FREE_STORE_URL") ?? c.FreeStoreUrl ?? ProjectPage,
            StudioStoreUrl = env("KESTRYN_STUDIO_STORE_URL") ?? c.StudioStoreUrl ?? ProjectPage,
            AdvertisingEnabled = env("KESTRYN_ADS") is { } ads ? ads == "1" : c.AdvertisingEnabled,
        };
        return c with
        {
            ServiceUrl = WebOnly(c.ServiceUrl, "service", log)?.TrimEnd('/'),
            StoreUrl = WebOnly(c.StoreUrl, "store", log),
            FreeStoreUrl = WebOnly(c.FreeStoreUrl, "free edition store", log),
            StudioStoreUrl = WebOnly(c.StudioStoreUrl, "studio store", log),
        };
    }

    /// <summary>
    /// online.json as read: the same names and types, with setters, so a value the file leaves out keeps its
    /// default (a generated reader sets init-only properties all at once, absent ones to zero).
    /// </summary>
    internal sealed class FileForm
    {
        static readonly OnlineConfig defaults = new();
        public string? ServiceUrl { get; set; } = defaults.ServiceUrl;
        public bool PromotionFeed { get; set; } = defaults.PromotionFeed;
        public string ScoreKey { get; set; } = defaults.ScoreKey;
        public string? StoreUrl { get; set; } = defaults.StoreUrl;
        public string? FreeStoreUrl { get; set; } = defaults.FreeStoreUrl;
        public string? StudioStoreUrl { get; set; } = defaults.StudioStoreUrl;
        public bool AdvertisingEnabled { get; set; } = defaults.AdvertisingEnabled;
        public string AdGameId { get; set; } = defaults.AdGameId;
        public bool AdTestMode { get; set; } = defaults.AdTestMode;

        public OnlineConfig ToConfig() => new()
        {
            ServiceUrl = ServiceUrl, PromotionFeed = PromotionFeed, ScoreKey = ScoreKey, StoreUrl = StoreUrl,
            FreeStoreUrl = FreeStoreUrl, StudioStoreUrl = StudioStoreUrl, AdvertisingEnabled = AdvertisingEnabled,
            AdGameId = AdGameId, AdTestMode = AdTestMode,
        };
    }

    static string? WebOnly(string? url, string what, ILog? log)
    {
        if (url == null) return null;
        if (WebAddress.IsHttp(url)) return url;
        log?.Warning($"online configuration: the {what} address \"{url}\" is not http or https and is not used");
        return null;
    }
}

/// <summary>
/// How online.json is read: names in any case, comments and trailing commas allowed. The reader is made
/// when the game is compiled, so it needs no reflection at run time.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(OnlineConfig.FileForm))]
internal sealed partial class OnlineConfigJson : JsonSerializerContext;

/// <summary>Addresses from outside data are loaded or opened only when they are http or https.</summary>
public static class WebAddress
{
    public static bool IsHttp(string? url) =>
        url != null && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);
}
