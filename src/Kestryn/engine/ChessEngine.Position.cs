namespace Kestryn.Engine;

// The position: the 10 x 12 frame, reading the FEN, making and taking back moves, attack and check tests.
public sealed partial class ChessEngine
{
    // The board sits in a frame of 12 rows of 10 entries, two rows above and below and one column on
    // each side, so that a knight's, king's or slider's step is one table lookup and leaving the board
    // reads -1 instead of needing row and column tests:
    //
    //        -1  -1  -1  -1  -1  -1  -1  -1  -1  -1      entries   0 ..   9
    //        -1  -1  -1  -1  -1  -1  -1  -1  -1  -1      entries  10 ..  19
    //        -1   0   1   2   3   4   5   6   7  -1      entries  20 ..  29   rank 8 (a8 = entry 21)
    //        -1   8   9  10  11  12  13  14  15  -1      entries  30 ..  39   rank 7
    //        -1  16  17  18  19  20  21  22  23  -1      entries  40 ..  49   rank 6
    //        -1  24  25  26  27  28  29  30  31  -1      entries  50 ..  59   rank 5
    //        -1  32  33  34  35  36  37  38  39  -1      entries  60 ..  69   rank 4
    //        -1  40  41  42  43  44  45  46  47  -1      entries  70 ..  79   rank 3
    //        -1  48  49  50  51  52  53  54  55  -1      entries  80 ..  89   rank 2
    //        -1  56  57  58  59  60  61  62  63  -1      entries  90 ..  99   rank 1 (h1 = entry 98)
    //        -1  -1  -1  -1  -1  -1  -1  -1  -1  -1      entries 100 .. 109
    //        -1  -1  -1  -1  -1  -1  -1  -1  -1  -1      entries 110 .. 119
    //
    // One step up is -10, one step right +1; a knight's longest jump (21) never leaves the frame.
    public static readonly int[] mailbox = BuildMailbox();
    public static readonly int[] mailbox64 = BuildMailbox64();

    // Step directions in the frame per piece code (pawns are handled apart), and how many each has.
    public static readonly int[] offsets = { 0, 8, 4, 4, 8, 8 };
    public static readonly int[,] offset =
    {
        { 0, 0, 0, 0, 0, 0, 0, 0 },
        { -21, -19, -12, -8, 8, 12, 19, 21 },
        { -11, -9, 9, 11, 0, 0, 0, 0 },
        { -10, -1, 1, 10, 0, 0, 0, 0 },
        { -11, -10, -9, -1, 1, 9, 10, 11 },
        { -11, -10, -9, -1, 1, 9, 10, 11 },
    };

    // Bishop, rook and queen repeat their step until blocked.
    public static readonly bool[] slide = { false, false, true, true, true, false };

    // castle AND castleMask[from] AND castleMask[to] drops the rights a move ends: a king leaving e1/e8,
    // a rook leaving its corner, or anything landing on a corner (capturing the rook there).
    public static readonly int[] castleMask =
    {
         7, 15, 15, 15,  3, 15, 15, 11,
        15, 15, 15, 15, 15, 15, 15, 15,
        15, 15, 15, 15, 15, 15, 15, 15,
        15, 15, 15, 15, 15, 15, 15, 15,
        15, 15, 15, 15, 15, 15, 15, 15,
        15, 15, 15, 15, 15, 15, 15, 15,
        15, 15, 15, 15, 15, 15, 15, 15,
        13, 15, 15, 15, 12, 15, 15, 14,
    };

    static int[] BuildMailbox()
    {
        var frame = new int[120];
        Array.Fill(frame, -1);
        for (int row = 0; row < 8; row++)
            for (int column = 0; column < 8; column++)
                frame[21 + 10 * row + column] = 8 * row + column;
        return frame;
    }

    static int[] BuildMailbox64()
    {
        var entries = new int[64];
        for (int s = 0; s < 64; s++)
            entries[s] = 21 + 10 * (s >> 3) + (s & 7);
        return entries;
    }

