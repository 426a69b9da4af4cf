namespace Kestryn.Engine;

/// <summary>
/// 64-bit position keys for the transposition table and repetition detection, apart from the 32-bit
/// book hash (whose values the book data depends on). The en-passant square counts only when the side
/// to move has a pawn beside it, so positions that differ by an unusable en-passant square are the same
/// position for the repetition rule.
/// </summary>
public static class PositionKeys
{
    // Keys per (colour * 6 + piece) * 64 + square, one per castling-rights set, one per en-passant file.
    static readonly ulong[] pieceKeys = new ulong[12 * 64];
    static readonly ulong[] castleKeys = new ulong[16];
    static readonly ulong[] epKeys = new ulong[8];
    public static readonly ulong SideKey;

    static PositionKeys()
    {
        // SplitMix64 from a fixed seed: the same keys in every run, so a search is repeatable.
        ulong state = 0x6B65737472796E31;
        ulong Next()
        {
            ulong z = state += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            return z ^ (z >> 31);
        }
        for (int i = 0; i < pieceKeys.Length; i++)
            pieceKeys[i] = Next();
        // Rights are independent bits; the key of a set is the XOR of the keys of its bits.
        var bitKeys = new[] { Next(), Next(), Next(), Next() };
        for (int set = 0; set < 16; set++)
            for (int bit = 0; bit < 4; bit++)
                if ((set & (1 << bit)) != 0)
                    castleKeys[set] ^= bitKeys[bit];
        for (int f = 0; f < 8; f++)
            epKeys[f] = Next();
        SideKey = Next();
    }

    public static ulong Piece(int colour, int piece, int square) => pieceKeys[((colour * 6) + piece) * 64 + square];

    public static ulong Castle(int rights) => castleKeys[rights & 15];

    /// <summary>The en-passant part of the key of the engine's current position (0 when none counts).</summary>
    public static ulong EnPassant(ChessEngine b)
    {
        int ep = b.ep;
        if (ep < 0 || ep >= ChessEngine.SQUARE_NO)
            return 0;
        int column = ep & 7;
        // The pawns that could take on ep stand beside the pawn that just stepped, one row behind ep.
        int behind = b.side == ChessEngine.LIGHT ? ep + 8 : ep - 8;
        if ((uint)behind >= ChessEngine.SQUARE_NO)
            return 0;
        bool capturable =
            (column != 0 && IsPawn(b, behind - 1, b.side)) || (column != 7 && IsPawn(b, behind + 1, b.side));
        return capturable ? epKeys[column] : 0;
    }

    static bool IsPawn(ChessEngine b, int square, int colour) =>
        b.piece[square] == ChessEngine.PAWN && b.color[square] == colour;

    /// <summary>The key of the engine's current position, computed from the whole board.</summary>
    public static ulong Compute(ChessEngine b)
    {
        ulong key = 0;
        for (int s = 0; s < ChessEngine.SQUARE_NO; s++)
            if (b.piece[s] != ChessEngine.EMPTY)
                key ^= Piece(b.color[s], b.piece[s], s);
        if (b.side == ChessEngine.DARK)
            key ^= SideKey;
        return key ^ Castle(b.castle) ^ EnPassant(b);
    }
}
