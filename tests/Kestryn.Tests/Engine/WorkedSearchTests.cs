namespace Kestryn.Tests.Engine;

/// <summary>
/// Fixed requests with their answer and the score of the last iteration. They pin the generation order,
/// the sort's handling of equal scores, the ordering scores and the evaluation together: a change in any
/// of them shows up here as another move or another score.
/// </summary>
public class WorkedSearchTests
{
    const string StartAtMoveSix = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 6 ";

    public static TheoryData<string, int, string, int> Requests => new()
    {
        // FEN, depth, answer, score of the last iteration
        { "6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 30", 1, "a1a7", 175 },
        { "6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 30", 2, "a1a8", 9999 },
        { "4k3/8/2p5/3p4/8/8/8/3QK3 w - - 0 40", 1, "d1d5", 777 },
        { "4k3/8/2p5/3p4/8/8/8/3QK3 w - - 0 40", 2, "d1e2", 597 },
        { "r1bqkb1r/pppp1ppp/2n2n2/4p2Q/2B1P3/8/PPPP1PPP/RNB1K1NR w KQkq - 4 4", 1, "h5e5", 63 },
        { "r1bqkb1r/pppp1ppp/2n2n2/4p2Q/2B1P3/8/PPPP1PPP/RNB1K1NR w KQkq - 4 4", 2, "h5f7", 9999 },
        { StartAtMoveSix, 1, "d2d4", 48 },
        { StartAtMoveSix, 2, "d2d4", 0 },
        { StartAtMoveSix, 3, "d2d4", 35 },
        { StartAtMoveSix, 4, "e2e4", 5 },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void AnswersAndLastIterationScoresArePinned(string fen, int depth, string answer, int score)
    {
        var engine = EngineFixtures.WithoutBook();

        string? move = engine.GetNextMove(fen, null, depth);

        Assert.Equal((answer, score), (move, engine.lastIterationScore));
    }

    // The start position is in the shipped book; given with full-move number 6 the book is not asked.
    [Theory]
    [InlineData(1, "d2d4", 48)]
    [InlineData(2, "d2d4", 0)]
    [InlineData(3, "d2d4", 35)]
    [InlineData(4, "e2e4", 5)]
    public void StartPositionAtMoveSixIsSearchedDespiteTheBook(int depth, string answer, int score)
    {
        var engine = new Kestryn.Engine.ChessEngine(new Kestryn.Engine.OBookMem(1));

        string? move = engine.GetNextMove(StartAtMoveSix, null, depth);

        Assert.Equal((answer, score), (move, engine.lastIterationScore));
    }
}
