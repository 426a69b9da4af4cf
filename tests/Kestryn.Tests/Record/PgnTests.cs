/*
 * Checks that game records survive being written as PGN and read back, and that faulty PGN or FEN
 * is refused with a reason. Records are mostly built from SAN text by Played, then compared by SAN
 * line, coordinate move list and FEN, so an error in any one form shows up. Further tests let a
 * record follow a ChessManager through take-backs and compare reading and writing with games
 * produced by chess.js.
 */
using System.Text.Json;
using Kestryn.Rules;

namespace Kestryn.Tests.Record;

/// <summary>PGN out and in: the written form, round trips, what reading skips, and the errors it names.</summary>
public class PgnTests
{
    /// <summary>
    /// A whole game of 33 half-moves, spelled just as SanLine returns it, so the same text serves
    /// as input and as expected output; it is also long enough to need wrapping.
    /// </summary>
    private const string Opera =
        "1. e4 e5 2. Nf3 d6 3. d4 Bg4 4. dxe5 Bxf3 5. Qxf3 dxe5 6. Bc4 Nf6 7. Qb3 Qe7 8. Nc3 c6 9. Bg5 b5 " +
        "10. Nxb5 cxb5 11. Bxb5+ Nbd7 12. O-O-O Rd8 13. Rxd7 Rxd7 14. Rd1 Qe6 15. Bxd7+ Nxd7 16. Qb8+ Nxb8 17. Rd8#";

    /// <summary>
    /// Builds a record by adding the SAN words one after another, from the usual start or from the
    /// given FEN, and fails the test at the first word the record refuses.
    /// </summary>
    private static GameRecord Played(string sanLine, string? fen = null)
    {
        var record = new GameRecord(fen);
        foreach (string word in sanLine.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Words such as "1." and "31..." are move numbers; the record counts for itself, so
            // they are skipped.
            if (word.EndsWith('.')) continue;
            Assert.True(record.TryAdd(word, out var error), $"{word}: {error.Message}");
        }
        return record;
    }

    [Fact]
    public void WritesTheSevenTagRosterThenTheMoves()
    {
        var record = Played("1. e4 e5 2. Nf3");
        // The tags are set out of order and with gaps on purpose: the output must still hold the
        // seven roster tags in their fixed order, with "?" or "*" for those not set, and Level
        // after them. Quotes in a value get a backslash, while square brackets stay as they are.
        record.SetTag("White", "Ann \"the rook\"");
        record.SetTag("Black", "Kestryn [ CPU ]");
        record.SetTag("Date", "2026.12.25");
        record.SetTag("Level", "Normal");
        Assert.Equal(
            "[Event \"?\"]\n[Site \"?\"]\n[Date \"2026.12.25\"]\n[Round \"?\"]\n[White \"Ann \\\"the rook\\\"\"]\n" +
            "[Black \"Kestryn [ CPU ]\"]\n[Result \"*\"]\n[Level \"Normal\"]\n\n1. e4 e5 2. Nf3 *\n",
            Pgn.Write(record));
    }

    [Fact]
    public void AGameFromAPositionCarriesSetUpAndFenWithItsClocks()
    {
        const string fen = "4k3/8/8/8/8/8/4P3/4K2R b K - 7 31";
        var record = Played("Kf7 O-O+ Kg6", fen);
        Assert.Equal("31... Kf7 32. O-O+ Kg6", record.SanLine());
        string pgn = Pgn.Write(record);
        Assert.Contains("[SetUp \"1\"]\n[FEN \"4k3/8/8/8/8/8/4P3/4K2R b K - 7 31\"]\n", pgn);
        // The clocks go on from the given FEN: three moves without a capture or pawn move take 7
        // to 10, and the two Black moves take the move number from 31 to 33.
        Assert.Equal("8/8/6k1/8/8/8/4P3/5RK1 w - - 10 33", record.FenAt(3));

        var back = Pgn.ReadFirst(pgn);
        Assert.Equal(fen, back.FenAt(0));
        Assert.Equal(record.SanLine(), back.SanLine());
        // Index 0 is the start position and Count the one after the last move, so this compares
        // the final positions.
        Assert.Equal(record.FenAt(3), back.FenAt(back.Count));
    }

    [Fact]
    public void WrapsLongMoveTextAndReadsItBack()
    {
        var record = Played(Opera);
        record.Result = "1-0";
        record.SetTag("Event", "Paris Opera");
        string pgn = Pgn.Write(record);
        // No line may be longer than 80 characters, and the round trip below shows that breaking
        // the lines loses no move.
        Assert.All(pgn.Split('\n'), line => Assert.True(line.Length <= 80, line));
        Assert.EndsWith("17. Rd8# 1-0\n", pgn);

        var back = Pgn.ReadFirst(pgn);
        Assert.Equal(Opera, back.SanLine());
        Assert.Equal("1-0", back.Result);
        Assert.Equal("Paris Opera", back.Tag("Event"));
        Assert.Equal(record.MovesList, back.MovesList);
    }

