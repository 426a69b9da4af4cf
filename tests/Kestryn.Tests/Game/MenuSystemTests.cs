/*
 * Checks how screens follow each other, where the back key leads and what the answers of the
 * message box do, on a test host whose frames the tests advance themselves. Call invokes a
 * controller method by name, and Until then runs frames until a condition holds or its time is up.
 * A switch takes time: switchScreen sets a target, curScreen changes during the animation, and
 * btnAnimValue reaches 0 once the new screen is in place. Pausing stops the game time but not
 * these animations, so several tests compare GameTime before and after.
 */
using Kestryn.Game;
using Kestryn.Tests.Game.Support;
using static Kestryn.Tests.Game.Support.GameDriver;

namespace Kestryn.Tests.Game;

/// <summary>The screen machinery, the back key of the screens and the message box answers.</summary>
public class MenuSystemTests
{
    [Fact]
    public void TwoSwitchesInOneFrameSwapOnceToTheSecondTarget()
    {
        var h = NewHost();
        h.Until(() => h.ms.btnAnimValue == 0f, 3f, "main menu in place");
        h.Call("switchScreen", "Stats");
        // Replaces the target before the swap has happened, so Stats is skipped and prevScreen is
        // still the main menu.
        h.Call("switchScreen", "About");
        h.Until(() => h.ms.curScreen != "MainMenu", 3f, "swap");
        Assert.Equal("About", h.ms.curScreen);
        Assert.Equal("MainMenu", h.ms.prevScreen);
        Assert.True(h.IsActive("About"));
        Assert.False(h.IsActive("Stats"));
        Assert.False(h.IsActive("MainMenu"));
    }

