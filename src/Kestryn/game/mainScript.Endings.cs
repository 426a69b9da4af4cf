using Kestryn.Engine;
using Kestryn.Rules;

namespace Kestryn.Game;

/// <summary>How a game ended, for the endings beside checkmate, stalemate and repetition.</summary>
public enum END_REASON
{
    NONE = 0,
    INSUFFICIENT_MATERIAL,
    SEVENTY_FIVE_MOVES,
    FIFTY_MOVES_CLAIMED,
    DRAW_AGREED,
    RESIGNED,
    TIME_OUT,
    TIME_OUT_NO_MATERIAL,
}

// The endings beside the fixed ones: the draw rules checked after each move (insufficient material,
// the seventy-five-move rule), the fifty-move claim, a draw by agreement, resigning and the fallen
// flag. Each ends the game through the same announcement, end screen and statistics as the others.
public partial class mainScript
{
    public END_REASON gameEndReason = END_REASON.NONE;

    /// <summary>Half-moves since the last capture or pawn move.</summary>
    public int halfmoveClock;
    /// <summary>The count before each move of the game, so that undo can restore it.</summary>
    private readonly List<int> halfmoveHistory = new();
    /// <summary>The saved game's count (read at start-up, used when that game is continued).</summary>
    public int sgHalfmoveClock;

    /// <summary>Against the computer a draw offer is accepted when its evaluation, from its side, is at most this (centipawns).</summary>
    public const int DRAW_ACCEPT_MAX_SCORE = 0;
    /// <summary>The depth of the search that judges a draw offer.</summary>
    private const int DRAW_JUDGE_DEPTH = 2;

    public const string MSG_INSUFFICIENT = "DRAW BY INSUFFICIENT MATERIAL";
    public const string MSG_SEVENTY_FIVE = "DRAW BY THE 75-MOVE RULE";
    public const string MSG_FIFTY = "DRAW BY THE 50-MOVE RULE";
    public const string MSG_AGREED = "DRAW AGREED";
    public const string MSG_OFFER_DECLINED = "THE COMPUTER DECLINES THE DRAW.";
    public const string MSG_CLAIM_TOO_EARLY = "NO DRAW TO CLAIM YET: IT NEEDS 50 MOVES BY EACH SIDE WITHOUT A CAPTURE OR A PAWN MOVE.";
    public const string MSG_NOT_YOUR_TURN_TO_CLAIM = "ONLY THE PLAYER TO MOVE CAN CLAIM A DRAW.";
    public const string MSG_WAIT_FOR_MOVE = "PLEASE WAIT UNTIL THE MOVE HAS BEEN PLAYED.";

    private void endingsOnNewGame(bool isContinue)
    {
        gameEndReason = END_REASON.NONE;
        halfmoveHistory.Clear();
        halfmoveClock = isContinue ? Math.Max(0, sgHalfmoveClock) : 0;
    }

    /// <summary>Before a move is executed: its effect on the half-move count, and the mover's increment.</summary>
    private void noteMoveBeforeExecution(string from, string to)
    {
        var cm = chessManager!;
        string piece = cm.whatAt(from);
        bool captured = cm.whatAt(to) != "";
        halfmoveHistory.Add(halfmoveClock);
        halfmoveClock = DrawRules.ResetsHalfmoveCount(piece.Length == 2 ? piece[1] : ' ', captured) ? 0 : halfmoveClock + 1;
        gameClock?.MoveMade(cm.curMovingSide);
    }

    /// <summary>Undo of one half-move: the count it had before.</summary>
    private void undoHalfmoveCount()
    {
        if (halfmoveHistory.Count == 0) { halfmoveClock = 0; return; }
        halfmoveClock = halfmoveHistory[^1];
        halfmoveHistory.RemoveAt(halfmoveHistory.Count - 1);
    }

    /// <summary>After the fixed tests of a completed move, when the game goes on: the automatic draws.</summary>
    private void checkDrawRulesAfterMove()
    {
        if (DrawRules.IsInsufficientMaterial(placementOf(chessManager!.getFEN())))
            setDrawEnding(END_REASON.INSUFFICIENT_MATERIAL, MSG_INSUFFICIENT);
        else if (halfmoveClock >= DrawRules.SEVENTY_FIVE_MOVE_PLIES)
            setDrawEnding(END_REASON.SEVENTY_FIVE_MOVES, MSG_SEVENTY_FIVE);
    }

