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

internal static class EngineFen
{
    /// <summary>
    /// The engine's current position written the way the rules object writes it: castling letters in
    /// the order Q, K, q, k, half-move clock 0, and a trailing space.
    /// </summary>
    public static string Write(Kestryn.Engine.ChessEngine e, int fullMove)
    {
        var sb = new System.Text.StringBuilder();
        for (int row = 0; row < 8; row++)
        {
            int run = 0;
            for (int column = 0; column < 8; column++)
            {
                int s = row * 8 + column;
                if (e.piece[s] == Kestryn.Engine.ChessEngine.EMPTY)
                {
                    run++;
                    continue;
                }
                if (run > 0)
                    sb.Append(run);
                run = 0;
                char c = "pnbrqk"[e.piece[s]];
                sb.Append(e.color[s] == Kestryn.Engine.ChessEngine.LIGHT ? char.ToUpperInvariant(c) : c);
            }
            if (run > 0)
                sb.Append(run);
            if (row < 7)
                sb.Append('/');
        }
        sb.Append(e.side == Kestryn.Engine.ChessEngine.LIGHT ? " w " : " b ");
        string castling = ((e.castle & 2) != 0 ? "Q" : "") + ((e.castle & 1) != 0 ? "K" : "")
            + ((e.castle & 8) != 0 ? "q" : "") + ((e.castle & 4) != 0 ? "k" : "");
        sb.Append(castling.Length == 0 ? "-" : castling);
        sb.Append(' ');
        sb.Append(e.ep < 0 ? "-" : $"{(char)('a' + (e.ep & 7))}{(char)('8' - (e.ep >> 3))}");
        sb.Append($" 0 {fullMove} ");
        return sb.ToString();
    }
}
