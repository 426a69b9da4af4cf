using System.Text.RegularExpressions;
using Kestryn.Tools.BookBuilder;
using static Kestryn.Tests.Book.BookFixtures;

namespace Kestryn.Tests.Book;

public class BookBuilderTests
{
    static OpeningBook Build(string repertoire) => BookCompiler.Build(Repertoire.Parse(repertoire, "r.txt"), "r.txt");

    static string[] MovesOf(OpeningBook book, string fen) =>
        book.Positions.Single(p => p.Hash == Hash(fen)).Moves.Select(m => MoveText(m)).ToArray();

    [Fact]
    public void IndentedLinesContinueTheLineAboveAndAlternativesSplitTheLast()
    {
        const string text = """
            # a comment line
            e2e4 e7e5        # trailing comment
              g1f3 b8c6
                f1b5 a7a6|g8f6
              f1c4 f8c5
            d2d4
            """;
        var lines = Repertoire.Parse(text.Replace("\r", ""), "r.txt");
        Assert.Equal(
            new[]
            {
                "2: e2e4 e7e5",
                "3: e2e4 e7e5 g1f3 b8c6",
                "4: e2e4 e7e5 g1f3 b8c6 f1b5 a7a6",
                "4: e2e4 e7e5 g1f3 b8c6 f1b5 g8f6",
                "5: e2e4 e7e5 f1c4 f8c5",
                "6: d2d4",
            },
            lines.Select(l => $"{l.LineNumber}: {string.Join(" ", l.Moves)}"));
    }

    [Fact]
    public void WindowsLineEndsReadTheSame()
    {
        const string text = "e2e4 e7e5  # open game\n  g1f3 b8c6|g8f6\n";
        string Flat(string t) => string.Join(";", Repertoire.Parse(t, "r.txt").Select(l => $"{l.LineNumber} {string.Join(" ", l.Moves)}"));
        Assert.Equal(Flat(text), Flat(text.Replace("\n", "\r\n")));
    }

    [Theory]
    [InlineData("e2e4 e7e5\n\te2e4", 2, "tabs")]
    [InlineData("e2e4 e7e5\ne2-e4", 2, "cannot read move \"e2-e4\"")]
    [InlineData("e2e4 e9e5", 1, "cannot read move \"e9e5\"")]
    [InlineData("e2e4 e7e8k", 1, "cannot read move \"e7e8k\"")]
    [InlineData("e2e4 e7e5|c7c5\n  g1f3", 2, "alternatives")]
    [InlineData("e2e4 e7e5||c7c5", 1, "cannot read move \"\"")]
    public void UnreadableTextIsReportedWithItsLine(string text, int line, string message)
    {
        var e = Assert.Throws<BookBuildException>(() => Repertoire.Parse(text, "r.txt"));
        Assert.Equal(line, e.LineNumber);
        Assert.StartsWith($"r.txt:{line}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("e2e5", 1, "e2e5")]                                 // not a move of the piece
    [InlineData("e2e4 e7e5\n  e1g1", 2, "e1g1")]                   // castling with pieces in between
    [InlineData("e2e4 f7f5\n  d1h5 e7e5", 2, "e7e5")]              // leaves the king in check
    [InlineData("e7e5", 1, "e7e5")]                                 // the other side's piece
    [InlineData("e2e4 e7e5 g1f3 b8c6 f1b5 a7a6 b5a4 g8f6 e1g1 f6f4", 1, "f6f4")] // past the book, still checked
    public void IllegalMoveIsReportedWithFileLineAndMove(string text, int line, string move)
    {
        var e = Assert.Throws<BookBuildException>(() => Build("\n" + text));
        Assert.Equal(line + 1, e.LineNumber);
        Assert.StartsWith($"r.txt:{line + 1}: illegal move {move}", e.Message);
    }

    [Fact]
    public void TranspositionsMergeIntoOnePosition()
    {
        OpeningBook book = Build("""
            g1f3 g8f6 b1c3 b8c6 e2e4
            b1c3 b8c6 g1f3 g8f6 d2d4
            """);
        Assert.Equal(new[] { 1, 2, 2, 2, 1, 0, 0, 0 }, book.PositionsPerPly);
        Assert.Equal(new[] { "e2e4", "d2d4" },
            MovesOf(book, "r1bqkb1r/pppppppp/2n2n2/8/8/2N2N2/PPPPPPPP/R1BQKB1R w QKqk - 0 3 "));
    }

    [Fact]
    public void EnPassantSquareKeepsPositionsApart()
    {
        // After 1.d4 e6 2.e4 d5 and 1.e4 e6 2.d4 d5 the same pieces stand with d6 passed over; after
        // 1.d4 d5 2.e4 e6 the last move was no double step, so it is a position of its own.
        OpeningBook book = Build("""
            d2d4 e7e6 e2e4 d7d5 b1c3
            e2e4 e7e6 d2d4 d7d5 b1d2
            d2d4 d7d5 e2e4 e7e6 b1c3
            """);
        Assert.Equal(new[] { "b1c3", "b1d2" },
            MovesOf(book, "rnbqkbnr/ppp2ppp/4p3/3p4/3PP3/8/PPP2PPP/RNBQKBNR w QKqk d6 0 3 "));
        Assert.Equal(new[] { "b1c3" },
            MovesOf(book, "rnbqkbnr/ppp2ppp/4p3/3p4/3PP3/8/PPP2PPP/RNBQKBNR w QKqk - 0 3 "));
    }

    [Fact]
    public void OnlyTheFirstEightHalfMovesGoIntoTheBook()
    {
        OpeningBook book = Build("e2e4 e7e5 g1f3 b8c6 f1b5 a7a6 b5a4 g8f6 e1g1 f8e7");
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1, 1, 1 }, book.PositionsPerPly);
        Assert.Equal(8, book.Moves.Length);
        Assert.DoesNotContain(book.Moves, m => MoveText(m) == "e1g1");
    }

