namespace Kestryn.Services;

/// <summary>
/// What the score service needs to run: the submission key, where its database lives, which games it
/// keeps tables for and the promotion text it hands out per game. Bound from the "Kestryn" section of
/// the configuration (appsettings.json, environment variables KESTRYN__SUBMITKEY etc., command line).
/// </summary>
public sealed class ServiceOptions
{
    public const string Section = "Kestryn";

    /// <summary>The key every submission must carry. There is no built-in value: the service refuses to start without one.</summary>
    public string SubmitKey { get; set; } = "";

    /// <summary>Path of the SQLite database file (created with its folder when missing).</summary>
    public string DatabasePath { get; set; } = "";

    /// <summary>Game ids the service keeps a table for; other ids are refused.</summary>
    public List<int> GameIds { get; set; } = new();

    /// <summary>Promotion data per game id: "picture address,unused,link address"; a game without one gets an empty reply.</summary>
    public Dictionary<string, string> Promotions { get; set; } = new();

    /// <summary>Throws when the options cannot run a service.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(SubmitKey))
            throw new InvalidOperationException("no submission key configured (Kestryn:SubmitKey)");
        if (string.IsNullOrWhiteSpace(DatabasePath))
            throw new InvalidOperationException("no database path configured (Kestryn:DatabasePath)");
        if (GameIds.Count == 0)
            throw new InvalidOperationException("no game ids configured (Kestryn:GameIds)");
        foreach (var (id, text) in Promotions)
            if (!PromotionFeed.IsValid(text))
                throw new InvalidOperationException($"promotion for game {id} must be \"http(s) picture,unused,http(s) link\" without line breaks");
    }
}
