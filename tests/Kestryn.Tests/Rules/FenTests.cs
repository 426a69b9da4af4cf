using Kestryn.Rules;
using static Kestryn.Tests.Rules.RulesTestKit;

namespace Kestryn.Tests.Rules;

public class FenTests
{
    [Theory]
    [InlineData("", "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ")]
    [InlineData("e2e4", "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b QKqk e3 0 1 ")]
    [InlineData("e2e4 e7e5", "rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w QKqk e6 0 2 ")]
    [InlineData("e2e4 e7e5 g1f3", "rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b QKqk - 0 2 ")]
    [InlineData("e2e4 e7e5 g1f3 b8c6 f1c4 f8c5 e1g1", "r1bqk1nr/pppp1ppp/2n5/2b1p3/2B1P3/5N2/PPPP1PPP/RNBQ1RK1 b qk - 0 4 ")]
    // Only the h1 rook unmoved for White, both rooks for Black.
    [InlineData("a2a4 a7a6 a1a3", "rnbqkbnr/1ppppppp/p7/8/P7/R7/1PPPPPPP/1NBQKBNR b Kqk - 0 2 ")]
    // A king that moved and came back.
    [InlineData("e2e4 e7e5 e1e2 e8e7 e2e1 e7e8", "rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w - - 0 4 ")]
    // A two-square step with no pawn beside it still writes the square.
    [InlineData("h2h4", "rnbqkbnr/pppppppp/8/8/7P/8/PPPPPPP1/RNBQKBNR b QKqk h3 0 1 ")]
    // A one-square pawn step writes none.
    [InlineData("e2e3", "rnbqkbnr/pppppppp/8/8/8/4P3/PPPP1PPP/RNBQKBNR b QKqk - 0 1 ")]
    public void GetFenAfterMoves(string moves, string fen)
        => Assert.Equal(fen, NewGame().Play(moves).getFEN());

    [Fact]
    public void FullmoveNumberCountsTheMovesListOnly()
    {
        var cm = NewGame();
        var numbers = new List<string>();
        foreach (var m in new[] { "", "e2e4", "e7e5", "g1f3", "b8c6" })
        {
            cm.Play(m);
            numbers.Add(cm.getFEN().Split(' ')[5]);
        }
        Assert.Equal(new[] { "1", "1", "2", "2", "3" }, numbers);

        var resumed = NewGame(cm.getFEN());
        Assert.EndsWith(" 0 1 ", resumed.getFEN());
    }
}