    [Fact]
    public void ReadingSkipsCommentsVariationsNagsAndMarks()
    {
        // Puts the things a reader must pass over between real moves: a % line, brace comments,
        // one of them across two lines, a ; comment, $ codes, !? marks and a variation inside a
        // variation. After the nested variation the main line goes on at "2... Nc6", and "1.e4"
        // has no space after its number. The second tag section starts a new game.
        const string text = """
            % a line for software, not for people
            [Event "Annotated"]
            [Result "1/2-1/2"]

            {Before the first move.} 1.e4 $1 e5!? 2. Nf3 (2. f4 exf4 (2... d5) 3. Nf3 {in a variation}) 2... Nc6 ; to the end of the line
            3. Bb5 a6 {a comment
            over two lines} 4. Ba4?! $14 1/2-1/2

            [Event "Second"]
            1. d4 *
            """;
        var games = Pgn.ReadAll(text);
        Assert.Equal(2, games.Count);
        Assert.Equal("1. e4 e5 2. Nf3 Nc6 3. Bb5 a6 4. Ba4", games[0].SanLine());
        Assert.Equal("1/2-1/2", games[0].Result);
        Assert.Equal("Annotated", games[0].Tag("Event"));
        Assert.Equal("1. d4", games[1].SanLine());
        Assert.Equal("*", games[1].Result);
    }

    [Fact]
    public void MovesWithoutTagsOrResultAreOneGame()
    {
        var game = Pgn.ReadFirst("1. f3 e5 2. g4 Qh4#");
        Assert.Equal(4, game.Count);
        Assert.Equal("Qh4#", game.Moves[^1].San);
        // The game ends in mate, but the result stays "*" because the text states none.
        Assert.Equal("*", game.Result);
    }

    /// <summary>Bad input, and the line and token the error names.</summary>
    [Theory]
    [InlineData("[Event \"x\"]\n\n1. e4 e5 2. Ke3", 3, "Ke3", "move 2.: illegal")]
    [InlineData("[Event \"x\"]\n1. e4 e5\n2. Nf3 Zz4", 3, "Zz4", "move 2...: not a move")]
    [InlineData("1. Nc3 d5 2. Nf3 d4 3. Nh5", 1, "Nh5", "illegal")]
    [InlineData("1. Nc3 e5 2. Nf3 e4 3. Ne5 e3 4. Nd3 exd2+ 5. Bxd2 h6 6. Ne4 h5 7. Nc5", 1, "Nc5", "ambiguous")]
    [InlineData("1. e4 {never closed", 1, "{", "comment is not closed")]
    [InlineData("1. e4 (1. d4 d5", 1, "", "variation")]
    [InlineData("1. e4 )", 1, ")", "closes no variation")]
    [InlineData("[Event \"x\"]\n[SetUp \"1\"]\n[FEN \"4k3/8/8/8/8/8/8/4KK2 w - - 0 1\"]\n1. Kd2", 3, "4k3/8/8/8/8/8/8/4KK2 w - - 0 1", "king")]
    [InlineData("[Event \"x\"]\n[SetUp \"1\"]\n\n1. e4", 1, "SetUp", "no FEN tag")]
    [InlineData("[Event x]\n1. e4", 1, "x", "double quotes")]
    [InlineData("[Event \"x\n\"]", 1, "x", "does not end on its line")]
    [InlineData("   \n  ", 1, "", "no game found")]
    [InlineData("1. e4 e5 2. Qxf7#", 1, "Qxf7#", "no queen")]
    public void NamesTheLineAndTokenOfTheFault(string text, int line, string token, string reason)
    {
        var e = Assert.Throws<PgnException>(() => Pgn.ReadAll(text));
        Assert.Equal(line, e.Line);
        Assert.Equal(token, e.Token);
        Assert.Contains(reason, e.Message);
        // The same text goes through the form that does not throw, which must give no games at
        // all, not those read before the fault, and a message that starts with the line.
        Assert.False(Pgn.TryReadAll(text, out var games, out string message));
        Assert.Empty(games);
        Assert.StartsWith($"line {line}", message);
    }

