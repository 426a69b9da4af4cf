namespace Kestryn.Game;

// The stored choices of the board presentation: board border (board height) and piece set.
public partial class mainScript
{
    public const int BOARD_BORDER_DEFAULT = 3;
    public const int PIECE_TYPE_DEFAULT = 0;

    public void loadCustomization(IPrefStore p)
    {
        // Values outside the choices (a hand-edited store) fall back to the defaults instead of indexing past a table.
        selectedBoardBorder = p.GetInt("selectedBoardBorder", BOARD_BORDER_DEFAULT);
        if ((uint)selectedBoardBorder >= (uint)piecesYPosArray.Length) selectedBoardBorder = BOARD_BORDER_DEFAULT;
        selectedPieceType = p.GetInt("selectedPieceType", PIECE_TYPE_DEFAULT);
        if ((uint)selectedPieceType >= (uint)piecePrefabsArray.Length) selectedPieceType = PIECE_TYPE_DEFAULT;
    }

    public void saveCustomization(IPrefStore p)
    {
        p.SetInt("selectedBoardBorder", selectedBoardBorder);
        p.SetInt("selectedPieceType", selectedPieceType);
    }
}
