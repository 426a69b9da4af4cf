using Kestryn.Rules;

namespace Kestryn.Tests.Rules;

/// <summary>Small helpers shared by the rules tests: a game set up and played the way the controller does.</summary>
internal static class RulesTestKit
{
    /// <summary>A rules object at the normal start position, or at the given FEN.</summary>
    public static ChessManager NewGame(string? fen = null)
    {
        var cm = new ChessManager { startFEN = fen ?? "" };
        cm.setStartPosition("");
        return cm;
    }

    /// <summary>
    /// Plays space-separated moves as the controller does: each must be legal, the promotion letter
    /// (a fifth character, "e7e8N") is set before every move, and the side to move flips afterwards.
    /// </summary>
    public static ChessManager Play(this ChessManager cm, string moves)
    {
        foreach (var m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string from = m.Substring(0, 2), to = m.Substring(2, 2);
            Assert.True(cm.dCanBeMoved(from, to), $"{m} should be legal in {cm.getFEN()}");
            cm.c0_from_engine_become = m.Length > 4 ? m.Substring(4, 1) : "Q";
            cm.doMoveTo(from, to);
            cm.curMovingSide = cm.curMovingSide == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;
        }
        return cm;
    }

    /// <summary>The legal (from, to) pairs of one colour, as "e2e4" texts in a sorted set.</summary>
    public static SortedSet<string> LegalMoves(ChessManager cm, char colour)
    {
        var result = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var from in AllSquares)
        {
            string piece = cm.whatAt(from);
            if (piece.Length == 0 || piece[0] != colour) continue;
            foreach (var to in AllSquares)
                if (cm.dCanBeMoved(from, to)) result.Add(from + to);
        }
        return result;
    }

    public static readonly string[] AllSquares =
        Enumerable.Range(0, 64).Select(i => $"{(char)('a' + i % 8)}{i / 8 + 1}").ToArray();

    /// <summary>Everything a query must leave as it was, as one comparable text.</summary>
    public static string StateText(ChessManager cm) =>
        string.Join("|", cm.curPositionList, cm.curMovesList, cm.movesToDo, cm.curMovingSide, cm.isMoving,
            cm.c0_wKingmoved, cm.c0_bKingmoved, cm.c0_wLRockmoved, cm.c0_wRRockmoved, cm.c0_bLRockmoved,
            cm.c0_bRRockmoved, cm.c0_w00, cm.c0_b00, cm.c0_lastmovepawn, cm.c0_become, cm.c0_from_engine_become);
}