    [Theory]
    [InlineData("", "no FEN")]
    [InlineData("8/8/8/8/8/8/8/8 w - - 0 1", "king")]
    [InlineData("4k3/8/8/8/8/8/8/P3K3 w - - 0 1", "pawn")]
    [InlineData("4k2R/8/8/8/8/8/8/4K3 w - - 0 1", "check")]
    [InlineData("hello", "")]
    public void RefusesABadFenWithItsReason(string fen, string reason)
    {
        // Among the refused positions are a white pawn on a1 and a black king in check from h8
        // although White is to move, so the check covers the position's legality as well as its
        // spelling.
        Assert.False(GameRecord.TryFromFen(fen, out _, out string error));
        Assert.NotEmpty(error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void AFenKeepsItsRightsClocksAndMoveNumber()
    {
        // White has just the K right and Black just q. After the en-passant capture Black may
        // castle long, White's O-O-O is refused although king and rook stand ready, and O-O is
        // accepted.
        Assert.True(GameRecord.TryFromFen("r3k2r/8/8/3pP3/8/8/8/R3K2R w Kq d6 0 40", out var record, out string error), error);
        Assert.True(record.TryAdd("exd6", out _));
        Assert.True(record.TryAdd("O-O-O", out _));
        Assert.False(record.TryAdd("O-O-O", out var refused));
        Assert.Equal(SanErrorKind.Illegal, refused.Kind);
        Assert.True(record.TryAdd("O-O", out _));
        Assert.Equal("40. exd6 O-O-O 41. O-O", record.SanLine());
        // The capture sets the half-move clock to 0 and the two castlings bring it to 2; Black's
        // one move takes the number from 40 to 41. The refused move has left no trace.
        Assert.Equal("2kr3r/8/3P4/8/8/8/8/R4RK1 b - - 2 41", record.FenAt(3));
    }

    [Fact]
    public void FollowsTheRulesObjectsMovesListThroughUndo()
    {
        var cm = new ChessManager();
        cm.setStartPosition("");
        var record = new GameRecord();
        foreach (var m in new[] { "e2e4", "d7d5", "e4d5", "g8f6" })
        {
            Assert.True(ChessMove.TryParseCoordinates(m, out var move));
            San.Play(cm, move);
            // Hands over the complete coordinate list after each move, and the record works out
            // what is new.
            Assert.True(record.SyncTo(cm.curMovesList));
        }
        Assert.Equal("1. e4 d5 2. exd5 Nf6", record.SanLine());
        cm.takeBack();
        cm.takeBack();
        // The list is now two moves shorter, so the same call has to drop moves from the record
        // instead of adding them.
        Assert.True(record.SyncTo(cm.curMovesList));
        Assert.Equal("1. e4 d5", record.SanLine());
        // A king cannot go from e1 to e3, so the sync is refused, and the record keeps its two
        // moves and not a half-applied list.
        Assert.False(record.SyncTo("e2e4d7d5e1e3"));
        Assert.Equal("1. e4 d5", record.SanLine());
    }

    [Fact]
    public void PositionsForReviewStandAfterEachMove()
    {
        var record = Played("1. e4 e5 2. Nf3");
        Assert.Equal(ChessManager.START_POSITION_LIST, record.PositionAt(0).curPositionList);
        // The e6 square is written after 1... e5 although no white pawn could capture there; the
        // comparison with chess.js further down has to allow for this.
        Assert.Equal("rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w KQkq e6 0 2", record.FenAt(2));
        Assert.Equal("e2e4e7e5", record.PositionAt(2).curMovesList);
    }

    /// <summary>Random games as chess.js writes them: read back to the same moves and final position, and written the same.</summary>
    [SkippableFact]
    public void ReadsAndWritesWhatChessJsWrites()
    {
        // The reference script may not be runnable on this machine; the test is then reported as
        // skipped with the reason, not as passed.
        Skip.If(ReferenceJs.SkipReason != null, ReferenceJs.SkipReason);
        var lines = ReferenceJs.Run("pgn-games.mjs", "6", "1225");
        Assert.Equal(6, lines.Count);
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            string pgn = doc.RootElement.GetProperty("pgn").GetString()!;
            var sans = doc.RootElement.GetProperty("sans").EnumerateArray().Select(e => e.GetString()!).ToList();
            string fen = doc.RootElement.GetProperty("fen").GetString()!;

            var game = Pgn.ReadFirst(pgn);
            Assert.Equal(sans, game.Moves.Select(m => m.San).ToList());
            // Splits both FENs at the spaces so that field 3, counted from 0, the en-passant
            // square, can be left out while the other fields must match.
            string[] ours = game.FenAt(game.Count).Split(' '), theirs = fen.Split(' ');
            // chess.js writes the en-passant square only when a capture there is possible.
            Assert.Equal(theirs.Take(3).Concat(theirs.Skip(4)), ours.Take(3).Concat(ours.Skip(4)));

            var again = Pgn.ReadFirst(Pgn.Write(game));
            Assert.Equal(game.MovesList, again.MovesList);
            Assert.Equal(game.FenAt(0), again.FenAt(0));
            // Cuts off the tags at the first blank line and turns the line breaks into spaces, so
            // the move text can be compared without regard to where it was wrapped.
            string movetext = pgn.Substring(pgn.IndexOf("\n\n", StringComparison.Ordinal) + 2).Replace('\n', ' ').Trim();
            Assert.Equal(movetext, game.SanLine() + " " + game.Result);
        }
    }
}
