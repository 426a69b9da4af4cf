/*
 * Drives the complete game scene through a headless host and checks what a player would see: piece
 * nodes, markers, camera placement and the capture tray. Tests get a running game from started(),
 * or from inGameWithCameraButton() when the match must already be under way, then feed taps and
 * let simulated time pass before reading nodes. The controller fields are live state, so
 * assertions must follow the waits that let animations and camera flights end. The restart test
 * builds two games in turn over one preference store, which is the only thing they share.
 */
using System.Numerics;
using Kestryn.Board;
using Kestryn.Content;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Tests.Fixtures;

namespace Kestryn.Tests.Board;

/// <summary>The board presentation in the real game scene, on the headless host.</summary>
public class GameSceneBoardTests
{
    /// <summary>
    /// Runs three frames before handing out the controller, so callers read the scene after
    /// start-up. The caller owns the game and has to dispose it, which the tests do with a using
    /// declaration on the tuple's first element.
    /// </summary>
    private static (HeadlessGame game, mainScript ms) started()
    {
        var game = HeadlessGame.WithGameScene();
        game.Frames(3);
        return (game, (mainScript)game.Controller!);
    }

    [Fact]
    public void StartUpShowsTheInitialPositionOnTheScenesSquares()
    {
        var (game, ms) = started();
        using var _ = game;
        var pieces = BoardStage.liveChildren(ms.piecesParentTrans!);
        Assert.Equal(32, pieces.Count);
        string list = ms.chessManager!.curPositionList;
        // The list uses five characters per piece, with the square in the third and fourth, so k +
        // 2 is where the square name starts. A full set of 32 pieces therefore gives 160
        // characters.
        for (int k = 0; k < list.Length; k += 5)
        {
            var node = game.Node("PiecesParent/Piece_" + list.Substring(k + 2, 2));
            Assert.Equal(ms.getPiecePosition(list.Substring(k + 2, 2)), node.Position);
            Assert.True(node.FindChild("innerMesh")!.ActiveSelf);
        }
        Assert.False(ms.IndicatorCheckParentObj!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)]
    public void EverySquareOfTheSceneMapsToItsPlaceNode(int border)
    {
        var (game, ms) = started();
        using var _ = game;
        ms.selectedBoardBorder = border;
        // Compares the catalog's height with the height of the scene's surface, rounded to three
        // decimals, so a change to either one alone fails here.
        Assert.Equal(PieceCatalog.PiecesYPosArray[border], GameScene.SurfaceHeight(border), 3);
        foreach (var sq in ms.allMovesPlacesIDs)
        {
            var place = game.Node("BoardPlaces/Place_" + sq).Position;
            var p = ms.getPiecePosition(sq);
            // X and Z have to equal the place node exactly, while the height comes from the
            // border's table entry and not from the node. The computed square centre below is only
            // compared to four decimals.
            Assert.Equal(new Vector3(place.X, PieceCatalog.PiecesYPosArray[border], place.Z), p);
            var centre = GameScene.SquareCentre(sq);
            Assert.Equal(centre.X, p.X, 4);
            Assert.Equal(centre.Z, p.Z, 4);
        }
    }

    private static List<Node> markers(mainScript ms) => BoardStage.liveChildren(ms.moveIndicatorsParentTrans!);