    private void setDrawEnding(END_REASON reason, string message)
    {
        bGameOver = true;
        gameWasDraw = true;
        gameEndReason = reason;
        countStat(ref totalDraws, "totalDraws");
        endMessage = message;
    }

    /// <summary>The end-screen title of a draw that is not a stalemate or a repetition, else null.</summary>
    private string? endReasonDrawTitle() => gameEndReason switch
    {
        END_REASON.INSUFFICIENT_MATERIAL => MSG_INSUFFICIENT,
        END_REASON.SEVENTY_FIVE_MOVES => MSG_SEVENTY_FIVE,
        END_REASON.FIFTY_MOVES_CLAIMED => MSG_FIFTY,
        END_REASON.DRAW_AGREED => MSG_AGREED,
        END_REASON.TIME_OUT_NO_MATERIAL => "TIME OUT, DRAW",
        _ => null,
    };

    /// <summary>Ends the game now, between moves: resigning, an agreed or claimed draw, a fallen flag.</summary>
    private void endGameNow(END_REASON reason, string message, bool draw, TURN winner)
    {
        endExternalEngine();
        if (bGameOver) return;
        bGameOver = true;
        gameWasDraw = draw;
        gameEndReason = reason;
        if (draw) countStat(ref totalDraws, "totalDraws");
        else gameWinner = winner;
        endMessage = message;

        // Nothing of the game may go on behind its end: no computer answer, fade or hint.
        dropComputerRequest();
        host.CancelInvoke(nameof(callbackEngineAnswer));
        host.CancelInvoke(nameof(turnSwitchFadeInInvoke));
        host.CancelInvoke(nameof(turnSwitchFadeOutInvoke));
        uiSetActive(PATH_TURN_SWITCH_FADE, false);
        turnSwitchFadingIn = false;
        clearHint();
        clearMoveEntry();
        if (bGamePaused) pauseUnpauseGame();
        if (curScreen != "InGame") switchScreen("InGame");
        announceGameEnd();
    }

    /// <summary>A request from the pause screen cannot be met while a move is still being played out.</summary>
    private bool moveInProgress()
    {
        var cm = chessManager;
        return cm == null || bCurrentlyAnimMoving || cm.isMoving || cm.movesToDo != "";
    }

    private bool gameRunning => chessManager != null && sgSavedGameAlreadyLoaded && !bGameOver;

    // ---- Resign ------------------------------------------------------------------------------------------

    /// <summary>Asks to resign: against the computer player 1 resigns, between two players the player to move.</summary>
    public void resignGame()
    {
        if (!gameRunning) return;
        if (moveInProgress()) { messageBoxOk(MSG_WAIT_FOR_MOVE, ""); return; }
        messageBoxCancelYes("DO YOU REALLY WANT TO RESIGN, " + playerNames[(int)resigningPlayer()] + "?", "", nameof(callbackResign), DEFAULT_BTNS_TEXT);
    }

    private TURN resigningPlayer() => modeType == MODE_TYPE.TWO_PLAYER ? currentTurn : TURN.PLAYER_1;

    public void callbackResign()
    {
        if (!gameRunning || moveInProgress()) return;
        TURN loser = resigningPlayer();
        endGameNow(END_REASON.RESIGNED, playerNames[(int)loser] + " RESIGNS", draw: false, winner: other(loser));
    }

    // ---- Draw by agreement ---------------------------------------------------------------------------

