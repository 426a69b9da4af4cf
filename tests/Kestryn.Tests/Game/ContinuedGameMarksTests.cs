/*
 * Plays a few two-player moves, stores the marks setting, then builds a second host on the same
 * store and continues the game there. The second host gets nothing but the store from the first,
 * so red squares on its board come from what was saved.
 */
using Kestryn.Game;
using Kestryn.Tests.Game.Support;
using static Kestryn.Tests.Game.Support.GameDriver;

namespace Kestryn.Tests.Game;

/// <summary>A game continued after a restart shows its last move's marks, as the board showed them when it was saved.</summary>
public class ContinuedGameMarksTests
{
    /// <summary>
    /// Sorted, so two boards compare equal whatever order their indicators were added in.
    /// </summary>
    static string[] Red(TestGameHost h) => h.boardFake.indicators.Where(i => i.colour == "red").Select(i => i.square).OrderBy(s => s).ToArray();

    [Theory]
    [InlineData(new[] { "e2e4", "e7e5" }, true)]
    [InlineData(new[] { "e2e4", "e7e5", "g1f3", "g8f6", "f1c4", "f8c5", "e1g1", "e8g8" }, true)]   // castling
    [InlineData(new[] { "e2e4", "e7e5" }, false)]
    public void TheLastMoveIsMarkedAgain(string[] moves, bool marksOn)
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        h.Until(() => h.ms.tossDone, 10f, "the toss");
        foreach (var m in moves)
        {
            // A two-player move is followed by a fade, so the next one waits until that is gone
            // too.
            h.Until(() => h.ms.waitingForMove && MoveSettled(h) && !h.IsActive(mainScript.PATH_TURN_SWITCH_FADE), 10f, "turn of " + m);
            Play(h, m);
        }
        var shown = Red(h);
        Assert.Equal(2, shown.Length);
        // Switched only after the squares were read.
        h.ms.showLastMoveEnabled = marksOn;
        h.Call("saveSettings");

        var again = NewHost(h.store);
        again.Call("onClickContinueBtn");
        again.Until(() => again.ms.curScreen == "InGame", 5f, "in-game screen");
        again.Frames(2);
        Assert.Equal(marksOn ? shown : Array.Empty<string>(), Red(again));
        Assert.True(again.ms.showLastMoveEnabled == marksOn);
    }
}
