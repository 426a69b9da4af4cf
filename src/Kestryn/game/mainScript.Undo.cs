using Kestryn.Rules;

namespace Kestryn.Game;

// Taking back the human's last move: the computer's reply and the move before it against the
// computer, one half-move (at most two in a row) between two players.
public partial class mainScript
{
    public void undoMove()
    {
        var cm = chessManager!;
        if (bGameOver || cm.isMoving || cm.movesToDo != "" || cm.humanPlayerSide != cm.curMovingSide || bCurrentlyAnimMoving)
            return;
        if (modeType == MODE_TYPE.TWO_PLAYER && maxUndosAllowed2PlayerMode <= 0) return;
        if (aiSearchRunning) return;

        boardView.destroyAllIndicators();
        boardView.destroyBoardPieceNodes();

        takeBackHalfMove();
        // Against the computer (the solo mode included) the human's own move goes too, so that it is the
        // human's turn again; taking back only the computer's reply would leave the computer to move.
        bool vsComputer = modeType != MODE_TYPE.TWO_PLAYER;
        if (vsComputer && cm.curMovingSide != cm.humanPlayerSide) takeBackHalfMove();

        if (modeType == MODE_TYPE.TWO_PLAYER)
        {
            maxUndosAllowed2PlayerMode--;
            cm.humanPlayerSide = cm.curMovingSide;
        }
        determineCurTurn();
        if (modeType == MODE_TYPE.TWO_PLAYER)
        {
            waitingForMove = true;
            startTurnSwitchFadeEffect();
        }
        else
        {
            waitingForMove = cm.humanPlayerSide == cm.curMovingSide;
        }

        showPosition(PositionChange.Undo);
        if (!(modeType == MODE_TYPE.TWO_PLAYER && maxUndosAllowed2PlayerMode > 0)) uiSetActive(PATH_UNDO_BTN, false);
        if (anyKingInCheck()) boardView.showCheckIndicator();
        else boardView.hideCheckIndicator();

        if (vsComputer && cm.curMovingSide != cm.humanPlayerSide) sendRequestToAI();
        boardView.rotate2dPiecesForTurnSwitch(cm.humanPlayerSide == TURN.PLAYER_2 ? 180f : 0f);
    }

    /// <summary>One half-move back, with its captured piece put back on the board.</summary>
    private void takeBackHalfMove()
    {
        var cm = chessManager!;
        if (lastTwoMovesCapturesOrNot[0] == 1)
        {
            // The half-move being taken back captured a piece of the side now to move.
            int colourIndex = cm.curMovingSide == TURN.PLAYER_1 ? 0 : 1;
            if (capturedCountArray[colourIndex] > 0)
            {
                capturedCountArray[colourIndex]--;
                boardView.destroyOutPiece((colourIndex == 0 ? "w" : "b") + capturedCountArray[colourIndex]);
            }
        }
        lastTwoMovesCapturesOrNot[0] = lastTwoMovesCapturesOrNot[1];
        lastTwoMovesCapturesOrNot[1] = 0;
        cm.takeBack();
        undoHalfmoveCount();
        if (threefoldRepetitionArray.Count > 0) threefoldRepetitionArray.RemoveAt(threefoldRepetitionArray.Count - 1);
    }
}
