using Kestryn.Engine;

namespace Kestryn.Tests.Engine;

public class SearchBehaviourTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void DepthBelowOneSearchesOnePlyInEasyMode(int depth)
    {
        const string fen = "4k3/8/2p5/3p4/8/8/8/3QK3 w - - 0 40";
        var one = EngineFixtures.WithoutBook();
        var low = EngineFixtures.WithoutBook();

        string? expected = one.GetNextMove(fen, null, 1);
        string? actual = low.GetNextMove(fen, null, depth);

        // Easy mode takes the defended pawn: no quiescence behind the capture.
        Assert.Equal("d1d5", actual);
        Assert.Equal((expected, one.lastIterationScore, one.nodes), (actual, low.lastIterationScore, low.nodes));
    }

    [Fact]
    public void DepthAboveTenSearchesTen()
    {
        // Two bare kings: cheap even ten plies deep, and no mate score ends the deepening early.
        const string fen = "k7/8/K7/8/8/8/8/8 w - - 0 40";
        var engine = EngineFixtures.WithoutBook();
        long NodesAt(int depth)
        {
            engine.GetNextMove(fen, null, depth);
            return engine.nodes;
        }

        long nine = NodesAt(9), ten = NodesAt(10), eleven = NodesAt(11), fifty = NodesAt(50);

        Assert.True(ten > nine);
        Assert.Equal(ten, eleven);
        Assert.Equal(ten, fifty);
    }

    [Theory]
    [InlineData("checkmated", "R5k1/5ppp/8/8/8/8/8/6K1 b - - 0 30")]
    [InlineData("stalemated", "7k/5Q2/6K1/8/8/8/8/8 b - - 0 60")]
    [InlineData("light checkmated", "rnb1kbnr/pppp1ppp/8/4p3/6Pq/5P2/PPPPP2P/RNBQKBNR w QKqk - 0 3 ")]
    public void NoLegalMoveAnswersNull(string description, string fen)
    {
        var engine = EngineFixtures.WithoutBook();
        for (int depth = 1; depth <= 4; depth++)
            Assert.True(engine.GetNextMove(fen, null, depth) == null, $"{description} at depth {depth}");
    }

    [Fact]
    public void DepthOneDoesNotSeeMateInOneButDepthTwoStopsOnIt()
    {
        var engine = EngineFixtures.WithoutBook();
        const string fen = "6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 30";

        Assert.Equal("a1a7", engine.GetNextMove(fen, null, 1));
        Assert.Equal("a1a8", engine.GetNextMove(fen, null, 4));
        Assert.Equal(9999, engine.lastIterationScore); // iteration 2 found it and deepening stopped
        long nodesAtFour = engine.nodes;
        engine.GetNextMove(fen, null, 2);
        Assert.Equal(nodesAtFour, engine.nodes);
    }

    [Theory]
    [InlineData("8/4P1k1/8/8/8/8/8/4K3 w - - 0 40", 2, "e7e8q")]
    [InlineData("8/8/8/8/8/8/4p1K1/k7 b - - 0 40", 2, "e2e1q")]
    [InlineData("8/4P1k1/3q4/8/8/8/8/7K w - - 0 40", 1, "e7e8q")] // one ply counts only the new piece...
    [InlineData("8/4P1k1/3q4/8/8/8/8/7K w - - 0 40", 2, "e7e8n")] // ...two see that the knight checks and forks king and queen
    public void PromotionAnswerCarriesItsLetter(string fen, int depth, string expected)
    {
        Assert.Equal(expected, EngineFixtures.WithoutBook().GetNextMove(fen, null, depth));
    }

    [Fact]
    public void CastlingIsAnsweredAsTheKingsMove()
    {
        // Three plies see that the castled king's square and shelter are worth more than any knight move.
        string? answer = EngineFixtures.WithoutBook().GetNextMove("r1bqk2r/pppp1ppp/2n2n2/2b1p3/2B1P3/2NP1N2/PPP2PPP/R1BQK2R w QKqk - 0 6 ", null, 3);
        Assert.Equal("e1g1", answer);
    }

    [Fact]
    public void RepetitionCandidateScoresAsDrawBelowTheRoot()
    {
        const string fen = "4k3/8/2p5/3p4/8/8/8/3QK3 w - - 0 40";
        var engine = EngineFixtures.WithoutBook();

        Assert.Equal("d1e2", engine.GetNextMove(fen, null, 2));
        string? avoiding = engine.GetNextMove(fen, "d1e2", 2);
        Assert.NotEqual("d1e2", avoiding);
        Assert.NotNull(avoiding);
        // A winning side prefers any other good move to the draw, so the score stays positive.
        Assert.True(engine.lastIterationScore > 0);
    }

    [Fact]
    public void RepetitionCandidateIsIgnoredAtOnePlyOutOfCheck()
    {
        // At depth 1 the replies go straight to the leaf evaluation, where the candidate is not looked at.
        var engine = EngineFixtures.WithoutBook();
        Assert.Equal("d1d5", engine.GetNextMove("4k3/8/2p5/3p4/8/8/8/3QK3 w - - 0 40", "d1d5", 1));
        Assert.Equal(777, engine.lastIterationScore);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("d1")]
    public void MissingOrShortCandidateMeansNone(string? candidate)
    {
        var engine = EngineFixtures.WithoutBook();
        Assert.Equal("d1e2", engine.GetNextMove("4k3/8/2p5/3p4/8/8/8/3QK3 w - - 0 40", candidate, 2));
        Assert.Equal(597, engine.lastIterationScore);
    }

    [Fact]
    public void RequestsDependOnlyOnTheirOwnPosition()
    {
        const string first = "r1bqkb1r/pppp1ppp/2n2n2/4p2Q/2B1P3/8/PPPP1PPP/RNB1K1NR w KQkq - 4 4";
        const string second = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 6 ";
        var used = EngineFixtures.WithoutBook();
        used.GetNextMove(first, "h5f7", 3);
        var fresh = EngineFixtures.WithoutBook();

        Assert.Equal(fresh.GetNextMove(second, null, 3), used.GetNextMove(second, null, 3));
        Assert.Equal((fresh.lastIterationScore, fresh.nodes), (used.lastIterationScore, used.nodes));
    }

    [Fact]
    public void SearchEndsBackAtTheRoot()
    {
        const string fen = "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w QKqk - 0 10 ";
        var engine = EngineFixtures.WithoutBook();
        engine.GetNextMove(fen, null, 3);
        string after = EngineFixtures.Snapshot(engine);

        Assert.Equal(EngineFixtures.Snapshot(EngineFixtures.At(fen)), after);
        Assert.False(engine.IsThinking);
    }

    [Fact]
    public void SortPutsHigherScoresFirstAndEqualScoresAfterThePivot()
    {
        var engine = EngineFixtures.WithoutBook();
        int[] scores = { 5, 7, 5, 1, 9, 5, 0 };
        for (int i = 0; i < scores.Length; i++)
            engine.moveList[i] = new ValuedMove(new Move(i, i + 8, 0, 0), scores[i]);

        engine.QuickSortMoveList(0, scores.Length - 1);

        // The first partition around entry 0 (score 5) exchanges entries 2 and 4, puts the pivot on index 2
        // and leaves [1 5 5 0] behind it; the second partition there puts move 5 before move 2. A stable
        // sort would give 0, 2, 5 for the three fives.
        var order = Enumerable.Range(0, scores.Length).Select(i => (engine.moveList[i].score, (int)engine.moveList[i].move.from)).ToArray();
        Assert.Equal(new[] { (9, 4), (7, 1), (5, 0), (5, 5), (5, 2), (1, 3), (0, 6) }, order);
    }
}

