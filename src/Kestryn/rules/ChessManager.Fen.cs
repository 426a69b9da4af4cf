using System.Text;

namespace Kestryn.Rules;

// FEN writing and reading. The text written differs from common FEN in four fixed ways that every
// reader of it accepts: castling letters in the order "QKqk", halfmove clock always "0", fullmove
// number counted on from the start position's by this object's own moves list, and one trailing space.
public sealed partial class ChessManager
{
    private readonly StringBuilder fenBuilder = new(96);

    /// <summary>The FEN of the current state, for the computer opponent, the saved game and repetition.</summary>
    public string getFEN()
    {
        var sb = fenBuilder.Clear();

        // 1. Placement, rank 8 down to rank 1, runs of empty squares as their length.
        for (int rank = 8; rank >= 1; rank--)
        {
            int empty = 0;
            for (int file = 1; file <= 8; file++)
            {
                int sq = index(rank, file);
                if (sqColour[sq] == '\0') { empty++; continue; }
                if (empty > 0) { sb.Append((char)('0' + empty)); empty = 0; }
                sb.Append(sqColour[sq] == 'w' ? char.ToUpperInvariant(sqType[sq]) : char.ToLowerInvariant(sqType[sq]));
            }
            if (empty > 0) sb.Append((char)('0' + empty));
            if (rank > 1) sb.Append('/');
        }

        // 2. Side to move.
        sb.Append(curMovingSide == TURN.PLAYER_1 ? " w " : " b ");

        // 3. Castling: a side that has castled or moved its king writes nothing.
        int before = sb.Length;
        if (!c0_w00 && !c0_wKingmoved)
        {
            if (!c0_wLRockmoved) sb.Append('Q');
            if (!c0_wRRockmoved) sb.Append('K');
        }
        if (!c0_b00 && !c0_bKingmoved)
        {
            if (!c0_bLRockmoved) sb.Append('q');
            if (!c0_bRRockmoved) sb.Append('k');
        }
        if (sb.Length == before) sb.Append('-');

        // 4. En passant.
        sb.Append(' ');
        appendEnPassant(sb);

        // 5., 6. Halfmove clock, fullmove number (the start position's, plus the moves list), closing space.
        sb.Append(" 0 ");
        sb.Append(startFullMove + (countMoves(curMovesList ?? "") + (startBlackToMove ? 1 : 0)) / 2);
        sb.Append(' ');
        return sb.ToString();
    }

    /// <summary>
    /// The target square behind a pawn that has just made a two-square step, else "-". When there is
    /// no last move to look at (a game resumed from a FEN with an en-passant square, before its first
    /// move) the square comes from <see cref="c0_lastmovepawn"/> and the side to move, as long as a
    /// pawn stands where that step would have put it; so such a FEN is written back as it was read.
    /// </summary>
    private void appendEnPassant(StringBuilder sb)
    {
        int file = c0_lastmovepawn;
        string ml = curMovesList ?? "";
        if (file >= 1 && file <= 8)
        {
            if (ml.Length >= 4)
            {
                char fromFile = ml[^4], fromRank = ml[^3], toFile = ml[^2], toRank = ml[^1];
                int to = squareOf(toFile, toRank);
                if (fromFile == toFile && fromFile - 96 == file && to >= 0 && sqType[to] == 'p')
                {
                    if (fromRank == '7' && toRank == '5') { sb.Append(fromFile).Append('6'); return; }
                    if (fromRank == '2' && toRank == '4') { sb.Append(fromFile).Append('3'); return; }
                }
            }
            else
            {
                // White to move: Black stepped to rank 5, the target is on rank 6; and the other way round.
                bool whiteToMove = curMovingSide == TURN.PLAYER_1;
                int pawnSquare = index(whiteToMove ? 5 : 4, file);
                if (sqType[pawnSquare] == 'p')
                {
                    sb.Append((char)(file + 96)).Append(whiteToMove ? '6' : '3');
                    return;
                }
            }
        }
        sb.Append('-');
    }

