/*
 * Holds a chess position and works out its legal moves, as an independent yardstick for the rules
 * tests. FromFen builds a position; LegalMoves takes the candidates from PseudoMoves, plays each
 * one with Play and keeps those that do not leave the mover's king attacked. Play works on a copy,
 * so a position does not change once FromFen or Play has returned it, and one position can be
 * explored along many lines. Squares are single numbers, rank * 8 + file with both counted from 0,
 * and all the methods share that numbering. Perft counts move sequences by repeating the same
 * steps to a given depth.
 */
namespace Kestryn.Tests.Rules;

/// <summary>One move of the reference generator: squares 0..63 (a1 = 0, h8 = 63), promotion piece or '\0'.</summary>
internal readonly record struct RefMove(int From, int To, char Promotion)
{
    public string FromName => ReferenceMoveGenerator.Name(From);
    public string ToName => ReferenceMoveGenerator.Name(To);
    public override string ToString() => FromName + ToName + (Promotion == '\0' ? "" : Promotion.ToString());
}

/// <summary>
/// A deliberately plain chess position with a full legal move generator, written only to check the
/// rules object against. It shares nothing with it: the board holds FEN letters, attacks are found by
/// looking outward from the attacked square, and legality by playing each move on a copy.
/// </summary>
internal sealed class ReferenceMoveGenerator
{
    /// <summary>
    /// A letter's case carries the colour, upper for white and lower for black, as IsWhite relies
    /// on.
    /// </summary>
    private readonly char[] board = new char[64]; // FEN letters, '.' for an empty square
    public bool WhiteToMove { get; private set; }
    /// <summary>
    /// The four castling flags say that a right has not been lost, not that castling is possible
    /// now; CastlingMoves tests the rest.
    /// </summary>
    public bool WhiteShort { get; private set; }
    public bool WhiteLong { get; private set; }
    public bool BlackShort { get; private set; }
    public bool BlackLong { get; private set; }
    /// <summary>The square a pawn may capture onto en passant, or -1.</summary>
    public int EnPassant { get; private set; } = -1;

    /// <summary>
    /// Steps are (file, rank) pairs and not index offsets, so that OnBoard can reject a step over
    /// the edge before it is turned into an index.
    /// </summary>
    private static readonly (int df, int dr)[] KnightSteps =
        { (1, 2), (2, 1), (2, -1), (1, -2), (-1, -2), (-2, -1), (-2, 1), (-1, 2) };
    private static readonly (int df, int dr)[] KingSteps =
        { (1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1), (1, -1) };
    private static readonly (int df, int dr)[] RookDirs = { (1, 0), (-1, 0), (0, 1), (0, -1) };
    private static readonly (int df, int dr)[] BishopDirs = { (1, 1), (1, -1), (-1, 1), (-1, -1) };

    /// <summary>
    /// Square 12 gives file 12 % 8 = 4, an e, and rank 12 / 8 + 1 = 2, so "e2".
    /// </summary>
    public static string Name(int sq) => $"{(char)('a' + sq % 8)}{sq / 8 + 1}";

    /// <summary>
    /// Reverses Name: "e2" gives 1 * 8 + 4 = 12. The name must be a lower-case file letter and a
    /// rank digit, as nothing is checked here.
    /// </summary>
    public static int Square(string name) => (name[1] - '1') * 8 + (name[0] - 'a');

    /// <summary>
    /// Reads the first four FEN fields and ignores the move counters. Missing fields mean white to
    /// move, no castling rights and no en passant square.
    /// </summary>
    public static ReferenceMoveGenerator FromFen(string fen)
    {
        var p = new ReferenceMoveGenerator();
        // A new char array holds '\0', which the tests for an empty square would take for a piece.
        Array.Fill(p.board, '.');
        string[] parts = fen.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // FEN lists rank 8 first, so reading starts at index 7 and goes down. In "4k3" the 4 moves
        // file to 4, and the king lands on 7 * 8 + 4 = 60, which is e8.
        int rank = 7, file = 0;
        foreach (char ch in parts[0])
        {
            if (ch == '/') { rank--; file = 0; }
            else if (char.IsDigit(ch)) file += ch - '0';
            else { p.board[rank * 8 + file] = ch; file++; }
        }
        p.WhiteToMove = parts.Length < 2 || parts[1] != "b";
        string castling = parts.Length > 2 ? parts[2] : "-";
        p.WhiteShort = castling.Contains('K');
        p.WhiteLong = castling.Contains('Q');
        p.BlackShort = castling.Contains('k');
        p.BlackLong = castling.Contains('q');
        p.EnPassant = parts.Length > 3 && parts[3] != "-" ? Square(parts[3]) : -1;
        return p;
    }

