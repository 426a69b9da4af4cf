namespace Kestryn.Rules;

// Move legality, check, checkmate and stalemate. There is no move generator: a move is legal when the
// piece's movement rule allows it and, after playing it on trial, the mover's king is not attacked.
// Mate and stalemate ask that question for every piece of a side and every square.
public sealed partial class ChessManager
{
    // ---- Public queries (square names, colour letters) ----------------------------------------------

    /// <summary>True when the piece on <paramref name="from"/> may legally move to <paramref name="to"/>.</summary>
    /// <remarks>Whose turn it is is not looked at: the caller says whose piece it means.</remarks>
    public bool dCanBeMoved(string from, string to)
    {
        int f = squareOf(from), t = squareOf(to);
        if (f < 0) return false;
        // An off-board target is refused by the target gate; only real squares get that far.
        if (t < 0) return false;
        return canBeMoved(rankOf(f), fileOf(f), rankOf(t), fileOf(t), false);
    }

    /// <summary>True when that side's king is attacked; records the attacker in <see cref="inCheckFromPlace"/>.</summary>
    public bool isCheckToKing(string colour) => c0_is_check_to_king(colour);

    /// <summary>True when that side is in check and has no legal move.</summary>
    public bool isMateToKing(string colour) => c0_is_mate_to_king(colour, false);

    /// <summary>True when that side is not in check and has no legal move.</summary>
    public bool isPateToKing(string colour)
    {
        char c = colourLetter(colour);
        // No legal move and in check is mate, so stalemate is "no legal move" and "not in check".
        if (!hasNoLegalMove(c)) return false;
        return !isCheck(c);
    }

    /// <summary>Square name of that side's king ("" when it has none).</summary>
    public string getKingPos(string colour)
    {
        int sq = kingSquare(colourLetter(colour));
        return sq >= 0 ? SquareNames[sq] : "";
    }

    // ---- The internal operations (digit pairs) ------------------------------------------------------

    /// <summary>
    /// The legality test on digit pairs. With <paramref name="c0_just_move_or_eat"/> false the full test
    /// (castling, own king safe afterwards); with true only the movement rule, to ask about attacks.
    /// </summary>
    public bool c0_can_be_moved(string from, string to, bool c0_just_move_or_eat)
    {
        if (!readPair(from, out int fr, out int ff) || !readPair(to, out int tr, out int tf)) return false;
        return canBeMoved(fr, ff, tr, tf, c0_just_move_or_eat);
    }

    public bool c0_is_check_to_king(string colour) => isCheck(colourLetter(colour));

    /// <summary>True when, after playing from → to, the king of that colour is attacked. The position is restored.</summary>
    public bool c0_is_attacked_king_before_move(string from, string to, string colour)
    {
        int f = squareOfPair(from), t = squareOfPair(to);
        if (f < 0 || t < 0) return false;
        return attackedAfter(f, t, colourLetter(colour));
    }

    /// <summary>With <paramref name="c0_just_mate"/> false as <see cref="isMateToKing"/>; with true the check test is skipped.</summary>
    public bool c0_is_mate_to_king(string colour, bool c0_just_mate)
    {
        char c = colourLetter(colour);
        if (!c0_just_mate && !isCheck(c)) return false;
        return hasNoLegalMove(c);
    }

    /// <summary>True when that side has no legal move, check or not.</summary>
    public bool c0_is_pate_to_king(string colour) => hasNoLegalMove(colourLetter(colour));

    /// <summary>False off the board; else true when no piece stands there.</summary>
    public bool c0_is_empty(int rank, int file) => onBoard(rank, file) && sqColour[index(rank, file)] == '\0';

    /// <summary>False off the board or on an empty square; else true when the piece there is of the other colour.</summary>
    public bool c0_is_enemy(int rank, int file, string colour) => isEnemy(rank, file, colourLetter(colour));

    /// <summary>True when every square strictly between the two squares on their line is empty.</summary>
    public bool c0_is_emptyline(int rank, int file, int rank2, int file2)
    {
        int dr = Math.Sign(rank2 - rank), df = Math.Sign(file2 - file);
        int r = rank + dr, f = file + df;
        // Squares not on one line walk off the board, where no square is empty, so the walk always ends.
        while (r != rank2 || f != file2)
        {
            if (!c0_is_empty(r, f)) return false;
            r += dr;
            f += df;
        }
        return true;
    }

    // ---- The test itself ----------------------------------------------------------------------------

