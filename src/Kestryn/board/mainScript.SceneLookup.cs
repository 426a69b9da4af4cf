using System.Numerics;
using Kestryn.Board;
using Kestryn.Platform;

namespace Kestryn.Game;

// Scene nodes of the board presentation, found once at start-up. The controller is itself the board
// view the game flow talks to, and reaches the scene as a component of it.
public partial class mainScript : Component, IBoardView
{
    // Camera and its anchors, one per camera mode.
    public Node? cameraObjTransform;
    public Camera? cameraObjCamera;
    public Node? camParentObjMainMenuTransform;
    public Node? camParentObjInGameTransform;
    public Node? camParentObjTopTransform;
    public Node? camParentObjCustomizeTransform;
    public Node? camParentObjBoardCustomizeTransform;

    // Square markers and the check indicator.
    public Node? moveIndicatorsParentTrans;
    public Node? indicatorBlueObj;
    public Node? indicatorGreenObj;
    public Node? indicatorRedObj;
    public Node? IndicatorCheckParentObj;
    public LineRenderer? indicatorCheckLineRend;
    public Node? IndicatorCheckRound1;
    public Node? IndicatorCheckRound2;

    // Board, pieces and the captured-piece tray.
    public Node? piecesParentTrans;
    public Node? piecesOutParentTrans;
    public Node? boardPlacesParentTrans;
    public Node? checkersParentTrans;
    public Node? boardNumberingCanvasObj;
    public Node? promotionParticleObj;
    public Vector3[] moveOutPlacesWhiteArray = new Vector3[PieceCatalog.TraySlots];
    public Vector3[] moveOutPlacesBlackArray = new Vector3[PieceCatalog.TraySlots];
    /// <summary>Piece templates [set][model index]; set = selectedPieceType.</summary>
    public Node?[][] piecePrefabsArray = { new Node?[12], new Node?[12], new Node?[12] };
    public string[] piecePrefabsNames = (string[])PieceCatalog.PiecePrefabsNames.Clone();
    public float[] piecesYPosArray = (float[])PieceCatalog.PiecesYPosArray.Clone();
    /// <summary>Layers the board tap's ray tests: exactly the square place nodes (scene data; 0 = the place nodes' own layer).</summary>
    public int placesLayerMask;
    /// <summary>How far the board tap's ray reaches.</summary>
    public const float PLACES_RAY_DISTANCE = 1000f;
    public int selectedPieceType;
    public int selectedBoardBorder = 3;

    // Sound sources and the controller's own node (the in-game camera pivot follows it).
    public AudioSource? musicAudioSource;
    public AudioSource? thisAudioComponent;
    public Node? thisTransform;

