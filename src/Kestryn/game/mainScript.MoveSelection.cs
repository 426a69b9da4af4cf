using Kestryn.Rules;

namespace Kestryn.Game;

// Turning taps on the board into a move, and the promotion choice.
public partial class mainScript
{
    /// <summary>Promotion preference values from this one on ask the player at every promotion.</summary>
    private const int PROMOTE_ASK_FROM = 4;

    /// <summary>The board tap; the per-frame driver calls it when the pointer went down and the game is not over.</summary>
    public void onMouseClick()
    {
        if (curScreen != "InGame") return;
        // The fade lets clicks through (it does not catch the pointer); the board must be seen from the new side first.
        if (turnSwitchFadingIn && !host.PointerOverInterface) hurryTurnSwitch();
        if (host.PointerOverInterface) return;
        // Input on the board while an earlier position is shown brings the game back first.
        if (leaveReview()) return;
        var cm = chessManager!;
        string square = squareUnderPointer();
        if (square == "" || cm.isMoving || !waitingForMove) return;
        currentClickedAt = square;

        string piece = cm.whatAt(currentClickedAt);
        string ownColour = cm.humanPlayerSide == TURN.PLAYER_2 ? "b" : "w";
        if (piece != "" && piece.Substring(0, 1) == ownColour)
        {
            selectPiece(currentClickedAt);
            beginPieceDrag(currentClickedAt);
            return;
        }
        chooseTargetOfSelection();
    }

    /// <summary>A tap (or a drop) on a square that is not the mover's own: the selected piece goes there when it may.</summary>
    private void chooseTargetOfSelection()
    {
        var cm = chessManager!;
        if (toPromoteVal < PROMOTE_ASK_FROM)
        {
            cm.c0_from_engine_become = toPromoteArray[toPromoteVal];
            moveNextStep();
            return;
        }

        if (selectedPieceAt == "") return;
        if (cm.whatAt(selectedPieceAt).Substring(1, 1) != "p")
        {
            cm.c0_from_engine_become = "Q";
            moveNextStep();
            return;
        }
        if (!cm.dCanBeMoved(selectedPieceAt, currentClickedAt)) return;
        string rank = currentClickedAt.Substring(1, 1);
        if (rank == "8" || rank == "1")
        {
            switchScreen("PromoteAsk");
            return;
        }
        cm.c0_from_engine_become = "Q";
        moveNextStep();
    }

    /// <summary>Marks the selected piece blue and, when wanted, its legal targets green, squares in a1..h8 order.</summary>
    private void selectPiece(string square)
    {
        selectedPieceAt = square;
        boardView.destroyAllIndicators();
        boardView.createIndicator(selectedPieceAt, "blue");
        if (!showLegalMovesEnabled) return;
        foreach (string target in allMovesPlacesIDs)
            if (chessManager!.dCanBeMoved(selectedPieceAt, target)) boardView.createIndicator(target, "green");
    }

    /// <summary>The promotion picker's CANCEL: back to the board with the pawn still selected and no move made.</summary>
    public void onPromoteAskCancel()
    {
        if (curScreen != "PromoteAsk") return;
        switchScreen("InGame");
    }

    /// <summary>The four buttons of "PromoteAsk": 0 queen, 1 rook, 2 bishop, 3 knight.</summary>
    public void onPromoteAskChoosen(int val)
    {
        if (curScreen != "PromoteAsk" || val < 0 || val >= toPromoteArray.Length) return;
        chessManager!.c0_from_engine_become = toPromoteArray[val];
        moveNextStep();
        switchScreen("InGame");
    }
}
