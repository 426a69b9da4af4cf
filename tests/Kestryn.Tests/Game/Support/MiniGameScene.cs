/*
 * Builds the node tree in which the tests run the real controller. Build lays out the world nodes
 * first, then has BuildInterface make the canvas, and attaches mainScript only at the end, so that
 * whatever it looks up by name already exists. Names are the contract here: screen names,
 * interface paths and piece templates are read from the game's own code, while the other names are
 * spelled out and must stay equal to the strings the game searches for.
 */
using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Game.Support;

/// <summary>
/// The smallest game scene the controller and the board presentation run in on the real runtime: the
/// nodes they find by name (board, squares with colliders, tray places, templates, camera anchors, the
/// twenty screens with the interface nodes the game uses) and plain stand-ins for their looks.
/// </summary>
public static class MiniGameScene
{
    public const int PLACES_LAYER = 8;

    public static Scene Build(Runtime runtime)
    {
        var scene = new Scene(runtime, "Game");
        Node n(string name, Node? parent = null) => scene.CreateNode(name, parent);

        var controller = n("mainScriptObj");
        controller.AddComponent<AudioSource>();
        n("music").AddComponent<AudioSource>();

        var cam = n("Camera");
        cam.AddComponent<Camera>();
        foreach (string a in new[] { "cameraParentMainMenu", "cameraParentInGame", "cameraParentTop", "cameraParentCustomize", "cameraParentBoardCustomize" })
            n(a);
        scene.Find("cameraParentMainMenu")!.LocalPosition = new Vector3(0, 12, 16);
        scene.Find("cameraParentTop")!.LocalPosition = new Vector3(0, 20, 0);
        scene.Find("cameraParentTop")!.LocalEulerAngles = new Vector3(90, 180, 0);
        cam.SetParent(scene.Find("cameraParentMainMenu"), false);

        n("MoveIndicatorsParent");
        // The indicator templates are parked 50 units down, far below the squares at height 0.5.
        foreach (string t in new[] { "IndicatorBlueObj", "IndicatorGreenObj", "IndicatorRedObj" }) n(t).LocalPosition = new Vector3(0, -50, 0);
        n("PiecesParent");
        n("PiecesOutParent");
        var places = n("BoardPlaces");
        for (int rank = 1; rank <= 8; rank++)
            for (int file = 0; file < 8; file++)
            {
                var p = n($"Place_{(char)('a' + file)}{rank}", places);
                // Files run along +x and ranks along -z, centred on the origin: a1 lies at (-3.5,
                // 0.5, 3.5) and h8 at (3.5, 0.5, -3.5).
                p.LocalPosition = new Vector3(file - 3.5f, 0.5f, 4.5f - rank);
                p.Layer = PLACES_LAYER;
                // One unit wide and deep, the same as the spacing of the squares, so neighbouring
                // colliders meet without a gap or an overlap.
                p.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.05f, 1f);
            }
        var checkers = n("checkersParent");
        n("CanvasBoardNumbers", checkers);
        var white = n("moveOutPlacesWhite");
        var black = n("moveOutPlacesBlack");
        for (int i = 0; i < 16; i++)
        {
            // Sixteen places in two columns of eight: i / 8 picks the column and i % 8 the row, so
            // white's place 15 is at (6.5, 0.5, -3.5). Black's are the same turned half a circle.
            // Both sides use the names 0 to 15, so a place is identified only together with its
            // parent.
            n(i.ToString(), white).LocalPosition = new Vector3(5.5f + i / 8, 0.5f, 3.5f - i % 8);
            n(i.ToString(), black).LocalPosition = new Vector3(-5.5f - i / 8, 0.5f, -3.5f + i % 8);
        }
        string[] templates = Kestryn.Board.PieceCatalog.PiecePrefabsNames;
        for (int s = 1; s <= 3; s++)
        {
            var set = n("PiecePrefabs" + s);
            // The three sets repeat the same template names, so a template too is identified by
            // its set and its name.
            foreach (string t in templates)
            {
                var piece = n(t, set);
                n("innerMesh", piece);
                n("piecesShadow", piece);
                n("2dPiece", piece);
            }
        }
        n("ParticlePromotion");
        var check = n("IndicatorCheckParent");
        n("IndicatorCheck", check).AddComponent<LineRenderer>();
        n("Round1", check);
        n("Round2", check);

