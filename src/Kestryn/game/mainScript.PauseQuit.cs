/*
 * Freezes and restarts play around the pause screen, the main menu and the confirmation boxes.
 * Pausing flips bGamePaused together with the blur and the time scale, and quitting to the menu
 * undoes all three, so nothing stays frozen there. Continuing then either revives the game still
 * in memory or goes through startNewGame(true). The ask methods only open a box and hand it the
 * name of a callback, which does the work.
 */
using Kestryn.Rules;

namespace Kestryn.Game;

// Pause and resume, continuing a game (saved or still in memory), restart, quit, reset and close.
public partial class mainScript
{
    public void pauseGameFunction()
    {
        // A second press before the pause screen has come in would toggle the pause back off behind it.
        if (bGamePaused) return;
        // Emptied first because SOLO adds no lines, and text from an earlier game would otherwise
        // stay on the screen.
        pauseStatsText = "";
        if (modeType != MODE_TYPE.SOLO)
        {
            pauseStatsText = "Current Turn:  " + playerNames[(int)currentTurn];
            if (modeType == MODE_TYPE.SINGLE_PLAYER)
                pauseStatsText += "\nDifficulty:  " + opponentName();
        }
        uiSetText(PATH_PAUSE_STATS_TEXT, pauseStatsText);
        switchScreen("Pause");
        pauseUnpauseGame();
    }

    /// <summary>
    /// A plain toggle: it trusts bGamePaused, so a caller that must only pause checks the flag
    /// first, as pauseGameFunction does.
    /// </summary>
    public void pauseUnpauseGame()
    {
        bGamePaused = !bGamePaused;
        if (bGamePaused)
        {
            boardView.blurGameView(true);
            setTimeScale(0f);
        }
        else
        {
            if (cameraLockEnabled) boardView.resetCueAndCamDirection(true, true, true);
            boardView.blurGameView(false);
            setTimeScale(1f);
        }
    }

    public void onClickContinueBtn()
    {
        adsShowOne();
        gameNameOut();
        // Set before the branch, since justDoOneSessionContinue reads modeType to decide whether
        // player 2 is the computer.
        modeType = sgModeSavedType;
        player1isWhite = sgPlayerSaved1isWhite;
        if (sgSavedGameAlreadyLoaded) justDoOneSessionContinue();
        else startNewGame(true);
    }

    public void justDoOneSessionContinue()
    {
        if (modeType == MODE_TYPE.SINGLE_PLAYER) markPlayer2AsComputer();
        setTimeScale(1f);
        // Drops every delayed call, the turn-switch fades among them, so the fade panel and its
        // flag are reset by hand below.
        host.CancelInvoke();
        bGameOver = false;
        tossDone = true;
        bGamePaused = false;
        uiSetActive(PATH_TURN_SWITCH_FADE, false);
        turnSwitchFadingIn = false;

        boardView.resetCueAndCamDirection(false, false, false);
        switchScreen("InGame");
        // quitToMainMenu switched the board to 3d, so a top view has to be put back here.
        if (boardView.isTopView) boardView.activate_2d_3d("2d");

        host.CancelInvoke(nameof(showContinueNotifInvoke));
        host.Invoke(nameof(showContinueNotifInvoke), 2f);
        markLiveLastMove();
        resumeComputerTurnIfDue();
    }

    /// <summary>
    /// Cancelling every delayed call above also drops a computer answer that was still waiting out its
    /// delay (a game quit during that wait and continued before its end). Ask again so the game goes on.
    /// </summary>
    private void resumeComputerTurnIfDue()
    {
        var cm = chessManager!;
        bool computerToMove = modeType != MODE_TYPE.TWO_PLAYER && cm.curMovingSide != cm.humanPlayerSide;
        if (!computerToMove || bGameOver || bCurrentlyAnimMoving || cm.isMoving) return;
        // A search still running will deliver its own answer; a second request is sent only when
        // none is under way.
        if (aiSearchRunning) showBlinkingText("Thinking...");   // its answer is still to come
        else sendRequestToAI();
    }

    public void showContinueNotifInvoke()
    {
        // The game can end during the two-second delay before this runs.
        if (bGameOver) return;
        showNotification(playerNames[(int)currentTurn] + " to move.", 3f);
    }

    public void quitToMainMenu()
    {
        // Must come before bGameOver is cleared below, or a finished game would pass this test
        // too.
        if (!bGameOver) saveCommonStats();
        bGamePaused = false;
        bGameOver = false;
        setTimeScale(1f);
        // Takes back the stored name of player 2, which a game against the computer may have
        // replaced; with nothing stored the current name stays.
        playerNames[1] = prefs.GetString("playerNames1", playerNames[1]);

        boardView.cameraToMainMenu();
        boardView.activate_2d_3d("3d");
        hideBlinkingText();

        host.CancelInvoke(nameof(doToss));
        host.CancelInvoke(nameof(showContinueNotifInvoke));
        host.CancelInvoke(nameof(turnSwitchFadeInInvoke));
        host.CancelInvoke(nameof(turnSwitchFadeOutInvoke));
        // With the fade calls cancelled, the flag is cleared here instead of waiting for them.
        turnSwitchFadingIn = false;

        setMenuMusicVol(1f);
        boardView.blurGameView(false);
        boardView.destroyAllIndicators();
        switchScreen("MainMenu");
        gameNameIn();
        uiSetActive(PATH_CONTINUE_BTN, sgSavedGameExists);
    }

    public void onClickPlayAgainBtn() => startNewGame(false);

    public void askRestartGame() =>
        messageBoxCancelYes("ARE YOU SURE YOU WANT TO RESTART THE GAME? GAME PROGRESS WILL BE LOST.", "", nameof(callbackRestart), DEFAULT_BTNS_TEXT);

    public void askQuitGame() =>
        messageBoxCancelYes("ARE YOU SURE YOU WANT TO QUIT THE GAME?", "", nameof(callbackQuit), DEFAULT_BTNS_TEXT);

    public void askResetGame() =>
        messageBoxCancelYes("ALL YOUR PROGRESS AND SETTINGS WILL BE RESET. ARE YOU SURE YOU WANT TO DO THIS?\n(REQUIRES RESTART)", "", nameof(callbackResetGame), DEFAULT_BTNS_TEXT);

    public void askCloseGame() =>
        messageBoxCancelYes("ARE YOU SURE YOU WANT TO CLOSE THE GAME?", "", nameof(callbackCloseGame), DEFAULT_BTNS_TEXT);

    public void callbackRestart()
    {
        adsShowOne();
        startNewGame(false);
    }

    public void callbackQuit()
    {
        adsShowOne();
        quitToMainMenu();
    }

    public void callbackResetGame()
    {
        // Wipes the store before callbackResetStats runs, so values that call may write survive.
        // The saved game's record keys and the moveListShown setting go with it.
        prefs.DeleteAll();
        callbackResetStats();
    }

    public void callbackCloseGame() => quitApplication();
}
