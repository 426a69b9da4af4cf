/*
 * Changes one setting through the menus, then checks that the game in progress obeys it. One test
 * switches the legal-move marks off in mid-game from the pause menu, the other locks the camera
 * from the main menu before the game starts. Both drive the screens through a Player of their own,
 * so no state passes between them.
 */
using System.Numerics;
using Kestryn.Game;

namespace Kestryn.Tests.EndToEnd;

/// <summary>Settings changed from the pause menu act on the game that goes on.</summary>
public class SettingsInPlayTests
{
    [Fact]
    public void LegalMoveMarksSwitchedOffFromThePauseMenuLeaveOnlyTheSelectionMark()
    {
        using var p = new Player();
        p.StartFromMenu("TwoPlayersBtn");
        p.WaitForHumanTurn();
        p.Click("InGame/PauseBtn");
        p.ExpectScreen("Pause");
        p.Click("Pause/BG/SettingsBtn");
        p.ExpectScreen("Settings");
        p.Click("Settings/BG/Group1/ShowLegalMovesToggle/Background");
        Assert.False(p.Ms.showLegalMovesEnabled);
        p.Back();
        p.ExpectScreen("Pause");
        p.Click("Pause/BG/ResumeBtn");
        p.ExpectScreen("InGame");
        p.WaitForHumanTurn();
        p.G.TapSquare("g1");
        p.G.Frames(2);
        Assert.Equal("g1", p.Ms.selectedPieceAt);
        // The g1 knight could go to f3 or h3, so marks for those squares would push the count
        // above 1. Inactive and destroyed children are skipped because they can still be listed
        // under the parent.
        Assert.Equal(1, p.G.Node("MoveIndicatorsParent").Children.Count(c => c.ActiveSelf && !c.IsDestroyed));
        Assert.Equal("0", p.G.Pref("showLegalMovesEnabled"));
    }

    [Fact]
    public void LockedCameraDoesNotTurnWhenThePlayerDrags()
    {
        using var p = new Player();
        p.Click("MainMenu/ButtonsParent/Contents/SettingsBtn");
        p.ExpectScreen("Settings");
        p.Click("Settings/BG/Group2/CameraLockToggle/Background");
        Assert.True(p.Ms.cameraLockEnabled);
        p.Back();
        p.ExpectScreen("MainMenu");
        p.StartFromMenu("TwoPlayersBtn");
        p.WaitForHumanTurn();
        // Movement left over from the start of the game must end before the position is sampled,
        // or it would be taken for the effect of the drag.
        p.G.Wait(1);
        var before = p.G.Node("Camera").Position;
        p.G.Host.Drag(new Vector2(900, 400), new Vector2(400, 350), 0.8);
        p.G.Wait(1);
        var after = p.G.Node("Camera").Position;
        Assert.True(Vector3.Distance(before, after) < 0.01f, $"camera moved from {before} to {after}");
        p.Play("e2e4");                                        // and the board still takes taps
    }
}
