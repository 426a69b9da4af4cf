using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestryn.Services;

/// <summary>
/// Keeps every game's table within its bounds, so that no client can grow it without limit: at every
/// interval, rows outside the top ten whose player has sent nothing for the retention time are dropped,
/// then the lowest-ranked rows beyond the most rows per game.
/// </summary>
public sealed class TablePruning(IScoreStore store, ServiceOptions options, TimeProvider clock, ILogger<TablePruning> log) : BackgroundService
{
    /// <summary>One pass over every game; returns the rows dropped.</summary>
    public async Task<long> PruneOnceAsync(CancellationToken cancel)
    {
        DateTimeOffset? cutoff = options.RetentionDays > 0 ? clock.GetUtcNow() - TimeSpan.FromDays(options.RetentionDays) : null;
        long dropped = 0;
        foreach (int game in options.GameIds)
            dropped += await store.PruneAsync(game, cutoff, options.MaxRowsPerGame, cancel).ConfigureAwait(false);
        return dropped;
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(options.PruneInterval, clock, stop).ConfigureAwait(false);
                long dropped = await PruneOnceAsync(stop).ConfigureAwait(false);
                if (dropped > 0) log.LogInformation("dropped {Rows} rows outside the table's bounds", dropped);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception ex)
            {
                // The next interval tries again; submissions and reads go on meanwhile.
                log.LogWarning(ex, "pruning the score table failed");
            }
        }
    }
}
