namespace Kestryn.Engine;

// Static evaluation in centipawns for the side to move: material, piece-square tables, pawn structure
// from a per-file table of the rearmost pawns, rook files and the seventh rank, and king safety scaled by
// the opponent's remaining pieces. Integers only; every division truncates toward zero (as C# does).
public sealed partial class ChessEngine
{
    /// <summary>The score of the current position from the side to move's point of view.</summary>
    public int Evaluate()
    {
        int[] color = this.color;
        int[] piece = this.piece;
        int[,] pawnRank = this.pawnRank;

        // Files are numbered 1..8; 0 and 9 are sentinels so that the neighbours of a and h can be read.
        // Light's entry is the largest row of its pawns on the file (0: none), dark's the smallest (7: none).
        for (int f = 0; f < 10; f++)
        {
            pawnRank[LIGHT, f] = 0;
            pawnRank[DARK, f] = 7;
        }
        pieceMat[LIGHT] = pieceMat[DARK] = 0;
        pawnMat[LIGHT] = pawnMat[DARK] = 0;

        for (int s = 0; s < SQUARE_NO; s++)
        {
            int c = color[s];
            if (c == EMPTY)
                continue;
            if (piece[s] == PAWN)
            {
                pawnMat[c] += pieceValue[PAWN];
                int f = (s & 7) + 1;
                int row = s >> 3;
                if (c == LIGHT)
                {
                    if (pawnRank[LIGHT, f] < row)
                        pawnRank[LIGHT, f] = row;
                }
                else if (pawnRank[DARK, f] > row)
                {
                    pawnRank[DARK, f] = row;
                }
            }
            else
            {
                pieceMat[c] += pieceValue[piece[s]];
            }
        }

        int lightScore = pieceMat[LIGHT] + pawnMat[LIGHT];
        int darkScore = pieceMat[DARK] + pawnMat[DARK];

        for (int s = 0; s < SQUARE_NO; s++)
        {
            int c = color[s];
            if (c == EMPTY)
                continue;
            if (c == LIGHT)
            {
                switch (piece[s])
                {
                    case PAWN: lightScore += EvalLightPawn(s); break;
                    case KNIGHT: lightScore += knightPcSq[s]; break;
                    case BISHOP: lightScore += bishopPcSq[s]; break;
                    case ROOK: lightScore += EvalLightRook(s); break;
                    case KING:
                        lightScore += pieceMat[DARK] <= ENDGAME_MATERIAL ? kingEndgamePcSq[s] : EvalLightKing(s);
                        break;
                }
            }
            else
            {
                switch (piece[s])
                {
                    case PAWN: darkScore += EvalDarkPawn(s); break;
                    case KNIGHT: darkScore += knightPcSq[flip[s]]; break;
                    case BISHOP: darkScore += bishopPcSq[flip[s]]; break;
                    case ROOK: darkScore += EvalDarkRook(s); break;
                    case KING:
                        darkScore += pieceMat[LIGHT] <= ENDGAME_MATERIAL ? kingEndgamePcSq[flip[s]] : EvalDarkKing(s);
                        break;
                }
            }
        }

        return side == LIGHT ? lightScore - darkScore : darkScore - lightScore;
    }

    // A rook on a file without own pawns: open (no pawn at all) or semi-open; and on the seventh rank.
    int EvalLightRook(int s)
    {
        int f = (s & 7) + 1;
        int value = 0;
        if (pawnRank[LIGHT, f] == 0)
            value += pawnRank[DARK, f] == 7 ? ROOK_OPEN_FILE_BONUS : ROOK_SEMI_OPEN_FILE_BONUS;
        if (s >> 3 == 1)
            value += ROOK_ON_SEVENTH_BONUS;
        return value;
    }

    int EvalDarkRook(int s)
    {
        int f = (s & 7) + 1;
        int value = 0;
        if (pawnRank[DARK, f] == 7)
            value += pawnRank[LIGHT, f] == 0 ? ROOK_OPEN_FILE_BONUS : ROOK_SEMI_OPEN_FILE_BONUS;
        if (s >> 3 == 6)
            value += ROOK_ON_SEVENTH_BONUS;
        return value;
    }

    /// <summary>Square and structure terms of a light pawn (its 100 of material not included).</summary>
    public int EvalLightPawn(int square)
    {
        int f = (square & 7) + 1;
        int r = square >> 3;
        int value = pawnPcSq[square];

        // Doubled: another light pawn stands behind it on the file.
        if (pawnRank[LIGHT, f] > r)
            value -= DOUBLED_PAWN_PENALTY;

        // Isolated: no light pawn on either neighbour file; otherwise backward: the rearmost pawns of
        // both neighbour files are further advanced.
        if (pawnRank[LIGHT, f - 1] == 0 && pawnRank[LIGHT, f + 1] == 0)
            value -= ISOLATED_PAWN_PENALTY;
        else if (pawnRank[LIGHT, f - 1] < r && pawnRank[LIGHT, f + 1] < r)
            value -= BACKWARDS_PAWN_PENALTY;

        // Passed: no dark pawn ahead of it on its own or a neighbour file.
        if (pawnRank[DARK, f - 1] >= r && pawnRank[DARK, f] >= r && pawnRank[DARK, f + 1] >= r)
            value += (7 - r) * PASSED_PAWN_BONUS;

        return value;
    }

