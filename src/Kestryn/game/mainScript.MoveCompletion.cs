/*
 * Carries a move the rules board has already made through its animation and on to the next turn or
 * the end of the game. startPieceMovement reads the head of chessManager.movesToDo and starts the
 * view's motion; when that ends, onMoveComplete removes the entry and either starts the next one
 * or calls closeMove. closeMove tests for the end of the game, then hands the turn on or announces
 * the result, and gameCompleteEvent follows once the notification has gone. The steps share state
 * through fields such as bc, waitingForMove, bGameOver and endMessage, so their order matters.
 */
using Kestryn.Board;
using Kestryn.Rules;

namespace Kestryn.Game;

// From an executed move to the next turn: the bookkeeping of each animated movement, then closing the
// move with check, checkmate, stalemate and threefold repetition in that order, the lifetime
// counters, the saved game, and the end of a game.
public partial class mainScript
{
    /// <summary>
    /// Cleared when a whole move has finished, filled by the test that ends the game, and read by
    /// announceGameEnd for its notification.
    /// </summary>
    private string endMessage = "";

    /// <summary>Bookkeeping of the first queued movement, then its animation starts.</summary>
    public void startPieceMovement()
    {
        var cm = chessManager!;
        string queue = cm.movesToDo;
        bWasEnPassantCapture = false;
        // Castling queues two movements, so this runs twice for it, and the from and to fields,
        // with the red marks, end on the rook's squares.
        moveFromPlace = AnimationQueue.FromSquare(queue);
        moveToPlace = AnimationQueue.ToSquare(queue);
        bc = AnimationQueue.Suffix(queue);

        // The mover is read at its destination because the rules board is already in the position
        // after the move, while the view still shows the one before it.
        string mover = cm.whatAt(moveToPlace);
        // On a promotion the rules board already holds the new piece, so the letter is forced to
        // "p" to animate the pawn that is still on show.
        curMovingPieceVal = AnimationQueue.IsPromotionLetter(bc) ? "p" : (mover.Length == 2 ? mover.Substring(1, 1) : "");
        curMovingPieceColor = mover.Length == 2 ? mover.Substring(0, 1) : "";
        curMovingPieceType = PieceCatalog.PieceLongType(curMovingPieceVal);
        boardView.beginPieceMotion();

        boardView.destroyAllIndicators();
        if (showLastMoveEnabled)
        {
            boardView.createIndicator(moveFromPlace, "red");
            boardView.createIndicator(moveToPlace, "red");
        }
        boardView.hideCheckIndicator();

        if (AnimationQueue.IsLastEntry(queue))
        {
            // Once per move: a plain move, a promotion, or the rook half of a castling.
            lastTwoMovesCapturesOrNot[1] = lastTwoMovesCapturesOrNot[0];
            // Starts the newest slot as "no capture"; the capture branches below set it to 1, so
            // the shift has to come before them.
            lastTwoMovesCapturesOrNot[0] = 0;
            maxUndosAllowed2PlayerMode = Math.Min(maxUndosAllowed2PlayerMode + 1, 2);
        }

        // The view is asked, not the rules board, since only the view still has the captured piece
        // on this square. Its colour and type must already be in the capturedPiece fields, whereas
        // the en passant branch sets them itself.
        if (boardView.hasBoardPieceAt(moveToPlace))
        {
            lastTwoMovesCapturesOrNot[0] = 1;
            boardView.sendPieceOut(moveToPlace, recordCapture(capturedPieceColor, capturedPieceType));
        }
        else if (curMovingPieceType == "pawn" && moveFromPlace[0] != moveToPlace[0])
        {
            // A pawn that changes file onto an empty square has captured en passant: for e5 to d6
            // the files differ, d6 is empty, and the captured pawn stands on d5.
            enPassantCapturePlace = AnimationQueue.EnPassantSquare(moveFromPlace, moveToPlace);
            if (boardView.hasBoardPieceAt(enPassantCapturePlace))
            {
                showNotification("EN PASSANT", 3f);
                countStat(ref totalEnPassant, "totalEnPassant");
                lastTwoMovesCapturesOrNot[0] = 1;
                bWasEnPassantCapture = true;
                capturedPieceColor = curMovingPieceColor == "b" ? "w" : "b";
                capturedPieceType = "p";
                boardView.sendPieceOut(enPassantCapturePlace, recordCapture(capturedPieceColor, capturedPieceType));
            }
        }

        boardView.startMoveAnimation();
        bCurrentlyAnimMoving = true;
    }

    /// <summary>Notes a captured piece in its colour's list and returns its tray node name ("w3", "b0").</summary>
    private string recordCapture(string colour, string pieceLetter)
    {
        int i = colour == "w" ? 0 : 1;
        // The slot is the count so far, capped at the tray's last place. With three pieces noted
        // the next white one goes to slot 3, returns "w3" and makes the count 4; once the tray is
        // full, further captures overwrite the last slot and the count stays put.
        int slot = Math.Min(capturedCountArray[i], PieceCatalog.TraySlots - 1);
        (i == 0 ? capturedPiecesWhiteArray : capturedPiecesBlackArray)[slot] = pieceLetter;
        capturedCountArray[i] = slot + 1;
        return (i == 0 ? "w" : "b") + slot;
    }