    [Fact]
    public void TwoPlayerMovesByTapsFromEachSidesView()
    {
        var (game, ms) = started();
        using var _ = game;
        ms.modeType = MODE_TYPE.TWO_PLAYER;
        ms.showHelpScreen = false;
        ms.startNewGame(false);
        // White may move while the toss notification shows; the toss itself belongs to the notification.
        game.Wait(2);
        // The wait above gives the camera time to move under the in-game anchor; a turn value of
        // 180 is white's view, and 0 is black's.
        Assert.Same(ms.camParentObjInGameTransform, ms.cameraObjTransform!.Parent);
        Assert.Equal(180f, ms.inputToRotValue.X);

        game.TapSquare("e2");
        Assert.Equal("e2", ms.selectedPieceAt);
        var marks = markers(ms);
        // Order matters: the selected square is marked first, then the targets, so the pawn on e2
        // gives e2, e3, e4.
        Assert.Equal(new[] { "e2", "e3", "e4" }.Select(ms.getPiecePosition), marks.Select(m => m.Position));

        game.TapSquare("e4");
        game.WaitUntil(() => !ms.bCurrentlyAnimMoving, 5, "the pawn has landed");
        Assert.Equal(ms.getPiecePosition("e4"), game.Node("PiecesParent/Piece_e4").Position);
        // After landing, the target markers are gone and only the start and end squares of the
        // move stay marked.
        Assert.Equal(new[] { "e2", "e4" }.Select(ms.getPiecePosition), markers(ms).Select(m => m.Position));

        // The fade hands the view to black: the orbit turns to black's side.
        game.WaitUntil(() => ms.inputToRotValue.X == 0f, 5, "the camera behind black");
        // The turn value reaches 0 before the camera has finished moving, so its position is read
        // only after a further pause. Black's side lies at negative Z.
        game.Wait(2);
        Assert.True(ms.cameraObjTransform.Position.Z < 0f);
        game.TapSquare("d7");
        Assert.Equal("d7", ms.selectedPieceAt);
        game.TapSquare("d5");
        game.WaitUntil(() => !ms.bCurrentlyAnimMoving, 5, "the black pawn has landed");
        Assert.Equal(ms.getPiecePosition("d5"), game.Node("PiecesParent/Piece_d5").Position);
    }

    /// <summary>
    /// Plays one move for the side whose turn it is. The selection is asserted between the two
    /// taps, so a tap that misses is reported at its own move and not as a later timeout.
    /// </summary>
    private static void tapMove(HeadlessGame game, mainScript ms, string from, string to)
    {
        game.TapSquare(from);
        Assert.Equal(from, ms.selectedPieceAt);
        game.TapSquare(to);
        game.WaitUntil(() => !ms.bCurrentlyAnimMoving, 5, $"{from}-{to} has landed");
        // The fade of the two-player mode hands the view over; the camera flies behind the other side.
        game.Wait(2.5);
    }

    [Fact]
    public void CapturedPiecesOfASavedGameStandInTheTrayAfterARestart()
    {
        var prefs = new Kestryn.Platform.Services.MemoryPreferenceStore();
        // The block disposes the first game before the second is built, so whatever the second one
        // shows about the match must have come through the preference store.
        using (var first = HeadlessGame.WithGameScene(prefs))
        {
            first.Frames(3);
            var ms = (mainScript)first.Controller!;
            ms.modeType = MODE_TYPE.TWO_PLAYER;
            ms.showHelpScreen = false;
            ms.startNewGame(false);
            first.Wait(2);
            tapMove(first, ms, "e2", "e4");
            tapMove(first, ms, "d7", "d5");
            tapMove(first, ms, "e4", "d5");
            // The pawn on e4 takes the black pawn on d5, so the first black tray place is filled.
            // The queen's recapture from d8 then fills the first white place.
            Assert.Equal(ms.moveOutPlacesBlackArray[0], first.Node("PiecesOutParent/b0").Position);
            tapMove(first, ms, "d8", "d5");
            Assert.Equal(ms.moveOutPlacesWhiteArray[0], first.Node("PiecesOutParent/w0").Position);
            Assert.Equal(ms.getPiecePosition("d5"), first.Node("PiecesParent/Piece_d5").Position);
        }

        using var second = HeadlessGame.WithGameScene(prefs);
        second.Frames(3);
        var again = (mainScript)second.Controller!;
        // Index 0 counts captured white pieces and index 1 black ones. One of each leaves 2 nodes
        // in the tray and 30 on the board.
        Assert.Equal(new[] { 1, 1 }, again.capturedCountArray);
        var w0 = second.Node("PiecesOutParent/w0");
        var b0 = second.Node("PiecesOutParent/b0");
        Assert.Equal(again.moveOutPlacesWhiteArray[0], w0.Position);
        Assert.Equal(again.moveOutPlacesBlackArray[0], b0.Position);
        Assert.Equal(2, BoardStage.liveChildren(again.piecesOutParentTrans!).Count);
        Assert.Equal(30, BoardStage.liveChildren(again.piecesParentTrans!).Count);
        // The recapturing queen stands on d5, while e2 has been empty since the first move.
        Assert.NotNull(second.Scene.FindAny("PiecesParent/Piece_d5"));
        Assert.Null(second.Scene.FindAny("PiecesParent/Piece_e2"));
    }

