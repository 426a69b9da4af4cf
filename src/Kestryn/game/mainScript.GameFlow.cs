using Kestryn.Rules;

namespace Kestryn.Game;

// Start-up, game set-up and toss, the human move hand-over, the two-player turn switch and the
// per-frame order.
public partial class mainScript
{
    private const string CPU_SUFFIX = " [ CPU ]";
    private const string CPU_MARK = "[ CPU ]";
    private const float TURN_FADE_RATE = 1.2f;
    private const float TURN_FADE_TICK = 0.01f;

    /// <summary>Start-up, the part that runs when the component starts.</summary>
    public void startUp()
    {
        setTimeScale(1f);
        screenMul = screenWidth() / 480f;

        chosenAvatar = new[] { 0, 7 };
        playerNames = new[] { "", avatarNames[7] };

        loadSavedData();
        highScoresInit();
        if (startupCounter > 4) showHelpScreen = false;

        boardView.findSceneObjects();
        findUIObjectsAndComponents();

        uiSetActive(PATH_MAINMENU_CLOSE_BTN, false);
        uiSetActive(PATH_CONTINUE_BTN, sgSavedGameExists);

        boardView.cameraInitForMainMenu();
        boardView.customizeInit();
        settingsInit();
        playerSetupInit();

        setMenuMusicVol(1f);
        setupMenuSystem();

        chessInit();
        if (savedGameRefusedReason != null) host.Invoke(nameof(showSavedGameRefusedInvoke), 1f);
    }

    /// <summary>Makes the rules object and shows the saved game, or the initial position, behind the menu.</summary>
    public void chessInit()
    {
        chessManager = new ChessManager();
        if (sgSavedGameExists)
        {
            chessManager.startFEN = sgSavedFEN;
            boardView.positionToOutBoard();
        }
        chessManager.setStartPosition("");
        showPosition(PositionChange.Start);
        if (anyKingInCheck()) boardView.showCheckIndicator();
    }

    public void startNewGame(bool isContinue)
    {
        var cm = chessManager!;
        sgSavedGameAlreadyLoaded = true;
        archiveReviewOpen = archiveReviewStarting;
        archiveReviewStarting = false;
        // However the game was started, the title must not stay frozen over the board.
        gameNameOut();
        setMenuMusicVol(0.6f);
        if (modeType == MODE_TYPE.SINGLE_PLAYER) markPlayer2AsComputer();

        setTimeScale(1f);
        bGameOver = false;
        tossDone = false;
        bGamePaused = false;
        uiSetActive(PATH_UNDO_BTN, false);
        uiSetActive(PATH_TURN_SWITCH_FADE, false);
        turnSwitchFadingIn = false;
        hideBlinkingText();
        hideNotificationNow();
        scheduledFunctionAfterNotif = "";
        host.CancelInvoke();
        dropComputerRequest();
        endExternalEngine();
        boardView.blurGameView(false);
        boardView.destroyAllIndicators();
        clubOnNewGame(isContinue);

        if (showHelpScreen)
        {
            switchScreen("Help");
        }
        else
        {
            switchScreen("InGame");
            host.CancelInvoke(nameof(doToss));
            host.Invoke(nameof(doToss), 2f);
        }

        maxUndosAllowed2PlayerMode = 0;
        selectedPieceAt = "";
        lastTwoMovesCapturesOrNot = new[] { 0, 0 };
        threefoldRepetitionArray.Clear();
        bCurrentlyAnimMoving = false;
        gameWasDraw = false;
        repeatCountTFR = 0;

        TURN human = modeType == MODE_TYPE.SINGLE_PLAYER && !player1isWhite ? TURN.PLAYER_2 : TURN.PLAYER_1;
        if (isContinue)
        {
            cm.movesToDo = "";
            cm.curMovingSide = TURN.PLAYER_1;
            cm.humanPlayerSide = human;
            showPosition(PositionChange.ContinuedGame);
            markSavedLastMove();
        }
        else
        {
            capturedCountArray = new[] { 0, 0 };
            capturedPiecesWhiteArray = EmptyCapturedArray();
            capturedPiecesBlackArray = EmptyCapturedArray();
            boardView.destroyAllPieceNodes();
            cm.movesToDo = "";
            // The normal start, or a position loaded from FEN or PGN (either side to move).
            var (startFen, startMoves) = pendingStartPosition();
            cm.startFEN = startFen;
            cm.setStartPosition(startMoves);
            cm.humanPlayerSide = modeType == MODE_TYPE.SINGLE_PLAYER ? human : cm.curMovingSide;
            showPosition(PositionChange.NewGame);
            // Looking at an archived game leaves the game in progress saved.
            if (!archiveReviewOpen) deleteLastSavedGame();
        }

        waitingForMove = cm.humanPlayerSide == cm.curMovingSide;
        if (!anyKingInCheck()) boardView.hideCheckIndicator();
        determineCurTurn();
        boardView.resetCueAndCamDirection(false, false, false);
        boardView.rotate2dPiecesForTurnSwitch(cm.humanPlayerSide == TURN.PLAYER_2 ? 180f : 0f);

        sgModeSavedType = modeType;
        sgPlayerSaved1isWhite = player1isWhite;
        adsOnGameStarted();
    }