    /// <summary>
    /// The scene lookup at start-up: every node the board presentation keeps, the tray places and the
    /// templates; hides the piece templates, the promotion particle and the check indicator.
    /// </summary>
    public void findSceneObjects()
    {
        cameraObjTransform = find("Camera");
        cameraObjCamera = cameraObjTransform?.GetComponent<Camera>();
        camParentObjMainMenuTransform = find("cameraParentMainMenu");
        camParentObjInGameTransform = find("cameraParentInGame");
        camParentObjTopTransform = find("cameraParentTop");
        camParentObjCustomizeTransform = find("cameraParentCustomize");
        camParentObjBoardCustomizeTransform = find("cameraParentBoardCustomize");
        moveIndicatorsParentTrans = find("MoveIndicatorsParent");
        indicatorBlueObj = find("IndicatorBlueObj");
        indicatorGreenObj = find("IndicatorGreenObj");
        indicatorRedObj = find("IndicatorRedObj");
        piecesParentTrans = find("PiecesParent");
        piecesOutParentTrans = find("PiecesOutParent");
        boardPlacesParentTrans = find("BoardPlaces");
        checkersParentTrans = find("checkersParent");
        if (placesLayerMask == 0)
        {
            var a1 = boardPlacesParentTrans?.FindChild("Place_a1");
            placesLayerMask = a1 != null ? 1 << a1.Layer : Physics.AllLayers;
        }

        // Copied once: the tray places never move during a game.
        for (int i = 0; i < PieceCatalog.TraySlots; i++)
        {
            moveOutPlacesWhiteArray[i] = find("moveOutPlacesWhite/" + i)?.Position ?? Vector3.Zero;
            moveOutPlacesBlackArray[i] = find("moveOutPlacesBlack/" + i)?.Position ?? Vector3.Zero;
        }

        for (int s = 0; s < PieceCatalog.SetCount; s++)
            for (int j = 0; j < PieceCatalog.ModelCount; j++)
            {
                var template = find("PiecePrefabs" + (s + 1) + "/" + piecePrefabsNames[j]);
                piecePrefabsArray[s][j] = template;
                template?.SetActive(false);
            }

        promotionParticleObj = find("ParticlePromotion");
        promotionParticleObj?.SetActive(false);
        IndicatorCheckParentObj = find("IndicatorCheckParent");
        indicatorCheckLineRend = find("IndicatorCheckParent/IndicatorCheck")?.GetComponent<LineRenderer>();
        IndicatorCheckRound1 = find("IndicatorCheckParent/Round1");
        IndicatorCheckRound2 = find("IndicatorCheckParent/Round2");
        IndicatorCheckParentObj?.SetActive(false);

        boardNumberingCanvasObj = find("checkersParent/CanvasBoardNumbers");
        boardNumberingCanvasObj?.SetActive(boardNumberingEnabled);

        attachCameraButtonHold();

        musicAudioSource = find("music")?.GetComponent<AudioSource>();
        thisTransform = Node;
        thisAudioComponent = Node.GetComponent<AudioSource>();
    }

    /// <summary>The in-game camera button's screen path; its long press resets the view.</summary>
    public const string PATH_CAMERA_BUTTON = Kestryn.UI.ScreenTable.Root + "InGame/CameraBtn";

    /// <summary>
    /// The camera button needs its hold watcher for the long press; a scene whose components were
    /// attached without it gets one here (the in-game screen is inactive at start-up, hence FindAny).
    /// </summary>
    private void attachCameraButtonHold()
    {
        var btn = Scene.FindAny(PATH_CAMERA_BUTTON);
        if (btn == null || btn.GetComponent<Kestryn.Platform.UI.Button>() == null) return;
        if (btn.GetComponent<cameraButtonHold>() == null) btn.AddComponent<cameraButtonHold>();
    }

    /// <summary>Where a piece on the square stands: the place node's x and z at the board surface height.</summary>
    public Vector3 getPiecePosition(string square)
    {
        var place = find("BoardPlaces/Place_" + square);
        var p = place?.Position ?? Vector3.Zero;
        return new Vector3(p.X, PieceCatalog.BoardHeight(selectedBoardBorder), p.Z);
    }

    /// <summary>
    /// The square under a screen point (pixels, origin bottom-left) as the game camera sees it now,
    /// wherever it is and whatever projection it has mid-blend; "" when the ray hits no square.
    /// </summary>
    public string squareAt(Vector2 screenPoint)
    {
        if (cameraObjCamera == null) return "";
        var ray = cameraObjCamera.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray, out var hit, PLACES_RAY_DISTANCE, placesLayerMask)) return "";
        return squareFromPlaceName(hit.Node.Name);
    }

    /// <summary>"Place_e4" → "e4"; anything else → empty.</summary>
    public static string squareFromPlaceName(string nodeName) =>
        nodeName.Length == 8 && nodeName.StartsWith("Place_", StringComparison.Ordinal) ? nodeName.Substring(6, 2) : "";

    /// <summary>Lookup by path from the scene root; active nodes only.</summary>
    private Node? find(string path) => Scene.Find(path);
}
