using System.Text;

namespace Kestryn.Rules;

/// <summary>What was wrong with a move text that <see cref="San.TryParse(ChessManager, string, out ChessMove, out SanError)"/> refused.</summary>
public enum SanErrorKind
{
    None,
    /// <summary>Not move text at all ("Nf9", "hello", "Kxx").</summary>
    Malformed,
    /// <summary>Well formed, but no legal move of the side to move fits it.</summary>
    Illegal,
    /// <summary>More than one legal move fits it ("Nd2" with knights on b1 and f3).</summary>
    Ambiguous,
}

/// <summary>A refused move text: its kind and a short message for the player, naming the text.</summary>
public readonly record struct SanError(SanErrorKind Kind, string Message)
{
    public static readonly SanError None = new(SanErrorKind.None, "");
}

/// <summary>
/// Standard algebraic notation on the rules object: writing a legal move of the side to move as SAN
/// ("Nbd7", "exd6", "e8=Q+", "O-O-O#") and reading SAN back to the move it names.
/// </summary>
/// <remarks>
/// Both work on a private copy of the position, so the game's rules object is never touched (its
/// legality trials write <see cref="ChessManager.inCheckFromPlace"/>, which the check marker reads).
/// The reader is lenient where players are: "0-0", a missing "x", "e8Q" without "=", "e2-e4" and
/// "Ng1f3" (full from-square), trailing "+", "#", "!", "?" and "e.p." are all taken; check marks are
/// not verified. It is strict where a mistake is likely: a capture mark with nothing to capture, a
/// missing or needless promotion piece and an ambiguous piece are refused with their reason.
/// </remarks>
public static class San
{
    private const string PieceLetters = "NBRQK";

    // ---- Writing --------------------------------------------------------------------------------

    /// <summary>The SAN of a legal move of the side to move of <paramref name="board"/>.</summary>
    /// <exception cref="ArgumentException">The move is not legal there.</exception>
    public static string ToSan(ChessManager board, ChessMove move)
    {
        var scratch = Copy(board);
        return toSan(scratch, move);
    }

    /// <summary>The SAN of a legal move in the position of a FEN.</summary>
    public static string ToSan(string fen, ChessMove move) => toSan(FromFen(fen), move);

    /// <summary>Works on <paramref name="scratch"/>, which is changed (the move is played on it).</summary>
    private static string toSan(ChessManager scratch, ChessMove move)
    {
        char side = SideLetter(scratch);
        string piece = scratch.whatAt(move.From);
        if (piece.Length != 2 || piece[0] != side || !scratch.dCanBeMoved(move.From, move.To))
            throw new ArgumentException($"{move} is not a legal move in {scratch.getFEN().TrimEnd()}", nameof(move));

        char type = piece[1];
        var sb = new StringBuilder(8);
        int fileDelta = move.To[0] - move.From[0];
        if (type == 'K' && Math.Abs(fileDelta) == 2)
        {
            sb.Append(fileDelta > 0 ? "O-O" : "O-O-O");
        }
        else if (type == 'p')
        {
            bool capture = fileDelta != 0;
            if (capture) sb.Append(move.From[0]).Append('x');
            sb.Append(move.To);
            if (IsLastRank(move.To, side))
                sb.Append('=').Append(move.Promotion == '\0' ? 'Q' : char.ToUpperInvariant(move.Promotion));
        }
        else
        {
            sb.Append(type);
            appendDisambiguation(sb, scratch, side, type, move);
            if (scratch.whatAt(move.To).Length > 0) sb.Append('x');
            sb.Append(move.To);
        }

        PlaySilently(scratch, move);
        string opponent = side == 'w' ? "b" : "w";
        if (scratch.isCheckToKing(opponent)) sb.Append(scratch.isMateToKing(opponent) ? '#' : '+');
        return sb.ToString();
    }

    /// <summary>
    /// Another piece of the same type that can also reach the target needs telling apart: by file when
    /// that is enough, else by rank when that is enough, else by both.
    /// </summary>
    private static void appendDisambiguation(StringBuilder sb, ChessManager board, char side, char type, ChessMove move)
    {
        bool clash = false, sameFile = false, sameRank = false;
        foreach (string other in PiecesOf(board, side, type))
        {
            if (other == move.From || !board.dCanBeMoved(other, move.To)) continue;
            clash = true;
            if (other[0] == move.From[0]) sameFile = true;
            if (other[1] == move.From[1]) sameRank = true;
        }
        if (!clash) return;
        if (!sameFile) sb.Append(move.From[0]);
        else if (!sameRank) sb.Append(move.From[1]);
        else sb.Append(move.From);
    }

    // ---- Reading --------------------------------------------------------------------------------

    /// <summary>Reads a move text for the side to move; on failure says why.</summary>
    public static bool TryParse(ChessManager board, string text, out ChessMove move, out SanError error)
        => tryParse(Copy(board), text, out move, out error);

