using Kestryn.Board.Customize;
using Kestryn.Platform;

namespace Kestryn.Game;

// The player's look of the board: table, border model, playing-surface texture, piece set, table
// decorations and board labels. Each choice shows at once; the Customize screen's back action stores them.
public partial class mainScript
{
    public const int BOARD_BORDER_DEFAULT = CustomizeChoices.BoardBorderDefault;
    public const int PIECE_TYPE_DEFAULT = CustomizeChoices.PieceTypeDefault;
    public const int TOTAL_BOARDS_BORDERS = CustomizeChoices.TOTAL_BOARDS_BORDERS;
    public const int TOTAL_CHECKERS = CustomizeChoices.TOTAL_CHECKERS;
    public const int TOTAL_PIECE_TYPES = CustomizeChoices.TOTAL_PIECE_TYPES;
    public const int TOTAL_TABLES = CustomizeChoices.TotalTables;

    public Node? tableExtrasParentObj;
    public Node?[] tablesObjArray = new Node?[TOTAL_TABLES];
    public Node?[] boardBorderObjArray = new Node?[TOTAL_BOARDS_BORDERS];
    public MeshRenderer? checkersRenderer;
    public Material? textColorBoardMat;
    public Color[] textColorBoardColor = (Color[])CustomizeChoices.TextColorBoardColor.Clone();

    public void loadCustomization(IPrefStore p)
    {
        selectedBoardBorder = CustomizeChoices.OrDefault(p.GetInt("selectedBoardBorder", BOARD_BORDER_DEFAULT), TOTAL_BOARDS_BORDERS, BOARD_BORDER_DEFAULT);
        selectedPieceType = CustomizeChoices.OrDefault(p.GetInt("selectedPieceType", PIECE_TYPE_DEFAULT), TOTAL_PIECE_TYPES, PIECE_TYPE_DEFAULT);
    }

    public void saveCustomization(IPrefStore p)
    {
        p.SetInt("selectedBoardBorder", selectedBoardBorder);
        p.SetInt("selectedPieceType", selectedPieceType);
    }

    /// <summary>
    /// Start-up, once the saved choices are loaded and the scene is looked up: finds the customization
    /// nodes and shows the chosen table, border (with the board height and label colour) and surface.
    /// The piece set needs nothing here: the first pieces are created after this.
    /// </summary>
    public void customizeInit()
    {
        // Values outside the choices (a hand-edited store) fall back to the defaults instead of showing nothing.
        selectedTable = CustomizeChoices.OrDefault(selectedTable, TOTAL_TABLES, CustomizeChoices.TableDefault);
        selectedBoardBorder = CustomizeChoices.OrDefault(selectedBoardBorder, TOTAL_BOARDS_BORDERS, BOARD_BORDER_DEFAULT);
        selectedCheckers = CustomizeChoices.OrDefault(selectedCheckers, TOTAL_CHECKERS, CustomizeChoices.CheckersDefault);
        selectedPieceType = CustomizeChoices.OrDefault(selectedPieceType, TOTAL_PIECE_TYPES, PIECE_TYPE_DEFAULT);

        // A lookup finds active nodes only: a node hidden by an earlier call keeps its reference.
        tableExtrasParentObj = find(CustomizeChoices.TableExtrasNode) ?? tableExtrasParentObj;
        for (int i = 0; i < TOTAL_TABLES; i++) tablesObjArray[i] = find(CustomizeChoices.TableNodeName(i)) ?? tablesObjArray[i];
        for (int i = 0; i < TOTAL_BOARDS_BORDERS; i++) boardBorderObjArray[i] = find(CustomizeChoices.BorderNodeName(i)) ?? boardBorderObjArray[i];
        checkersRenderer = find(CustomizeChoices.CheckersNode)?.GetComponent<MeshRenderer>() ?? checkersRenderer;
        boardNumberingCanvasObj ??= find(CustomizeChoices.BoardLabelsNode);
        textColorBoardMat = boardNumberingCanvasObj?.GetComponent<MeshRenderer>()?.SharedMaterial;

        tableExtrasParentObj?.SetActive(tableExtrasEnabled);
        changeTable();
        changeBoardBorder();
        changeCheckers();
    }

