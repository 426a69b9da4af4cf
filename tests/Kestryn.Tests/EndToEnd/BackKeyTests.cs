/*
 * Walks through the game as a player would and presses back on each screen it reaches, checking
 * where that leads. The menu screens share one data-driven test, which goes on pressing back until
 * the main menu and then proves that it still works. Separate tests cover the cases with rules of
 * their own: the quit question, the pause during a game and the promotion choice. Each test owns a
 * Player, whose G, Ms and Cm give access to the running game, and waits for a screen before acting
 * on it.
 */
using System.Numerics;
using Kestryn.Game;

namespace Kestryn.Tests.EndToEnd;

/// <summary>The back key on every screen a player can reach: it goes where the screen says, and never strands them.</summary>
public class BackKeyTests
{
    const string Menu = "MainMenu/ButtonsParent/Contents/";

    public static TheoryData<string, string, string> MenuScreens => new()
    {
        // clicks from the main menu (separated by '|'), the screen they reach, the screen back leads to
        { Menu + "PlayBtn", "ModeTypeSelect", "MainMenu" },
        { Menu + "PlayBtn|ModeTypeSelect/BG/VsComputerBtn", "EnterName", "ModeTypeSelect" },
        { Menu + "PlayBtn|ModeTypeSelect/BG/TwoPlayersBtn|EnterName/AvatarPlayer2", "SelectAvatar", "EnterName" },
        { Menu + "PlayBtn|ModeTypeSelect/BG/SoloBtn", "EnterNameSolo", "MainMenu" },
        { Menu + "PlayBtn|ModeTypeSelect/BG/SoloBtn|EnterNameSolo/Bg/Group/AvatarPlayer1", "SelectAvatar", "EnterNameSolo" },
        { Menu + "CustomizeBtn", "Customize", "MainMenu" },
        { Menu + "SettingsBtn", "Settings", "MainMenu" },
        { Menu + "StatsBtn", "Stats", "MainMenu" },
        { Menu + "RulesBtn", "Rules", "MainMenu" },
        { Menu + "AboutBtn", "About", "MainMenu" },
        { Menu + "StatsBtn|Stats/BG/ResetBtn", "MessageBox", "Stats" },
    };

    [Theory]
    [MemberData(nameof(MenuScreens))]
    public void BackOnAMenuScreenLeadsBackAndTheMainMenuWorksAfterwards(string clicks, string reached, string backTo)
    {
        using var p = new Player();
        foreach (var c in clicks.Split('|')) p.Click(c);
        // Makes sure the clicks arrived, otherwise the back press would be tested on the wrong
        // screen.
        p.ExpectScreen(reached);
        p.Back();
        p.ExpectScreen(backTo);
        // Stops as soon as the main menu is reached, because one more back there would open the
        // quit question. The longest way is the avatar screen for two players, which needs two
        // more presses: EnterName to ModeTypeSelect to MainMenu.
        for (int i = 0; i < 4 && p.Ms.curScreen != "MainMenu"; i++)
        {
            p.Back();
            // curScreen is read by the loop condition, so the pending switch must finish before
            // the next round decides whether to press again.
            p.G.WaitUntil(() => p.Ms.screenToGoAfterMenuAnim == "null", 3, "the switch");
            p.Settle();
        }
        Assert.Equal("MainMenu", p.Ms.curScreen);
        p.G.WaitUntil(() => p.Ms.gameNamePos < 0.01f, 3, "the title back in");
        Assert.False(p.G.Application.QuitRequested);
        // Not stranded: the main menu still takes a click.
        p.Click(Menu + "PlayBtn");
        p.ExpectScreen("ModeTypeSelect");
    }

    /// <summary>
    /// These rows run the same steps by calling the test above directly. The console opens only
    /// after repeated clicks on the same button of the About screen.
    /// </summary>
    [Theory]
    [InlineData("MainMenu/HighScoresBtn", "HighScores", "MainMenu")]
    [InlineData(Menu + "AboutBtn|About/BG/ConsoleBtn|About/BG/ConsoleBtn|About/BG/ConsoleBtn|About/BG/ConsoleBtn|About/BG/ConsoleBtn|About/BG/ConsoleBtn|About/BG/ConsoleBtn|About/BG/ConsoleBtn|About/BG/ConsoleBtn|About/BG/ConsoleBtn", "Console", "About")]
    public void BackOnTheHighScoresAndConsoleScreens(string clicks, string reached, string backTo) =>
        BackOnAMenuScreenLeadsBackAndTheMainMenuWorksAfterwards(clicks, reached, backTo);

    [Fact]
    public void BackOnTheMainMenuAsksAndCancelStays()
    {
        using var p = new Player();
        p.Back();
        p.ExpectScreen("MessageBox");
        Assert.Equal("ARE YOU SURE YOU WANT TO CLOSE THE GAME?", p.Text(mainScript.PATH_MSGBOX_TEXT));
        // Back on the question counts as a cancel: the menu returns and no quit is requested.
        p.Back();
        p.ExpectScreen("MainMenu");
        Assert.False(p.G.Application.QuitRequested);
        // Asks again after the cancel, to show that the question can be reopened and that its
        // second button does quit.
        p.Back();
        p.ExpectScreen("MessageBox");
        p.Click(mainScript.PATH_MSGBOX_BTN2);
        p.G.WaitUntil(() => p.G.Application.QuitRequested, 3, "quit after YES");
    }

