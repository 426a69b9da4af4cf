using System.Numerics;
using Kestryn.Board;
using Kestryn.Platform;
using Kestryn.Rules;

namespace Kestryn.Game;

// The piece movement animation: one queue entry at a time, ending with onMoveComplete().
public partial class mainScript
{
    public const float animMoveSpeed = MoveTween.animMoveSpeed;

    public Node? pieceToMoveObj;
    public Node? pieceInnerMeshTrans;
    public Vector3 moveFromPos;
    public Vector3 moveToPos;
    public Node? pieceToGoOut;
    public Node? pieceGoingOutInnerMeshTrans;
    public Vector3 moveFromEnPassantPos;
    public float moveAnimValue;
    public float animStartTime;

    /// <summary>Looks up the piece of the movement in moveFromPlace/moveToPlace and computes both end points.</summary>
    public void beginPieceMotion()
    {
        pieceToMoveObj = boardPiece(moveFromPlace);
        pieceInnerMeshTrans = pieceToMoveObj?.FindChild("innerMesh");
        moveFromPos = getPiecePosition(moveFromPlace);
        moveToPos = getPiecePosition(moveToPlace);
        pieceToGoOut = null;
        pieceGoingOutInnerMeshTrans = null;
    }

    /// <summary>
    /// Takes the board copy on the square as the piece going out: it leaves "PiecesParent" at once (so a
    /// rebuild of the board never removes it) and carries its tray name. Nothing when no copy stands there.
    /// </summary>
    public void sendPieceOut(string square, string nodeName)
    {
        var victim = boardPiece(square);
        if (victim == null || piecesOutParentTrans == null) return;
        pieceToGoOut = victim;
        pieceGoingOutInnerMeshTrans = victim.FindChild("innerMesh");
        victim.SetParent(piecesOutParentTrans, true);
        victim.Name = nodeName;
        moveFromEnPassantPos = getPiecePosition(square);
    }

    public void startMoveAnimation()
    {
        moveAnimValue = 0f;
        animStartTime = Time.GameTime;
    }

    /// <summary>Per-frame step; calls onMoveComplete() once, in the frame the progress reaches 0.999.</summary>
    public void pieceMovementUpdate()
    {
        if (!bCurrentlyAnimMoving || string.IsNullOrEmpty(chessManager?.movesToDo)) return;

        float v = MoveTween.Advance(moveAnimValue, Time.GameTime - animStartTime);
        moveAnimValue = v;
        placeMovingPieces(v);

        if (MoveTween.IsFinished(v))
        {
            moveAnimValue = 1f;
            // The blend stops just short of 1; land the pieces exactly on their square and tray slot so
            // that nothing is left a fraction off centre for the rest of the game.
            placeMovingPieces(1f);
            onMoveComplete();
        }
    }

    private void placeMovingPieces(float v)
    {
        if (pieceToMoveObj != null) pieceToMoveObj.Position = MoveTween.Slide(moveFromPos, moveToPos, v);
        if (MoveTween.Hops(curMovingPieceType, bc)) setLocalHeight(pieceInnerMeshTrans, MoveTween.Hop(v));
        if (pieceToGoOut != null) moveCapturedPiece(v);
    }

    private void moveCapturedPiece(float v)
    {
        Vector3 slot;
        if (capturedPieceColor == "w") slot = trayPlace(moveOutPlacesWhiteArray, capturedCountArray[0] - 1);
        else if (capturedPieceColor == "b") slot = trayPlace(moveOutPlacesBlackArray, capturedCountArray[1] - 1);
        else
        {
            setLocalHeight(pieceGoingOutInnerMeshTrans, MoveTween.Hop(v, MoveTween.CaptureArcHeight));
            return;
        }
        var start = bWasEnPassantCapture ? moveFromEnPassantPos : moveToPos;
        pieceToGoOut!.Position = MoveTween.CaptureFlight(start, slot, pieceToGoOut.Position.Y, v);
        setLocalHeight(pieceGoingOutInnerMeshTrans, MoveTween.Hop(v, MoveTween.CaptureArcHeight));
    }

    private static Vector3 trayPlace(Vector3[] places, int slot) => places[Math.Clamp(slot, 0, places.Length - 1)];

    private static void setLocalHeight(Node? node, float y)
    {
        if (node == null) return;
        var p = node.LocalPosition;
        node.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    /// <summary>The moved copy takes the name of the square it now stands on.</summary>
    public void finishMovedPieceNode()
    {
        if (pieceToMoveObj != null) pieceToMoveObj.Name = "Piece_" + moveToPlace;
    }

    /// <summary>
    /// The promoted pawn shrinks away and is destroyed after 2 s; the new piece grows in on its square
    /// with a particle burst (3 s); the promotion sound follows after 0.3 s.
    /// </summary>
    public void promotionExchange()
    {
        if (!AnimationQueue.IsPromotionLetter(bc)) return;
        if (pieceToMoveObj != null)
        {
            pieceToMoveObj.Name = "Piece_OLD";
            addScaleWidget(pieceToMoveObj.FindChild("innerMesh"), true);
            destroyNode(pieceToMoveObj, 2f);
        }
        createPiece(pieceTypeForArray(bc, curMovingPieceColor), moveToPlace, true);
        if (promotionParticleObj != null)
        {
            var burst = copyNode(promotionParticleObj, getPiecePosition(moveToPlace));
            destroyNode(burst, 3f);
        }
        host.Invoke("playPromoteSoundInvoke", 0.3f);
    }

    public void forgetPieceGoingOut()
    {
        pieceToGoOut = null;
        pieceGoingOutInnerMeshTrans = null;
    }
}
