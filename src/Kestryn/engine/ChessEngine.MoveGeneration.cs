namespace Kestryn.Engine;

// Pseudo-legal move generation into the shared move list, with the ordering score of each move.
// The order of generation (squares a8 to h1; per pawn its two captures, step, double step; per piece its
// directions in table order, nearest square first; then castling; then en passant) is what the sort
// starts from, so it decides which of equally scored moves is searched first.
public sealed partial class ChessEngine
{
    // Ordering scores: captures by most valuable victim, then least valuable attacker; promotions by
    // the new piece; both above every quiet move, whose score is its history counter.
    const int CAPTURE_SCORE = 1000000;
    const int PROMOTION_SCORE = 1000000;

    /// <summary>Fills the current ply's block with every pseudo-legal move of the side to move.</summary>
    public void GeneratePlyMoves()
    {
        moveIndexList[ply + 1] = moveIndexList[ply];
        int[] color = this.color;
        int[] piece = this.piece;
        int side = this.side;
        int xside = this.xside;

        for (int s = 0; s < SQUARE_NO; s++)
        {
            if (color[s] != side)
                continue;
            int p = piece[s];
            if (p == PAWN)
            {
                int column = s & 7;
                if (side == LIGHT)
                {
                    if (s < 8)
                        continue; // not from a real game: nowhere to go
                    if (column != 0 && color[s - 9] == DARK)
                        AddPlyMove(s, s - 9, Move.PAWN_MOVE | Move.CAPTURE);
                    if (column != 7 && color[s - 7] == DARK)
                        AddPlyMove(s, s - 7, Move.PAWN_MOVE | Move.CAPTURE);
                    if (color[s - 8] == EMPTY)
                    {
                        AddPlyMove(s, s - 8, Move.PAWN_MOVE);
                        if (s >= 48 && color[s - 16] == EMPTY)
                            AddPlyMove(s, s - 16, Move.PAWN_MOVE | Move.DOUBLE_STEP);
                    }
                }
                else
                {
                    if (s > 55)
                        continue;
                    if (column != 0 && color[s + 7] == LIGHT)
                        AddPlyMove(s, s + 7, Move.PAWN_MOVE | Move.CAPTURE);
                    if (column != 7 && color[s + 9] == LIGHT)
                        AddPlyMove(s, s + 9, Move.PAWN_MOVE | Move.CAPTURE);
                    if (color[s + 8] == EMPTY)
                    {
                        AddPlyMove(s, s + 8, Move.PAWN_MOVE);
                        if (s <= 15 && color[s + 16] == EMPTY)
                            AddPlyMove(s, s + 16, Move.PAWN_MOVE | Move.DOUBLE_STEP);
                    }
                }
                continue;
            }

            bool slides = slide[p];
            int frameFrom = mailbox64[s];
            for (int d = 0; d < offsets[p]; d++)
            {
                int step = offset[p, d];
                int frame = frameFrom;
                while (true)
                {
                    frame += step;
                    int n = mailbox[frame];
                    if (n == -1)
                        break;
                    if (color[n] != EMPTY)
                    {
                        if (color[n] == xside)
                            AddPlyMove(s, n, Move.CAPTURE);
                        break;
                    }
                    AddPlyMove(s, n, 0);
                    if (!slides)
                        break;
                }
            }
        }

        // Castling by the rights alone; Make decides whether the way is free and safe.
        if (side == LIGHT)
        {
            if ((castle & LIGHT_KING_SIDE) != 0)
                AddPlyMove(E1, G1, Move.CASTLE);
            if ((castle & LIGHT_QUEEN_SIDE) != 0)
                AddPlyMove(E1, C1, Move.CASTLE);
        }
        else
        {
            if ((castle & DARK_KING_SIDE) != 0)
                AddPlyMove(E8, G8, Move.CASTLE);
            if ((castle & DARK_QUEEN_SIDE) != 0)
                AddPlyMove(E8, C8, Move.CASTLE);
        }

        GenerateEnPassant();
    }