    /// <summary>The same with the error as its kind and message.</summary>
    public static bool TryParse(ChessManager board, string text, out ChessMove move, out SanErrorKind kind, out string error)
    {
        bool ok = TryParse(board, text, out move, out SanError e);
        kind = e.Kind;
        error = e.Message;
        return ok;
    }

    /// <summary>Reads a move text in the position of a FEN.</summary>
    public static bool TryParse(string fen, string text, out ChessMove move, out SanError error)
        => tryParse(FromFen(fen), text, out move, out error);

    /// <summary>The move a text names, or throws <see cref="FormatException"/> with the reason.</summary>
    public static ChessMove Parse(ChessManager board, string text)
        => TryParse(board, text, out var move, out SanError error) ? move : throw new FormatException(error.Message);

    /// <summary>Reads on a board the caller has already copied (the PGN reader replays on its own board).</summary>
    internal static bool tryParse(ChessManager board, string text, out ChessMove move, out SanError error)
    {
        move = default;
        error = SanError.None;
        string shown = (text ?? "").Trim();
        string t = stripSuffixes(shown);
        if (t.Length == 0)
        {
            error = new SanError(SanErrorKind.Malformed, shown.Length == 0 ? "no move given" : $"\"{shown}\" is not a move");
            return false;
        }

        char side = SideLetter(board);
        string rank1 = side == 'w' ? "1" : "8";

        // Castling, with letter O or digit zero.
        string castle = t.Replace('0', 'O').Replace('o', 'O');
        if (castle is "O-O" or "O-O-O")
        {
            var m = new ChessMove("e" + rank1, (castle == "O-O" ? "g" : "c") + rank1);
            if (board.whatAt(m.From) == side + "K" && board.dCanBeMoved(m.From, m.To))
            {
                move = m;
                return true;
            }
            error = new SanError(SanErrorKind.Illegal, $"{shown}: {(castle == "O-O" ? "castling short" : "castling long")} is not possible now");
            return false;
        }

        if (!readShape(t, out char type, out char fromFile, out char fromRank, out bool captureMark,
                out string to, out char promotion))
        {
            error = new SanError(SanErrorKind.Malformed, $"\"{shown}\" is not a move");
            return false;
        }

        // A pawn's file is given for a capture; without it only a straight step is meant.
        if (type == 'p' && fromFile == '\0') fromFile = to[0];

        var found = new List<string>(2);
        foreach (string from in PiecesOf(board, side, type))
        {
            if (fromFile != '\0' && from[0] != fromFile) continue;
            if (fromRank != '\0' && from[1] != fromRank) continue;
            if (board.dCanBeMoved(from, to)) found.Add(from);
        }

        string name = PieceNames.Long(type);
        if (found.Count == 0)
        {
            error = new SanError(SanErrorKind.Illegal, $"{shown}: no {name} of {SideName(side)} can move to {to}");
            return false;
        }
        if (found.Count > 1)
        {
            found.Sort(StringComparer.Ordinal);
            error = new SanError(SanErrorKind.Ambiguous,
                $"{shown} is ambiguous: the {name}s on {string.Join(" and ", found)} can both move to {to}");
            return false;
        }

        string origin = found[0];
        bool capture = board.whatAt(to).Length > 0 || (type == 'p' && origin[0] != to[0]);
        if (captureMark && !capture)
        {
            error = new SanError(SanErrorKind.Illegal, $"{shown}: there is nothing to capture on {to}");
            return false;
        }
        bool promotes = type == 'p' && IsLastRank(to, side);
        if (promotes && promotion == '\0')
        {
            error = new SanError(SanErrorKind.Illegal, $"{shown}: a pawn reaching {to} must promote (say {to}=Q)");
            return false;
        }
        if (!promotes && promotion != '\0')
        {
            error = new SanError(SanErrorKind.Illegal, $"{shown}: only a pawn reaching the last rank promotes");
            return false;
        }

        move = new ChessMove(origin, to, promotion);
        return true;
    }

    /// <summary>Removes what follows the move proper: check and mate marks, "!"/"?" comments, "e.p.".</summary>
    private static string stripSuffixes(string t)
    {
        if (t.EndsWith("e.p.", StringComparison.Ordinal)) t = t.Substring(0, t.Length - 4).TrimEnd();
        int end = t.Length;
        while (end > 0 && "+#!?".IndexOf(t[end - 1]) >= 0) end--;
        return t.Substring(0, end);
    }

