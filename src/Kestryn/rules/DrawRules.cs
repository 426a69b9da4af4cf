namespace Kestryn.Rules;

/// <summary>
/// The draw rules beside stalemate and repetition: dead positions by material, the seventy-five-move
/// rule (automatic) and the fifty-move rule (claimed), and whether a side whose opponent's flag fell
/// still has a way to mate. All of them read only the placement field of a FEN ("8/8/4k3/...") and a
/// halfmove count, so they hold no state and can be asked about any position.
/// </summary>
public static class DrawRules
{
    /// <summary>Half-moves without a capture or a pawn move after which the side to move may claim a draw.</summary>
    public const int FIFTY_MOVE_PLIES = 100;

    /// <summary>Half-moves without a capture or a pawn move after which the game is drawn on its own.</summary>
    public const int SEVENTY_FIVE_MOVE_PLIES = 150;

    /// <summary>
    /// Neither side can ever mate, whatever is played. The positions counted:
    /// 1. king against king;
    /// 2. king and one bishop, or king and one knight, against a lone king;
    /// 3. kings and any number of bishops (either side's), all standing on squares of one colour.
    /// Other dead positions (blocked pawn chains and the like) are left to the other rules.
    /// </summary>
    public static bool IsInsufficientMaterial(string placement)
    {
        var m = Material.Of(placement);
        if (m.Heavy > 0) return false;                              // any pawn, rook or queen can still mate
        int minors = m.Knights[0] + m.Knights[1] + m.Bishops[0] + m.Bishops[1];
        if (minors <= 1) return true;                               // rules 1 and 2
        if (m.Knights[0] + m.Knights[1] > 0) return false;
        return m.BishopsOnLight == 0 || m.BishopsOnDark == 0;       // rule 3
    }

    /// <summary>
    /// The side of the given colour ('w' or 'b') has a series of legal moves that mates, helped by any
    /// answer of the other side. When the other side's flag falls, the game is drawn if this is false.
    /// A side cannot mate with:
    /// 1. its king alone;
    /// 2. king and one knight, when the other side has nothing but its king and queens (no piece can
    ///    be put in the way of its own king's flight);
    /// 3. king and bishops all on one colour of square, when the other side has no pawn, knight or
    ///    bishop on the other colour (nothing can block a flight square the bishops never reach).
    /// Everything else counts as enough: a helpmate exists with any pawn, rook, queen, two knights or
    /// a knight and a bishop, or with a lone minor piece against a blocking piece of the other side.
    /// </summary>
    public static bool CanMate(string placement, char colour)
    {
        var m = Material.Of(placement);
        int me = colour == 'w' ? 0 : 1, them = 1 - me;
        if (m.PawnsRooksQueens(me) > 0) return true;
        int knights = m.Knights[me], bishops = m.Bishops[me];
        if (knights + bishops == 0) return false;                                   // rule 1
        if (knights >= 2 || (knights >= 1 && bishops >= 1)) return true;
        if (knights == 1)
            return m.Pawns[them] + m.Rooks[them] + m.Knights[them] + m.Bishops[them] > 0;   // rule 2
        // Bishops only.
        bool mineOnLight = m.SideBishopsOnLight[me] > 0, mineOnDark = m.SideBishopsOnDark[me] > 0;
        if (mineOnLight && mineOnDark) return true;
        bool theirBlockerOnOther = m.Pawns[them] + m.Knights[them] > 0 ||
                                   (mineOnLight ? m.SideBishopsOnDark[them] : m.SideBishopsOnLight[them]) > 0;
        return theirBlockerOnOther;                                                  // rule 3
    }

    /// <summary>The move that was just played resets the count of half-moves toward the fifty- and seventy-five-move rules.</summary>
    public static bool ResetsHalfmoveCount(char movingPieceType, bool captured) => movingPieceType == 'p' || captured;

    /// <summary>The count of pieces by kind and side (0 white, 1 black), and the square colour of each bishop.</summary>
    private sealed class Material
    {
        public readonly int[] Pawns = new int[2], Knights = new int[2], Bishops = new int[2], Rooks = new int[2], Queens = new int[2];
        public readonly int[] SideBishopsOnLight = new int[2], SideBishopsOnDark = new int[2];
        public int BishopsOnLight => SideBishopsOnLight[0] + SideBishopsOnLight[1];
        public int BishopsOnDark => SideBishopsOnDark[0] + SideBishopsOnDark[1];
        public int Heavy => PawnsRooksQueens(0) + PawnsRooksQueens(1);
        public int PawnsRooksQueens(int side) => Pawns[side] + Rooks[side] + Queens[side];

        public static Material Of(string placement)
        {
            var m = new Material();
            int rank = 8, file = 1;
            foreach (char c in placement)
            {
                if (c == ' ') break;
                if (c == '/') { rank--; file = 1; continue; }
                if (c >= '1' && c <= '8') { file += c - '0'; continue; }
                int side = char.IsUpper(c) ? 0 : 1;
                switch (char.ToLowerInvariant(c))
                {
                    case 'p': m.Pawns[side]++; break;
                    case 'n': m.Knights[side]++; break;
                    case 'r': m.Rooks[side]++; break;
                    case 'q': m.Queens[side]++; break;
                    case 'b':
                        m.Bishops[side]++;
                        // a1 (file 1, rank 1) is a dark square: file + rank even means dark.
                        if ((file + rank) % 2 == 0) m.SideBishopsOnDark[side]++; else m.SideBishopsOnLight[side]++;
                        break;
                }
                file++;
            }
            return m;
        }
    }
}
