namespace Kestryn.Tests.Engine;

internal static class FenTools
{
    /// <summary>
    /// The colour-mirrored position: ranks reversed, colours exchanged, the other side to move, castling
    /// rights and en-passant square mirrored.
    /// </summary>
    public static string Mirror(string fen)
    {
        string[] f = fen.Trim().Split(' ');
        string placement = string.Join("/", f[0].Split('/').Reverse().Select(SwapCase));
        string side = f[1] == "w" ? "b" : "w";
        string castling = f[2] == "-" ? "-" : SwapCase(f[2]);
        string ep = f[3] == "-" ? "-" : $"{f[3][0]}{(char)('1' + '8' - f[3][1])}";
        return $"{placement} {side} {castling} {ep} {f[4]} {f[5]}";
    }

    static string SwapCase(string s) =>
        new(s.Select(c => char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)).ToArray());
}
