namespace Kestryn.Engine;

/// <summary>
/// The opening book: for each book position, keyed by the engine's position hash, a short list of
/// moves of which one is picked at random. The table is compiled in (OBookData.g.cs) and never changes;
/// only the random generator advances, one draw per position found.
/// </summary>
public sealed class OBookMem
{
    // The generator is seeded once from the clock so that the computer varies its openings from one
    // run to the next; tests hand in their own seed or generator.
    readonly Random ob_random;

    // Position index, one (delta, count) pair per position in ascending hash order: the running sum of
    // the deltas is the position's hash, the count is how many of the following entries of ob_moves
    // belong to it.
    internal readonly int[] ob_idx;

    // Book moves, position after position, each origin * 256 + target with squares 0 = a8 ... 63 = h1.
    internal readonly short[] ob_moves;

    public OBookMem()
        : this(unchecked((int)DateTime.Now.Ticks))
    {
    }

    public OBookMem(int seed)
        : this(new Random(seed))
    {
    }

    public OBookMem(Random random)
        : this(OBookData.Index.ToArray(), OBookData.Moves.ToArray(), random)
    {
    }

    // For tests that probe the scan on a small table of their own.
    internal OBookMem(int[] index, short[] moves, Random random)
    {
        ArgumentNullException.ThrowIfNull(index);
        ArgumentNullException.ThrowIfNull(moves);
        ArgumentNullException.ThrowIfNull(random);
        ob_idx = index;
        ob_moves = moves;
        ob_random = random;
    }

    /// <summary>
    /// A book move (origin * 256 + target) for the position with hash <paramref name="ob_hashkey"/>,
    /// or 0 when the position is not in the book.
    /// </summary>
    public short OBookGet(int ob_hashkey)
    {
        // The hashes are ascending and positive, so the scan can stop at the first position whose hash
        // is not below the key; a key of 0 or less ends it before the first step.
        int sum = 0;
        int i = 0;
        int first = 0;
        short result = 0;
        while (sum < ob_hashkey && i < ob_idx.Length)
        {
            int count = ob_idx[i + 1];
            sum += ob_idx[i];
            if (sum == ob_hashkey)
                result = ob_moves[first + ob_random.Next(count)];
            i += 2;
            first += count;
        }
        return result;
    }
}
