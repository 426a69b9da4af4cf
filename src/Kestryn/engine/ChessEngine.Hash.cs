namespace Kestryn.Engine;

// The position hash that keys the opening book.
public sealed partial class ChessEngine
{
    const int ZOBRIST_SIDE = 768;
    const int ZOBRIST_CASTLE = 769;
    const int ZOBRIST_EP_RANK6 = 773;
    const int ZOBRIST_EP_RANK3 = 781;

    /// <summary>
    /// The position hash: the XOR of the keys of every piece on its square, of light to move, of each
    /// castling right and of the en-passant square, folded to 32 bits. Counters are not part of it. It is
    /// recomputed from the whole board; a request needs it once.
    /// </summary>
    public override int GetHashCode()
    {
        long h = 0;
        for (int s = 0; s < SQUARE_NO; s++)
        {
            if (piece[s] == EMPTY)
                continue;
            int code = piece[s] + (color[s] == DARK ? 6 : 0);
            h ^= zobristKeys[code * 64 + s];
        }
        if (side == LIGHT)
            h ^= zobristKeys[ZOBRIST_SIDE];
        for (int bit = 0; bit < 4; bit++)
            if ((castle & (1 << bit)) != 0)
                h ^= zobristKeys[ZOBRIST_CASTLE + bit];
        if (ep >= 0)
        {
            int row = ep >> 3;
            if (row == 5)
                h ^= zobristKeys[ZOBRIST_EP_RANK3 + (ep & 7)];
            else if (row == 2)
                h ^= zobristKeys[ZOBRIST_EP_RANK6 + (ep & 7)];
        }
        // The keys are sign-extended, so the high half is all ones exactly when the low half is negative
        // and the fold below is never negative.
        return unchecked((int)h ^ (int)(h >> 32));
    }

    // The engine's identity is its object; equality is not redefined with the hash.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
}
