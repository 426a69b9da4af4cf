/*
 * Plays six half-moves in the top view, with two players and against the computer, and compares
 * the shown board with the game after each tapped move.
 */
using Kestryn.Game;

namespace Kestryn.Tests.EndToEnd;

/// <summary>Playing in the flat top view: taps land on the square under the pointer for both sides.</summary>
public class ViewTests
{
    [Theory]
    [InlineData("TwoPlayersBtn")]
    [InlineData("VsComputerBtn")]
    public void AGameInTheTopViewTakesTapsForEverySideToMove(string mode)
    {
        using var p = new Player();
        p.StartFromMenu(mode);
        p.WaitForHumanTurn();
        p.Click("InGame/CameraBtn");
        p.G.WaitUntil(() => p.Ms.isTopView, 5, "the top view");
        p.G.Wait(1.0);
        for (int i = 0; i < 6; i++)
        {
            // The computer's answer uses up a pass of the loop too.
            if (mode == "VsComputerBtn" && p.Cm.curMovingSide != p.Cm.humanPlayerSide) { p.AwaitComputer(); continue; }
            p.Play(Player.AnyLegalMove(p.Cm));
            Assert.Empty(p.BoardMismatches());
        }
        Assert.True(p.Ms.isTopView);
        // Six moves of four characters, such as e2e4, make 24.
        Assert.True(p.Cm.curMovesList.Length >= 24, p.Cm.curMovesList);
    }
}
