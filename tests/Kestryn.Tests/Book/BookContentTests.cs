using System.Text;
using Kestryn.Engine;
using Kestryn.Tools.BookBuilder;
using static Kestryn.Tests.Book.BookFixtures;

namespace Kestryn.Tests.Book;

public class BookContentTests
{
    /// <summary>
    /// Walks the book from the initial position, playing every book move with the engine. Returns the
    /// hashes reached, by half-move; fails on a book move that is not legal where it is stored.
    /// </summary>
    static List<HashSet<int>> WalkBook()
    {
        var engine = new ChessEngine(new OBookMem([], [], new Random(1)));
        engine.Initialize(StartFen);
        var reached = Enumerable.Range(0, BookCompiler.BOOK_PLIES).Select(_ => new HashSet<int>()).ToList();
        var path = new List<string>();
        Walk(engine, reached, path);
        return reached;
    }

    static void Walk(ChessEngine engine, List<HashSet<int>> reached, List<string> path)
    {
        int ply = engine.ply;
        if (ply >= BookCompiler.BOOK_PLIES || !Table.TryGetValue(engine.GetHashCode(), out short[]? moves))
            return;
        // A position met again by transposition has been walked already.
        if (!reached[ply].Add(engine.GetHashCode()))
            return;
        foreach (short code in moves)
        {
            string text = MoveText(code);
            Move? move = Legal(engine, text);
            Assert.True(move.HasValue, $"book move {text} is not legal after {string.Join(" ", path)}");
            path.Add(text);
            Walk(engine, reached, path);
            path.RemoveAt(path.Count - 1);
            engine.TakeBack();
        }
    }

    // Makes the move if the engine generates it and accepts it.
    static Move? Legal(ChessEngine engine, string text)
    {
        Move wanted = Move.ParseRegularCAN(text);
        engine.GeneratePlyMoves();
        for (int i = engine.moveIndexList[engine.ply]; i < engine.moveIndexList[engine.ply + 1]; i++)
        {
            Move m = engine.moveList[i].move;
            if (m.from == wanted.from && m.to == wanted.to && engine.Make(m))
                return m;
        }
        return null;
    }

    [Fact]
    public void EveryBookMoveIsLegalAndEveryPositionIsReachedFromTheStart()
    {
        List<HashSet<int>> reached = WalkBook();
        var all = reached.SelectMany(h => h).ToHashSet();
        Assert.Equal(Table.Count, all.Count);
        Assert.True(all.SetEquals(Table.Keys), "some book positions cannot be reached by book moves");
    }

    [Fact]
    public void BookCoversTheFirstEightHalfMovesWidely()
    {
        int[] perPly = WalkBook().Select(h => h.Count).ToArray();
        Assert.Equal(1, perPly[0]);
        Assert.Equal(7, perPly[1]);
        // Every half-move widens the tree; the deepest one holds the most positions.
        for (int p = 1; p < perPly.Length; p++)
            Assert.True(perPly[p] > perPly[p - 1], $"half-move {p}: {string.Join(" ", perPly)}");
    }

    [Fact]
    public void StartPositionHasTheSevenFirstMoves()
    {
        Assert.Equal(
            new[] { "c2c4", "d2d3", "d2d4", "e2e4", "f2f4", "g1f3", "g2g3" },
            Table[Hash(StartFen)].Select(m => MoveText(m)).Order());
    }

    [Fact]
    public void AfterE4TheBookHasTheEightReplies()
    {
        Assert.Equal(
            new[] { "c7c5", "c7c6", "d7d5", "d7d6", "e7e5", "e7e6", "g7g6", "g8f6" },
            Table[Hash(AfterE4Fen)].Select(m => MoveText(m)).Order());
    }

    [Fact]
    public void TableLayoutIsSoundForTheLookup()
    {
        int[] index = OBookData.Index.ToArray();
        short[] moves = OBookData.Moves.ToArray();
        Assert.Equal(0, index.Length % 2);
        int total = 0;
        for (int i = 0; i < index.Length; i += 2)
        {
            Assert.True(index[i] > 0, $"delta of position {i / 2} is {index[i]}");
            Assert.InRange(index[i + 1], 1, BookCompiler.MAX_MOVES_PER_POSITION);
            total += index[i + 1];
        }
        Assert.Equal(moves.Length, total);
        // Book moves are plain origin/target pairs: no promotion bits, both squares on the board.
        Assert.All(moves, m => Assert.True(m > 0 && m / 256 < 64 && m % 256 < 64 && m / 256 != m % 256, m.ToString()));
    }

    [Fact]
    public void RebuildingFromTheRepertoireGivesTheCommittedFile()
    {
        string text = File.ReadAllText(RepoFile(RepertoirePath));
        OpeningBook book = BookCompiler.Build(Repertoire.Parse(text, RepertoirePath), RepertoirePath);
        byte[] expected = File.ReadAllBytes(RepoFile(DataPath));
        byte[] actual = Encoding.UTF8.GetBytes(BookSourceWriter.Write(book, RepertoirePath));
        Assert.True(expected.AsSpan().SequenceEqual(actual),
            "OBookData.g.cs is out of date: run the BookBuilder as described in tools/BookBuilder/README.md");
        // The compiled-in arrays are those of the file.
        Assert.Equal(book.Index, OBookData.Index.ToArray());
        Assert.Equal(book.Moves, OBookData.Moves.ToArray());
    }
}