    /// <summary>Shows who moves first; the computer's first move waits for this notification to finish.</summary>
    public void doToss()
    {
        // A continued game can end with its first move, before the toss is shown; the end message
        // must not be replaced then (its completion opens the end screen).
        if (bGameOver) return;
        showNotification(playerNames[(int)currentTurn] + " will move first.", 5f);
    }

    /// <summary>Called by the notification once it has gone.</summary>
    public void onNotificationComplete()
    {
        notificationShowing = false;
        if (!tossDone)
        {
            tossDone = true;
            if (modeType == MODE_TYPE.SINGLE_PLAYER && !waitingForMove && !bGameOver) sendRequestToAI();
        }
        if (scheduledFunctionAfterNotif != "")
        {
            callByNameNextFrame(scheduledFunctionAfterNotif);
            scheduledFunctionAfterNotif = "";
        }
    }

    /// <summary>The player to move, from the colour to move.</summary>
    public void determineCurTurn()
    {
        var side = chessManager!.curMovingSide;
        currentTurn = player1isWhite ? side : other(side);
    }

    /// <summary>Executes the human move chosen by the board tap and starts its animation.</summary>
    public void moveNextStep()
    {
        var cm = chessManager!;
        if (selectedPieceAt == "" || !cm.dCanBeMoved(selectedPieceAt, currentClickedAt)) return;
        executeMove(selectedPieceAt, currentClickedAt);
        if (modeType == MODE_TYPE.TWO_PLAYER) cm.humanPlayerSide = cm.curMovingSide;
        startPieceMovement();
    }

    /// <summary>Steps shared by human and computer moves: note a capture, execute, flip the side to move.</summary>
    private void executeMove(string from, string to)
    {
        var cm = chessManager!;
        // A move is animated on the live position's pieces.
        leaveReview();
        string target = cm.whatAt(to);
        if (target != "")
        {
            capturedPieceColor = target.Substring(0, 1);
            capturedPieceType = target.Substring(1, 1);
        }
        noteMoveBeforeExecution(from, to);
        cm.doMoveTo(from, to);
        cm.curMovingSide = other(cm.curMovingSide);
    }

    // ---- Two-player turn switch ------------------------------------------------------------------------

    private float turnSwitchFadeAlpha;
    /// <summary>The fade is darkening; the camera still stands behind the side that just moved.</summary>
    public bool turnSwitchFadingIn;

