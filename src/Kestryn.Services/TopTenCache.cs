using System.Collections.Concurrent;

namespace Kestryn.Services;

/// <summary>
/// Tells the instances over one database that a game's table changed, so that they can keep it in memory.
/// </summary>
public interface ITableChanges
{
    /// <summary>True while changes from other instances are being heard; otherwise nothing may be kept.</summary>
    bool Listening { get; }
    /// <summary>Raised with a game id when another instance (or this one) announced a change; -1 when changes may have been missed.</summary>
    event Action<int>? Changed;
    /// <summary>Tells every instance that the game's table changed.</summary>
    Task AnnounceAsync(int gameId, CancellationToken cancel = default);
}

/// <summary>
/// The tables as served, kept in memory between changes, so that the many reads of a shared board do not
/// each ask the database. A submission that can change a table (its score reaches the tenth place, or its
/// player is in the table, or the table is not full) drops this instance's copy before it is answered and
/// is announced to the other instances, which drop theirs when they hear it; a copy is never older than
/// the maximum age in any case, and nothing is kept while announcements cannot be heard. Without a way to
/// hear changes (SQLite, where other processes may write the same file) every read asks the store.
/// </summary>
public sealed class TopTenCache
{
    readonly IScoreStore store;
    readonly ITableChanges? changes;
    readonly TimeProvider clock;
    readonly TimeSpan maxAge;
    readonly ConcurrentDictionary<int, Slot> slots = new();

    sealed class Slot
    {
        public volatile Copy? Current;
        public long Generation;
    }

    sealed record Copy(IReadOnlyList<ScoreRow> Rows, string Text, DateTimeOffset Taken);

    public TopTenCache(IScoreStore store, TimeProvider clock, TimeSpan maxAge)
    {
        this.store = store;
        changes = maxAge > TimeSpan.Zero ? store as ITableChanges : null;
        this.clock = clock;
        this.maxAge = maxAge;
        if (changes != null) changes.Changed += game =>
        {
            if (game < 0) foreach (var s in slots.Values) Drop(s);
            else Drop(SlotOf(game));
        };
    }

    Slot SlotOf(int game) => slots.GetOrAdd(game, _ => new Slot());

    static void Drop(Slot s)
    {
        Interlocked.Increment(ref s.Generation);
        s.Current = null;
    }

    /// <summary>The ten-line table of a game.</summary>
    public async Task<string> TextAsync(int gameId, CancellationToken cancel)
    {
        if (changes == null) return TopTenTable.Format(await store.TopAsync(gameId, TopTenTable.Rows, cancel).ConfigureAwait(false));
        var slot = SlotOf(gameId);
        var now = clock.GetUtcNow();
        if (slot.Current is { } c && now - c.Taken < maxAge && changes.Listening) return c.Text;
        long generation = Interlocked.Read(ref slot.Generation);
        var rows = await store.TopAsync(gameId, TopTenTable.Rows, cancel).ConfigureAwait(false);
        var text = TopTenTable.Format(rows);
        // Kept only if no change was heard while the rows were read.
        if (changes.Listening && Interlocked.Read(ref slot.Generation) == generation) slot.Current = new Copy(rows, text, now);
        return text;
    }

    /// <summary>Stores the submission; when it can change the table, drops the copies here and on the other instances.</summary>
    public async Task SubmitAsync(ScoreEntry entry)
    {
        await store.SubmitAsync(entry).ConfigureAwait(false);
        if (changes == null) return;
        var slot = SlotOf(entry.GameId);
        if (!CanChange(slot.Current, entry)) return;
        Drop(slot);
        await changes.AnnounceAsync(entry.GameId).ConfigureAwait(false);
    }

    static bool CanChange(Copy? table, ScoreEntry e)
    {
        if (table == null || table.Rows.Count < TopTenTable.Rows) return true;
        foreach (var r in table.Rows) if (r.Uid == e.Uid) return true; // its name or score may change
        return e.Score >= table.Rows[^1].Score;
    }
}