    [Fact]
    public void TopViewShowsSymbolsWithWhiteAtTheBottomAndTakesTaps()
    {
        var (game, ms) = started();
        using var _ = game;
        ms.modeType = MODE_TYPE.SINGLE_PLAYER;
        ms.showHelpScreen = false;
        ms.startNewGame(false);
        game.Wait(2);
        ms.onClickCameraBtn();
        game.Wait(1);
        Assert.Equal(CAMERA_MODE.TOP, ms.cameraMode);
        Assert.True(ms.cameraObjCamera!.ProjectionMatrix == ms.ortho);
        Assert.All(BoardStage.liveChildren(ms.piecesParentTrans!), p => Assert.True(p.FindChild("2dPiece")!.ActiveSelf));
        var camera = ms.cameraObjCamera;
        // Screen Y grows upwards here, so a smaller Y for e1 than for e8 puts white at the bottom.
        // The a1 and h1 comparison rules out a mirrored view.
        Assert.True(camera.WorldToScreenPoint(ms.getPiecePosition("e1")).Y < camera.WorldToScreenPoint(ms.getPiecePosition("e8")).Y);
        Assert.True(camera.WorldToScreenPoint(ms.getPiecePosition("a1")).X < camera.WorldToScreenPoint(ms.getPiecePosition("h1")).X);

        game.TapSquare("g1");
        Assert.Equal("g1", ms.selectedPieceAt);
        game.TapSquare("f3");
        game.WaitUntil(() => !ms.bCurrentlyAnimMoving, 5, "the knight has landed");
        Assert.Equal(ms.getPiecePosition("f3"), game.Node("PiecesParent/Piece_f3").Position);
    }

    private const string CAMERA_BUTTON = "Canvas/AllParent/InGame/CameraBtn";

    /// <summary>
    /// Starts a single-player game and waits until the camera has had time to settle. It first
    /// requires exactly one hold component on the button, because a duplicate could handle the same
    /// press twice.
    /// </summary>
    private static (HeadlessGame game, mainScript ms) inGameWithCameraButton()
    {
        var (game, ms) = started();
        Assert.Single(game.Node(CAMERA_BUTTON).GetComponents<cameraButtonHold>());
        ms.modeType = MODE_TYPE.SINGLE_PLAYER;
        ms.showHelpScreen = false;
        ms.startNewGame(false);
        game.Wait(2.5);
        return (game, ms);
    }

    [Fact]
    public void HoldingTheCameraButtonResetsTheViewAndTheReleaseDoesNotSwitch()
    {
        var (game, ms) = inGameWithCameraButton();
        using var _ = game;
        // Moves the distance away from 19, the value expected after the reset, so that the reset
        // leaves a visible trace.
        ms.camDistance = 30f;
        Assert.True(game.Host.TryElementPoint(CAMERA_BUTTON, out var p, out var problem), problem);
        game.Host.PointerDown(p);
        // The press lasts long enough to count as a hold, so the reset happens and the release
        // must not also act as a click.
        game.Wait(1.2);
        game.Host.PointerUp(p);
        game.Frames(2);
        Assert.Equal(19f, ms.camDistance);
        Assert.Equal(CAMERA_MODE.NORMAL, ms.cameraMode);
        // The flag has to be cleared again after the hold, or the plain tap below could be handled
        // wrongly.
        Assert.False(ms.doNormalCameraBtnAction);

        // A plain tap afterwards switches to the top view again.
        game.Click(CAMERA_BUTTON);
        Assert.Equal(CAMERA_MODE.TOP, ms.cameraMode);
    }
}