    [Fact]
    public void RepeatedMovesAreStoredOnceInTheOrderFirstMet()
    {
        OpeningBook book = Build("""
            g1f3
            e2e4
            g1f3 d7d5
            d2d4
            e2e4 c7c5
            """);
        Assert.Equal(new[] { "g1f3", "e2e4", "d2d4" }, MovesOf(book, StartFen));
    }

    [Fact]
    public void PositionsAreSortedByHashWithPositiveDeltas()
    {
        OpeningBook book = Build("""
            e2e4 e7e5|c7c5|e7e6
            d2d4 d7d5|g8f6
            c2c4
            """);
        int[] hashes = book.Positions.Select(p => p.Hash).ToArray();
        Assert.Equal(hashes.Order(), hashes);
        Assert.All(Enumerable.Range(0, hashes.Length), k => Assert.True(book.Index[2 * k] > 0));
        Assert.Equal(hashes[^1], Enumerable.Range(0, hashes.Length).Sum(k => book.Index[2 * k]));
        Assert.Equal(book.Moves.Length, Enumerable.Range(0, hashes.Length).Sum(k => book.Index[2 * k + 1]));
    }

    [Fact]
    public void MoreThanNineMovesInOnePositionIsRefused()
    {
        string text = string.Join("\n", "a2a3 b2b3 c2c3 d2d3 e2e3 f2f3 g2g3 h2h3 a2a4 b2b4".Split(' '));
        var e = Assert.Throws<BookBuildException>(() => Build(text));
        Assert.Contains("10 book moves", e.Message);
    }

    [Fact]
    public void WrittenSourceHoldsTheArraysInOrderUnderTheHeader()
    {
        OpeningBook book = Build("""
            e2e4 e7e5 g1f3 b8c6|g8f6
            d2d4 d7d5
            """);
        string source = BookSourceWriter.Write(book, "tools/BookBuilder/repertoire.txt");
        Assert.StartsWith("// <auto-generated>\n// Generated by tools/BookBuilder from tools/BookBuilder/repertoire.txt. Do not edit.\n", source);
        Assert.DoesNotContain("\r", source);
        Assert.Equal(source, BookSourceWriter.Write(Build("e2e4 e7e5 g1f3 b8c6|g8f6\nd2d4 d7d5"), "tools/BookBuilder/repertoire.txt"));

        int[] Numbers(string marker)
        {
            int start = source.IndexOf('{', source.IndexOf(marker, StringComparison.Ordinal));
            string body = source[(start + 1)..source.IndexOf('}', start)];
            return Regex.Matches(body, "-?[0-9]+").Select(m => int.Parse(m.Value)).ToArray();
        }
        Assert.Equal(book.Index, Numbers("ReadOnlySpan<int> Index"));
        Assert.Equal(book.Moves.Select(m => (int)m), Numbers("ReadOnlySpan<short> Moves"));
    }

    [Fact]
    public void ToolWritesTheBookAndReportsFaultsByExitCode()
    {
        string dir = Directory.CreateTempSubdirectory("bookbuilder-").FullName;
        try
        {
            string good = Path.Combine(dir, "good.txt");
            string bad = Path.Combine(dir, "bad.txt");
            string output = Path.Combine(dir, "out.cs");
            File.WriteAllText(good, "e2e4 e7e5\nd2d4 d7d5\n");
            File.WriteAllText(bad, "e2e4 e7e5\ne2e4 e5e4\n");

            Assert.Equal(2, Program.Main([good]));
            Assert.Equal(1, Program.Main([bad, output]));
            Assert.False(File.Exists(output));
            Assert.Equal(1, Program.Main([Path.Combine(dir, "missing.txt"), output]));
            Assert.Equal(0, Program.Main([good, output]));
            Assert.Contains("internal static class OBookData", File.ReadAllText(output));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
