using System.Net;

namespace Kestryn.Services;

/// <summary>
/// What the score service needs to run: the submission key, where its scores are kept, which games it
/// keeps tables for, the promotion text it hands out per game, and its limits. Bound from the "Kestryn"
/// section of the configuration (appsettings.json, environment variables KESTRYN__SUBMITKEY etc., command line).
/// </summary>
public sealed class ServiceOptions
{
    public const string Section = "Kestryn";

    /// <summary>The key every submission must carry. There is no built-in value: the service refuses to start without one.</summary>
    public string SubmitKey { get; set; } = "";

    /// <summary>Path of the SQLite database file (created with its folder when missing); used when no <see cref="ConnectionString"/> is set.</summary>
    public string DatabasePath { get; set; } = "";

    /// <summary>A PostgreSQL connection string ("Host=...;Database=...;Username=...;Password=..."): the shared store for several instances.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Game ids the service keeps a table for; other ids are refused.</summary>
    public List<int> GameIds { get; set; } = new();

    /// <summary>Promotion data per game id: "picture address,unused,link address"; a game without one gets an empty reply.</summary>
    public Dictionary<string, string> Promotions { get; set; } = new();

    /// <summary>Submissions one client may send per minute on average; 0 switches the limit off.</summary>
    public int SubmitsPerMinute { get; set; } = 12;

    /// <summary>Submissions one client may send at once before the per-minute rate applies.</summary>
    public int SubmitBurst { get; set; } = 10;

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For names the client; from anyone else the header is ignored.</summary>
    public List<IPAddress> TrustedProxies { get; set; } = new();

    /// <summary>Rows outside the top ten whose player has sent nothing for this many days are dropped; 0 keeps them.</summary>
    public int RetentionDays { get; set; } = 365;

    /// <summary>Most rows kept per game: beyond it the lowest-ranked rows are dropped (never the top ten).</summary>
    public int MaxRowsPerGame { get; set; } = 1_000_000;

    /// <summary>How often the table is brought back within its bounds.</summary>
    public TimeSpan PruneInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Longest time an instance over PostgreSQL serves a table from memory; changes announced by any
    /// instance drop the copies at once. Zero asks the database on every read.
    /// </summary>
    public TimeSpan TableCacheAge { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Logs every request at Information; otherwise the web host logs warnings and errors only.</summary>
    public bool LogRequests { get; set; }

    /// <summary>Throws when the options cannot run a service.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(SubmitKey))
            throw new InvalidOperationException("no submission key configured (Kestryn:SubmitKey)");
        if (string.IsNullOrWhiteSpace(DatabasePath) && string.IsNullOrWhiteSpace(ConnectionString))
            throw new InvalidOperationException("no database configured (Kestryn:DatabasePath or Kestryn:ConnectionString)");
        if (GameIds.Count == 0)
            throw new InvalidOperationException("no game ids configured (Kestryn:GameIds)");
        if (SubmitsPerMinute < 0 || SubmitBurst < 1)
            throw new InvalidOperationException("Kestryn:SubmitsPerMinute must be 0 or more and Kestryn:SubmitBurst 1 or more");
        if (RetentionDays < 0)
            throw new InvalidOperationException("Kestryn:RetentionDays must be 0 or more");
        if (MaxRowsPerGame < TopTenTable.Rows)
            throw new InvalidOperationException($"Kestryn:MaxRowsPerGame must be at least {TopTenTable.Rows}");
        if (TableCacheAge < TimeSpan.Zero)
            throw new InvalidOperationException("Kestryn:TableCacheMilliseconds must be 0 or more");
        if (PruneInterval <= TimeSpan.Zero)
            throw new InvalidOperationException("Kestryn:PruneInterval must be positive");
        foreach (var (id, text) in Promotions)
            if (!PromotionFeed.IsValid(text))
                throw new InvalidOperationException($"promotion for game {id} must be \"http(s) picture,unused,http(s) link\" without line breaks");
    }
}
