using System.Runtime.InteropServices;

namespace Kestryn.Engine;

/// <summary>
/// A move packed in four bytes: origin and target square (0 = a8 ... 63 = h1), the piece a pawn
/// becomes on a promotion, and the move flags. Two moves are the same move when origin, target and
/// promotion agree; the flags are not compared, so a move read from text matches the generated one.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct Move : IEquatable<Move>
{
    // Flags in bits; the generator produces only the combinations 0, 1, 2, 16, 24, 17, 21, 48 and 49.
    public const int CAPTURE = 1;
    public const int CASTLE = 2;
    public const int EN_PASSANT = 4;
    public const int DOUBLE_STEP = 8;
    public const int PAWN_MOVE = 16;
    public const int PROMOTION = 32;

    public byte from;
    public byte to;
    public byte promote;
    public byte bits;

    /// <summary>The empty move: all four bytes 0, standing for no move.</summary>
    public static readonly Move Empty = default;

    public Move(int from, int to, int promote, int bits)
    {
        this.from = (byte)from;
        this.to = (byte)to;
        this.promote = (byte)promote;
        this.bits = (byte)bits;
    }

    public readonly bool IsEmpty => from == 0 && to == 0 && promote == 0;

    public static bool operator ==(Move a, Move b) => a.from == b.from && a.to == b.to && a.promote == b.promote;

    public static bool operator !=(Move a, Move b) => !(a == b);

    public readonly bool Equals(Move other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Move m && this == m;

    public override readonly int GetHashCode() => from | (to << 8) | (promote << 16);

    /// <summary>
    /// Coordinate text: origin and target ("e2e4", "e1g1" for a castling) plus "n", "b", "r" or "q" on a
    /// promotion; null for the empty move.
    /// </summary>
    public override readonly string? ToString()
    {
        if (IsEmpty)
            return null;
        int length = promote >= ChessEngine.KNIGHT && promote <= ChessEngine.QUEEN ? 5 : 4;
        return string.Create(length, this, static (span, m) =>
        {
            span[0] = (char)('a' + (m.from & 7));
            span[1] = (char)('8' - (m.from >> 3));
            span[2] = (char)('a' + (m.to & 7));
            span[3] = (char)('8' - (m.to >> 3));
            if (span.Length == 5)
                span[4] = "nbrq"[m.promote - ChessEngine.KNIGHT];
        });
    }

    /// <summary>
    /// Reads the first four characters of a coordinate text as origin and target; the rest (a promotion
    /// letter) is ignored and nothing is validated. Null or a text shorter than four characters gives the
    /// empty move.
    /// </summary>
    public static Move ParseRegularCAN(string? can)
    {
        if (can == null || can.Length < 4)
            return Empty;
        int from = (can[0] - 'a') + 8 * ('8' - can[1]);
        int to = (can[2] - 'a') + 8 * ('8' - can[3]);
        return new Move(from, to, 0, 0);
    }
}
