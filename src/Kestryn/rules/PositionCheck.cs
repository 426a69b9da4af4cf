namespace Kestryn.Rules;

/// <summary>
/// Tells whether a FEN describes a position that play from the start position could have reached, as
/// far as simple counting and looking can tell. Used wherever a position comes from outside the running
/// game (a saved game read back, a loaded record, a request to the computer opponent), so that the rules
/// object and the engine only ever see positions they were built for.
/// </summary>
/// <remarks>
/// Accepts the text the rules object writes (castling letters in any order, a trailing space) as well as
/// common FEN with four to six fields. What is checked, in this order:
/// 1. the text reads: eight ranks of eight squares, a side letter, a castling field, an en-passant field,
///    optional non-negative clocks;
/// 2. exactly one king a side;
/// 3. no pawn on the first or last rank;
/// 4. no more pieces than a side can have: 16 in all, 8 pawns, and no more promoted pieces (queens
///    beyond one, rooks and knights beyond two, bishops beyond one per square colour) than missing pawns;
/// 5. each castling right has its king and rook on their home squares;
/// 6. an en-passant square lies on the rank behind a pawn of the side that just moved, with that pawn in
///    front of it and the square and the one behind it empty; the halfmove clock is then 0;
/// 7. the side not to move is not in check, and the side to move is not checked by more than two pieces.
/// </remarks>
public static class PositionCheck
{
    // Board: index = row * 8 + column, row 0 = rank 8, column 0 = file a. '\0' is an empty square;
    // otherwise the FEN letter (upper case White, lower case Black).

    /// <summary>Null when the position is acceptable; otherwise a short English reason.</summary>
    public static string? Problem(string? fen)
    {
        if (string.IsNullOrWhiteSpace(fen)) return "empty position text";
        string[] fields = fen.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 4 || fields.Length > 6)
            return $"unreadable position: {fields.Length} fields instead of 4 to 6";

        var board = new char[64];
        string? placementProblem = ReadPlacement(fields[0], board);
        if (placementProblem != null) return placementProblem;

        bool whiteToMove;
        if (fields[1] == "w") whiteToMove = true;
        else if (fields[1] == "b") whiteToMove = false;
        else return $"unreadable side to move \"{fields[1]}\"";

        string castling = fields[2];
        if (castling != "-")
        {
            foreach (char c in castling)
                if ("KQkq".IndexOf(c) < 0 || castling.IndexOf(c) != castling.LastIndexOf(c))
                    return $"unreadable castling field \"{castling}\"";
        }

        string ep = fields[3];
        if (ep != "-" && (ep.Length != 2 || ep[0] < 'a' || ep[0] > 'h' || (ep[1] != '3' && ep[1] != '6')))
            return $"unreadable en-passant square \"{ep}\"";

        int halfmove = 0;
        if (fields.Length > 4 && !TryCounter(fields[4], out halfmove))
            return $"unreadable halfmove clock \"{fields[4]}\"";
        if (fields.Length > 5 && !TryCounter(fields[5], out _))
            return $"unreadable move number \"{fields[5]}\"";

