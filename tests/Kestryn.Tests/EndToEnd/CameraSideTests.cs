/*
 * Plays through the menus and checks the sign of the camera's z once a human is to move. The tests
 * share no state: both build their own Player, go through Start and, after WaitForHumanTurn, let
 * some more time pass so that a view still turning is not measured.
 */
using Kestryn.Game;

namespace Kestryn.Tests.EndToEnd;

/// <summary>The camera sits behind the side that is to play (white's side is +z) after every way into a game.</summary>
public class CameraSideTests
{
    static float CameraZ(Player p) => p.G.Node("Camera").Position.Z;

    static void Start(Player p, string mode, bool player1Black)
    {
        p.Click("MainMenu/ButtonsParent/Contents/PlayBtn");
        p.ExpectScreen("ModeTypeSelect");
        p.Click("ModeTypeSelect/BG/" + mode);
        p.ExpectScreen("EnterName");
        p.G.Type(Player.UI + mainScript.PATH_ENTERNAME_NAME1, "Anna");
        if (player1Black) p.Click("EnterName/ColorPlayer1");
        p.Click("EnterName/StartBtn");
        p.IntoTheGame();
    }

    /// <summary>
    /// Against the computer the view stays with the human, so a black player 1 expects a negative
    /// z, and the computer's opening move as white has to be awaited first.
    /// </summary>
    [Theory]
    [InlineData("VsComputerBtn", false, 1)]
    [InlineData("VsComputerBtn", true, -1)]
    [InlineData("TwoPlayersBtn", false, 1)]
    [InlineData("TwoPlayersBtn", true, 1)]       // two players: white moves first, whoever has it
    public void ANewGameLooksFromTheSideToPlay(string mode, bool player1Black, int side)
    {
        using var p = new Player();
        Start(p, mode, player1Black);
        if (mode == "VsComputerBtn" && player1Black) p.AwaitComputer();
        p.WaitForHumanTurn();
        p.G.Wait(2);
        // Math.Sign gives 0 for a camera at z = 0, which matches neither expected side.
        Assert.Equal(side, Math.Sign(CameraZ(p)));
    }

    [Fact]
    public void RestartWhileBlackIsToPlayTurnsTheViewBackToWhite()
    {
        using var p = new Player();
        Start(p, "TwoPlayersBtn", false);
        p.Play("e2e4");
        p.WaitForHumanTurn();
        p.G.Wait(1);
        Assert.True(CameraZ(p) < 0, "black's view after white's move");
        p.Click("InGame/PauseBtn");
        p.ExpectScreen("Pause");
        p.Confirm("Pause/BG/RestartBtn", yes: true);
        p.IntoTheGame();
        p.WaitForHumanTurn();
        p.G.Wait(2);
        Assert.True(CameraZ(p) > 0, $"white's view after the restart (camera z {CameraZ(p)})");
    }
}