    public char At(int sq) => board[sq];

    /// <summary>
    /// A '.' is not white either, so callers must test for an empty square before reading false as
    /// black.
    /// </summary>
    private static bool IsWhite(char piece) => piece is >= 'A' and <= 'Z';

    /// <summary>
    /// Needed before indexing: file -1 on rank index 3 would give 23, which is h3, a real square on
    /// the other side of the board.
    /// </summary>
    private static bool OnBoard(int file, int rank) => file >= 0 && file < 8 && rank >= 0 && rank < 8;

    /// <summary>FEN fields 1 to 4 with the castling letters in the order Q, K, q, k.</summary>
    public string FenFields()
    {
        var sb = new System.Text.StringBuilder();
        for (int rank = 7; rank >= 0; rank--)
        {
            int empty = 0;
            for (int file = 0; file < 8; file++)
            {
                char c = board[rank * 8 + file];
                if (c == '.') { empty++; continue; }
                // A run of empty squares is written when a piece ends it; the check after the loop
                // writes a run that reaches the h-file.
                if (empty > 0) sb.Append(empty);
                empty = 0;
                sb.Append(c);
            }
            if (empty > 0) sb.Append(empty);
            if (rank > 0) sb.Append('/');
        }
        sb.Append(WhiteToMove ? " w " : " b ");
        string castling = (WhiteLong ? "Q" : "") + (WhiteShort ? "K" : "") + (BlackLong ? "q" : "") + (BlackShort ? "k" : "");
        sb.Append(castling.Length == 0 ? "-" : castling);
        sb.Append(' ').Append(EnPassant < 0 ? "-" : Name(EnPassant));
        return sb.ToString();
    }

    /// <summary>True when a piece of the given colour attacks the square.</summary>
    public bool IsAttacked(int sq, bool byWhite)
    {
        // What stands on the square itself is not looked at, so empty squares can be tested too,
        // as castling needs. Pinned pieces still count as attackers.
        int file = sq % 8, rank = sq / 8;

        // Pawns attack diagonally forward, so a white attacker stands one rank below.
        int pawnRank = byWhite ? rank - 1 : rank + 1;
        char pawn = byWhite ? 'P' : 'p';
        // For e4 and a white attacker these are d3 and f3, squares 19 and 21.
        foreach (int df in new[] { -1, 1 })
            if (OnBoard(file + df, pawnRank) && board[pawnRank * 8 + file + df] == pawn) return true;

        // The king counts as an attacker, which is what keeps the two kings from standing next to
        // each other.
        char knight = byWhite ? 'N' : 'n', king = byWhite ? 'K' : 'k';
        foreach (var (df, dr) in KnightSteps)
            if (OnBoard(file + df, rank + dr) && board[(rank + dr) * 8 + file + df] == knight) return true;
        foreach (var (df, dr) in KingSteps)
            if (OnBoard(file + df, rank + dr) && board[(rank + dr) * 8 + file + df] == king) return true;

        char rook = byWhite ? 'R' : 'r', bishop = byWhite ? 'B' : 'b', queen = byWhite ? 'Q' : 'q';
        if (RayHits(file, rank, RookDirs, rook, queen)) return true;
        if (RayHits(file, rank, BishopDirs, bishop, queen)) return true;
        return false;
    }