        BuildInterface(scene, n);
        controller.AddComponent<mainScript>();
        return scene;
    }

    private static void BuildInterface(Scene scene, Func<string, Node?, Node> n)
    {
        var canvas = n("Canvas", null);
        canvas.AddComponent<Canvas>();
        var all = n("AllParent", canvas);
        all.AddComponent<RectTransform>().Stretch();
        // This instance only supplies the screen names and is never attached to a node; the
        // controller of the scene is the one Build adds.
        var ms = new mainScript();
        foreach (string screen in ms.screensNameStringsArray)
        {
            var s = n(screen, all);
            s.AddComponent<RectTransform>().Stretch();
        }
        // Walks a slash-separated path down from AllParent, reusing children that exist and
        // creating the missing ones at 200 by 50. Asking for the same path again returns the same
        // node, which is how the lines below hang components on nodes made earlier.
        Node path(string p)
        {
            Node cur = all;
            foreach (string part in p.Split('/'))
            {
                var next = cur.FindChild(part);
                if (next == null)
                {
                    next = n(part, cur);
                    next.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 50);
                }
                cur = next;
            }
            return cur;
        }
        // Each public constant whose name starts with PATH_ gets its node here, so a new path
        // needs no edit unless it also needs a component. The cast requires these constants to be
        // strings.
        foreach (var f in typeof(mainScript).GetFields().Where(f => f.IsLiteral && f.Name.StartsWith("PATH_")))
            path((string)f.GetRawConstantValue()!);

        foreach (string t in new[] { mainScript.PATH_GAMEOVER_TITLE, mainScript.PATH_GAMEOVER_NAME1, mainScript.PATH_GAMEOVER_NAME2,
                     mainScript.PATH_GAMEOVER_PLAYAGAIN_TEXT, mainScript.PATH_GAMEOVER_MAINMENU_TEXT, mainScript.PATH_PAUSE_STATS_TEXT,
                     mainScript.PATH_MSGBOX_BTN1_TEXT, mainScript.PATH_MSGBOX_BTN2_TEXT, mainScript.PATH_GAMEOVERSOLO_TITLE,
                     mainScript.PATH_GAMEOVERSOLO_SCORE, mainScript.PATH_GAMEOVERSOLO_BEST, mainScript.PATH_ENTERNAME_TITLE2 })
            path(t).AddComponent<Text>();
        foreach (string f in new[] { mainScript.PATH_ENTERNAME_NAME1, mainScript.PATH_ENTERNAME_NAME2, mainScript.PATH_ENTERNAMESOLO_NAME })
            path(f).AddComponent<InputField>();
        path(mainScript.PATH_TURN_SWITCH_FADE).AddComponent<CanvasGroup>();
        var blink = path(mainScript.PATH_BLINKING_TEXT);
        blink.AddComponent<CanvasGroup>();
        blink.AddComponent<blinkingText>();
        n("Text", blink).AddComponent<Text>();
        var notif = path(mainScript.PATH_NOTIFICATION);
        // The RectTransform is there because path gives one to the nodes it creates.
        notif.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -100);
        n("Text", notif).AddComponent<Text>();
        n("Avatar1", notif).AddComponent<Image>();
        n("Avatar2", notif).AddComponent<Image>();
        // Added after the text and both avatars, so the script finds its children complete.
        notif.AddComponent<notificationScript>();
        var msgText = path(mainScript.PATH_MSGBOX_TEXT);
        msgText.AddComponent<Text>();
        msgText.AddComponent<messageBoxScript>();
    }
}
