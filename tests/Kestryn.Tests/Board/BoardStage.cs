using System.Numerics;
using Kestryn.Board;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Rules;

namespace Kestryn.Tests.Board;

/// <summary>
/// A small scene with every node the board presentation looks up, and the controller on it, run by a
/// headless runtime in 60 Hz frames. Squares are SQUARE apart; white's side is +z (the orbit's yaw 180).
/// Each template's "innerMesh" carries a child named "id:set:template" so tests can tell copies apart.
/// </summary>
public sealed class BoardStage
{
    public const float SQUARE = 1.25f;
    public const float PLACE_Y = 0.3f;
    public const int PLACES_LAYER = 8;
    public const double FRAME = 1.0 / 60.0;
    public static readonly Vector3 MARKER_TEMPLATE_POS = new(0f, -50f, 0f);
    public static readonly Vector3 MARKER_TEMPLATE_EULER = new(90f, 0f, 0f);

    public readonly Runtime runtime;
    public readonly Scene scene;
    public readonly mainScript ms;
    public readonly MemoryLog log = new();

    public BoardStage(string? fen = null, Action<mainScript>? beforeLookup = null)
    {
        runtime = new Runtime(ServiceSet.Headless(log), 7);
        scene = runtime.LoadSceneNow(build);
        ms = scene.FindAny("GameController")!.GetComponent<mainScript>()!;
        ms.soundEnabled = false;
        beforeLookup?.Invoke(ms);
        ms.findSceneObjects();
        var cm = new ChessManager();
        if (fen != null) cm.startFEN = fen;
        cm.setStartPosition("");
        ms.chessManager = cm;
        ms.host = new RuntimeGameHost(ms);
        // Two players: after a move the game waits for the other human, so no search starts.
        ms.modeType = MODE_TYPE.TWO_PLAYER;
        ms.tossDone = true;
    }

    /// <summary>Frames with the camera steps of the controller's frame: touch input (in-game screen) and the follow step.</summary>
    public void cameraFrames(int n, bool touchInput = true)
    {
        for (int i = 0; i < n; i++)
        {
            runtime.RunFrame(FRAME);
            if (touchInput) ms.cameraTouchInputUpdate();
            ms.cameraFollowUpdate();
        }
    }

    /// <summary>A human move as the board tap hands it over, with the promotion letter chosen beforehand.</summary>
    public void play(string from, string to, string promotion = "Q")
    {
        ms.chessManager!.c0_from_engine_become = promotion;
        ms.selectedPieceAt = from;
        ms.currentClickedAt = to;
        ms.moveNextStep();
    }

    /// <summary>
    /// Runs frames with the animation step until the move has finished; calls observe after every step
    /// (the controller's own frame is off in this stage, so the step is driven here).
    /// </summary>
    public int animate(Action<int>? observe = null, int maxFrames = 600)
    {
        int n = 0;
        while (ms.bCurrentlyAnimMoving)
        {
            Assert.True(n < maxFrames, "the movement never ended");
            runtime.RunFrame(FRAME);
            ms.pieceMovementUpdate();
            observe?.Invoke(n++);
        }
        return n;
    }

    /// <summary>The world centre of a square's place node as this scene lays them out.</summary>
    public static Vector3 placeCentre(string square) =>
        new(-(square[0] - 'a' - 3.5f) * SQUARE, PLACE_Y, -(square[1] - '1' - 3.5f) * SQUARE);

    public static Vector3 trayPlace(bool white, int slot) =>
        new((white ? 7f : -7f), 0.1f, (slot - 7.5f) * 0.6f);

    public void frames(int n = 1)
    {
        for (int i = 0; i < n; i++) runtime.RunFrame(FRAME);
    }

    public Node? piece(string square) => scene.FindAny("PiecesParent/Piece_" + square);
    public Node? trayPiece(string name) => scene.FindAny("PiecesOutParent/" + name);

    /// <summary>"id:set:template" of the template a copy was made from.</summary>
    public static string identity(Node copy)
    {
        var inner = copy.FindChild("innerMesh")!;
        for (int i = 0; i < inner.ChildCount; i++)
            if (inner.GetChild(i).Name.StartsWith("id:", StringComparison.Ordinal)) return inner.GetChild(i).Name;
        return "";
    }

    public static List<Node> liveChildren(Node parent)
    {
        var list = new List<Node>();
        for (int i = 0; i < parent.ChildCount; i++)
            if (!parent.GetChild(i).IsDestroyed) list.Add(parent.GetChild(i));
        return list;
    }

    private static Scene build(Runtime runtime)
    {
        var scene = new Scene(runtime, "BoardStage");
        Node node(string name, Node? parent = null, Vector3? pos = null)
        {
            var n = scene.CreateNode(name, parent);
            if (pos.HasValue) n.Position = pos.Value;
            return n;
        }

        node("Camera").AddComponent<Camera>();
        node("cameraParentMainMenu", null, new Vector3(2f, 8f, 12f)).EulerAngles = new Vector3(30f, 190f, 0f);
        node("cameraParentInGame");
        var top = node("cameraParentTop", null, new Vector3(0f, 25f, 0f));
        top.EulerAngles = new Vector3(90f, 180f, 0f);
        node("cameraParentCustomize", null, new Vector3(10f, 6f, 10f));
        node("cameraParentBoardCustomize", null, new Vector3(0f, 9f, 9f));

        node("MoveIndicatorsParent");
        foreach (var name in new[] { "IndicatorBlueObj", "IndicatorGreenObj", "IndicatorRedObj" })
        {
            var m = node(name, null, MARKER_TEMPLATE_POS);
            m.EulerAngles = MARKER_TEMPLATE_EULER;
            node("look:" + name, m);
        }

        node("PiecesParent");
        node("PiecesOutParent");
        var places = node("BoardPlaces");
        for (char rank = '1'; rank <= '8'; rank++)
            for (char file = 'a'; file <= 'h'; file++)
            {
                string sq = $"{file}{rank}";
                var p = node("Place_" + sq, places, placeCentre(sq));
                p.Layer = PLACES_LAYER;
                var box = p.AddComponent<BoxCollider>();
                box.Size = new Vector3(SQUARE, 0.05f, SQUARE);
            }
        var checkers = node("checkersParent");
        node("CanvasBoardNumbers", checkers);

        var white = node("moveOutPlacesWhite");
        var black = node("moveOutPlacesBlack");
        for (int i = 0; i < 16; i++)
        {
            node(i.ToString(), white, trayPlace(true, i));
            node(i.ToString(), black, trayPlace(false, i));
        }

        for (int s = 1; s <= 3; s++)
        {
            var set = node("PiecePrefabs" + s);
            foreach (var name in PieceCatalog.PiecePrefabsNames)
            {
                var t = node(name, set, new Vector3(0f, -20f, 0f));
                var inner = node("innerMesh", t);
                node($"id:{s}:{name}", inner);
                node("piecesShadow", t);
                node("2dPiece", t).SetActive(false);
            }
        }

        node("ParticlePromotion", null, new Vector3(0f, -30f, 0f));
        var check = node("IndicatorCheckParent");
        node("IndicatorCheck", check).AddComponent<LineRenderer>();
        node("Round1", check);
        node("Round2", check);

        node("music").AddComponent<AudioSource>();
        var controller = node("GameController");
        controller.AddComponent<AudioSource>();
        // Disabled: the tests drive the board operations themselves, without the controller's start-up and frame.
        controller.AddComponent<mainScript>().Enabled = false;
        return scene;
    }
}