    private bool isEnemy(int rank, int file, char colour)
    {
        if (!onBoard(rank, file)) return false;
        char there = sqColour[index(rank, file)];
        return there != '\0' && there != colour;
    }

    private bool canBeMoved(int fr, int ff, int tr, int tf, bool justMoveOrEat)
    {
        if (!onBoard(fr, ff)) return false;
        int from = index(fr, ff);
        char C = sqColour[from];
        if (C == '\0') return false;
        char T = sqType[from];

        // Target gate: an off-board square, an own piece and from = to all stop here.
        if (!(c0_is_empty(tr, tf) || isEnemy(tr, tf, C))) return false;

        int c = Math.Abs(tf - ff), d = Math.Abs(tr - fr);
        bool reachable;
        switch (T)
        {
            case 'p':
                reachable = pawnReaches(C, fr, ff, tr, tf);
                break;
            case 'N':
                reachable = c + d == 3 && c >= 1 && d >= 1;
                break;
            case 'B':
                reachable = c == d && c >= 1 && c0_is_emptyline(fr, ff, tr, tf);
                break;
            case 'R':
                reachable = (fr == tr || ff == tf) && c != d && c0_is_emptyline(fr, ff, tr, tf);
                break;
            case 'Q':
                reachable = (d == 0 || c == 0 || c == d) && c0_is_emptyline(fr, ff, tr, tf);
                break;
            case 'K':
                reachable = (d == 0 && c == 1) || (c == 0 && d == 1) || (c == 1 && d == 1);
                if (!reachable && !justMoveOrEat) reachable = castlingAllowed(C, fr, ff, tr, tf);
                break;
            default:
                reachable = false;
                break;
        }

        if (reachable && !justMoveOrEat) return !attackedAfter(from, index(tr, tf), C);
        return reachable;
    }

    private bool pawnReaches(char C, int fr, int ff, int tr, int tf)
    {
        int forward = C == 'w' ? 1 : -1;
        bool oneStep = tr == fr + forward;
        if (tf == ff)
        {
            if (oneStep && c0_is_empty(tr, ff)) return true;
            if (C == 'w' && fr == 2 && tr == 4 && c0_is_empty(3, ff) && c0_is_empty(4, ff)) return true;
            if (C == 'b' && fr == 7 && tr == 5 && c0_is_empty(6, ff) && c0_is_empty(5, ff)) return true;
            return false;
        }
        if ((tf == ff + 1 || tf == ff - 1) && oneStep)
        {
            if (isEnemy(tr, tf, C)) return true;
            // En passant: onto the square behind the pawn that has just made its two-square step.
            return tf == c0_lastmovepawn && ((C == 'w' && tr == 6) || (C == 'b' && tr == 3));
        }
        return false;
    }

    /// <summary>
    /// Castling, for a king move of more than one square in the full test. All must hold:
    ///   1. the king is not in check (no castling out of check);
    ///   2. the king stands on e1 / e8 and has never moved, and the target is c or g on that rank;
    ///   3. the rook of that side has never left its corner nor been captured there (its flag);
    ///   4. the squares between king and rook are empty (b, c, d or f, g);
    ///   5. the king is not attacked on the square it crosses (d or f) nor on its target (c or g);
    ///      b1 / b8 may be attacked.
    /// The rook's presence is carried by its flag. The final trial (own king safe) follows in the caller.
    /// </summary>
    private bool castlingAllowed(char C, int fr, int ff, int tr, int tf)
    {
        if (isCheck(C)) return false;

        int backRank;
        bool kingMoved, queenRookMoved, kingRookMoved;
        if (C == 'w') { backRank = 1; kingMoved = c0_wKingmoved; queenRookMoved = c0_wLRockmoved; kingRookMoved = c0_wRRockmoved; }
        else if (C == 'b') { backRank = 8; kingMoved = c0_bKingmoved; queenRookMoved = c0_bLRockmoved; kingRookMoved = c0_bRRockmoved; }
        else return false;

        if (fr != backRank || ff != 5 || tr != backRank || kingMoved) return false;
        int kingFrom = index(backRank, 5);

        if (tf == 3)
        {
            return !queenRookMoved
                && c0_is_empty(backRank, 2) && c0_is_empty(backRank, 3) && c0_is_empty(backRank, 4)
                && !attackedAfter(kingFrom, index(backRank, 4), C)
                && !attackedAfter(kingFrom, index(backRank, 3), C);
        }
        if (tf == 7)
        {
            return !kingRookMoved
                && c0_is_empty(backRank, 6) && c0_is_empty(backRank, 7)
                && !attackedAfter(kingFrom, index(backRank, 6), C)
                && !attackedAfter(kingFrom, index(backRank, 7), C);
        }
        return false;
    }

