using System.Numerics;
using Kestryn.Board;
using Kestryn.Platform;

namespace Kestryn.Game;

// Piece copies on the board ("PiecesParent/Piece_e4") and in the tray ("PiecesOutParent/w0", "b3").
public partial class mainScript
{
    /// <summary>The turn last given to the flat symbols (0 or 180 degrees).</summary>
    private float flatSymbolsAngle;

    public int pieceTypeForArray(string figure, string colour) => PieceCatalog.PieceTypeForArray(figure, colour);
    public string pieceLongType(string figure) => PieceCatalog.PieceLongType(figure);

    /// <summary>Creates a piece copy on the square; with scaleAnim it grows in and takes the current view mode at once.</summary>
    public Node? createPiece(int modelIndex, string square, bool scaleAnim)
    {
        var template = pieceTemplate(modelIndex);
        if (template == null || piecesParentTrans == null) return null;
        var piece = copyNode(template, getPiecePosition(square));
        piece.Name = "Piece_" + square;
        piece.SetParent(piecesParentTrans, true);
        if (scaleAnim)
        {
            addScaleWidget(piece.FindChild("innerMesh"), false);
            setViewMode(piece, cameraMode == CAMERA_MODE.TOP);
            // A piece born in the game (a promotion) faces the viewer like the others, not as the template does.
            var flat = piece.FindChild("2dPiece");
            if (flat != null) flat.Rotation = MathUtil.Euler(0f, flatSymbolsAngle, 0f);
        }
        return piece;
    }

    /// <summary>Creates a tray copy at a world point, under "PiecesOutParent", children as in the template.</summary>
    public Node? createOutPiece(int modelIndex, Vector3 point, string name)
    {
        var template = pieceTemplate(modelIndex);
        if (template == null || piecesOutParentTrans == null) return null;
        var piece = copyNode(template, point);
        piece.Name = name;
        piece.SetParent(piecesOutParentTrans, true);
        return piece;
    }

    /// <summary>Creates every piece of the rules object's position list; never removes anything.</summary>
    public void positionToBoard(bool should2d3d)
    {
        string list = chessManager?.curPositionList ?? "";
        for (int k = 0; k + 4 <= list.Length; k += 5)
        {
            string colour = list.Substring(k, 1);
            string figure = list.Substring(k + 1, 1);
            string square = list.Substring(k + 2, 2);
            createPiece(pieceTypeForArray(figure, colour), square, false);
        }
        activate_2d_3d(should2d3d && cameraMode == CAMERA_MODE.TOP ? "2d" : "3d");
    }

    /// <summary>Creates the tray copies of both captured lists, in capture order.</summary>
    public void positionToOutBoard()
    {
        int white = Math.Min(capturedCountArray[0], moveOutPlacesWhiteArray.Length);
        for (int i = 0; i < white; i++)
            createOutPiece(pieceTypeForArray(capturedPiecesWhiteArray[i], "w"), moveOutPlacesWhiteArray[i], "w" + i);
        int black = Math.Min(capturedCountArray[1], moveOutPlacesBlackArray.Length);
        for (int i = 0; i < black; i++)
            createOutPiece(pieceTypeForArray(capturedPiecesBlackArray[i], "b"), moveOutPlacesBlackArray[i], "b" + i);
    }

    /// <summary>Destroys every piece copy on the board and in the tray (a new game).</summary>
    public void destroyAllPieceNodes()
    {
        destroyBoardPieceNodes();
        destroyChildren(piecesOutParentTrans);
    }

    /// <summary>Destroys the piece copies on the board only (undo, change of piece set); the tray stays.</summary>
    public void destroyBoardPieceNodes() => destroyChildren(piecesParentTrans);

    /// <summary>Destroys the tray copy of that name ("w3", "b0"), if it exists.</summary>
    public void destroyOutPiece(string name)
    {
        var node = piecesOutParentTrans?.FindChild(name);
        if (node != null) retire(node);
    }

    public bool hasBoardPieceAt(string square) => boardPiece(square) != null;

    /// <summary>The board copy standing on the square, or none.</summary>
    public Node? boardPiece(string square) => piecesParentTrans?.FindChild("Piece_" + square);

    /// <summary>"2d": flat symbols only; "3d": models and shadows; for every board and tray copy.</summary>
    public void activate_2d_3d(string mode)
    {
        bool flat;
        if (mode == "2d") flat = true;
        else if (mode == "3d") flat = false;
        else return;
        forEachPiece(piecesParentTrans, flat);
        forEachPiece(piecesOutParentTrans, flat);
    }

    /// <summary>Turns the flat symbols of every piece to face the side to view from (0 or 180 degrees).</summary>
    public void rotate2dPiecesForTurnSwitch(float angle)
    {
        // The symbols face the viewer, who sits on the other side while the board view is flipped.
        if (boardFlipped) angle = angle == 180f ? 0f : 180f;
        flatSymbolsAngle = angle;
        var rot = MathUtil.Euler(0f, angle, 0f);
        turnFlatSymbols(piecesParentTrans, rot);
        turnFlatSymbols(piecesOutParentTrans, rot);
    }

    private static void forEachPiece(Node? parent, bool flat)
    {
        if (parent == null) return;
        for (int i = 0; i < parent.ChildCount; i++) setViewMode(parent.GetChild(i), flat);
    }

    private static void turnFlatSymbols(Node? parent, Quaternion rot)
    {
        if (parent == null) return;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var flat = parent.GetChild(i).FindChild("2dPiece");
            if (flat != null) flat.Rotation = rot;
        }
    }

    private static void setViewMode(Node piece, bool flat)
    {
        piece.FindChild("innerMesh")?.SetActive(!flat);
        piece.FindChild("piecesShadow")?.SetActive(!flat);
        piece.FindChild("2dPiece")?.SetActive(flat);
    }

    private Node? pieceTemplate(int modelIndex)
    {
        int set = Math.Clamp(selectedPieceType, 0, PieceCatalog.SetCount - 1);
        return (uint)modelIndex < PieceCatalog.ModelCount ? piecePrefabsArray[set][modelIndex] : null;
    }

    /// <summary>A copy of the template at the point with no rotation, made active.</summary>
    private Node copyNode(Node template, Vector3 point)
    {
        var copy = Scene.Instantiate(template, point, Quaternion.Identity);
        copy.SetActive(true);
        return copy;
    }

    private void destroyChildren(Node? parent)
    {
        if (parent == null) return;
        for (int i = parent.ChildCount - 1; i >= 0; i--) retire(parent.GetChild(i));
    }

    /// <summary>
    /// Destroys a copy at the end of the frame. Until then it lingers beside its replacement (a rebuild
    /// creates the new copies in the same frame), so it gives up its name and no lookup can find it.
    /// </summary>
    private void retire(Node node)
    {
        node.Name = RETIRED_NAME;
        destroyNode(node);
    }

    private const string RETIRED_NAME = "Retired";

    private void destroyNode(Node node, float delay = 0f) => Scene.Destroy(node, delay);

    /// <summary>Grow-in (or shrink-out) of a piece model; the widget reads its option when it starts, next frame.</summary>
    private static void addScaleWidget(Node? innerMesh, bool shrink)
    {
        if (innerMesh == null) return;
        innerMesh.AddComponent<animScaleComing>().scaleDown = shrink;
    }
}
