/*
 * Reads typed text in two stages: as a pair of squares first, then as SAN if it doesn't have that
 * shape. Coordinates are checked here against the rules object for side and legality, while
 * San.TryParse does its own checking and supplies an error kind that becomes the message prefix.
 */
using Kestryn.Rules;

namespace Kestryn.Game;

/// <summary>
/// A move typed by the player, read against the rules object: coordinates ("e2e4", "e2-e4", "e7e8q",
/// "e7-e8=Q") or SAN ("e4", "Nf3", "exd5", "O-O"). A refusal comes with a short message saying why.
/// </summary>
public static class TypedMove
{
    public const string MSG_ILLEGAL = "ILLEGAL MOVE: ";
    public const string MSG_AMBIGUOUS = "AMBIGUOUS MOVE: ";
    public const string MSG_NOT_A_MOVE = "NOT A MOVE: ";

    /// <summary>
    /// Use the out squares only when this returns true: a refused "e2e5" still leaves both filled.
    /// A promotion of '\0' means that no piece was named.
    /// </summary>
    public static bool TryRead(ChessManager cm, string text, out string from, out string to, out char promotion, out string problem)
    {
        from = to = "";
        promotion = '\0';
        problem = "";
        string t = text.Trim();
        // "e4" has no second square and "exd5" fails at 'x', so both go on to SAN. Text that does
        // read as coordinates is decided here and never retried.
        if (TryCoordinates(t, out from, out to, out promotion))
        {
            string piece = cm.whatAt(from);
            char side = cm.curMovingSide == TURN.PLAYER_1 ? 'w' : 'b';
            if (piece.Length == 2 && piece[0] == side && cm.dCanBeMoved(from, to)) return true;
            problem = MSG_ILLEGAL + t;
            return false;
        }
        if (San.TryParse(cm, t, out var move, out SanError error))
        {
            from = move.From;
            to = move.To;
            promotion = move.Promotion;
            return true;
        }
        problem = error.Kind switch
        {
            SanErrorKind.Ambiguous => MSG_AMBIGUOUS + t,
            SanErrorKind.Illegal => MSG_ILLEGAL + t,
            _ => MSG_NOT_A_MOVE + t,
        };
        return false;
    }

    /// <summary>"e2e4", "e2-e4", "e2xd3", "e7e8q", "e7e8=Q", "e7-e8=q".</summary>
    private static bool TryCoordinates(string t, out string from, out string to, out char promotion)
    {
        from = to = "";
        promotion = '\0';
        int i = 0;
        if (!square(t, ref i, out from)) return false;
        if (i < t.Length && (t[i] == '-' || t[i] == 'x')) i++;
        if (!square(t, ref i, out to)) return false;
        if (i < t.Length && t[i] == '=') i++;
        if (i < t.Length && "qrbnQRBN".IndexOf(t[i]) >= 0) promotion = char.ToUpperInvariant(t[i++]);
        // Leftover characters refuse the text: "e2e4+" stops at 4 of 5. "e7-e8=Q" steps through 2,
        // 3, 5, 6 and 7 and passes.
        return i == t.Length;
    }

    /// <summary>
    /// Moves i past the square only on success; otherwise i stays put and sq is empty.
    /// </summary>
    private static bool square(string t, ref int i, out string sq)
    {
        sq = "";
        if (i + 2 > t.Length) return false;
        char f = t[i], r = t[i + 1];
        if (f < 'a' || f > 'h' || r < '1' || r > '8') return false;
        sq = t.Substring(i, 2);
        i += 2;
        return true;
    }
}
