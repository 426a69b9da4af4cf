namespace Kestryn.Rules;

/// <summary>
/// The rules object's animation queue (<see cref="ChessManager.movesToDo"/>), written by
/// <see cref="ChessManager"/> and read only through here: 4-character movements ("e2e4"), the last one
/// of a move possibly followed by "[x]" (x = promotion letter, or "0" behind the rook movement of a castling).
/// </summary>
public static class AnimationQueue
{
    public const string NoSuffix = " ";

    /// <summary>The marker that follows the last movement of a castling ("0") or a promotion ("Q").</summary>
    public static string Marker(string letter) => "[" + letter + "]";

    public static string FromSquare(string queue) => queue.Length >= 4 ? queue.Substring(0, 2) : "";
    public static string ToSquare(string queue) => queue.Length >= 4 ? queue.Substring(2, 2) : "";

    /// <summary>The bracketed letter behind the first movement, or a single blank when there is none.</summary>
    public static string Suffix(string queue) =>
        queue.Length > 5 && queue[4] == '[' ? queue.Substring(5, 1) : NoSuffix;

    public static bool IsPromotionLetter(string bc) => bc is "Q" or "R" or "B" or "N";

    /// <summary>Characters the first movement occupies: 4, or 7 with its suffix.</summary>
    public static int FirstEntryLength(string queue) => Suffix(queue) == NoSuffix ? 4 : 7;

    /// <summary>Only the last movement of a move is left (a plain move, a promotion, or the rook half of a castling).</summary>
    public static bool IsLastEntry(string queue) => queue.Length <= 7;

    /// <summary>The queue with its first movement cut off (never throws on a short queue).</summary>
    public static string RemoveFirst(string queue)
    {
        int n = FirstEntryLength(queue);
        return queue.Length <= n ? "" : queue.Substring(n);
    }

    /// <summary>The square of a pawn taken en passant: file of the target, rank of the origin.</summary>
    public static string EnPassantSquare(string from, string to) => string.Concat(to.AsSpan(0, 1), from.AsSpan(1, 1));
}