public class BookConsultationTests
{
    const string Start = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ";

    // A book of one position, the start position, with the single move a2a3 (48 * 256 + 40).
    static ChessEngine WithStartBook(short move = 48 * 256 + 40)
    {
        int hash = EngineFixtures.At(Start).GetHashCode();
        return new ChessEngine(new OBookMem(new[] { hash, 1 }, new[] { move }, new Random(3)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void BookAnswersUpToMoveFiveWithoutSearching(int fullMove)
    {
        var engine = WithStartBook();
        Assert.Equal("a2a3", engine.GetNextMove(Start.Replace(" 0 1 ", $" 0 {fullMove} "), null, 4));
        Assert.Equal(0, engine.nodes);
    }

    [Fact]
    public void FromMoveSixTheBookIsNotAsked()
    {
        var engine = WithStartBook();
        Assert.Equal("d2d4", engine.GetNextMove(Start.Replace(" 0 1 ", " 0 6 "), null, 1));
        Assert.True(engine.nodes > 0);
    }

    [Fact]
    public void BookMoveThatIsNotLegalHereIsPassedOverForTheSearch()
    {
        // a8h1 would move Black's rook for White: a damaged book or a hash collision. The search answers.
        var engine = WithStartBook(0 * 256 + 63);
        Assert.Equal("d2d4", engine.GetNextMove(Start, null, 2));
        Assert.True(engine.nodes > 0);
    }

    [Fact]
    public void PositionOutsideTheBookIsSearched()
    {
        var engine = WithStartBook();
        Assert.Equal("d2d4", engine.GetNextMove("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QK - 0 1 ", null, 1));
    }

    [Fact]
    public void EngineAlwaysCreatesItsBook()
    {
        Assert.NotNull(new ChessEngine(false).obookmem);
        Assert.NotNull(new ChessEngine(true).obookmem);
    }
}

public class ShippedBookTests
{
    [Fact]
    public void StartPositionIsAnsweredFromTheBookWithItsSevenMoves()
    {
        var engine = new ChessEngine(new OBookMem(5));
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            seen.Add(engine.GetNextMove(EngineFixtures.StartFen, null, 4)!);
            Assert.Equal(0, engine.nodes);
        }
        Assert.Equal(new[] { "c2c4", "d2d3", "d2d4", "e2e4", "f2f4", "g1f3", "g2g3" }, seen.Order());
    }

    [Fact]
    public void AfterOneE4TheBookNeedsTheEnPassantSquareTheRulesObjectWrites()
    {
        var engine = new ChessEngine(new OBookMem(9));
        var seen = new HashSet<string>();
        for (int i = 0; i < 300; i++)
            seen.Add(engine.GetNextMove("rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b QKqk e3 0 1 ", null, 4)!);
        Assert.Equal(new[] { "c7c5", "c7c6", "d7d5", "d7d6", "e7e5", "e7e6", "g7g6", "g8f6" }, seen.Order());

        // Without the square the hash differs, the book has nothing and the engine searches.
        engine.GetNextMove("rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b QKqk - 0 1 ", null, 1);
        Assert.True(engine.nodes > 0);
    }
}

public class SearchAllocationTests
{
    // Not a speed figure: the bytes a request allocates must not depend on how many nodes it searched.
    [Fact]
    public void SearchAllocatesOnlyItsAnswerWhateverItsSize()
    {
        const string fen = "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w QKqk - 0 10 ";
        var engine = EngineFixtures.WithoutBook();
        engine.GetNextMove(fen, null, 3); // first use: static tables, JIT

        long small = Allocated(() => engine.GetNextMove(fen, null, 1));
        long smallNodes = engine.nodes;
        long large = Allocated(() => engine.GetNextMove(fen, null, 3));

        Assert.True(engine.nodes > 100 * smallNodes);
        Assert.Equal(small, large);
    }

    // The least of a few runs: the runtime itself may now and then allocate on this thread (tiered compilation
    // scheduling its work), which says nothing about the search.
    static long Allocated(Action action)
    {
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            action();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