    [Fact]
    public void BackDuringAGameWalksPauseSettingsRulesAndReturnsToThePlay()
    {
        using var p = new Player();
        p.Click(Menu + "PlayBtn");
        p.ExpectScreen("ModeTypeSelect");
        p.Click("ModeTypeSelect/BG/TwoPlayersBtn");
        p.ExpectScreen("EnterName");
        p.G.Type(Player.UI + mainScript.PATH_ENTERNAME_NAME1, "Anna");
        p.Click("EnterName/StartBtn");
        p.ExpectScreen("Help");
        p.Back();                                   // back dismisses help like a tap
        p.ExpectScreen("InGame");
        // No move can be played until the toss has ended.
        p.G.WaitUntil(() => p.Ms.tossDone, 10, "toss");
        p.Play("e2e4");
        p.WaitForHumanTurn();

        p.Back();
        p.ExpectScreen("Pause");
        // Checked again after Settings and Rules, since leaving those screens must return to the
        // pause and not resume the game.
        Assert.True(p.Ms.bGamePaused);
        p.Click("Pause/BG/SettingsBtn");
        p.ExpectScreen("Settings");
        p.Back();
        p.ExpectScreen("Pause");
        p.Click("Pause/BG/RulesBtn");
        p.ExpectScreen("Rules");
        p.Back();
        p.ExpectScreen("Pause");
        Assert.True(p.Ms.bGamePaused);
        p.Back();
        p.ExpectScreen("InGame");
        // The InGame screen may show before the pause flag has cleared, so the flag is awaited
        // before the next move.
        p.G.WaitUntil(() => !p.Ms.bGamePaused, 3, "the pause to end");
        p.Play("e7e5");
        // Moves are joined without a separator, four characters each; the one made before the
        // pause must still be there.
        Assert.Equal("e2e4e7e5", p.Cm.curMovesList);
    }

    [Fact]
    public void BackOnThePromotionChoiceDoesNothingAndTheChosenKnightLandsAndUndoes()
    {
        using var p = new Player();
        p.Click(Menu + "PlayBtn");
        p.ExpectScreen("ModeTypeSelect");
        p.Click("ModeTypeSelect/BG/TwoPlayersBtn");
        p.ExpectScreen("EnterName");
        p.G.Type(Player.UI + mainScript.PATH_ENTERNAME_NAME1, "Anna");
        // "ASK" is the right end of the promotion slider.
        var slider = p.G.Node(Player.UI + mainScript.PATH_ENTERNAME_PROMOTE_SLIDER).GetComponent<Kestryn.Platform.UI.Slider>()!;
        Assert.True(p.G.Host.TryElementPoint(Player.UI + mainScript.PATH_ENTERNAME_PROMOTE_SLIDER, out var c, out var problem), problem);
        p.G.Host.Drag(c, c + new Vector2(600, 0), 0.3);
        // Confirms that the drag reached the end stop; at any lower value the promotion screen
        // expected below might not appear.
        Assert.Equal(slider.MaxValue, slider.Value);
        p.Click("EnterName/StartBtn");
        p.IntoTheGame();
        // Brings the white pawn to g7 by taking two pawns and the bishop, with Black's rook still
        // on h8 to be captured by the promoting move.
        foreach (var m in new[] { "h2h4", "g7g5", "h4g5", "h7h6", "g5h6", "f8g7", "h6g7", "a7a6" }) p.Play(m);
        p.WaitForHumanTurn();
        // Tapped square by square, because this move stops at the choice of piece instead of
        // completing.
        p.G.TapSquare("g7");
        p.G.TapSquare("h8");
        p.ExpectScreen("PromoteAsk");
        p.Back();
        // Leaves time for a wrongly started screen change to show before the screen is checked.
        p.G.Wait(1.0);
        Assert.Equal("PromoteAsk", p.Ms.curScreen);
        p.Click("PromoteAsk/BG/KnightBtn");
        // The position alone is not enough: the animation must have ended and the move queue be
        // empty before the pieces on show can be compared with it.
        p.G.WaitUntil(() => p.Cm.whatAt("h8") == "wN" && !p.Ms.bCurrentlyAnimMoving && p.Cm.movesToDo == "", 8, "the knight on h8");
        p.ExpectScreen("InGame");
        Assert.Empty(p.BoardMismatches());

        // Undo at once, while the pawn is still shrinking away: pawn back on g7, rook back on h8.
        p.WaitForHumanTurn();
        p.Click(mainScript.PATH_UNDO_BTN);
        p.G.WaitUntil(() => p.Cm.whatAt("g7") == "wp", 5, "the promotion taken back");
        // The position changes first; two frames let the scene catch up before the comparison.
        p.G.Frames(2);
        Assert.Equal("bR", p.Cm.whatAt("h8"));
        Assert.Empty(p.BoardMismatches());
        p.G.Wait(3.0);                                        // the shrunk pawn's delayed removal has run
        Assert.Empty(p.BoardMismatches());
        Assert.Equal(new[] { "b0", "b1", "b2" }, p.TrayNames());   // two pawns and the bishop; the rook is back
    }
}
