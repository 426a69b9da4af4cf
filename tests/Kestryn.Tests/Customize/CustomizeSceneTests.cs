/*
 * Drives the customisation choices on the headless game scene and checks that controller fields,
 * visible nodes, materials and heights agree. Tests begin with start, or with startWithCaptures
 * when captured pieces matter, then change choices by clicks, by calling a handler or by setting
 * controller fields and applying them. Clicks on the customise screen need openCustomize first,
 * because click accepts only a control that is really on top. assertShown is the shared check of
 * the whole visible state. Stored values enter through a MemoryPreferenceStore given to start, and
 * Restart shows which of them outlive a run.
 */
using System.Numerics;
using Kestryn.Board;
using Kestryn.Board.Customize;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Tests.Fixtures;

namespace Kestryn.Tests.Customize;

/// <summary>Table, border, surface, piece set, decorations and labels on the real game scene, headless.</summary>
public class CustomizeSceneTests
{
    /// <summary>
    /// Only click puts this prefix before its path; game.Node takes scene paths as they stand.
    /// </summary>
    private const string UI = "Canvas/AllParent/";

    // Board surface height per border model and the label colour (8-bit RGB) that goes with it.
    private static readonly float[] heights = { 0.572f, 0.251f, 0.502f, 0.502f };
    /// <summary>
    /// Runs parallel to heights, both indexed by selectedBoardBorder (0 to 3), so another border
    /// model needs an entry in each and a higher loop bound in assertShown.
    /// </summary>
    private static readonly (int r, int g, int b)[] labelRgb = { (166, 145, 129), (166, 145, 129), (255, 239, 211), (116, 95, 79) };

    /// <summary>
    /// The caller owns the returned game and has to dispose it. Without a store the tests expect
    /// the defaults: table 1, border 3, checkers 1, pieces 0, both switches on.
    /// </summary>
    private static (HeadlessGame game, mainScript ms) start(IPreferenceStore? prefs = null)
    {
        var game = HeadlessGame.WithGameScene(prefs);
        // The scene gets three frames before the controller is handed out, because callers assert
        // on it at once without waiting themselves.
        game.Frames(3);
        return (game, (mainScript)game.Controller!);
    }

    /// <summary>Clicks a control once its screen has come to rest, and checks that the click really lands on it.</summary>
    private static void click(HeadlessGame game, mainScript ms, string path)
    {
        // Both conditions are needed: the menu animation is at rest and no screen change is
        // pending, which the controller marks with the text "null", not a null reference. A point
        // measured while the screen still slides would miss the control.
        game.WaitUntil(() => ms.btnAnimValue == 0f && ms.screenToGoAfterMenuAnim == "null", 5, "screen in place");
        Assert.True(game.Host.TryElementPoint(UI + path, out var point, out var problem), problem);
        var hit = game.Host.ElementAt(point);
        // Contains rather than equality, because the topmost element may be a child of the
        // control, whose path still includes the control's own.
        Assert.True(hit != null && hit.GetPath().Contains(path), $"{path} is covered by {hit?.GetPath()}");
        game.Click(UI + path);
        // One frame lets the effect of the click reach the scene before the caller asserts.
        game.Frames(1);
    }

    /// <summary>
    /// Leaves the camera on the table view anchor, the known starting point from which later tests
    /// judge whether a button moved it.
    /// </summary>
    private static void openCustomize(HeadlessGame game, mainScript ms)
    {
        click(game, ms, "MainMenu/ButtonsParent/Contents/CustomizeBtn");
        game.WaitForScreen("Customize");
        Assert.Equal(1f, ms.gameNameTargetPos);
        Assert.Same(ms.camParentObjCustomizeTransform, ms.cameraObjTransform!.Parent);
    }

    /// <summary>
    /// A destroyed piece can still be listed under its parent, so ChildCount alone would count old
    /// pieces along with new ones after a rebuild.
    /// </summary>
    private static List<Node> live(Node parent)
    {
        var list = new List<Node>();
        for (int i = 0; i < parent.ChildCount; i++)
            if (!parent.GetChild(i).IsDestroyed) list.Add(parent.GetChild(i));
        return list;
    }