    /// <summary>
    /// Walks outward in each direction up to the first piece. That piece gives a hit if it is one
    /// of the two letters, and otherwise blocks the rest of the line.
    /// </summary>
    private bool RayHits(int file, int rank, (int df, int dr)[] dirs, char a, char b)
    {
        foreach (var (df, dr) in dirs)
        {
            int f = file + df, r = rank + dr;
            while (OnBoard(f, r))
            {
                char c = board[r * 8 + f];
                if (c != '.')
                {
                    if (c == a || c == b) return true;
                    break;
                }
                f += df;
                r += dr;
            }
        }
        return false;
    }

    public int KingSquare(bool white) => Array.IndexOf(board, white ? 'K' : 'k');

    public bool InCheck(bool white)
    {
        int k = KingSquare(white);
        // KingSquare gives -1 when that king is missing, and a side without a king is never in
        // check.
        return k >= 0 && IsAttacked(k, !white);
    }

    /// <summary>The squares of the pieces of the other colour that attack this side's king.</summary>
    public List<int> Checkers(bool white)
    {
        // Looks from each enemy piece towards the king, the reverse of IsAttacked, because the
        // attackers' squares are wanted here and not just a yes or no. The result is in ascending
        // square order.
        var result = new List<int>();
        int k = KingSquare(white);
        for (int sq = 0; sq < 64; sq++)
        {
            char c = board[sq];
            if (c == '.' || IsWhite(c) == white) continue;
            if (AttacksSquare(sq, k)) result.Add(sq);
        }
        return result;
    }

    /// <summary>Whether the piece on <paramref name="from"/> attacks <paramref name="target"/> on this board.</summary>
    private bool AttacksSquare(int from, int target)
    {
        char c = board[from];
        bool white = IsWhite(c);
        int ff = from % 8, fr = from / 8, tf = target % 8, tr = target / 8;
        // The signed distances keep the direction, which matters for pawns; the other pieces are
        // judged by absolute size or by whether a distance is zero.
        int df = tf - ff, dr = tr - fr;
        switch (char.ToLowerInvariant(c))
        {
            case 'p': return Math.Abs(df) == 1 && dr == (white ? 1 : -1);
            case 'n': return (Math.Abs(df), Math.Abs(dr)) is (1, 2) or (2, 1);
            case 'k': return Math.Max(Math.Abs(df), Math.Abs(dr)) == 1;
            case 'r': return (df == 0 || dr == 0) && PathClear(ff, fr, tf, tr);
            case 'b': return Math.Abs(df) == Math.Abs(dr) && df != 0 && PathClear(ff, fr, tf, tr);
            case 'q': return (df == 0 || dr == 0 || Math.Abs(df) == Math.Abs(dr)) && PathClear(ff, fr, tf, tr);
        }
        return false;
    }

    private bool PathClear(int ff, int fr, int tf, int tr)
    {
        // The two squares must share a rank, file or diagonal, or the walk would never meet its
        // target; the callers test that first. Both ends are left out: from a1 to d4 it checks b2
        // and c3.
        int sf = Math.Sign(tf - ff), sr = Math.Sign(tr - fr);
        for (int f = ff + sf, r = fr + sr; f != tf || r != tr; f += sf, r += sr)
            if (board[r * 8 + f] != '.') return false;
        return true;
    }

    public List<RefMove> LegalMoves()
    {
        var legal = new List<RefMove>();
        foreach (var m in PseudoMoves())
        {
            var after = Play(m);
            // The copy has already passed the turn, so WhiteToMove of this position still names
            // the side that moved. This one test covers pins, king moves into attack and
            // unanswered checks. An empty result means mate or stalemate.
            if (!after.InCheck(WhiteToMove)) legal.Add(m);
        }
        return legal;
    }