    /// <summary>
    /// The full-move number and side to move of <see cref="startFEN"/>; 1 and White for the normal start
    /// or a number that does not read (kept well inside int, so that counting on cannot overflow).
    /// </summary>
    private void readStartMoveNumber()
    {
        startFullMove = 1;
        startBlackToMove = false;
        if (string.IsNullOrEmpty(startFEN)) return;
        string[] fields = startFEN.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        startBlackToMove = fields.Length > 1 && fields[1].Length > 0 && fields[1][0] == 'b';
        if (fields.Length > 5 && int.TryParse(fields[5], System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1)
            startFullMove = Math.Min(n, 1_000_000_000);
    }

    /// <summary>Number of moves in a moves list: 4 characters each, 3 more when a "[x]" marker follows.</summary>
    private static int countMoves(string list)
    {
        int n = 0, i = 0;
        while (i < list.Length)
        {
            n++;
            i += 4;
            if (i < list.Length && list[i] == '[') i += 3;
        }
        return n;
    }

    /// <summary>
    /// Reads a FEN: position, side to move, castling flags and en-passant file. The moves list stays;
    /// the halfmove clock and fullmove number are not read. Whatever is given is taken without complaint.
    /// </summary>
    public void setFEN(string c0_fen_str)
    {
        string fen = c0_fen_str ?? "";

        // 1. Expand the placement: each digit 1..8 becomes that many "." characters.
        int firstSpace = fen.IndexOf(' ');
        string placement = firstSpace < 0 ? fen : fen.Substring(0, firstSpace);
        string rest = firstSpace < 0 ? "" : fen.Substring(firstSpace);
        var expanded = new StringBuilder(placement.Length + 64);
        foreach (char ch in placement)
        {
            if (ch >= '1' && ch <= '8') expanded.Append('.', ch - '0');
            else expanded.Append(ch);
        }

        // 2. Walk the squares from a8, building the new position list.
        var list = new StringBuilder(160);
        int rank = 8, file = 1;
        for (int i = 0; i < expanded.Length && rank > 0; i++)
        {
            char ch = expanded[i];
            if (ch == '/')
            {
                // A rank that is already complete has moved on by itself; a short one ends here.
                if (file >= 2) { rank--; file = 1; }
                continue;
            }
            if ("pnbrqk".Contains(ch))
                list.Append('b').Append(ch == 'p' ? 'p' : char.ToUpperInvariant(ch)).Append(c0_convE2(rank, file)).Append(';');
            else if ("PNBRQK".Contains(ch))
                list.Append('w').Append(ch == 'P' ? 'p' : ch).Append(c0_convE2(rank, file)).Append(';');
            if (file == 8) { rank--; file = 1; }
            else file++;
        }

        // 3. The further fields, each after the spaces that end the one before.
        int pos = 0;
        string side = nextField(rest, ref pos);
        string castling = nextField(rest, ref pos);
        string enPassant = nextField(rest, ref pos);

        // 4. Side to move.
        TURN toMove = side.Length > 0 && side[0] == 'b' ? TURN.PLAYER_2 : TURN.PLAYER_1;

        // 5. Castling ("-" when missing); the order of the letters does not matter.
        if (castling.Length == 0) castling = "-";
        bool kingsMoved = castling.Contains('-');

        // 6. En-passant file.
        int lastPawn = enPassant.Length == 0 || enPassant.Contains('-') ? 0 : enPassant[0] - 96;

        // 8. Everything at once; the moves list is kept.
        setBoardSituation(list.ToString(),
            kingsMoved, !castling.Contains('Q'), !castling.Contains('K'), false,
            kingsMoved, !castling.Contains('q'), !castling.Contains('k'), false,
            lastPawn, curMovesList, toMove);
    }

    /// <summary>The field starting at or after <paramref name="pos"/> (spaces skipped), "" when none is left.</summary>
    private static string nextField(string text, ref int pos)
    {
        while (pos < text.Length && text[pos] == ' ') pos++;
        int start = pos;
        while (pos < text.Length && text[pos] != ' ') pos++;
        return text.Substring(start, pos - start);
    }
}
