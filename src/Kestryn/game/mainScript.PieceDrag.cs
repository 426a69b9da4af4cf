namespace Kestryn.Game;

// Moves by drag and drop: a press on one of the mover's pieces selects it (as a tap does) and, while the
// pointer is held, carries it; released over a marked square it plays that move, anywhere else it goes
// back. A drag that starts anywhere else is the camera's, as before.
public partial class mainScript
{
    /// <summary>The square of the piece being dragged, or "".</summary>
    public string dragFromSquare = "";

    public bool pieceDragActive => dragFromSquare != "";

    private void beginPieceDrag(string square)
    {
        dragFromSquare = square;
        boardView.dragPieceBegin(square);
    }

    /// <summary>Per frame after the board tap: carries the piece, and drops it when the pointer is released.</summary>
    private void pieceDragUpdate()
    {
        if (dragFromSquare == "") return;
        var cm = chessManager!;
        string from = dragFromSquare;
        if (!pointerReleasedThisFrame)
        {
            if (curScreen != "InGame" || bGameOver || cm.isMoving) { dragFromSquare = ""; boardView.dragPieceRelease(from); }
            else boardView.dragPieceFollowPointer(from);
            return;
        }
        dragFromSquare = "";
        string to = squareUnderPointer();
        boardView.dragPieceRelease(from);
        if (to == "" || to == from || selectedPieceAt != from || !waitingForMove || !cm.dCanBeMoved(from, to)) return;
        currentClickedAt = to;
        chooseTargetOfSelection();
    }
}