    /// <summary>
    /// Reads a position in the layout the rules object writes: placement, side letter, castling field
    /// (letters in any order, so "QKqk" and "KQkq" read alike), en-passant square, half-move counter and
    /// full-move number, separated by single spaces and possibly followed by white space. A field that is
    /// missing keeps its default (light to move, no rights, no en-passant square, counters 0).
    /// </summary>
    public void ParseFEN(string fen)
    {
        ArgumentNullException.ThrowIfNull(fen);
        for (int s = 0; s < SQUARE_NO; s++)
        {
            color[s] = EMPTY;
            piece[s] = EMPTY;
        }
        castle = 0;
        ep = -1;
        fifty = 0;
        moves = 0;

        int i = 0;
        int square = 0;
        for (; i < fen.Length && fen[i] != ' '; i++)
        {
            char c = fen[i];
            if (c >= '1' && c <= '8')
            {
                square += c - '0';
                continue;
            }
            int code = char.ToLowerInvariant(c) switch
            {
                'k' => KING,
                'q' => QUEEN,
                'r' => ROOK,
                'b' => BISHOP,
                'n' => KNIGHT,
                'p' => PAWN,
                _ => EMPTY,
            };
            if (code == EMPTY)
                continue; // the rank separator
            // A placement that runs past h1 is not from the rules object; its extra pieces are dropped.
            if (square < SQUARE_NO)
            {
                piece[square] = code;
                color[square] = char.IsUpper(c) ? LIGHT : DARK;
            }
            square++;
        }

        // Side letter: anything but "w" or "b" leaves the side as it was.
        i++;
        if (i < fen.Length)
        {
            if (fen[i] == 'w')
            {
                side = LIGHT;
                xside = DARK;
            }
            else if (fen[i] == 'b')
            {
                side = DARK;
                xside = LIGHT;
            }
        }

        // Castling rights, two characters after the side letter.
        i += 2;
        for (; i < fen.Length && fen[i] != ' '; i++)
        {
            castle |= fen[i] switch
            {
                'K' => LIGHT_KING_SIDE,
                'Q' => LIGHT_QUEEN_SIDE,
                'k' => DARK_KING_SIDE,
                'q' => DARK_QUEEN_SIDE,
                _ => 0,
            };
        }

        // En-passant square, e.g. "e3" = 44, "d6" = 19.
        i++;
        if (i + 1 < fen.Length && fen[i] >= 'a' && fen[i] <= 'h' && fen[i + 1] >= '1' && fen[i + 1] <= '8')
            ep = (fen[i] - 'a') + 8 * ('8' - fen[i + 1]);
        for (; i < fen.Length && fen[i] != ' '; i++)
        {
        }

        // Half-move counter, then the full-move number (white space around it allowed).
        i++;
        fifty = ReadNumber(fen, ref i);
        moves = ReadNumber(fen, ref i);
    }

    // Reads a decimal number at i, skipping white space before it, and leaves i after it. No digits
    // read 0, so a missing field takes its default; locale plays no part.
    static int ReadNumber(string text, ref int i)
    {
        while (i < text.Length && char.IsWhiteSpace(text[i]))
            i++;
        int value = 0;
        while (i < text.Length && text[i] >= '0' && text[i] <= '9')
        {
            if (value < 100_000_000)
                value = value * 10 + (text[i] - '0');
            i++;
        }
        return value;
    }

    /// <summary>Reads the position and clears what a request must not inherit from the one before.</summary>
    public void Initialize(string fen)
    {
        ParseFEN(fen);
        ply = 0;
        Array.Clear(heuristicHistory);
        Array.Clear(pv);
        Array.Clear(pvLength);
    }

    /// <summary>
    /// Plays a generated move. True: it was legal and the position is updated, one ply deeper. False: it
    /// was illegal and the position is exactly as before.
    /// </summary>
    public bool Make(Move move)
    {
        int from = move.from;
        int to = move.to;
        int bits = move.bits;

        if ((bits & Move.CASTLE) != 0 && !MakeCastlingRook(to))
            return false;

        history[ply] = new HistoryMove(move, piece[to], castle, ep, fifty);
        ply++;

        castle &= castleMask[from] & castleMask[to];

        ep = -1;
        if ((bits & Move.DOUBLE_STEP) != 0)
            ep = side == LIGHT ? to + 8 : to - 8;

        if ((bits & (Move.CAPTURE | Move.PAWN_MOVE)) != 0)
            fifty = 0;
        else
            fifty++;

        color[to] = side;
        piece[to] = (bits & Move.PROMOTION) != 0 ? move.promote : piece[from];
        color[from] = EMPTY;
        piece[from] = EMPTY;

        if ((bits & Move.EN_PASSANT) != 0)
        {
            int victim = side == LIGHT ? to + 8 : to - 8;
            color[victim] = EMPTY;
            piece[victim] = EMPTY;
        }

        side ^= 1;
        xside ^= 1;
        if (InCheck(xside))
        {
            TakeBack();
            return false;
        }
        return true;
    }

    // Castling is allowed when, in this order:
    //   1. the king is not in check;
    //   2. the squares between king and rook are empty (b1 too for the long castling);
    //   3. the squares the king passes and lands on are not attacked (b1/b8 may be);
    //   4. a piece stands on the rook's corner.
    // Then the rook is moved. Nothing is changed before every test has passed, so a refusal leaves
    // the position as it was.
    bool MakeCastlingRook(int to)
    {
        if (InCheck(side))
            return false;
        int corner, rookTo;
        switch (to)
        {
            case G1:
                if (color[F1] != EMPTY || color[G1] != EMPTY || Attacks(F1, xside) || Attacks(G1, xside))
                    return false;
                corner = H1;
                rookTo = F1;
                break;
            case C1:
                if (color[B1] != EMPTY || color[C1] != EMPTY || color[D1] != EMPTY || Attacks(C1, xside) || Attacks(D1, xside))
                    return false;
                corner = A1;
                rookTo = D1;
                break;
            case G8:
                if (color[F8] != EMPTY || color[G8] != EMPTY || Attacks(F8, xside) || Attacks(G8, xside))
                    return false;
                corner = H8;
                rookTo = F8;
                break;
            case C8:
                if (color[B8] != EMPTY || color[C8] != EMPTY || color[D8] != EMPTY || Attacks(C8, xside) || Attacks(D8, xside))
                    return false;
                corner = A8;
                rookTo = D8;
                break;
            default:
                return false; // the generator makes castling moves to these four squares only
        }
        if (piece[corner] == EMPTY)
            return false;
        color[rookTo] = color[corner];
        piece[rookTo] = piece[corner];
        color[corner] = EMPTY;
        piece[corner] = EMPTY;
        return true;
    }

