namespace Kestryn.Board;

/// <summary>
/// Reads the rules object's animation queue: 4-character movements ("e2e4"), the last one of a move
/// possibly followed by "[x]" (x = promotion letter, or "0" behind the rook movement of a castling).
/// </summary>
public static class AnimationQueue
{
    public const string NO_SUFFIX = " ";

    public static string fromSquare(string queue) => queue.Length >= 4 ? queue.Substring(0, 2) : "";
    public static string toSquare(string queue) => queue.Length >= 4 ? queue.Substring(2, 2) : "";

    /// <summary>The bracketed letter behind the first movement, or a single blank when there is none.</summary>
    public static string suffix(string queue) =>
        queue.Length > 5 && queue[4] == '[' ? queue.Substring(5, 1) : NO_SUFFIX;

    public static bool isPromotionLetter(string bc) => bc is "Q" or "R" or "B" or "N";

    /// <summary>Characters the first movement occupies: 4, or 7 with its suffix.</summary>
    public static int firstEntryLength(string queue) => suffix(queue) == NO_SUFFIX ? 4 : 7;

    /// <summary>The queue with its first movement cut off (never throws on a short queue).</summary>
    public static string removeFirst(string queue)
    {
        int n = firstEntryLength(queue);
        return queue.Length <= n ? "" : queue.Substring(n);
    }

    /// <summary>The square of a pawn taken en passant: file of the target, rank of the origin.</summary>
    public static string enPassantSquare(string from, string to) => string.Concat(to.AsSpan(0, 1), from.AsSpan(1, 1));

    /// <summary>"Place_e4" → "e4"; anything else → empty.</summary>
    public static string squareFromPlaceName(string nodeName) =>
        nodeName.Length == 8 && nodeName.StartsWith("Place_", StringComparison.Ordinal) ? nodeName.Substring(6, 2) : "";
}
