namespace Kestryn.Engine;

/// <summary>
/// A fixed table of search results keyed by position: one entry per slot, replaced when the new result
/// is as deep or the old one is from an earlier search. Allocated once; probing and storing allocate
/// nothing. Several search threads may probe and store at once without a lock: a slot is three words
/// written one by one, and the first holds the key folded with the other two, so a slot read while
/// another thread was writing it (half old, half new) no longer matches its key and counts as a miss.
/// </summary>
public sealed class TranspositionTable
{
    public const byte EXACT = 1;
    public const byte LOWER = 2; // the score is at least this (a cut-off)
    public const byte UPPER = 3; // the score is at most this (no move reached alpha)

    /// <summary>One result as the search reads it.</summary>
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

    // check = key ^ data ^ meta; data: move (4 bytes), score, eval; meta: depth, flag, age.
    struct Slot
    {
        public ulong check;
        public ulong data;
        public ulong meta;
    }

    readonly Slot[] slots;
    readonly ulong mask;
    byte age;

    /// <summary>A table of 2^<paramref name="log2Entries"/> entries (24 bytes each: 24 MiB at 2^20).</summary>
    public TranspositionTable(int log2Entries)
    {
        if (log2Entries < 4 || log2Entries > 28)
            throw new ArgumentOutOfRangeException(nameof(log2Entries));
        slots = new Slot[1 << log2Entries];
        mask = (ulong)slots.Length - 1;
    }

    /// <summary>Marks the entries stored so far as older than those of the next search (no search running).</summary>
    public void NewSearch() => age++;

    /// <summary>Empties the table (no search running).</summary>
    public void Clear()
    {
        Array.Clear(slots);
        age = 0;
    }

    public bool Probe(ulong key, out Entry entry)
    {
        ref Slot s = ref slots[key & mask];
        ulong check = s.check, data = s.data, meta = s.meta;
        entry = Unpack(data, meta);
        entry.key = check ^ data ^ meta;
        return entry.key == key && entry.flag != 0;
    }

    public void Store(ulong key, Move move, int score, int depth, byte flag, int eval)
    {
        ref Slot s = ref slots[key & mask];
        ulong oldData = s.data, oldMeta = s.meta;
        Entry old = Unpack(oldData, oldMeta);
        bool same = (s.check ^ oldData ^ oldMeta) == key;
        if (!same && old.age == age && depth < old.depth)
            return;
        // A result without a move keeps the move of the same position found before.
        if (move.IsEmpty && same)
            move = old.move;
        ulong data = (ulong)move.from | (ulong)move.to << 8 | (ulong)move.promote << 16 | (ulong)move.bits << 24
            | (ulong)(ushort)(short)score << 32 | (ulong)(ushort)(short)eval << 48;
        ulong meta = (byte)(sbyte)Math.Clamp(depth, -1, 127) | (ulong)flag << 8 | (ulong)age << 16;
        s.data = data;
        s.meta = meta;
        s.check = key ^ data ^ meta;
    }

    static Entry Unpack(ulong data, ulong meta) => new()
    {
        move = new Move((int)(data & 0xFF), (int)(data >> 8 & 0xFF), (int)(data >> 16 & 0xFF), (int)(data >> 24 & 0xFF)),
        score = (short)(data >> 32),
        eval = (short)(data >> 48),
        depth = (sbyte)(byte)meta,
        flag = (byte)(meta >> 8),
        age = (byte)(meta >> 16),
    };
}