    /// <summary>
    /// Scans the enemy entries in list order and records the first that attacks the king. Because the
    /// king's square holds an enemy piece, pawns count only on their diagonals and castling never counts.
    /// </summary>
    private bool isCheck(char colour)
    {
        int king = kingSquare(colour);
        if (king < 0) return false;
        int kr = rankOf(king), kf = fileOf(king);
        for (int k = 0; k < entryCount; k++)
        {
            int sq = entrySquare[k];
            if (sqColour[sq] == colour) continue;
            if (canBeMoved(rankOf(sq), fileOf(sq), kr, kf, true))
            {
                inCheckFromPlace = SquareNames[sq];
                return true;
            }
        }
        return false;
    }

    /// <summary>Plays from → to silently, tests the king of that colour, and restores everything but inCheckFromPlace.</summary>
    private bool attackedAfter(int from, int to, char colour)
    {
        var saved = pushSnapshot();
        moveto(from, to, false);
        bool result = isCheck(colour);
        popSnapshot(saved);
        return result;
    }

    /// <summary>True when no piece of that colour has a legal move (entries in list order, targets a1, b1 .. h8).</summary>
    private bool hasNoLegalMove(char colour)
    {
        // Each trial restores the list exactly, so walking it by index while trials run is safe.
        for (int k = 0; k < entryCount; k++)
        {
            int sq = entrySquare[k];
            if (sqColour[sq] != colour) continue;
            int fr = rankOf(sq), ff = fileOf(sq);
            for (int r = 1; r <= 8; r++)
                for (int f = 1; f <= 8; f++)
                    if (canBeMoved(fr, ff, r, f, false)) return false;
        }
        return true;
    }

    private static char colourLetter(string colour) => string.IsNullOrEmpty(colour) ? '\0' : colour[0];

    private static bool readPair(string pair, out int rank, out int file)
    {
        rank = file = 0;
        if (pair == null || pair.Length != 2) return false;
        rank = pair[0] - '0';
        file = pair[1] - '0';
        return true;
    }

    // ---- Trial snapshots ----------------------------------------------------------------------------

    /// <summary>What a trial move may change: the board, the castling flags, the en-passant file, the marker.</summary>
    private sealed class Snapshot
    {
        public readonly char[] colour = new char[64];
        public readonly char[] type = new char[64];
        public readonly int[] entries = new int[64];
        public int entryCount;
        public string? listText;
        public TURN side;
        public bool wK, bK, wL, wR, bL, bR, w00, b00;
        public int lastPawn;
        public string become = "";
    }

    // Trials do not nest in practice; the stack only keeps a nested one from overwriting its caller's.
    private readonly List<Snapshot> snapshots = new();
    private int snapshotDepth;

    private Snapshot pushSnapshot()
    {
        if (snapshotDepth == snapshots.Count) snapshots.Add(new Snapshot());
        var s = snapshots[snapshotDepth++];
        Array.Copy(sqColour, s.colour, 64);
        Array.Copy(sqType, s.type, 64);
        Array.Copy(entrySquare, s.entries, entryCount);
        s.entryCount = entryCount;
        s.listText = positionListText;
        s.side = curMovingSide;
        s.wK = c0_wKingmoved; s.bK = c0_bKingmoved;
        s.wL = c0_wLRockmoved; s.wR = c0_wRRockmoved;
        s.bL = c0_bLRockmoved; s.bR = c0_bRRockmoved;
        s.w00 = c0_w00; s.b00 = c0_b00;
        s.lastPawn = c0_lastmovepawn;
        s.become = c0_become;
        return s;
    }

    private void popSnapshot(Snapshot s)
    {
        Array.Copy(s.colour, sqColour, 64);
        Array.Copy(s.type, sqType, 64);
        Array.Copy(s.entries, entrySquare, s.entryCount);
        entryCount = s.entryCount;
        positionListText = s.listText;
        curMovingSide = s.side;
        c0_wKingmoved = s.wK; c0_bKingmoved = s.bK;
        c0_wLRockmoved = s.wL; c0_wRRockmoved = s.wR;
        c0_bLRockmoved = s.bL; c0_bRRockmoved = s.bR;
        c0_w00 = s.w00; c0_b00 = s.b00;
        c0_lastmovepawn = s.lastPawn;
        c0_become = s.become;
        snapshotDepth--;
    }
}
