/*
 * Checks three static text helpers of the controller with fixed inputs and results; no host or
 * scene is needed.
 */
using Kestryn.Game;

namespace Kestryn.Tests.Game;

/// <summary>The controller's small text conversions.</summary>
public class ControllerTextTests
{
    /// <summary>
    /// Units that are zero are left out, and hours and minutes keep a trailing blank: 3605 is 1 h,
    /// 0 m, 5 s and gives "1h 5s". Hours don't roll over into days, so 90000 / 3600 gives "25h ".
    /// </summary>
    [Theory]
    [InlineData(0, "- -")]
    [InlineData(-5, "- -")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m ")]
    [InlineData(3600, "1h ")]
    [InlineData(3725, "1h 2m 5s")]
    [InlineData(3605, "1h 5s")]
    [InlineData(90000, "25h ")]
    public void PlayTimeFormat(int seconds, string expected) => Assert.Equal(expected, mainScript.formatTime(seconds));

    [Theory]
    [InlineData("e2e4", "e2-e4")]
    [InlineData("e7e8q", "e7-e8=Q")]
    [InlineData("a2a1n", "a2-a1=N")]
    [InlineData("e1g1", "e1-g1")]
    [InlineData("e2", "")]
    public void EngineAnswerToControllerForm(string answer, string expected) =>
        Assert.Equal(expected, mainScript.toControllerMove(answer));

    [Theory]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ", "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR")]
    [InlineData("8/8/8/8/8/8/8/K6k", "8/8/8/8/8/8/8/K6k")]
    public void PlacementIsTheFenBeforeItsFirstBlank(string fen, string expected) =>
        Assert.Equal(expected, mainScript.placementOf(fen));
}