    /// <summary>The mirror image of <see cref="EvalLightPawn"/>.</summary>
    public int EvalDarkPawn(int square)
    {
        int f = (square & 7) + 1;
        int r = square >> 3;
        int value = pawnPcSq[flip[square]];

        if (pawnRank[DARK, f] < r)
            value -= DOUBLED_PAWN_PENALTY;

        if (pawnRank[DARK, f - 1] == 7 && pawnRank[DARK, f + 1] == 7)
            value -= ISOLATED_PAWN_PENALTY;
        else if (pawnRank[DARK, f - 1] > r && pawnRank[DARK, f + 1] > r)
            value -= BACKWARDS_PAWN_PENALTY;

        if (pawnRank[LIGHT, f - 1] <= r && pawnRank[LIGHT, f] <= r && pawnRank[LIGHT, f + 1] <= r)
            value += r * PASSED_PAWN_BONUS;

        return value;
    }

    /// <summary>
    /// The light king's middle-game term: its square, the pawn shelter on the wing it stands on (the
    /// third file counts half), or a penalty per open file around a king still in the centre; all scaled
    /// by dark's remaining pieces.
    /// </summary>
    public int EvalLightKing(int square)
    {
        int c = square & 7;
        int value = kingPcSq[square];
        if (c < 3)
        {
            value += EvalLightKingPawn(1) + EvalLightKingPawn(2) + EvalLightKingPawn(3) / 2;
        }
        else if (c > 4)
        {
            value += EvalLightKingPawn(8) + EvalLightKingPawn(7) + EvalLightKingPawn(6) / 2;
        }
        else
        {
            // Files c, c + 1, c + 2: the king's own file (c + 1) and its two neighbours.
            for (int f = c; f <= c + 2; f++)
                if (pawnRank[LIGHT, f] == 0 && pawnRank[DARK, f] == 7)
                    value -= 10;
        }
        return value * pieceMat[DARK] / KING_SAFETY_FULL_MATERIAL;
    }

    /// <summary>The mirror image of <see cref="EvalLightKing"/>.</summary>
    public int EvalDarkKing(int square)
    {
        int c = square & 7;
        int value = kingPcSq[flip[square]];
        if (c < 3)
        {
            value += EvalDarkKingPawn(1) + EvalDarkKingPawn(2) + EvalDarkKingPawn(3) / 2;
        }
        else if (c > 4)
        {
            value += EvalDarkKingPawn(8) + EvalDarkKingPawn(7) + EvalDarkKingPawn(6) / 2;
        }
        else
        {
            for (int f = c; f <= c + 2; f++)
                if (pawnRank[LIGHT, f] == 0 && pawnRank[DARK, f] == 7)
                    value -= 10;
        }
        return value * pieceMat[LIGHT] / KING_SAFETY_FULL_MATERIAL;
    }

    /// <summary>Shelter of one file (1..8) in front of a castled light king.</summary>
    public int EvalLightKingPawn(int file)
    {
        int value = 0;

        // Own pawn: on its home rank (row 6) fine, one step up -10, further -20, none -25.
        int own = pawnRank[LIGHT, file];
        if (own == 6)
        {
        }
        else if (own == 5)
            value -= 10;
        else if (own != 0)
            value -= 20;
        else
            value -= 25;

        // Enemy pawns: none on the file (a half-open file for its rooks) -15, close ones -10 / -5.
        int enemy = pawnRank[DARK, file];
        if (enemy == 7)
            value -= 15;
        else if (enemy == 5)
            value -= 10;
        else if (enemy == 4)
            value -= 5;

        return value;
    }

    /// <summary>Shelter of one file (1..8) in front of a castled dark king.</summary>
    public int EvalDarkKingPawn(int file)
    {
        int value = 0;

        int own = pawnRank[DARK, file];
        if (own == 1)
        {
        }
        else if (own == 2)
            value -= 10;
        else if (own != 7)
            value -= 20;
        else
            value -= 25;

        int enemy = pawnRank[LIGHT, file];
        if (enemy == 0)
            value -= 15;
        else if (enemy == 2)
            value -= 10;
        else if (enemy == 3)
            value -= 5;

        return value;
    }
}
