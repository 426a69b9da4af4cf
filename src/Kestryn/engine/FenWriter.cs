/*
 * Turns the engine's board, side to move, castling bits and en-passant square into one line of
 * text, taking both move counters from the caller and changing nothing in the engine. Squares are
 * numbered from a8 = 0 to h1 = 63, the order FEN lists them, so one forward pass is enough.
 */
using System.Text;

namespace Kestryn.Engine;

/// <summary>Writes the engine's position as FEN text.</summary>
public static class FenWriter
{
    /// <summary>
    /// Indexed by piece code, so the order must match the engine's piece constants.
    /// </summary>
    const string Letters = "pnbrqk";

    /// <summary>
    /// The FEN of <paramref name="b"/>'s position with the given counters. The en-passant square is
    /// written after every double step, as the rules object writes it.
    /// </summary>
    public static string Write(ChessEngine b, int halfmoveClock, int fullmoveNumber)
    {
        var text = new StringBuilder(90);
        for (int row = 0; row < 8; row++)
        {
            int empty = 0;
            for (int column = 0; column < 8; column++)
            {
                int s = row * 8 + column;
                if (b.piece[s] == ChessEngine.EMPTY)
                {
                    empty++;
                    continue;
                }
                if (empty > 0)
                    text.Append((char)('0' + empty));
                empty = 0;
                char letter = Letters[b.piece[s]];
                text.Append(b.color[s] == ChessEngine.LIGHT ? char.ToUpperInvariant(letter) : letter);
            }
            // Writes the run that reaches the h-file: a lone white pawn on e4 gives "4P3".
            if (empty > 0)
                text.Append((char)('0' + empty));
            if (row < 7)
                text.Append('/');
        }
        text.Append(b.side == ChessEngine.LIGHT ? " w " : " b ");
        // One bit per right, in FEN order: 9 gives "Kq".
        int rights = b.castle;
        if (rights == 0)
            text.Append('-');
        if ((rights & 1) != 0) text.Append('K');
        if ((rights & 2) != 0) text.Append('Q');
        if ((rights & 4) != 0) text.Append('k');
        if ((rights & 8) != 0) text.Append('q');
        text.Append(' ');
        // Square 44 gives "e3": column 4, row 5 from the top.
        if (b.ep >= 0 && b.ep < 64)
            text.Append((char)('a' + (b.ep & 7))).Append((char)('8' - (b.ep >> 3)));
        else
            text.Append('-');
        text.Append(' ').Append(halfmoveClock).Append(' ').Append(Math.Max(1, fullmoveNumber));
        return text.ToString();
    }
}
