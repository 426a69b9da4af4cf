namespace Kestryn.Engine;

/// <summary>
/// A fixed table of search results keyed by position: one entry per slot, replaced when the new result
/// is as deep or the old one is from an earlier search. Allocated once; probing and storing allocate
/// nothing.
/// </summary>
public sealed class TranspositionTable
{
    public const byte EXACT = 1;
    public const byte LOWER = 2; // the score is at least this (a cut-off)
    public const byte UPPER = 3; // the score is at most this (no move reached alpha)

    public struct Entry
    {
        public ulong key;
        public Move move;
        public short score;
        public sbyte depth;
        public byte flag;
        public byte age;
        public short eval; // the static evaluation of the position (NO_EVAL: not known)
    }

    public const short NO_EVAL = short.MinValue;

    readonly Entry[] entries;
    readonly ulong mask;
    byte age;

    /// <summary>A table of 2^<paramref name="log2Entries"/> entries (24 bytes each: 24 MiB at 2^20).</summary>
    public TranspositionTable(int log2Entries)
    {
        if (log2Entries < 4 || log2Entries > 28)
            throw new ArgumentOutOfRangeException(nameof(log2Entries));
        entries = new Entry[1 << log2Entries];
        mask = (ulong)entries.Length - 1;
    }

    /// <summary>Marks the entries stored so far as older than those of the next search.</summary>
    public void NewSearch() => age++;

    public void Clear()
    {
        Array.Clear(entries);
        age = 0;
    }

    public bool Probe(ulong key, out Entry entry)
    {
        entry = entries[key & mask];
        return entry.key == key && entry.flag != 0;
    }

    public void Store(ulong key, Move move, int score, int depth, byte flag, int eval)
    {
        ref Entry e = ref entries[key & mask];
        if (e.key == key || e.age != age || depth >= e.depth)
        {
            // A result without a move keeps the move of the same position found before.
            if (move.IsEmpty && e.key == key)
                move = e.move;
            e.key = key;
            e.move = move;
            e.score = (short)score;
            e.depth = (sbyte)Math.Clamp(depth, -1, 127);
            e.flag = flag;
            e.age = age;
            e.eval = (short)eval;
        }
    }
}