        return Kings(board)
            ?? PawnsOnEdgeRanks(board)
            ?? TooManyPieces(board, white: true)
            ?? TooManyPieces(board, white: false)
            ?? CastlingRights(board, castling)
            ?? EnPassant(board, ep, whiteToMove, halfmove)
            ?? Checks(board, whiteToMove);
    }

    /// <summary>Whether <paramref name="fen"/> passes every check.</summary>
    public static bool IsAcceptable(string? fen) => Problem(fen) == null;

    /// <summary>
    /// An accepted FEN in the layout the rules object writes: six fields, single spaces, a trailing
    /// space, the clocks "0 1" where they were missing. Call it only on text <see cref="Problem"/> accepts.
    /// </summary>
    public static string Canonical(string fen)
    {
        string[] f = fen.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string halfmove = f.Length > 4 ? f[4] : "0", fullmove = f.Length > 5 ? f[5] : "1";
        return $"{f[0]} {f[1]} {f[2]} {f[3]} {halfmove} {fullmove} ";
    }

    private static bool TryCounter(string text, out int value)
    {
        value = 0;
        if (text.Length == 0 || text.Length > 9) return false;
        foreach (char c in text)
        {
            if (c < '0' || c > '9') return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }

    private static string? ReadPlacement(string placement, char[] board)
    {
        string[] ranks = placement.Split('/');
        if (ranks.Length != 8) return $"unreadable position: {ranks.Length} ranks instead of 8";
        for (int row = 0; row < 8; row++)
        {
            int col = 0;
            foreach (char c in ranks[row])
            {
                if (c >= '1' && c <= '8') col += c - '0';
                else if ("pnbrqkPNBRQK".IndexOf(c) >= 0)
                {
                    if (col < 8) board[row * 8 + col] = c;
                    col++;
                }
                else return $"unreadable position: '{c}' in rank {8 - row}";
                if (col > 8) return $"unreadable position: rank {8 - row} has more than 8 squares";
            }
            if (col != 8) return $"unreadable position: rank {8 - row} has {col} squares instead of 8";
        }
        return null;
    }

    private static string? Kings(char[] board)
    {
        int white = Count(board, 'K'), black = Count(board, 'k');
        if (white == 0) return "White has no king";
        if (black == 0) return "Black has no king";
        if (white > 1) return $"White has {white} kings";
        if (black > 1) return $"Black has {black} kings";
        return null;
    }

    private static string? PawnsOnEdgeRanks(char[] board)
    {
        for (int col = 0; col < 8; col++)
        {
            foreach (int row in new[] { 0, 7 })
            {
                char c = board[row * 8 + col];
                if (c == 'P' || c == 'p')
                    return $"{(c == 'P' ? "a white" : "a black")} pawn on {SquareName(row * 8 + col)}";
            }
        }
        return null;
    }

    private static string? TooManyPieces(char[] board, bool white)
    {
        string who = white ? "White" : "Black";
        char P = white ? 'P' : 'p', N = white ? 'N' : 'n', B = white ? 'B' : 'b',
             R = white ? 'R' : 'r', Q = white ? 'Q' : 'q';
        int total = 0;
        foreach (char c in board)
            if (c != '\0' && char.IsUpper(c) == white) total++;
        if (total > 16) return $"{who} has {total} pieces, more than 16";

        int pawns = Count(board, P);
        if (pawns > 8) return $"{who} has {pawns} pawns, more than 8";

        // A side starts with one queen, two rooks, two knights and one bishop on each square colour;
        // every piece beyond those is a promoted pawn.
        int lightBishops = 0, darkBishops = 0;
        for (int sq = 0; sq < 64; sq++)
        {
            if (board[sq] != B) continue;
            if (((sq / 8) + (sq % 8)) % 2 == 0) lightBishops++; else darkBishops++;
        }
        int promoted = Math.Max(0, Count(board, Q) - 1) + Math.Max(0, Count(board, R) - 2)
                     + Math.Max(0, Count(board, N) - 2)
                     + Math.Max(0, lightBishops - 1) + Math.Max(0, darkBishops - 1);
        if (promoted > 8 - pawns)
            return $"{who} has {promoted} promoted pieces but only {8 - pawns} missing pawns";
        return null;
    }

    private static string? CastlingRights(char[] board, string castling)
    {
        if (castling == "-") return null;
        foreach (char right in castling)
        {
            bool white = char.IsUpper(right);
            int homeRow = white ? 7 : 0;
            int rookCol = char.ToUpperInvariant(right) == 'K' ? 7 : 0;
            char king = white ? 'K' : 'k', rook = white ? 'R' : 'r';
            if (board[homeRow * 8 + 4] != king || board[homeRow * 8 + rookCol] != rook)
                return $"castling right '{right}' without king on {SquareName(homeRow * 8 + 4)} and rook on {SquareName(homeRow * 8 + rookCol)}";
        }
        return null;
    }

    private static string? EnPassant(char[] board, string ep, bool whiteToMove, int halfmove)
    {
        if (ep == "-") return null;
        int col = ep[0] - 'a';
        // White to move: Black just stepped from rank 7 to rank 5, passing rank 6.
        int targetRow = whiteToMove ? 2 : 5;
        if (ep[1] != (whiteToMove ? '6' : '3'))
            return $"en-passant square {ep} on the wrong rank for {(whiteToMove ? "White" : "Black")} to move";
        int pawnRow = whiteToMove ? 3 : 4, originRow = whiteToMove ? 1 : 6;
        char pawn = whiteToMove ? 'p' : 'P';
        if (board[pawnRow * 8 + col] != pawn)
            return $"en-passant square {ep} without the pawn that made it on {SquareName(pawnRow * 8 + col)}";
        if (board[targetRow * 8 + col] != '\0' || board[originRow * 8 + col] != '\0')
            return $"en-passant square {ep} with the pawn's path not empty";
        if (halfmove != 0) return $"en-passant square {ep} with a halfmove clock of {halfmove}";
        return null;
    }

    private static string? Checks(char[] board, bool whiteToMove)
    {
        int whiteKing = Array.IndexOf(board, 'K'), blackKing = Array.IndexOf(board, 'k');
        int idleKing = whiteToMove ? blackKing : whiteKing;
        if (Attackers(board, idleKing, byWhite: whiteToMove) > 0)
            return $"{(whiteToMove ? "Black" : "White")} is in check but it is not its move";
        int activeKing = whiteToMove ? whiteKing : blackKing;
        int checkers = Attackers(board, activeKing, byWhite: !whiteToMove);
        if (checkers > 2) return $"{(whiteToMove ? "White" : "Black")} is in check from {checkers} pieces";
        return null;
    }

    private static readonly (int dr, int dc)[] KnightSteps =
        { (-2, -1), (-2, 1), (-1, -2), (-1, 2), (1, -2), (1, 2), (2, -1), (2, 1) };
    private static readonly (int dr, int dc)[] StraightSteps = { (-1, 0), (1, 0), (0, -1), (0, 1) };
    private static readonly (int dr, int dc)[] DiagonalSteps = { (-1, -1), (-1, 1), (1, -1), (1, 1) };

    /// <summary>How many pieces of one colour attack <paramref name="square"/>.</summary>
    private static int Attackers(char[] board, int square, bool byWhite)
    {
        int row = square / 8, col = square % 8, n = 0;
        char Own(char upper) => byWhite ? upper : char.ToLowerInvariant(upper);
        bool At(int r, int c, char piece) => r >= 0 && r < 8 && c >= 0 && c < 8 && board[r * 8 + c] == piece;

        // A white pawn attacks towards rank 8 (a lower row), so it stands one row below the square.
        int pawnRow = byWhite ? row + 1 : row - 1;
        if (At(pawnRow, col - 1, Own('P'))) n++;
        if (At(pawnRow, col + 1, Own('P'))) n++;
        foreach (var (dr, dc) in KnightSteps) if (At(row + dr, col + dc, Own('N'))) n++;
        foreach (var (dr, dc) in StraightSteps) if (At(row + dr, col + dc, Own('K'))) n++;
        foreach (var (dr, dc) in DiagonalSteps) if (At(row + dr, col + dc, Own('K'))) n++;
        n += Sliders(board, row, col, StraightSteps, Own('R'), Own('Q'));
        n += Sliders(board, row, col, DiagonalSteps, Own('B'), Own('Q'));
        return n;
    }

    private static int Sliders(char[] board, int row, int col, (int dr, int dc)[] steps, char a, char b)
    {
        int n = 0;
        foreach (var (dr, dc) in steps)
        {
            for (int r = row + dr, c = col + dc; r >= 0 && r < 8 && c >= 0 && c < 8; r += dr, c += dc)
            {
                char p = board[r * 8 + c];
                if (p == '\0') continue;
                if (p == a || p == b) n++;
                break;
            }
        }
        return n;
    }

    private static int Count(char[] board, char piece)
    {
        int n = 0;
        foreach (char c in board) if (c == piece) n++;
        return n;
    }

    private static string SquareName(int sq) => $"{(char)('a' + sq % 8)}{(char)('8' - sq / 8)}";
}