    public void startTurnSwitchFadeEffect()
    {
        var cm = chessManager!;
        if (boardView.isTopView)
        {
            boardView.rotate2dPiecesForTurnSwitch(cm.humanPlayerSide == TURN.PLAYER_2 ? 180f : 0f);
            boardView.resetCueAndCamDirection(false, false, false);
            return;
        }
        turnSwitchFadeAlpha = 0f;
        turnSwitchFadingIn = true;
        uiSetAlpha(PATH_TURN_SWITCH_FADE, 0f);
        uiSetActive(PATH_TURN_SWITCH_FADE, true);
        host.CancelInvoke(nameof(turnSwitchFadeInInvoke));
        host.CancelInvoke(nameof(turnSwitchFadeOutInvoke));
        host.InvokeRepeating(nameof(turnSwitchFadeInInvoke), 0f, TURN_FADE_TICK);
    }

    public void turnSwitchFadeInInvoke()
    {
        turnSwitchFadeAlpha += TURN_FADE_RATE * frameDeltaTime;
        if (turnSwitchFadeAlpha >= 1f) switchCameraToNewSide(0.2f);
        uiSetAlpha(PATH_TURN_SWITCH_FADE, turnSwitchFadeAlpha);
    }

    /// <summary>The dark middle of the fade: the camera goes behind the side to move, then the fade-out starts.</summary>
    private void switchCameraToNewSide(float fadeOutAfter)
    {
        boardView.resetCueAndCamDirection(false, false, false);
        turnSwitchFadeAlpha = 1f;
        turnSwitchFadingIn = false;
        host.CancelInvoke(nameof(turnSwitchFadeInInvoke));
        host.InvokeRepeating(nameof(turnSwitchFadeOutInvoke), fadeOutAfter, TURN_FADE_TICK);
    }

    /// <summary>
    /// A click on the board while the fade is still darkening: the switch happens at once and the click is
    /// taken on the board as seen from the new side (it is not lost to the fade).
    /// </summary>
    private void hurryTurnSwitch()
    {
        if (!turnSwitchFadingIn) return;
        switchCameraToNewSide(0f);
        uiSetAlpha(PATH_TURN_SWITCH_FADE, turnSwitchFadeAlpha);
    }

    public void turnSwitchFadeOutInvoke()
    {
        turnSwitchFadeAlpha -= TURN_FADE_RATE * frameDeltaTime;
        if (turnSwitchFadeAlpha <= 0f)
        {
            turnSwitchFadeAlpha = 0f;
            uiSetActive(PATH_TURN_SWITCH_FADE, false);
            turnSwitchFadingIn = false;
            host.CancelInvoke(nameof(turnSwitchFadeOutInvoke));
        }
        uiSetAlpha(PATH_TURN_SWITCH_FADE, turnSwitchFadeAlpha);
    }

    // ---- Per-frame order -----------------------------------------------------------------------------------

    public void frameUpdate()
    {
        updateMenuSystem();
        if (curScreen == "Help" && pointerReleasedThisFrame) backButtonFunctions();
        else if (backKeyReleasedThisFrame && !moveEntryTakesBackKey()) backButtonFunctions();
        pollComputerAnswer();
        clubFrameUpdate();
        endCardUpdate();
        if (bGamePaused) return;

        // The board can be turned and zoomed in the game, and on the final position while the end card is aside.
        if ((curScreen == "InGame" || endCardHidden) && !pieceDragActive) boardView.cameraTouchInputUpdate();
        boardView.cameraFollowUpdate();
        boardView.pieceMovementUpdate();
        if (!bGameOver && pointerPressedThisFrame) onMouseClick();
        pieceDragUpdate();
    }

    // ---- small helpers -----------------------------------------------------------------------------------

    private static TURN other(TURN t) => t == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;

    private bool anyKingInCheck() => chessManager!.isCheckToKing("w") || chessManager.isCheckToKing("b");

    private void markPlayer2AsComputer()
    {
        if (!playerNames[1].Contains(CPU_MARK, StringComparison.Ordinal)) playerNames[1] += CPU_SUFFIX;
    }

    private void highScoresInit() => onlineHighScoresInit();
    private void adsOnGameStarted() => adsNewGameSetUp();
}