    /// <summary>Main menu button: the Customize screen, the title out, the camera over the table.</summary>
    public void goToCustomize()
    {
        switchScreen("Customize");
        gameNameOut();
        cameraSwitchMode(CAMERA_MODE.CUSTOMIZE);
    }

    // The screen's buttons: next choice, a view that shows it (the camera mode itself stays), then apply.

    public void onClickTableSelection()
    {
        selectedTable = CustomizeChoices.Next(selectedTable, TOTAL_TABLES);
        cameraSwitchMode(CAMERA_MODE.CUSTOMIZE);
        changeTable();
    }

    public void onClickBoardBorderSelection()
    {
        selectedBoardBorder = CustomizeChoices.Next(selectedBoardBorder, TOTAL_BOARDS_BORDERS);
        cameraSwitchMode(CAMERA_MODE.BOARD_CUSTOMIZE);
        changeBoardBorder();
    }

    public void onClickCheckersSelection()
    {
        selectedCheckers = CustomizeChoices.Next(selectedCheckers, TOTAL_CHECKERS);
        cameraSwitchMode(CAMERA_MODE.BOARD_CUSTOMIZE);
        changeCheckers();
    }

    public void onClickChangePiecesTexture()
    {
        selectedPieceType = CustomizeChoices.Next(selectedPieceType, TOTAL_PIECE_TYPES);
        cameraSwitchMode(CAMERA_MODE.BOARD_CUSTOMIZE);
        changePieceType();
    }

    public void onTableExtrasEnabledToggle(bool on)
    {
        tableExtrasEnabled = on;
        tableExtrasParentObj?.SetActive(on);
    }

    public void onBoardNumberingToggle(bool on)
    {
        // A screen that shows the stored value again on opening reports it as a change; only a real
        // switch flies the camera to the board, otherwise the Customize screen would open on the wrong view.
        bool switched = on != boardNumberingEnabled;
        boardNumberingEnabled = on;
        if (boardNumberingCanvasObj == null) return;
        boardNumberingCanvasObj.SetActive(on);
        if (switched) cameraSwitchMode(CAMERA_MODE.BOARD_CUSTOMIZE);
    }

    /// <summary>The room choice has no effect in this game.</summary>
    public void activateSelectedRoom() { }

    public void changeTable()
    {
        for (int i = 0; i < tablesObjArray.Length; i++) tablesObjArray[i]?.SetActive(i == selectedTable);
    }

    /// <summary>Shows the chosen border model and brings the squares, the surface and the pieces on the board to its height.</summary>
    public void changeBoardBorder()
    {
        int border = CustomizeChoices.OrDefault(selectedBoardBorder, TOTAL_BOARDS_BORDERS, BOARD_BORDER_DEFAULT);
        float h = piecesYPosArray[border];
        for (int i = 0; i < boardBorderObjArray.Length; i++) boardBorderObjArray[i]?.SetActive(i == border);
        setWorldHeight(boardPlacesParentTrans, h);
        // Just under the squares, so the markers on them are never hidden by the surface.
        setWorldHeight(checkersParentTrans, h - 0.001f);
        if (textColorBoardMat != null) textColorBoardMat.Color = textColorBoardColor[border];
        // The tray stands on the table, not on the board: it keeps its height.
        if (piecesParentTrans != null)
            for (int i = 0; i < piecesParentTrans.ChildCount; i++) setWorldHeight(piecesParentTrans.GetChild(i), h);
    }

    /// <summary>The chosen texture on the playing surface's shared material (every user of it changes).</summary>
    public void changeCheckers()
    {
        if (checkersRenderer?.SharedMaterial == null) return;
        var texture = Resources.Load<Texture>(CustomizeChoices.CheckersResource(selectedCheckers));
        if (texture != null) checkersRenderer.SharedMaterial.MainTexture = texture;
    }

    /// <summary>The position and the captured pieces shown again in the chosen set, in the 3D look.</summary>
    public void changePieceType()
    {
        destroyAllPieceNodes();
        positionToOutBoard();
        positionToBoard(false);
    }

    private static void setWorldHeight(Node? node, float y)
    {
        if (node == null) return;
        var p = node.Position;
        node.Position = new System.Numerics.Vector3(p.X, y, p.Z);
    }

}