    /// <summary>
    /// Offers a draw. Between two players the other player accepts with YES; against the computer the
    /// offer is put to it (YES sends it) and it accepts only when its evaluation is not better for it.
    /// </summary>
    public void offerDraw()
    {
        if (!gameRunning) return;
        if (moveInProgress()) { messageBoxOk(MSG_WAIT_FOR_MOVE, ""); return; }
        if (modeType == MODE_TYPE.TWO_PLAYER)
        {
            string offeredTo = playerNames[(int)other(currentTurn)];
            messageBoxCancelYes(playerNames[(int)currentTurn] + " OFFERS A DRAW. " + offeredTo + ", DO YOU ACCEPT?", "", nameof(callbackDrawAgreed), DEFAULT_BTNS_TEXT);
        }
        else
        {
            messageBoxCancelYes("OFFER A DRAW TO THE COMPUTER?", "", nameof(callbackOfferDrawToComputer), DEFAULT_BTNS_TEXT);
        }
    }

    public void callbackDrawAgreed()
    {
        if (!gameRunning || moveInProgress()) return;
        endGameNow(END_REASON.DRAW_AGREED, MSG_AGREED, draw: true, winner: TURN.PLAYER_1);
    }

    public void callbackOfferDrawToComputer()
    {
        if (!gameRunning || moveInProgress()) return;
        if (computerAcceptsDraw()) endGameNow(END_REASON.DRAW_AGREED, MSG_AGREED, draw: true, winner: TURN.PLAYER_1);
        else followUpMessage(MSG_OFFER_DECLINED);
    }

    /// <summary>
    /// A message shown by the answer of another message box: its OK must lead back to where that box
    /// was opened from, not to the box itself (which is still the current screen while it closes).
    /// </summary>
    private void followUpMessage(string msg)
    {
        string returnTo = screenToGoAfterMenuAnim != "null" && screenToGoAfterMenuAnim != "MessageBox" ? screenToGoAfterMenuAnim
            : curScreen == "MessageBox" ? prevScreen : curScreen;
        messageBoxOk(msg, "");
        prevScreen = returnTo;
    }

    /// <summary>
    /// The computer's judgement: a short search of the current position (its own engine object, so a
    /// search of its turn is not disturbed), the score turned to the computer's side; it accepts when
    /// that is at most <see cref="DRAW_ACCEPT_MAX_SCORE"/>, that is when it does not stand better.
    /// </summary>
    public bool computerAcceptsDraw()
    {
        var cm = chessManager!;
        // Without a book, the answer always comes from a search, whose last score is for the side to move.
        drawJudge.GetNextMove(cm.getFEN(), null, DRAW_JUDGE_DEPTH);
        int scoreForSideToMove = drawJudge.lastIterationScore;
        TURN computerColour = other(cm.humanPlayerSide);
        int forComputer = cm.curMovingSide == computerColour ? scoreForSideToMove : -scoreForSideToMove;
        return forComputer <= DRAW_ACCEPT_MAX_SCORE;
    }

    private ChessEngine? drawJudgeEngine;
    /// <summary>An engine with an empty book, so that even an opening position is judged by a search.</summary>
    private ChessEngine drawJudge => drawJudgeEngine ??= new ChessEngine(new OBookMem(Array.Empty<int>(), Array.Empty<short>(), new Random(0)));

    // ---- Fifty-move claim ------------------------------------------------------------------------------

    /// <summary>The player to move claims a draw by the fifty-move rule; a claim made too early is refused with a message.</summary>
    public void claimDraw()
    {
        if (!gameRunning) return;
        if (moveInProgress()) { messageBoxOk(MSG_WAIT_FOR_MOVE, ""); return; }
        var cm = chessManager!;
        if (modeType != MODE_TYPE.TWO_PLAYER && cm.curMovingSide != cm.humanPlayerSide) { messageBoxOk(MSG_NOT_YOUR_TURN_TO_CLAIM, ""); return; }
        if (halfmoveClock < DrawRules.FIFTY_MOVE_PLIES) { messageBoxOk(MSG_CLAIM_TOO_EARLY, ""); return; }
        messageBoxCancelYes("CLAIM A DRAW BY THE 50-MOVE RULE?", "", nameof(callbackClaimDraw), DEFAULT_BTNS_TEXT);
    }

    public void callbackClaimDraw()
    {
        if (!gameRunning || moveInProgress() || halfmoveClock < DrawRules.FIFTY_MOVE_PLIES) return;
        endGameNow(END_REASON.FIFTY_MOVES_CLAIMED, MSG_FIFTY, draw: true, winner: TURN.PLAYER_1);
    }
}
