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
        Assert.Equal(PieceCatalog.piecesYPosArray[border], GameScene.SurfaceHeight(border), 3);
        foreach (var sq in ms.allMovesPlacesIDs)
        {
            var place = game.Node("BoardPlaces/Place_" + sq).Position;
            var p = ms.getPiecePosition(sq);
            Assert.Equal(new Vector3(place.X, PieceCatalog.piecesYPosArray[border], place.Z), p);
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
        Assert.Same(ms.camParentObjInGameTransform, ms.cameraObjTransform!.Parent);
        Assert.Equal(180f, ms.inputToRotValue.X);

        game.TapSquare("e2");
        Assert.Equal("e2", ms.selectedPieceAt);
        var marks = markers(ms);
        Assert.Equal(new[] { "e2", "e3", "e4" }.Select(ms.getPiecePosition), marks.Select(m => m.Position));

        game.TapSquare("e4");
        game.WaitUntil(() => !ms.bCurrentlyAnimMoving, 5, "the pawn has landed");
        Assert.Equal(ms.getPiecePosition("e4"), game.Node("PiecesParent/Piece_e4").Position);
        Assert.Equal(new[] { "e2", "e4" }.Select(ms.getPiecePosition), markers(ms).Select(m => m.Position));

        // The fade hands the view to black: the orbit turns to black's side.
        game.WaitUntil(() => ms.inputToRotValue.X == 0f, 5, "the camera behind black");
        game.Wait(2);
        Assert.True(ms.cameraObjTransform.Position.Z < 0f);
        game.TapSquare("d7");
        Assert.Equal("d7", ms.selectedPieceAt);
        game.TapSquare("d5");
        game.WaitUntil(() => !ms.bCurrentlyAnimMoving, 5, "the black pawn has landed");
        Assert.Equal(ms.getPiecePosition("d5"), game.Node("PiecesParent/Piece_d5").Position);
    }
}
