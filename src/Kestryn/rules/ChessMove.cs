namespace Kestryn.Rules;

/// <summary>
/// One move as squares: from, to and, for a pawn reaching the last rank, the promotion letter ("Q",
/// "R", "B" or "N"; '\0' otherwise). A castling is the king's move (e1g1).
/// </summary>
public readonly record struct ChessMove(string From, string To, char Promotion = '\0')
{
    /// <summary>Coordinate text as the engine writes it: "e2e4", "e7e8q".</summary>
    public override string ToString()
        => Promotion == '\0' ? From + To : From + To + char.ToLowerInvariant(Promotion);

    /// <summary>Reads "e2e4", "e2-e4", "e7e8q", "e7e8=Q"; false for anything else.</summary>
    public static bool TryParseCoordinates(string? text, out ChessMove move)
    {
        move = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string t = text.Trim().Replace("-", "").Replace("=", "");
        if (t.Length != 4 && t.Length != 5) return false;
        if (!isSquare(t, 0) || !isSquare(t, 2)) return false;
        char promo = '\0';
        if (t.Length == 5)
        {
            promo = char.ToUpperInvariant(t[4]);
            if ("QRBN".IndexOf(promo) < 0) return false;
        }
        move = new ChessMove(t.Substring(0, 2), t.Substring(2, 2), promo);
        return true;
    }

    internal static bool isSquare(string t, int at)
        => t.Length >= at + 2 && t[at] >= 'a' && t[at] <= 'h' && t[at + 1] >= '1' && t[at + 1] <= '8';
}
