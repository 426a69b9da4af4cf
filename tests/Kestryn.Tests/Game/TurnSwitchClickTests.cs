using Kestryn.Game;
using Kestryn.TestSupport;

namespace Kestryn.Tests.Game;

/// <summary>The two-player turn switch does not swallow clicks: early ones hurry the switch and count on the new side's board.</summary>
public class TurnSwitchClickTests
{
    static Player AfterWhitesFirstMove()
    {
        var s = new Player(skipHelp: true);
        s.StartFromMenu("TwoPlayersBtn");
        s.Play("e2e4");
        s.G.WaitUntil(() => s.Shown(mainScript.PATH_TURN_SWITCH_FADE), 3, "the turn fade");
        return s;
    }

    [Fact]
    public void AClickWhileTheFadeDarkensIsTakenOnTheBoardAsSeenFromTheNewSide()
    {
        using var s = AfterWhitesFirstMove();
        Assert.True(s.Ms.turnSwitchFadingIn);
        // Where White's camera shows d2, Black's (turned half a circle) shows e7.
        s.G.TapSquare("d2");
        s.G.Frames(1);
        Assert.False(s.Ms.turnSwitchFadingIn);
        Assert.Equal("e7", s.Ms.selectedPieceAt);
        s.G.TapSquare("e5");
        s.G.WaitUntil(() => s.Cm.curMovesList.EndsWith("e7e5", StringComparison.Ordinal), 8, "black's move");
        s.G.WaitUntil(() => !s.Shown(mainScript.PATH_TURN_SWITCH_FADE) || s.Ms.turnSwitchFadingIn, 8, "the fade after it");
    }

    [Fact]
    public void AClickWhileTheFadeClearsIsTakenAsIs()
    {
        using var s = AfterWhitesFirstMove();
        s.G.WaitUntil(() => !s.Ms.turnSwitchFadingIn, 5, "the camera behind black");
        Assert.True(s.Shown(mainScript.PATH_TURN_SWITCH_FADE));
        s.G.TapSquare("e7");
        s.G.Frames(1);
        Assert.Equal("e7", s.Ms.selectedPieceAt);
    }
}
