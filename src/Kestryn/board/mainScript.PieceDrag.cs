using System.Numerics;
using Kestryn.Platform;

namespace Kestryn.Game;

// The board side of dragging a piece: while the player drags one of the mover's pieces, its node
// follows the pointer a little above the board; released, it goes back to its square (a move played
// from the drop then animates from there).
public partial class mainScript
{
    /// <summary>Pixels the pointer must travel before the pressed piece leaves its square.</summary>
    private const float DRAG_START_PIXELS = 6f;
    /// <summary>How far above the squares a dragged piece is carried (world units).</summary>
    private const float DRAG_LIFT = 0.6f;

    private Vector2 dragPressPoint;
    private bool dragLifted;

    public void dragPieceBegin(string square)
    {
        dragPressPoint = Input.MousePosition;
        dragLifted = false;
    }

    public void dragPieceFollowPointer(string square)
    {
        var node = piecesParentTrans?.FindChild("Piece_" + square);
        var camera = cameraObjCamera;
        if (node == null || camera == null) return;
        var pointer = Input.MousePosition;
        if (!dragLifted && Vector2.Distance(pointer, dragPressPoint) < DRAG_START_PIXELS) return;
        dragLifted = true;
        // The pointer's ray meets the plane of the lifted piece's foot.
        float height = getPiecePosition(square).Y + DRAG_LIFT;
        var ray = camera.ScreenPointToRay(pointer);
        if (MathF.Abs(ray.Direction.Y) < 1e-4f) return;
        float t = (height - ray.Origin.Y) / ray.Direction.Y;
        if (t <= 0) return;
        node.Position = ray.Origin + ray.Direction * t;
    }

    public void dragPieceRelease(string square)
    {
        if (!dragLifted) return;
        dragLifted = false;
        var node = piecesParentTrans?.FindChild("Piece_" + square);
        if (node != null) node.Position = getPiecePosition(square);
    }
}