    /// <summary>Called by the animation exactly once when a movement has finished.</summary>
    public void onMoveComplete()
    {
        var cm = chessManager!;
        boardView.finishMovedPieceNode();
        // bc still belongs to the movement that has just ended; it is replaced only when
        // startPieceMovement runs for the next entry.
        if (AnimationQueue.IsPromotionLetter(bc))
        {
            boardView.promotionExchange();
            countStat(ref totalPromotion, "totalPromotion");
        }

        if (modeType == MODE_TYPE.TWO_PLAYER)
        {
            // Tested before the finished entry is removed below, so the king's half of a castling
            // does not open the board for input.
            if (AnimationQueue.IsLastEntry(cm.movesToDo)) waitingForMove = true;
        }
        else
        {
            waitingForMove = cm.curMovingSide == cm.humanPlayerSide;
        }

        cm.movesToDo = AnimationQueue.RemoveFirst(cm.movesToDo);
        boardView.forgetPieceGoingOut();
        // If this move turns out to end the game, announceGameEnd hides the button again.
        if (waitingForMove && undoOptionEnabled) uiSetActive(PATH_UNDO_BTN, true);

        if (cm.movesToDo != "")
        {
            startPieceMovement();
            return;
        }

        // Reached only with an empty queue; until then isMoving makes onMouseClick ignore taps on
        // the board.
        cm.isMoving = false;
        bCurrentlyAnimMoving = false;
        selectedPieceAt = "";
        endMessage = "";
        showPosition(PositionChange.Move);
        closeMove();
    }

    /// <summary>The fixed order of tests once a whole move has been animated.</summary>
    private void closeMove()
    {
        var cm = chessManager!;
        bool whiteInCheck = cm.isCheckToKing("w");
        bool blackInCheck = cm.isCheckToKing("b");
        bool stalemateCounted = false;

        if (whiteInCheck || blackInCheck)
        {
            boardView.showCheckIndicator();
            playSoundFX("kingCheck", 1f);
            bool player1InCheck = player1isWhite ? whiteInCheck : blackInCheck;
            if (player1InCheck) countStat(ref totalCheckByOpponent, "totalCheckByOpponent");
            else countStat(ref totalCheckToOpponent, "totalCheckToOpponent");

            // Colours are turned into seats here, because gameWinner names a player: if White is
            // mated and player 1 has White, player 2 wins.
            if (cm.isMateToKing("w"))
                endByCheckmate(player1isWhite ? TURN.PLAYER_2 : TURN.PLAYER_1);
            if (cm.isMateToKing("b"))
                endByCheckmate(player1isWhite ? TURN.PLAYER_1 : TURN.PLAYER_2);
        }
        else
        {
            // Stalemate is tried only for the side to move, and only when neither king is in
            // check. For curMovingSide, PLAYER_1 means White, whoever sits in that seat.
            bool whiteToMove = cm.curMovingSide == TURN.PLAYER_1;
            if ((whiteToMove && cm.isPateToKing("w")) || (!whiteToMove && cm.isPateToKing("b")))
            {
                bGameOver = true;
                gameWasDraw = true;
                countStat(ref totalDraws, "totalDraws");
                stalemateCounted = true;
                endMessage = "STALEMATE, DRAW";
            }
        }

        string placement = placementOf(cm.getFEN());
        // Added before counting, so the current position counts itself and the third occurrence
        // gives exactly 3.
        threefoldRepetitionArray.Add(placement);
        repeatCountTFR = 0;
        foreach (string p in threefoldRepetitionArray) if (p == placement) repeatCountTFR++;
        if (repeatCountTFR == 3)
        {
            bGameOver = true;
            gameWasDraw = true;
            // A stalemate that is also a third repetition adds one draw to the counter, not two,
            // though the repetition message replaces the stalemate one.
            if (!stalemateCounted) countStat(ref totalDraws, "totalDraws");
            endMessage = "DRAW BY THREEFOLD REPETITION";
        }

        // bGameOver is tested again after this call, since these further draw rules can end the
        // game too.
        if (!bGameOver) checkDrawRulesAfterMove();
        if (!bGameOver) handTurnOn();
        else announceGameEnd();
    }

    private void endByCheckmate(TURN winner)
    {
        // Only records the result; closeMove carries on and makes the announcement after its
        // remaining tests.
        bGameOver = true;
        gameWasDraw = false;
        gameWinner = winner;
        endMessage = "CHECKMATE!";
    }

    private void handTurnOn()
    {
        var cm = chessManager!;
        determineCurTurn();
        if (cm.curMovingSide == TURN.PLAYER_1) saveCurrentGame();
        // onMoveComplete set this flag: true means a human moves next, false sends the position to
        // the computer.
        if (waitingForMove)
        {
            fenBeforeAIMove = cm.getFEN();
            hideBlinkingText();
            if (modeType == MODE_TYPE.TWO_PLAYER) startTurnSwitchFadeEffect();
        }
        else
        {
            sendRequestToAI();
        }
    }