    /// <summary>
    /// The mesh serves as the identity of a piece model: comparing it with a template's mesh tells
    /// which set and kind a piece was made from.
    /// </summary>
    private static Mesh? innerMesh(Node piece) => piece.FindChild("innerMesh")!.GetComponent<MeshRenderer>()!.Mesh;

    /// <summary>The scene shows exactly these choices: one table, one border at its height, the surface texture, the set, the switches.</summary>
    private static void assertShown(HeadlessGame game, mainScript ms, int table, int border, int checkers, int pieces, bool extras, bool numbering)
    {
        // Comparing all six as one tuple makes a failure print the complete state, not just the
        // first field that differs.
        Assert.Equal((table, border, checkers, pieces, extras, numbering),
            (ms.selectedTable, ms.selectedBoardBorder, ms.selectedCheckers, ms.selectedPieceType, ms.tableExtrasEnabled, ms.boardNumberingEnabled));
        // Choices count from 0 but node names from 1, so choice 1 must show table2parent and hide
        // the other four.
        for (int i = 0; i < 5; i++) Assert.Equal(i == table, game.Node($"table{i + 1}parent").ActiveSelf);
        for (int i = 0; i < 4; i++) Assert.Equal(i == border, game.Node($"boardBorder{i + 1}parent").ActiveSelf);
        Assert.Equal(extras, game.Node("TableExtras").ActiveSelf);
        var labels = game.Node("checkersParent/CanvasBoardNumbers");
        Assert.Equal(numbering, labels.ActiveSelf);

        var surface = game.Node("checkersParent/checkers").GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Compares by reference, so it relies on Load returning the same texture instance for the
        // same path. The file number is again the choice plus one.
        Assert.Same(game.Runtime.Resources.Load<Texture>($"CheckersTextures/checkers{checkers + 1}"), surface.MainTexture);
        var c = labels.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
        // The channels are floats from 0 to 1. Rounding matters, since 166 / 255 * 255 may come
        // out just under 166 and a plain cast would cut it to 165.
        Assert.Equal(labelRgb[border], ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255)));

        float h = heights[border];
        Assert.Equal(h, game.Node("BoardPlaces").Position.Y, 5);
        // The surface lies 0.001 below the squares: with border 0 the squares are at 0.572 and the
        // surface at 0.571.
        Assert.Equal(h - 0.001f, game.Node("checkersParent").Position.Y, 5);
        var onBoard = live(ms.piecesParentTrans!);
        // Without this an empty board would pass, as the loop below would check nothing.
        Assert.NotEmpty(onBoard);
        foreach (var piece in onBoard)
        {
            Assert.Equal(h, piece.Position.Y, 5);
            // Accepts any of the twelve models of the chosen set; whether the right kind stands on
            // a square is checked by the piece set test.
            Assert.Contains(innerMesh(piece), Enumerable.Range(0, 12).Select(j => innerMesh(ms.piecePrefabsArray[pieces][j]!)));
        }
    }

    /// <summary>
    /// Six stored values, then the six expected ones. Each value falls back by itself: in the row
    /// starting with 5, table 5 is past the last choice 4 and becomes 1, while the numbering flag 1
    /// is still honoured.
    /// </summary>
    public static IEnumerable<object?[]> storedChoices =>
    [
        // stored: table, border, checkers, pieces, extras, numbering -> shown
        [null, null, null, null, null, null, 1, 3, 1, 0, true, true],   // fresh installation
        [0, 0, 0, 2, 0, 0, 0, 0, 0, 2, false, false],
        [4, 1, 2, 1, 1, 1, 4, 1, 2, 1, true, true],
        [3, 2, 1, 0, 1, 0, 3, 2, 1, 0, true, false],
        // values no choice has: the defaults; a flag is on only for 1
        [5, -1, 3, 7, 2, 1, 1, 3, 1, 0, false, true],
        [-4, 4, -1, 3, 0, 5, 1, 3, 1, 0, false, false],
    ];

    [Theory]
    [MemberData(nameof(storedChoices))]
    public void StartUpShowsTheStoredChoicesAndFallsBackOnValuesWithoutAChoice(
        int? table, int? border, int? checkers, int? pieces, int? extras, int? numbering,
        int eTable, int eBorder, int eCheckers, int ePieces, bool eExtras, bool eNumbering)
    {
        var prefs = new MemoryPreferenceStore();
        // Null leaves the key out altogether, which differs from storing 0: 0 is a valid choice, a
        // missing key means the default.
        void put(string key, int? v) { if (v.HasValue) prefs.SetInt(key, v.Value); }
        put("selectedTable", table);
        put("selectedBoardBorder", border);
        put("selectedCheckers", checkers);
        put("selectedPieceType", pieces);
        put("tableExtrasEnabled", extras);
        put("boardNumberingEnabled", numbering);

        var (game, ms) = start(prefs);
        // The tuple itself cannot be disposed, so the game gets its own using; here _ is a real
        // variable that lives until the test ends.
        using var _ = game;
        assertShown(game, ms, eTable, eBorder, eCheckers, ePieces, eExtras, eNumbering);
    }

    /// <summary>
    /// The first pass hides table 1, border 2 and the extras; the second must bring back nodes that
    /// are inactive by then, so a lookup that finds only active nodes would fail here. Checkers and
    /// pieces stay at their defaults 1 and 0.
    /// </summary>
    [Fact]
    public void ApplyingTheChoicesAgainReachesTheNodesItHidBefore()
    {
        var (game, ms) = start();
        using var _ = game;
        (ms.selectedTable, ms.selectedBoardBorder, ms.tableExtrasEnabled) = (4, 1, false);
        ms.customizeInit();
        (ms.selectedTable, ms.selectedBoardBorder, ms.tableExtrasEnabled) = (0, 2, true);
        ms.customizeInit();
        assertShown(game, ms, 0, 2, 1, 0, true, true);
    }

    /// <summary>
    /// count is the number of choices behind the button, anchor the name of the camera's parent
    /// after a click: the table is viewed from its own anchor, the other three from the board
    /// anchor.
    /// </summary>
    [Theory]
    [InlineData("TableBtn", 5, "cameraParentCustomize")]
    [InlineData("BorderBtn", 4, "cameraParentBoardCustomize")]
    [InlineData("CheckersBtn", 3, "cameraParentBoardCustomize")]
    [InlineData("PiecesBtn", 3, "cameraParentBoardCustomize")]
    public void EachButtonStepsThroughItsChoicesAndWrapsAround(string button, int count, string anchor)
    {
        var (game, ms) = start();
        using var _ = game;
        openCustomize(game, ms);
        var before = (ms.selectedTable, ms.selectedBoardBorder, ms.selectedCheckers, ms.selectedPieceType);
        // A local function, not a value, because the field must be read afresh after each click.
        int choice() => button switch
        {
            "TableBtn" => ms.selectedTable,
            "BorderBtn" => ms.selectedBoardBorder,
            "CheckersBtn" => ms.selectedCheckers,
            _ => ms.selectedPieceType,
        };
        int first = choice();
        var seen = new List<int>();
        for (int k = 1; k <= count; k++)
        {
            click(game, ms, "Customize/BG/" + button);
            seen.Add(choice());
            Assert.Equal(anchor, ms.cameraObjTransform!.Parent!.Name);
            Assert.Equal(CAMERA_MODE.NORMAL, ms.cameraMode);
            // The expected choices are read from the controller, so this proves that the scene
            // follows the fields; which value comes next is checked after the loop.
            assertShown(game, ms, ms.selectedTable, ms.selectedBoardBorder, ms.selectedCheckers, ms.selectedPieceType, true, true);
        }
        // Starting from table 1 with five choices, the clicks must give 2, 3, 4, 0, 1.
        Assert.Equal(Enumerable.Range(1, count).Select(k => (first + k) % count), seen);
        // After a full round the pressed choice is back at its start, and the other three must not
        // have changed on the way.
        Assert.Equal(before, (ms.selectedTable, ms.selectedBoardBorder, ms.selectedCheckers, ms.selectedPieceType));
    }

    [Theory]
    [InlineData("TableExtrasToggle", "TableExtras", false)]
    [InlineData("BoardNumberingToggle", "checkersParent/CanvasBoardNumbers", true)]
    public void TheSwitchesHideTheirNodesAndOnlyTheLabelsMoveTheCamera(string toggle, string node, bool fliesToBoard)
    {
        var (game, ms) = start();
        using var _ = game;
        openCustomize(game, ms);
        click(game, ms, "Customize/BG/" + toggle + "/Background");
        Assert.False(game.Node(node).ActiveSelf);
        // Switching the labels flies to the board so that the player sees them; the extras leave
        // the camera at the table.
        Assert.Same(fliesToBoard ? ms.camParentObjBoardCustomizeTransform : ms.camParentObjCustomizeTransform, ms.cameraObjTransform!.Parent);
        click(game, ms, "Customize/BG/" + toggle + "/Background");
        Assert.True(game.Node(node).ActiveSelf);
        Assert.Equal((true, true), (ms.tableExtrasEnabled, ms.boardNumberingEnabled));
    }

    [Fact]
    public void OpeningTheScreenWithTheLabelsStoredOffKeepsTheTableView()
    {
        // The screen shows the stored switch again when it opens; that is no switch by the player.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("boardNumberingEnabled", 0);
        var (game, ms) = start(prefs);
        using var _ = game;
        Assert.False(game.Node("checkersParent/CanvasBoardNumbers").ActiveSelf);
        openCustomize(game, ms);
        // Gives a camera move set off by filling in the switch time to show up before the anchor
        // is checked.
        game.Wait(1);
        Assert.Same(ms.camParentObjCustomizeTransform, ms.cameraObjTransform!.Parent);
        Assert.False(ms.boardNumberingEnabled);
    }

    /// <summary>A saved game with one white pawn and one black knight captured, and its pieces.</summary>
    private static (HeadlessGame game, mainScript ms) startWithCaptures()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("sgSavedGameExists", 1);
        prefs.SetString("sgSavedFEN", "r1bqkbnr/pppppppp/8/8/8/8/PPPP1PPP/RNBQKBNR w QKqk - 0 5 ");
        // One captured piece for each side. The arrays below hold one character per piece, padded
        // with line feeds to 16. The letter case gives the kind, not the colour: a pawn is p and a
        // knight N on both sides.
        prefs.SetString("capturedCountArray", "1|1");
        prefs.SetString("capturedPiecesWhiteArray", "p" + new string('\n', 15));
        prefs.SetString("capturedPiecesBlackArray", "N" + new string('\n', 15));
        var started = start(prefs);
        // 32 pieces less the two captured; the position lacks White's e-pawn and Black's b8 knight
        // to match.
        Assert.Equal(30, live(started.ms.piecesParentTrans!).Count);
        Assert.Equal(new[] { "b0", "w0" }, live(started.ms.piecesOutParentTrans!).Select(n => n.Name).Order());
        return started;
    }

    /// <summary>
    /// One press moves to set 1; three presses go once round to set 0, so the board is rebuilt
    /// repeatedly and must still hold each piece once.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ChangingThePieceSetRebuildsBoardAndTrayFromTheNewTemplatesInThe3DLook(int presses)
    {
        var (game, ms) = startWithCaptures();
        using var _ = game;
        // Starting from the flat look shows that the change of set itself brings the 3D look back.
        ms.activate_2d_3d("2d");
        // ToList takes the names now; a lazy query would read them from the old nodes after the
        // rebuild.
        var squares = live(ms.piecesParentTrans!).Select(n => n.Name).Order().ToList();

        for (int i = 0; i < presses; i++) game.Call("onClickChangePiecesTexture");
        game.Frames(1);

        int set = presses % 3;
        Assert.Equal(set, ms.selectedPieceType);
        string list = ms.chessManager!.curPositionList;
        var onBoard = live(ms.piecesParentTrans!);
        Assert.Equal(squares, onBoard.Select(n => n.Name).Order());
        // Each piece takes five characters: the first two select the template, the next two are
        // the square, and the last is not read here.
        for (int k = 0; k < list.Length; k += 5)
        {
            string sq = list.Substring(k + 2, 2);
            var piece = game.Node("PiecesParent/Piece_" + sq);
            // The two characters go in swapped, the second before the first.
            var template = ms.piecePrefabsArray[set][PieceCatalog.PieceTypeForArray(list.Substring(k + 1, 1), list.Substring(k, 1))]!;
            Assert.Same(innerMesh(template), innerMesh(piece));
            Assert.Equal(ms.getPiecePosition(sq), piece.Position);
            Assert.True(piece.FindChild("innerMesh")!.ActiveSelf);
            Assert.False(piece.FindChild("2dPiece")!.ActiveSelf);
        }
        var tray = live(ms.piecesOutParentTrans!).ToDictionary(n => n.Name);
        Assert.Equal(2, tray.Count);
        // Templates 5 and 7 are the white pawn and the black knight, the two pieces captured in
        // the saved game.
        Assert.Same(innerMesh(ms.piecePrefabsArray[set][5]!), innerMesh(tray["w0"]));
        Assert.Same(innerMesh(ms.piecePrefabsArray[set][7]!), innerMesh(tray["b0"]));
        Assert.Equal(ms.moveOutPlacesWhiteArray[0], tray["w0"].Position);
        Assert.Equal(ms.moveOutPlacesBlackArray[0], tray["b0"].Position);
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)]
    public void ABorderSetsBoardHeightAndLabelColourAndLeavesTheTrayOnTheTable(int border)
    {
        var (game, ms) = startWithCaptures();
        using var _ = game;
        // Copied into a list before the border changes, so the later comparison is against the old
        // positions.
        var trayBefore = live(ms.piecesOutParentTrans!).Select(n => n.Position).ToList();
        ms.selectedBoardBorder = border;
        ms.changeBoardBorder();
        assertShown(game, ms, 1, border, 1, 0, true, true);
        Assert.Equal(trayBefore, live(ms.piecesOutParentTrans!).Select(n => n.Position));
        // Pieces created later (an undo, a new game) stand at the same height as the squares.
        Assert.Equal(heights[border], ms.getPiecePosition("e4").Y, 5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChoicesAreKeptForTheNextRunOnlyWhenTheScreenIsLeftWithBack(bool leaveWithBack)
    {
        var (game, ms) = start();
        openCustomize(game, ms);
        // From the defaults this gives table 1 to 3, border 3 wrapping to 0, checkers 1 to 2,
        // pieces 0 to 1, and both switches off.
        foreach (var b in new[] { "TableBtn", "TableBtn", "BorderBtn", "CheckersBtn", "PiecesBtn", "TableExtrasToggle/Background", "BoardNumberingToggle/Background" })
            click(game, ms, "Customize/BG/" + b);
        assertShown(game, ms, 3, 0, 2, 1, false, false);
        if (leaveWithBack)
        {
            game.Back();
            game.WaitForScreen("MainMenu");
            Assert.Same(ms.camParentObjMainMenuTransform, ms.cameraObjTransform!.Parent);
            Assert.Equal(0f, ms.gameNameTargetPos);
        }

        using var next = game.Restart();
        next.Frames(3);
        var ms2 = (mainScript)next.Controller!;
        if (leaveWithBack) assertShown(next, ms2, 3, 0, 2, 1, false, false);
        else assertShown(next, ms2, 1, 3, 1, 0, true, true);
        // Null shows that the key was never written, so the defaults after a restart come from a
        // missing value, not from a stored 1.
        Assert.Equal(leaveWithBack ? "3" : null, next.Pref("selectedTable"));
    }
}