    /// <summary>Undoes the last move made by a successful <see cref="Make"/>.</summary>
    public void TakeBack()
    {
        side ^= 1;
        xside ^= 1;
        ply--;
        ref HistoryMove h = ref history[ply];
        Move m = h.move;
        castle = h.castle;
        ep = h.ep;
        fifty = h.fifty;
        int from = m.from;
        int to = m.to;

        color[from] = side;
        piece[from] = (m.bits & Move.PROMOTION) != 0 ? PAWN : piece[to];
        if (h.capture == EMPTY)
        {
            color[to] = EMPTY;
            piece[to] = EMPTY;
        }
        else
        {
            color[to] = xside;
            piece[to] = h.capture;
        }

        if ((m.bits & Move.CASTLE) != 0)
        {
            int corner, rookFrom;
            switch (to)
            {
                case C8: corner = A8; rookFrom = D8; break;
                case G8: corner = H8; rookFrom = F8; break;
                case C1: corner = A1; rookFrom = D1; break;
                default: corner = H1; rookFrom = F1; break;
            }
            color[corner] = side;
            piece[corner] = ROOK;
            color[rookFrom] = EMPTY;
            piece[rookFrom] = EMPTY;
        }

        if ((m.bits & Move.EN_PASSANT) != 0)
        {
            int victim = side == LIGHT ? to + 8 : to - 8;
            color[victim] = xside;
            piece[victim] = PAWN;
        }
    }

    /// <summary>Whether the king of <paramref name="s"/> is attacked; a side without a king counts as in check.</summary>
    public bool InCheck(int s)
    {
        for (int i = 0; i < SQUARE_NO; i++)
            if (piece[i] == KING && color[i] == s)
                return Attacks(i, s ^ 1);
        return true;
    }

    /// <summary>Whether any piece of <paramref name="s"/> attacks <paramref name="square"/>.</summary>
    /// <remarks>
    /// Looked at from the square outward rather than from every piece of the side: the same answer (a
    /// piece attacks the square when it can step there, a slider when every square between is empty),
    /// found by reading at most the eight rays, eight knight squares and two pawn squares.
    /// </remarks>
    public bool Attacks(int square, int s)
    {
        int[] color = this.color;
        int[] piece = this.piece;
        int column = square & 7;

        // Pawns: a light pawn on i attacks i - 9 (not from file a) and i - 7 (not from file h).
        if (s == LIGHT)
        {
            if (column != 7 && square + 9 < SQUARE_NO && piece[square + 9] == PAWN && color[square + 9] == LIGHT)
                return true;
            if (column != 0 && square + 7 < SQUARE_NO && piece[square + 7] == PAWN && color[square + 7] == LIGHT)
                return true;
        }
        else
        {
            if (column != 7 && square - 7 >= 0 && piece[square - 7] == PAWN && color[square - 7] == DARK)
                return true;
            if (column != 0 && square - 9 >= 0 && piece[square - 9] == PAWN && color[square - 9] == DARK)
                return true;
        }

        int frame = mailbox64[square];

        // Knights and kings step; their step sets are symmetric, so the square reaches them by the same steps.
        for (int d = 0; d < 8; d++)
        {
            int n = mailbox[frame + knightSteps[d]];
            if (n != -1 && piece[n] == KNIGHT && color[n] == s)
                return true;
            n = mailbox[frame + kingSteps[d]];
            if (n != -1 && piece[n] == KING && color[n] == s)
                return true;
        }

        // Sliders: the first piece along each ray, a queen or the slider of that ray's kind.
        for (int d = 0; d < 8; d++)
        {
            int step = kingSteps[d];
            int slider = diagonalStep[d] ? BISHOP : ROOK;
            int f = frame;
            while (true)
            {
                f += step;
                int n = mailbox[f];
                if (n == -1)
                    break;
                if (color[n] != EMPTY)
                {
                    if (color[n] == s && (piece[n] == slider || piece[n] == QUEEN))
                        return true;
                    break;
                }
            }
        }
        return false;
    }

    // Flat copies of the knight's and king's rows of offset for the attack test's inner loops.
    static readonly int[] knightSteps = { -21, -19, -12, -8, 8, 12, 19, 21 };
    static readonly int[] kingSteps = { -11, -10, -9, -1, 1, 9, 10, 11 };
    static readonly bool[] diagonalStep = { true, false, true, false, false, true, false, true };
}
