namespace Kestryn.Rules;

// Move execution, in the recorded form (the game's moves: moves list and animation queue grow) and the
// silent form (legality trials and replays: only the position, the flags and the en-passant file).
public sealed partial class ChessManager
{
    private const int A1 = 0, C1 = 2, D1 = 3, E1 = 4, F1 = 5, G1 = 6, H1 = 7;
    private const int A8 = 56, C8 = 58, D8 = 59, E8 = 60, F8 = 61, G8 = 62, H8 = 63;

    /// <summary>Plays a move the caller has found legal, recorded. Does not flip <see cref="curMovingSide"/>.</summary>
    public void doMoveTo(string from, string to)
    {
        int f = squareOf(from), t = squareOf(to);
        if (f >= 0 && t >= 0) moveto(f, t, true);
    }

    /// <summary>Plays from → to (digit pairs), recorded when <paramref name="c0_draw"/> is true, else silently.</summary>
    public void c0_moveto(string from, string to, bool c0_draw)
    {
        int f = squareOfPair(from), t = squareOfPair(to);
        if (f >= 0 && t >= 0) moveto(f, t, c0_draw);
    }

    /// <summary>Puts the marker of a castling or promotion ("[0]", "[Q]") behind the queued movements.</summary>
    public void c0_and_promote_or_castle()
    {
        if (!string.IsNullOrEmpty(c0_become)) movesToDo += AnimationQueue.Marker(c0_become);
    }

    /// <summary>
    /// Takes back the last move by rebuilding the start position (or <see cref="startFEN"/>) and
    /// replaying the moves list without it. The animation queue is left alone.
    /// </summary>
    public void takeBack()
    {
        string list = curMovesList ?? "";
        if (list.Length == 0)
        {
            setStartPosition("");
            return;
        }
        int cut = list[^1] == ']' ? 7 : 4;
        setStartPosition(list.Substring(0, Math.Max(0, list.Length - cut)));
    }

    private void moveto(int from, int to, bool draw)
    {
        char C = sqColour[from];
        // Moves are not validated here, but a move of nothing would only corrupt the moves list.
        if (C == '\0' || from == to) return;
        char T = sqType[from];
        int fr = rankOf(from), ff = fileOf(from), tr = rankOf(to), tf = fileOf(to);
        string fromName = SquareNames[from], toName = SquareNames[to];

        c0_lastmovepawn = 0;
        if (draw)
        {
            c0_become = "";
            c0_just_move_piece(fromName, toName);
        }

        // Capture. A move onto a rook's corner ends that rook's castling for good: either the rook is
        // taken there or it left the corner earlier.
        bool targetWasOccupied = sqColour[to] != '\0';
        if (targetWasOccupied) cutEntry(to);
        if (to == A1) c0_wLRockmoved = true;
        else if (to == H1) c0_wRRockmoved = true;
        else if (to == A8) c0_bLRockmoved = true;
        else if (to == H8) c0_bRRockmoved = true;

        if (T == 'R') rookLeavesCorner(C, from);
        if (T == 'K') kingMoves(C, from, to, draw);
        if (T == 'p') pawnMoves(fr, ff, tr, tf, from, targetWasOccupied, draw);

        renameSquare(from, to);

        if (draw)
        {
            curMovesList += c0_become.Length > 0
                ? string.Concat(fromName, toName, "[" + c0_become + "]")
                : string.Concat(fromName, toName);
            c0_and_promote_or_castle();
        }
    }

    private void rookLeavesCorner(char C, int from)
    {
        if (C == 'w')
        {
            if (from == A1) c0_wLRockmoved = true;
            else if (from == H1) c0_wRRockmoved = true;
        }
        else if (C == 'b')
        {
            if (from == A8) c0_bLRockmoved = true;
            else if (from == H8) c0_bRRockmoved = true;
        }
    }

    /// <summary>The king's first move loses castling; when it is a castling the rook moves with it.</summary>
    private void kingMoves(char C, int from, int to, bool draw)
    {
        if (C == 'w' && !c0_wKingmoved)
        {
            if (from == E1 && to == G1) castleRook(H1, F1, draw, white: true);
            else if (from == E1 && to == C1) castleRook(A1, D1, draw, white: true);
            c0_wKingmoved = true;
        }
        else if (C == 'b' && !c0_bKingmoved)
        {
            if (from == E8 && to == G8) castleRook(H8, F8, draw, white: false);
            else if (from == E8 && to == C8) castleRook(A8, D8, draw, white: false);
            c0_bKingmoved = true;
        }
    }

    private void castleRook(int rookFrom, int rookTo, bool draw, bool white)
    {
        if (draw) c0_just_move_piece(SquareNames[rookFrom], SquareNames[rookTo]);
        renameSquare(rookFrom, rookTo);
        if (white) c0_w00 = true; else c0_b00 = true;
        c0_become = "0";
    }

    private void pawnMoves(int fr, int ff, int tr, int tf, int from, bool targetWasOccupied, bool draw)
    {
        if (tr == 8 || tr == 1)
        {
            char letter = promotionLetter();
            if (draw) c0_become = PromotionTexts[letter];
            sqType[from] = letter;
            positionListText = null;
        }

        // En passant: a diagonal step onto an empty square takes the pawn it passed.
        if (ff != tf && !targetWasOccupied) cutEntry(index(fr, tf));

        if ((fr == 2 && tr == 4) || (fr == 7 && tr == 5)) c0_lastmovepawn = ff;
    }

    private static readonly Dictionary<char, string> PromotionTexts = new()
    {
        ['Q'] = "Q", ['R'] = "R", ['B'] = "B", ['N'] = "N",
    };

    /// <summary>
    /// The piece a pawn becomes: the caller's letter, a queen when none is given. A letter that names no
    /// promotion piece (a second king, a pawn on the last rank) would corrupt the game, so it makes a queen too;
    /// a lower-case letter is read as its upper case.
    /// </summary>
    private char promotionLetter()
    {
        if (string.IsNullOrEmpty(c0_from_engine_become)) return 'Q';
        char l = char.ToUpperInvariant(c0_from_engine_become[0]);
        return l is 'Q' or 'R' or 'B' or 'N' ? l : 'Q';
    }
}