    /// <summary>
    /// Fills the current ply's block with the captures, en-passant captures and promotions by a step of
    /// the side to move: the moves the quiescence search looks at.
    /// </summary>
    public void GeneratePlyCaptureMoves()
    {
        moveIndexList[ply + 1] = moveIndexList[ply];
        int[] color = this.color;
        int[] piece = this.piece;
        int side = this.side;
        int xside = this.xside;

        for (int s = 0; s < SQUARE_NO; s++)
        {
            if (color[s] != side)
                continue;
            int p = piece[s];
            if (p == PAWN)
            {
                int column = s & 7;
                if (side == LIGHT)
                {
                    if (s < 8)
                        continue;
                    if (column != 0 && color[s - 9] == DARK)
                        AddPlyMove(s, s - 9, Move.PAWN_MOVE | Move.CAPTURE);
                    if (column != 7 && color[s - 7] == DARK)
                        AddPlyMove(s, s - 7, Move.PAWN_MOVE | Move.CAPTURE);
                    if (s <= 15 && color[s - 8] == EMPTY)
                        AddPlyMove(s, s - 8, Move.PAWN_MOVE);
                }
                else
                {
                    if (s > 55)
                        continue;
                    if (column != 0 && color[s + 7] == LIGHT)
                        AddPlyMove(s, s + 7, Move.PAWN_MOVE | Move.CAPTURE);
                    if (column != 7 && color[s + 9] == LIGHT)
                        AddPlyMove(s, s + 9, Move.PAWN_MOVE | Move.CAPTURE);
                    if (s >= 48 && color[s + 8] == EMPTY)
                        AddPlyMove(s, s + 8, Move.PAWN_MOVE);
                }
                continue;
            }

            bool slides = slide[p];
            int frameFrom = mailbox64[s];
            for (int d = 0; d < offsets[p]; d++)
            {
                int step = offset[p, d];
                int frame = frameFrom;
                while (true)
                {
                    frame += step;
                    int n = mailbox[frame];
                    if (n == -1)
                        break;
                    if (color[n] != EMPTY)
                    {
                        if (color[n] == xside)
                            AddPlyMove(s, n, Move.CAPTURE);
                        break;
                    }
                    if (!slides)
                        break;
                }
            }
        }

        GenerateEnPassant();
    }

    // En passant onto ep: from the left neighbour first, then the right one (as seen from a8).
    void GenerateEnPassant()
    {
        if (ep == -1)
            return;
        int column = ep & 7;
        const int bits = Move.PAWN_MOVE | Move.EN_PASSANT | Move.CAPTURE;
        if (side == LIGHT)
        {
            if (column != 0 && IsPawnOf(ep + 7, LIGHT))
                AddPlyMove(ep + 7, ep, bits);
            if (column != 7 && IsPawnOf(ep + 9, LIGHT))
                AddPlyMove(ep + 9, ep, bits);
        }
        else
        {
            if (column != 0 && IsPawnOf(ep - 9, DARK))
                AddPlyMove(ep - 9, ep, bits);
            if (column != 7 && IsPawnOf(ep - 7, DARK))
                AddPlyMove(ep - 7, ep, bits);
        }
    }

    // Out-of-board squares (an en-passant square on an edge rank from a hand-written FEN) hold no pawn.
    bool IsPawnOf(int square, int s) =>
        (uint)square < SQUARE_NO && piece[square] == PAWN && color[square] == s;

    /// <summary>
    /// Appends one move with its ordering score to the current block; a pawn step or capture onto the
    /// last rank becomes its four promotions.
    /// </summary>
    public void AddPlyMove(int from, int to, int bits)
    {
        if ((bits & Move.PAWN_MOVE) != 0 && (side == LIGHT ? to < 8 : to > 55))
        {
            AddPlyPromotionMove(from, to, bits);
            return;
        }
        int score = color[to] == EMPTY
            ? heuristicHistory[from, to]
            : CAPTURE_SCORE + 10 * piece[to] - piece[from];
        Append(new Move(from, to, 0, bits), score);
    }

    /// <summary>Appends the four promotions of a pawn move: knight, bishop, rook, queen.</summary>
    public void AddPlyPromotionMove(int from, int to, int bits)
    {
        bits |= Move.PROMOTION;
        for (int p = KNIGHT; p <= QUEEN; p++)
            Append(new Move(from, to, p, bits), PROMOTION_SCORE + 10 * p);
    }

    // The list is sized for every real line; a block that would run past its end is cut short rather
    // than writing beyond the list (only a contrived position could get there).
    void Append(Move move, int score)
    {
        int index = moveIndexList[ply + 1];
        if (index >= MAX_MOV)
            return;
        moveList[index] = new ValuedMove(move, score);
        moveIndexList[ply + 1] = index + 1;
    }
}