    private void announceGameEnd()
    {
        endExternalEngine();
        archiveFinishedGame();
        // Names the method to run when the notification closes, so it is set before the
        // notification is shown.
        scheduledFunctionAfterNotif = nameof(gameCompleteEvent);
        showNotification(endMessage, 4f);
        deleteLastSavedGame();
        hideBlinkingText();
        uiSetActive(PATH_UNDO_BTN, false);

        // A draw leaves gameWinner as it was, so gameWasDraw has to be checked first.
        bool player1Won = !gameWasDraw && gameWinner == TURN.PLAYER_1;
        if (modeType == MODE_TYPE.SINGLE_PLAYER)
        {
            countStat(ref totalGamesPlayedVsCPU, "totalGamesPlayedVsCPU");
            if (player1Won)
            {
                countStat(ref totalGamesWonVsCPU, "totalGamesWonVsCPU");
                host.Invoke(nameof(playGameWinSoundInvoke), 0.2f);
            }
        }
        else if (modeType == MODE_TYPE.TWO_PLAYER)
        {
            host.Invoke(nameof(playGameWinSoundInvoke), 0.2f);
            countStat(ref totalGamesPlayedVsHuman, "totalGamesPlayedVsHuman");
            if (player1Won) countStat(ref totalGamesWonVsHuman, "totalGamesWonVsHuman");
        }
        // Comes after the counters above, so a win in this game is part of the total sent.
        highScoresSubmit(totalGamesWonVsCPU + totalGamesWonVsHuman, playerNames[0]);
    }

    /// <summary>Shows the end screen once the end notification has gone.</summary>
    public void gameCompleteEvent()
    {
        // announceGameEnd has normally done this already; with no engine held, a repeat disposes
        // nothing and only raises the generation number.
        endExternalEngine();
        bGameOver = true;
        if (modeType == MODE_TYPE.SOLO)
        {
            switchScreen("GameOverSolo");
            uiSetText(PATH_GAMEOVERSOLO_TITLE, "GAME OVER");
            uiSetText(PATH_GAMEOVERSOLO_SCORE, scoreValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
            uiSetText(PATH_GAMEOVERSOLO_BEST, "");
            host.Invoke(nameof(playGameWinSoundInvoke), 0.3f);
        }
        else
        {
            switchScreen("GameOver");
            uiSetAvatar(PATH_GAMEOVER_AVATAR1, chosenAvatar[0]);
            uiSetAvatar(PATH_GAMEOVER_AVATAR2, chosenAvatar[1]);
            uiSetText(PATH_GAMEOVER_NAME1, playerNames[0]);
            uiSetText(PATH_GAMEOVER_NAME2, playerNames[1]);
            if (gameWasDraw)
            {
                // A title from the other draw rules comes first; if there is none, the repeat
                // count left by closeMove tells threefold repetition from stalemate.
                uiSetText(PATH_GAMEOVER_TITLE, endReasonDrawTitle() ?? (repeatCountTFR == 3 ? "DRAW BY THREEFOLD REPETITION" : "STALEMATE"));
                uiSetActive(PATH_GAMEOVER_DRAW_TEXT, true);
                uiSetActive(PATH_GAMEOVER_WINNER, false);
            }
            else
            {
                uiSetText(PATH_GAMEOVER_TITLE, "GAME COMPLETE");
                uiSetActive(PATH_GAMEOVER_DRAW_TEXT, false);
                uiSetActive(PATH_GAMEOVER_WINNER, true);
                host.UiPlaceOnTopOf(PATH_GAMEOVER_WINNER, gameWinner == TURN.PLAYER_1 ? PATH_GAMEOVER_AVATAR1 : PATH_GAMEOVER_AVATAR2);
            }
            uiSetText(PATH_GAMEOVER_PLAYAGAIN_TEXT, "PLAY AGAIN");
            uiSetText(PATH_GAMEOVER_MAINMENU_TEXT, "MAIN MENU");
            endCardShown();
        }
        saveCommonStats();
        boardView.blurGameView(true);
        adsShowOne();
    }

    /// <summary>No rule of the game awards solo points; kept for the score display.</summary>
    public void updateScore(int val)
    {
        scoreValue = val;
        uiSetText(PATH_SCORE_DISPLAY, val.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void playGameWinSoundInvoke() => playSoundFX("gameWin", 1f);

    /// <summary>The piece-placement field of a FEN: the text before its first blank.</summary>
    public static string placementOf(string fen)
    {
        // "8/8/8/8/8/8/8/K1k5 w - - 0 1" gives "8/8/8/8/8/8/8/K1k5"; text with no blank is
        // returned whole.
        int blank = fen.IndexOf(' ');
        return blank < 0 ? fen : fen.Substring(0, blank);
    }

    private void highScoresSubmit(int totalWins, string name) => onlineHighScoresSubmit(totalWins, name);
}

public partial class mainScript
{
    /// <summary>The promotion sound, a little after the new piece appears (a delayed call of the board presentation).</summary>
    public void playPromoteSoundInvoke() => playSoundFX("promote", 0.8f);
}
