using Kestryn.Rules;
using Kestryn.Tools.BookBuilder;
using static Kestryn.Tests.Book.BookFixtures;

namespace Kestryn.Tests.Book;

/// <summary>
/// The book as the game meets it: the rules object plays the book moves, writes its FEN, and the engine
/// hashes that FEN. Every book move must be legal for the rules object, and every book position must be
/// found under the hash of the FEN the rules object writes (castling letters, en-passant square).
/// </summary>
public class BookRulesCrossCheckTests
{
    [Fact]
    public void RulesObjectAcceptsEveryBookMoveAndItsFensFindEveryBookPosition()
    {
        var cm = new ChessManager();
        cm.setStartPosition("");
        var reached = new HashSet<int>();
        var path = new List<string>();
        Walk(cm, reached, path);
        Assert.True(reached.SetEquals(Table.Keys),
            $"{Table.Count - reached.Count} book positions are not found from the rules object's FEN");
    }

    static void Walk(ChessManager cm, HashSet<int> reached, List<string> path)
    {
        if (path.Count >= BookCompiler.BOOK_PLIES)
            return;
        string fen = cm.getFEN();
        int hash = Hash(fen);
        Assert.True(Table.TryGetValue(hash, out short[]? moves), $"not in the book: {fen} after {string.Join(" ", path)}");
        if (!reached.Add(hash))
            return;
        char side = cm.curMovingSide == TURN.PLAYER_1 ? 'w' : 'b';
        foreach (short code in moves!)
        {
            string text = MoveText(code);
            string from = text[..2], to = text[2..];
            string context = $"{text} after {string.Join(" ", path)} ({fen})";
            Assert.True(cm.whatAt(from).Length == 2 && cm.whatAt(from)[0] == side, "not a piece of the side to move: " + context);
            Assert.True(cm.dCanBeMoved(from, to), "rules object refuses book move " + context);

            cm.doMoveTo(from, to);
            cm.curMovingSide = cm.curMovingSide == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;
            cm.movesToDo = "";
            cm.isMoving = false;
            path.Add(text);
            Walk(cm, reached, path);
            path.RemoveAt(path.Count - 1);
            cm.takeBack();
        }
    }
}