    /// <summary>
    /// Yields moves that follow the way the pieces move but may leave the own king attacked;
    /// LegalMoves filters those out.
    /// </summary>
    private IEnumerable<RefMove> PseudoMoves()
    {
        bool white = WhiteToMove;
        for (int sq = 0; sq < 64; sq++)
        {
            char c = board[sq];
            if (c == '.' || IsWhite(c) != white) continue;
            int file = sq % 8, rank = sq / 8;
            switch (char.ToLowerInvariant(c))
            {
                case 'p':
                    foreach (var m in PawnMoves(sq, file, rank, white)) yield return m;
                    break;
                case 'n':
                    foreach (var (df, dr) in KnightSteps)
                        if (CanLand(file + df, rank + dr, white)) yield return new RefMove(sq, (rank + dr) * 8 + file + df, '\0');
                    break;
                case 'k':
                    foreach (var (df, dr) in KingSteps)
                        if (CanLand(file + df, rank + dr, white)) yield return new RefMove(sq, (rank + dr) * 8 + file + df, '\0');
                    foreach (var m in CastlingMoves(white)) yield return m;
                    break;
                case 'r':
                    foreach (var m in Slides(sq, RookDirs, white)) yield return m;
                    break;
                case 'b':
                    foreach (var m in Slides(sq, BishopDirs, white)) yield return m;
                    break;
                case 'q':
                    foreach (var m in Slides(sq, RookDirs, white)) yield return m;
                    foreach (var m in Slides(sq, BishopDirs, white)) yield return m;
                    break;
            }
        }
    }

    private bool CanLand(int file, int rank, bool white)
    {
        if (!OnBoard(file, rank)) return false;
        char c = board[rank * 8 + file];
        // The empty square needs its own test, because IsWhite('.') is false and would look like
        // one of black's own pieces.
        return c == '.' || IsWhite(c) != white;
    }

    private IEnumerable<RefMove> Slides(int sq, (int df, int dr)[] dirs, bool white)
    {
        foreach (var (df, dr) in dirs)
        {
            int f = sq % 8 + df, r = sq / 8 + dr;
            while (OnBoard(f, r))
            {
                char c = board[r * 8 + f];
                if (c == '.') yield return new RefMove(sq, r * 8 + f, '\0');
                else
                {
                    // An enemy piece can be captured but not passed, and an own piece stops the
                    // slide one square earlier.
                    if (IsWhite(c) != white) yield return new RefMove(sq, r * 8 + f, '\0');
                    break;
                }
                f += df;
                r += dr;
            }
        }
    }

    private IEnumerable<RefMove> PawnMoves(int sq, int file, int rank, bool white)
    {
        int dir = white ? 1 : -1, startRank = white ? 1 : 6, lastRank = white ? 7 : 0;
        var targets = new List<int>();
        int one = rank + dir;
        if (OnBoard(file, one) && board[one * 8 + file] == '.')
        {
            targets.Add(one * 8 + file);
            int two = rank + 2 * dir;
            // Nested under the single step because a pawn cannot jump over a piece. The start rank
            // is tested first, which also keeps the index two ranks ahead on the board.
            if (rank == startRank && board[two * 8 + file] == '.') targets.Add(two * 8 + file);
        }
        foreach (int df in new[] { -1, 1 })
        {
            if (!OnBoard(file + df, one)) continue;
            int to = one * 8 + file + df;
            char c = board[to];
            // The en passant square is empty, so it needs its own condition. When there is none,
            // -1 matches no target.
            if ((c != '.' && IsWhite(c) != white) || to == EnPassant) targets.Add(to);
        }
        foreach (int to in targets)
        {
            if (to / 8 == lastRank)
                foreach (char p in "QRBN") yield return new RefMove(sq, to, p);
            else
                yield return new RefMove(sq, to, '\0');
        }
    }

    /// <summary>
    /// Castling: the right is still held, the squares between king and rook are empty, the king is not
    /// in check and neither the square it crosses nor its target is attacked.
    /// </summary>
    private IEnumerable<RefMove> CastlingMoves(bool white)
    {
        // e1 is 4 and e8 is 60, so the offsets below serve both colours: +3 is the h-file rook and
        // -4 the a-file rook.
        int home = white ? 4 : 60;
        if (board[home] != (white ? 'K' : 'k')) yield break;
        bool enemy = !white;
        if (IsAttacked(home, enemy)) yield break;
        char rook = white ? 'R' : 'r';
        if ((white ? WhiteShort : BlackShort) && board[home + 3] == rook
            && board[home + 1] == '.' && board[home + 2] == '.'
            && !IsAttacked(home + 1, enemy) && !IsAttacked(home + 2, enemy))
            yield return new RefMove(home, home + 2, '\0');
        if ((white ? WhiteLong : BlackLong) && board[home - 4] == rook
            && board[home - 1] == '.' && board[home - 2] == '.' && board[home - 3] == '.'
            && !IsAttacked(home - 1, enemy) && !IsAttacked(home - 2, enemy))
            yield return new RefMove(home, home - 2, '\0');
    }

