namespace Kestryn.Engine;

// The static exchange test: what a capture wins or loses when both sides go on capturing on its target
// square with their least valuable piece, each free to stop when going on would lose.
public sealed partial class DeepSearch
{
    // Piece values for the exchange and the quiescence margin (pawn, knight, bishop, rook, queen, king, none).
    internal static readonly int[] SeeValue = { 100, 320, 330, 500, 900, 20000, 0 };

    static readonly int[] rookSteps = { -10, -1, 1, 10 };
    static readonly int[] bishopSteps = { -11, -9, 9, 11 };
    static readonly int[] knightSteps = { -21, -19, -12, -8, 8, 12, 19, 21 };
    static readonly int[] kingSteps = { -11, -10, -9, -1, 1, 9, 10, 11 };

    /// <summary>The material the capture <paramref name="m"/> wins (negative: loses) in centipawns.</summary>
    public int StaticExchange(Move m)
    {
        int to = m.to;
        int from = m.from;
        int[] gain = seeGain;
        bool enPassant = (m.bits & Move.EN_PASSANT) != 0;
        ulong gone = 1UL << from;
        if (enPassant)
            gone |= 1UL << (b.side == ChessEngine.LIGHT ? to + 8 : to - 8);
        gain[0] = enPassant ? SeeValue[ChessEngine.PAWN] : SeeValue[b.piece[to]];
        int onSquare = SeeValue[b.piece[from]];
        if ((m.bits & Move.PROMOTION) != 0)
        {
            gain[0] += SeeValue[m.promote] - SeeValue[ChessEngine.PAWN];
            onSquare = SeeValue[m.promote];
        }
        int side = b.side ^ 1;
        int d = 0;
        while (d < gain.Length - 1)
        {
            int attacker = LeastValuableAttacker(to, side, gone);
            if (attacker < 0)
                break;
            d++;
            gain[d] = onSquare - gain[d - 1];
            // Neither side can gain by going on: the rest of the sequence cannot change the result.
            if (Math.Max(-gain[d - 1], gain[d]) < 0)
                break;
            gone |= 1UL << attacker;
            onSquare = SeeValue[b.piece[attacker]];
            side ^= 1;
        }
        while (d > 0)
        {
            gain[d - 1] = -Math.Max(-gain[d - 1], gain[d]);
            d--;
        }
        return gain[0];
    }

    // The square of the cheapest piece of side that attacks square, pieces in gone counting as absent
    // (so that sliders behind a piece that has captured join in); -1 when there is none.
    int LeastValuableAttacker(int square, int side, ulong gone)
    {
        int[] color = b.color;
        int[] piece = b.piece;
        int column = square & 7;

        // A light pawn attacks up the board, so it stands one row below (+7, +9) the square it attacks.
        if (side == ChessEngine.LIGHT)
        {
            if (column != 0 && square + 7 < 64 && IsAt(square + 7, side, ChessEngine.PAWN, gone))
                return square + 7;
            if (column != 7 && square + 9 < 64 && IsAt(square + 9, side, ChessEngine.PAWN, gone))
                return square + 9;
        }
        else
        {
            if (column != 0 && square - 9 >= 0 && IsAt(square - 9, side, ChessEngine.PAWN, gone))
                return square - 9;
            if (column != 7 && square - 7 >= 0 && IsAt(square - 7, side, ChessEngine.PAWN, gone))
                return square - 7;
        }

        int frame = ChessEngine.mailbox64[square];
        for (int d = 0; d < 8; d++)
        {
            int n = ChessEngine.mailbox[frame + knightSteps[d]];
            if (n != -1 && IsAt(n, side, ChessEngine.KNIGHT, gone))
                return n;
        }

        int bestSquare = -1, bestValue = int.MaxValue;
        for (int d = 0; d < 4; d++)
        {
            int n = FirstOnRay(frame, bishopSteps[d], gone);
            if (n >= 0 && color[n] == side && (piece[n] == ChessEngine.BISHOP || piece[n] == ChessEngine.QUEEN)
                && SeeValue[piece[n]] < bestValue)
            {
                bestValue = SeeValue[piece[n]];
                bestSquare = n;
            }
            n = FirstOnRay(frame, rookSteps[d], gone);
            if (n >= 0 && color[n] == side && (piece[n] == ChessEngine.ROOK || piece[n] == ChessEngine.QUEEN)
                && SeeValue[piece[n]] < bestValue)
            {
                bestValue = SeeValue[piece[n]];
                bestSquare = n;
            }
        }
        if (bestSquare >= 0)
            return bestSquare;

        for (int d = 0; d < 8; d++)
        {
            int n = ChessEngine.mailbox[frame + kingSteps[d]];
            if (n != -1 && IsAt(n, side, ChessEngine.KING, gone))
                return n;
        }
        return -1;
    }

    bool IsAt(int square, int side, int kind, ulong gone) =>
        (gone & (1UL << square)) == 0 && b.piece[square] == kind && b.color[square] == side;

    int FirstOnRay(int frame, int step, ulong gone)
    {
        while (true)
        {
            frame += step;
            int n = ChessEngine.mailbox[frame];
            if (n == -1)
                return -1;
            if (b.color[n] != ChessEngine.EMPTY && (gone & (1UL << n)) == 0)
                return n;
        }
    }
}