    [Fact]
    public void MenusAnimateOnRealTimeWhileTheGameIsPaused()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        h.Back();
        h.Until(() => h.ms.curScreen == "Pause", 3f, "pause");
        Assert.True(h.ms.bGamePaused);
        float game = h.GameTime;
        // Game time already stands still here. An animation that ran on it would not advance, and
        // this wait would run out.
        h.Until(() => h.ms.btnAnimValue < 0.003f, 3f, "pause screen in place");
        Assert.Equal(game, h.GameTime);
        Assert.True(h.boardFake.blurred);
    }

    /// <summary>
    /// The second press follows 1 or 6 frames after the first and must not take the pause back.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void TwoQuickPausePressesStillPauseAndResumingPlaysOn(int framesBetween)
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        h.Until(() => h.ms.btnAnimValue == 0f, 3f, "in-game screen in place");
        h.Back();
        h.Frames(framesBetween);
        h.Back();
        h.Until(() => h.ms.curScreen == "Pause" && h.ms.btnAnimValue < 0.003f, 3f, "pause");
        Assert.True(h.ms.bGamePaused);
        float game = h.GameTime;
        // Thirty frames with an unchanged clock show that the pause holds; the same thirty after
        // resuming must move it.
        h.Frames(30);
        Assert.Equal(game, h.GameTime);

        h.Back();
        h.Until(() => h.ms.curScreen == "InGame", 3f, "in game");
        h.Frames(2);
        Assert.False(h.ms.bGamePaused);
        h.Frames(30);
        Assert.True(h.GameTime > game);
    }

    /// <summary>
    /// Each row holds the screen to leave, whether a paused game lies beneath it, and the screen
    /// back should lead to. Settings and Rules can be opened from the main menu and from the pause
    /// screen, so their way back depends on the pause. The set-up screens go back one step at a
    /// time: SelectAvatar, EnterName, ModeTypeSelect, MainMenu.
    /// </summary>
    public static TheoryData<string, bool, string> BackFromScreens => new()
    {
        { "Settings", true, "Pause" },
        { "Settings", false, "MainMenu" },
        { "Rules", true, "Pause" },
        { "Rules", false, "MainMenu" },
        { "Stats", false, "MainMenu" },
        { "ModeTypeSelect", false, "MainMenu" },
        { "EnterName", false, "ModeTypeSelect" },
        { "SelectAvatar", false, "EnterName" },
    };

    [Theory]
    [MemberData(nameof(BackFromScreens))]
    public void BackKeyLeadsWhereTheScreenSays(string from, bool paused, string expected)
    {
        var h = paused ? StartGame(MODE_TYPE.TWO_PLAYER) : NewHost();
        if (paused)
        {
            h.Back();
            h.Until(() => h.ms.curScreen == "Pause", 3f, "pause");
        }
        h.Call("switchScreen", from);
        h.Until(() => h.ms.curScreen == from, 3f, from);
        h.Back();
        h.Until(() => h.ms.curScreen == expected, 3f, expected);
        // Going back from Settings or Rules to the pause screen must not resume the game.
        Assert.Equal(paused, h.ms.bGamePaused);
    }

    [Fact]
    public void BackOnPauseReturnsToTheGameAndEndsThePauseAfterTheTransition()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        h.Back();
        h.Until(() => h.ms.curScreen == "Pause", 3f, "pause");
        h.Back();
        Assert.True(h.ms.bGamePaused);              // still paused during the out-animation
        h.Until(() => h.ms.curScreen == "InGame", 3f, "in game");
        // The pause ends shortly after the swap and not with it, so the test allows two more
        // frames.
        h.Frames(2);
        Assert.False(h.ms.bGamePaused);
        Assert.False(h.boardFake.blurred);
    }

    [Fact]
    public void BackOnMainMenuAsksBeforeClosingAndCancelNeverRunsYes()
    {
        var h = NewHost();
        h.Back();
        h.Until(() => h.ms.curScreen == "MessageBox", 3f, "confirmation");
        Assert.Equal("ARE YOU SURE YOU WANT TO CLOSE THE GAME?", h.ms.messageBox.msgText);
        // Two buttons and no OK make this a question; back then counts as cancel.
        Assert.True(h.IsActive(mainScript.PATH_MSGBOX_BTN1));
        Assert.False(h.IsActive(mainScript.PATH_MSGBOX_OK));
        Assert.Equal("YES", h.Text(mainScript.PATH_MSGBOX_BTN2_TEXT));
        h.Back();
        h.Until(() => h.ms.curScreen == "MainMenu", 3f, "back to the menu");
        Assert.False(h.quitRequested);
        // Asking again and answering yes shows that quitRequested can become true, which gives the
        // check after the cancel its meaning.
        h.Back();
        h.Until(() => h.ms.curScreen == "MessageBox", 3f, "confirmation");
        h.Call("messageBoxOnYes");
        h.Frames(2);
        Assert.True(h.quitRequested);
    }

    [Fact]
    public void HelpIsDismissedByAnyTapAndThenTheTossFollows()
    {
        // Built directly, with the help screen still switched on, as the assertion below makes
        // sure.
        var h = new TestGameHost();
        h.Wait(0.6f);
        Assert.True(h.ms.showHelpScreen);
        h.Call("setModeType", (int)MODE_TYPE.TWO_PLAYER);
        h.SetInput(mainScript.PATH_ENTERNAME_NAME1, "Anna");
        h.Call("onClickStartGameBtn");
        h.Until(() => h.ms.curScreen == "Help", 3f, "help");
        // The toss comes within two seconds of the game screen, so three quiet seconds show that
        // it waits for the tap.
        h.Wait(3f);
        Assert.Empty(h.notifications);
        h.TapOffBoard();
        Assert.False(h.ms.showHelpScreen);
        h.Until(() => h.ms.curScreen == "InGame", 3f, "in game");
        h.Until(() => h.notifText == "Anna will move first.", 2f, "toss");
    }

    [Fact]
    public void StartButtonWithAnEmptyNameMarksItFirstAndAsksTheSecondTime()
    {
        var h = NewHost();
        h.Call("setModeType", (int)MODE_TYPE.TWO_PLAYER);
        // A name of blanks counts as empty.
        h.SetInput(mainScript.PATH_ENTERNAME_NAME1, "   ");
        h.Call("onClickStartGameBtn");
        Assert.True(h.IsActive(mainScript.PATH_ENTERNAME_ERROR1));
        // Looks at the target and not at curScreen, since no frames have run in which the screen
        // could change.
        Assert.NotEqual("MessageBox", h.ms.screenToGoAfterMenuAnim);
        h.Call("onClickStartGameBtn");
        Assert.Equal("MessageBox", h.ms.screenToGoAfterMenuAnim);
        Assert.Equal("PLEASE ENTER THE PLAYER NAMES.", h.ms.messageBox.msgText);
        Assert.Equal(MESSAGE_TYPE.OK, h.ms.messageBox.messageType);
        Assert.False(h.ms.sgSavedGameAlreadyLoaded);
    }

    [Fact]
    public void TwoPlayerMoveHandsTheViewOverWithAFade()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        Play(h, "e2e4");
        Assert.True(h.IsActive(mainScript.PATH_TURN_SWITCH_FADE));
        // The view already belongs to the second player while the fade is still covering the
        // change.
        Assert.Equal(Kestryn.Rules.TURN.PLAYER_2, h.ms.chessManager!.humanPlayerSide);
        h.Wait(2.5f);
        Assert.False(h.IsActive(mainScript.PATH_TURN_SWITCH_FADE));
    }

    [Fact]
    public void PauseTextNamesThePlayerToMoveWithoutALevelBetweenTwoPlayers()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        Play(h, "e2e4");
        h.Back();
        // Will is the second player and to move after e2e4. The whole text is compared, so an
        // added difficulty line would fail.
        Assert.Equal("Current Turn:  Will", h.ms.pauseStatsText);
    }

    [Fact]
    public void PauseDuringAnAnimationFreezesItAndResumingFinishesIt()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        h.Tap("g1");
        h.Tap("f3");
        // Enough frames for the move to start, too few for it to end.
        h.Frames(3);
        Assert.True(h.ms.bCurrentlyAnimMoving);
        h.Back();
        // Far longer than the move needs, so an animation that ignored the pause would have
        // completed and raised the count below.
        h.Wait(5f);
        Assert.True(h.ms.bGamePaused);
        Assert.True(h.ms.bCurrentlyAnimMoving);
        Assert.Equal(0, h.boardFake.onMoveCompleteCalls);
        h.Call("undoMove");                                  // refused during the animation
        // The move is in the list before its animation ends, so an undo accepted now would have
        // emptied it.
        Assert.Equal("g1f3", h.ms.chessManager!.curMovesList);
        h.Back();
        h.Until(() => MoveSettled(h), 5f, "end of the move");
        // Exactly one completion: resuming finishes the move and doesn't report it twice.
        Assert.Equal(1, h.boardFake.onMoveCompleteCalls);
        Assert.Equal("wN", h.boardFake.pieces["f3"]);
    }

    [Fact]
    public void ResetOfTheStatisticsAsksThenZeroesThemAndReturnsToTheirScreen()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        // A finished game between two players gives the reset something to clear.
        PlayAll(h, "f2f3", "e7e5", "g2g4", "d8h4");
        h.Call("quitToMainMenu");
        h.Until(() => h.ms.curScreen == "MainMenu", 3f, "main menu");
        h.Call("switchScreen", "Stats");
        h.Until(() => h.ms.curScreen == "Stats", 3f, "statistics");
        Assert.Equal(1, h.ms.totalGamesPlayedVsHuman);
        h.Call("askResetStats");
        h.Until(() => h.ms.curScreen == "MessageBox", 3f, "confirmation");
        h.Call("messageBoxOnYes");
        h.Until(() => h.ms.curScreen == "Stats", 3f, "back to statistics");
        Assert.Equal("ARE YOU SURE YOU WANT TO RESET THE STATS?", h.ms.messageBox.msgText);
        Assert.Equal(0, h.ms.totalGamesPlayedVsHuman);
        // The default 9 tells a stored zero from a missing key: the reset has to write zeros, not
        // just delete.
        Assert.Equal(0, h.store.GetInt("totalGamesPlayedVsHuman", 9));
        Assert.Equal(0, h.store.GetInt("totalTimePlayed", 9));
        Assert.Equal("- -", h.ms.totalTimeFormated);
    }

    [Fact]
    public void SettingsAreStoredWhenTheScreenIsLeftWithBack()
    {
        var h = NewHost();
        h.Call("goToSettings");
        h.Until(() => h.ms.curScreen == "Settings", 3f, "settings");
        h.Call("onShowLegalMovesToggle", false);
        h.Call("onMusicSliderValueChange", 0.3f);
        // The toggle has changed the controller only; the store is written when the screen is
        // left.
        Assert.False(h.store.HasKey("showLegalMovesEnabled"));
        h.Back();
        h.Until(() => h.ms.curScreen == "MainMenu", 3f, "main menu");
        Assert.Equal(0, h.store.GetInt("showLegalMovesEnabled", 1));
        Assert.Equal(0.3f, h.store.GetFloat("musicVol", 0f), 4);
        // This setting was not touched, yet reads 0 against a default of 1, so saving also writes
        // settings that did not change.
        Assert.Equal(0, h.store.GetInt("roomEnabled", 1));
        var next = NewHost(h.store);
        Assert.False(next.ms.showLegalMovesEnabled);
    }

    /// <summary>
    /// Each row holds the method that asks, the question it shows, and the screen that follows a
    /// yes.
    /// </summary>
    [Theory]
    [InlineData("askRestartGame", "ARE YOU SURE YOU WANT TO RESTART THE GAME? GAME PROGRESS WILL BE LOST.", "InGame")]
    [InlineData("askQuitGame", "ARE YOU SURE YOU WANT TO QUIT THE GAME?", "MainMenu")]
    public void ConfirmedFromThePauseScreenTheActionEndsThePause(string ask, string text, string screen)
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        PlayAll(h, "e2e4", "e7e5");
        h.Back();
        h.Until(() => h.ms.curScreen == "Pause", 3f, "pause");
        h.Call(ask);
        h.Until(() => h.ms.curScreen == "MessageBox", 3f, "confirmation");
        Assert.Equal(text, h.ms.messageBox.msgText);
        Assert.Equal(MESSAGE_TYPE.CANCEL_YES, h.ms.messageBox.messageType);
        h.Call("messageBoxOnYes");
        h.Until(() => h.ms.curScreen == screen, 3f, screen);
        Assert.False(h.ms.bGamePaused);
        Assert.False(h.boardFake.blurred);
        float t = h.GameTime;
        h.Frame();
        // Clearing bGamePaused is not enough; the clock must advance again, or the game would
        // stand still.
        Assert.True(h.GameTime > t, "game time runs again");
        // Restarting empties the move list, while quitting leaves the moves in place.
        Assert.Equal(screen == "InGame" ? "" : "e2e4e7e5", h.ms.chessManager!.curMovesList);
    }

    [Fact]
    public void CancelOnAConfirmationReturnsToThePauseScreenAndChangesNothing()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        Play(h, "e2e4");
        h.Back();
        h.Until(() => h.ms.curScreen == "Pause", 3f, "pause");
        h.Call("askRestartGame");
        h.Until(() => h.ms.curScreen == "MessageBox", 3f, "confirmation");
        // Cancel leads back to the screen that asked, with the game still paused and its move
        // kept.
        h.Call("messageBoxOnCancel");
        h.Until(() => h.ms.curScreen == "Pause", 3f, "back on pause");
        Assert.True(h.ms.bGamePaused);
        Assert.Equal("e2e4", h.ms.chessManager!.curMovesList);
    }
}