    private ReferenceMoveGenerator Copy()
    {
        var p = new ReferenceMoveGenerator
        {
            WhiteToMove = WhiteToMove, WhiteShort = WhiteShort, WhiteLong = WhiteLong,
            BlackShort = BlackShort, BlackLong = BlackLong, EnPassant = EnPassant,
        };
        // The board needs a copy of its own; sharing the array would let a trial move change the
        // position it came from.
        Array.Copy(board, p.board, 64);
        return p;
    }

    /// <summary>The position after the move (which must come from this position's generator).</summary>
    public ReferenceMoveGenerator Play(RefMove m)
    {
        var p = Copy();
        char piece = board[m.From];
        bool white = IsWhite(piece);
        char kind = char.ToLowerInvariant(piece);

        // The captured pawn is not on the target square. For white e5 to d6, the target is 43 and
        // the pawn on 43 - 8 = 35, d5, is removed.
        if (kind == 'p' && m.To == EnPassant && m.From % 8 != m.To % 8)
            p.board[m.To + (white ? -8 : 8)] = '.';
        // A king's normal steps change the index by 1, 7, 8 or 9, so a difference of 2 can only be
        // castling. For e1g1 the rook goes from 7 to 5, for e1c1 from 0 to 3.
        if (kind == 'k' && Math.Abs(m.To - m.From) == 2)
        {
            bool shortSide = m.To > m.From;
            int rookFrom = shortSide ? m.From + 3 : m.From - 4, rookTo = shortSide ? m.From + 1 : m.From - 1;
            p.board[rookTo] = p.board[rookFrom];
            p.board[rookFrom] = '.';
        }

        p.board[m.To] = m.Promotion == '\0' ? piece : (white ? m.Promotion : char.ToLowerInvariant(m.Promotion));
        p.board[m.From] = '.';

        if (kind == 'k')
        {
            if (white) p.WhiteShort = p.WhiteLong = false;
            else p.BlackShort = p.BlackLong = false;
        }
        // A move from or to a corner ends the castling right of the rook that belongs there.
        foreach (int sq in new[] { m.From, m.To })
        {
            // The corners are a1 = 0, h1 = 7, a8 = 56 and h8 = 63. The target counts as well, so
            // capturing an unmoved rook on a8 ends black's long castling.
            if (sq == 0) p.WhiteLong = false;
            if (sq == 7) p.WhiteShort = false;
            if (sq == 56) p.BlackLong = false;
            if (sq == 63) p.BlackShort = false;
        }

        // A double step changes the index by 16, and the square passed over is the middle: e2e4
        // gives (12 + 28) / 2 = 20, e3. It is set whether or not an enemy pawn can capture there.
        p.EnPassant = kind == 'p' && Math.Abs(m.To - m.From) == 16 ? (m.From + m.To) / 2 : -1;
        p.WhiteToMove = !WhiteToMove;
        return p;
    }

    /// <summary>
    /// Counts the move sequences of exactly this length; lines that end earlier in mate or
    /// stalemate add nothing. From the normal start, depth 1 gives 20 and depth 2 gives 400. The
    /// depth must not be negative, as the recursion stops at 0 or 1.
    /// </summary>
    public long Perft(int depth)
    {
        if (depth == 0) return 1;
        var moves = LegalMoves();
        // The number of legal moves is already the answer here, which saves playing out the whole
        // last level.
        if (depth == 1) return moves.Count;
        long n = 0;
        foreach (var m in moves) n += Play(m).Perft(depth - 1);
        return n;
    }
}