    /// <summary>
    /// The shape [piece][from file][from rank][x|-|:]square[[=]promotion]. A bare "b" is the b-file,
    /// so piece letters are upper case only; "P" for a pawn is taken.
    /// </summary>
    private static bool readShape(string t, out char type, out char fromFile, out char fromRank,
        out bool captureMark, out string to, out char promotion)
    {
        type = 'p';
        fromFile = fromRank = promotion = '\0';
        captureMark = false;
        to = "";
        int i = 0;
        if (i < t.Length && (PieceLetters.IndexOf(t[i]) >= 0 || t[i] == 'P'))
        {
            type = t[i] == 'P' ? 'p' : t[i];
            i++;
        }

        // The target square is the last square in the text before an optional promotion.
        int end = t.Length;
        if (end - i >= 3 && "QRBNqrbn".IndexOf(t[end - 1]) >= 0 && (t[end - 2] == '=' || char.IsDigit(t[end - 2])))
        {
            promotion = char.ToUpperInvariant(t[end - 1]);
            end -= t[end - 2] == '=' ? 2 : 1;
        }
        if (end - i < 2 || !ChessMove.isSquare(t, end - 2)) return false;
        to = t.Substring(end - 2, 2);

        // What stands between the piece letter and the target: origin hints and a capture mark.
        string middle = t.Substring(i, end - 2 - i);
        if (middle.Length > 0 && (middle[^1] == 'x' || middle[^1] == '-' || middle[^1] == ':'))
        {
            captureMark = middle[^1] != '-';
            middle = middle.Substring(0, middle.Length - 1);
        }
        foreach (char ch in middle)
        {
            if (ch >= 'a' && ch <= 'h' && fromFile == '\0' && fromRank == '\0') fromFile = ch;
            else if (ch >= '1' && ch <= '8' && fromRank == '\0') fromRank = ch;
            else return false;
        }
        // A promotion letter belongs to a pawn move.
        return promotion == '\0' || type == 'p';
    }

    // ---- Shared with the game record ------------------------------------------------------------

    /// <summary>Every legal move of the side to move, a promotion once per piece (Q, R, B, N).</summary>
    public static List<ChessMove> LegalMoves(ChessManager board)
    {
        var scratch = Copy(board);
        char side = SideLetter(scratch);
        var moves = new List<ChessMove>(48);
        string list = scratch.curPositionList;
        for (int k = 0; k + 4 < list.Length + 1; k += 5)
        {
            if (list[k] != side) continue;
            string from = list.Substring(k + 2, 2);
            bool pawn = list[k + 1] == 'p';
            for (int sq = 0; sq < 64; sq++)
            {
                string to = SquareName(sq);
                if (!scratch.dCanBeMoved(from, to)) continue;
                if (pawn && IsLastRank(to, side))
                    foreach (char p in "QRBN") moves.Add(new ChessMove(from, to, p));
                else
                    moves.Add(new ChessMove(from, to));
            }
        }
        return moves;
    }

    /// <summary>A rules object standing in the position of <paramref name="board"/>, with its moves list.</summary>
    public static ChessManager Copy(ChessManager board)
    {
        var c = new ChessManager();
        c.setBoardSituation(board.curPositionList,
            board.c0_wKingmoved, board.c0_wLRockmoved, board.c0_wRRockmoved, board.c0_w00,
            board.c0_bKingmoved, board.c0_bLRockmoved, board.c0_bRRockmoved, board.c0_b00,
            board.c0_lastmovepawn, board.curMovesList, board.curMovingSide);
        return c;
    }

    /// <summary>A rules object standing in the position of a FEN (its moves list empty).</summary>
    public static ChessManager FromFen(string fen)
    {
        var c = new ChessManager { startFEN = fen ?? "" };
        c.setStartPosition("");
        return c;
    }

    /// <summary>
    /// Plays a legal move the way the controller does (promotion letter set, recorded, side flipped)
    /// and drops the animation it queued: the moves list grows, nothing waits to be animated.
    /// </summary>
    public static void Play(ChessManager board, ChessMove move)
    {
        board.c0_from_engine_become = move.Promotion == '\0' ? "Q" : char.ToUpperInvariant(move.Promotion).ToString();
        board.doMoveTo(move.From, move.To);
        board.curMovingSide = board.curMovingSide == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;
        board.movesToDo = "";
        board.isMoving = false;
    }

    /// <summary>Plays a move with only the position, flags and side changing (enough for check tests).</summary>
    private static void PlaySilently(ChessManager board, ChessMove move)
    {
        board.c0_from_engine_become = move.Promotion == '\0' ? "Q" : char.ToUpperInvariant(move.Promotion).ToString();
        board.c0_moveto(ChessManager.c0_convH888(move.From), ChessManager.c0_convH888(move.To), false);
        board.curMovingSide = board.curMovingSide == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;
    }

    internal static char SideLetter(ChessManager board) => board.curMovingSide == TURN.PLAYER_1 ? 'w' : 'b';

    private static string SideName(char side) => side == 'w' ? "White" : "Black";

    private static bool IsLastRank(string square, char side) => square[1] == (side == 'w' ? '8' : '1');

    private static string SquareName(int sq) => ChessManager.c0_convE2(sq / 8 + 1, sq % 8 + 1);

    /// <summary>Squares of that side's pieces of one type, in list order.</summary>
    private static IEnumerable<string> PiecesOf(ChessManager board, char side, char type)
    {
        string list = board.curPositionList;
        for (int k = 0; k + 4 < list.Length + 1; k += 5)
            if (list[k] == side && list[k + 1] == type) yield return list.Substring(k + 2, 2);
    }
}
