namespace Kestryn.Services;

/// <summary>
/// Where the score tables live: one row per game and player id with the player's best score, the latest
/// name, a running number of when that score was reached (equal scores rank by who reached them first)
/// and when the player last sent anything. Every statement takes its values as parameters.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>Keeps the player's best score; the name is always the latest one sent. Done when durable.</summary>
    Task SubmitAsync(ScoreEntry entry, CancellationToken cancel = default);

    /// <summary>The best rows of a game, best first, at most <paramref name="count"/>.</summary>
    Task<IReadOnlyList<ScoreRow>> TopAsync(int gameId, int count, CancellationToken cancel = default);

    /// <summary>True when the store answers a trivial query.</summary>
    Task<bool> IsHealthyAsync(CancellationToken cancel = default);

    /// <summary>
    /// Brings one game's table back within the bounds: rows outside the top ten not seen since
    /// <paramref name="seenBefore"/> are dropped (none when null), then the lowest-ranked rows beyond
    /// <paramref name="maxRows"/>. Returns the number of rows dropped.
    /// </summary>
    Task<long> PruneAsync(int gameId, DateTimeOffset? seenBefore, int maxRows, CancellationToken cancel = default);
}

/// <summary>A row of the table as it is served.</summary>
public readonly record struct ScoreRow(long Uid, string Name, int Score);

/// <summary>The ten-line table the game reads.</summary>
public static class TopTenTable
{
    public const int Rows = 10;
    /// <summary>Filler for a table with fewer than ten players: an id no player can have, so no row is taken for the player's own.</summary>
    public const string EmptyRow = "-1,---,0";

    /// <summary>Exactly ten lines "id,name,score" separated by "\n", best first, filled up with empty rows.</summary>
    public static string Format(IReadOnlyList<ScoreRow> rows)
    {
        var sb = new System.Text.StringBuilder(Rows * 24);
        for (int n = 0; n < Rows; n++)
        {
            if (n > 0) sb.Append('\n');
            if (n >= rows.Count) { sb.Append(EmptyRow); continue; }
            var r = rows[n];
            sb.Append(r.Uid.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(',')
              // Cleaned again on the way out: a row written by another tool or an older version must not break the format.
              .Append(ScoreForm.CleanName(r.Name)).Append(',')
              .Append(r.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}

/// <summary>Opens the store the options name: PostgreSQL when a connection string is given, else the SQLite file.</summary>
public static class ScoreStores
{
    public static async Task<IScoreStore> OpenAsync(ServiceOptions options, TimeProvider clock, CancellationToken cancel = default) =>
        string.IsNullOrWhiteSpace(options.ConnectionString)
            ? SqliteScoreStore.Open(options.DatabasePath, clock)
            : await PostgresScoreStore.OpenAsync(options.ConnectionString, clock, cancel).ConfigureAwait(false);
}
