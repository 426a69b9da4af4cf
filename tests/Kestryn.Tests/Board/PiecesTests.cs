/*
 * Checks how the position list and the captured lists turn into piece nodes, and how those nodes
 * switch between model and flat symbol, turn and disappear. Tests set controller fields such as
 * the piece set, border, camera mode or captured counts first, then call positionToBoard or
 * positionToOutBoard, which read them. Board and tray copies live under separate parents.
 * Destroying takes effect at the end of a frame, so tests run stage.frames() before expecting
 * nodes to be gone.
 */
using System.Numerics;
using Kestryn.Board;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Rules;

namespace Kestryn.Tests.Board;

public class PiecesTests
{

    /// <summary>
    /// Sets count from 0 in code but from 1 in the identity: set 1 with a black queen gives
    /// "id:2:PrefabQueenBlack".
    /// </summary>
    private static string expectedIdentity(int set, string colour, string figure) =>
        $"id:{set + 1}:{PieceCatalog.PiecePrefabsNames[PieceCatalog.PieceTypeForArray(figure, colour)]}";

    /// <summary>
    /// Requires all three children to be in the right state, so a half-switched piece satisfies
    /// neither this nor showsSymbol.
    /// </summary>
    private static bool showsModel(Node piece) =>
        piece.FindChild("innerMesh")!.ActiveSelf && piece.FindChild("piecesShadow")!.ActiveSelf && !piece.FindChild("2dPiece")!.ActiveSelf;

    private static bool showsSymbol(Node piece) =>
        !piece.FindChild("innerMesh")!.ActiveSelf && !piece.FindChild("piecesShadow")!.ActiveSelf && piece.FindChild("2dPiece")!.ActiveSelf;

    [Theory]
    [InlineData(0, 3)] [InlineData(1, 0)] [InlineData(2, 1)]
    public void PositionListBecomesOneCopyPerPieceFromTheChosenSet(int set, int border)
    {
        // The position holds 20 pieces of both colours, so the list is 100 characters long. In the
        // list, colour is a separate character and not the letter's case as in FEN.
        var stage = new BoardStage("r3k2r/pp1n1ppp/8/2Q5/8/8/PPP2PPP/R3K1NR w QKqk - 0 1 ");
        stage.ms.selectedPieceType = set;
        stage.ms.selectedBoardBorder = border;
        stage.ms.positionToBoard(true);

        string list = stage.ms.chessManager!.curPositionList;
        var copies = BoardStage.liveChildren(stage.ms.piecesParentTrans!);
        Assert.Equal(list.Length / 5, copies.Count);
        for (int k = 0; k < list.Length; k += 5)
        {
            string colour = list.Substring(k, 1), figure = list.Substring(k + 1, 1), sq = list.Substring(k + 2, 2);
            var copy = stage.piece(sq);
            Assert.NotNull(copy);
            Assert.True(copy!.ActiveSelf);
            Assert.Equal(expectedIdentity(set, colour, figure), BoardStage.identity(copy));
            Assert.Equal(stage.ms.getPiecePosition(sq), copy.Position);
            Assert.True(showsModel(copy));
        }
    }

    [Fact]
    public void EmptyPositionCreatesNothingButStillSetsTheViewMode()
    {
        // A tray piece is created first in the normal view. With an empty board it is the only
        // node left that can show whether the switch to the top view still took place.
        var stage = new BoardStage();
        stage.ms.capturedCountArray[0] = 1;
        stage.ms.capturedPiecesWhiteArray[0] = "N";
        stage.ms.positionToOutBoard();
        stage.ms.chessManager!.setBoardSituation("", false, false, false, false, false, false, false, false, 0, "", TURN.PLAYER_1);
        stage.ms.cameraMode = CAMERA_MODE.TOP;
        stage.ms.positionToBoard(true);
        Assert.Empty(BoardStage.liveChildren(stage.ms.piecesParentTrans!));
        Assert.True(showsSymbol(stage.trayPiece("w0")!));
    }

    /// <summary>
    /// The flat look needs both the top camera and a true flag; with either one missing the models
    /// stay.
    /// </summary>
    [Theory]
    [InlineData(CAMERA_MODE.TOP, true, true)]
    [InlineData(CAMERA_MODE.TOP, false, false)]
    [InlineData(CAMERA_MODE.NORMAL, true, false)]
    public void ShowingThePositionPicksTheLookFromTheCameraMode(CAMERA_MODE mode, bool should2d3d, bool flat)
    {
        var stage = new BoardStage();
        stage.ms.cameraMode = mode;
        stage.ms.positionToBoard(should2d3d);
        foreach (var copy in BoardStage.liveChildren(stage.ms.piecesParentTrans!))
            Assert.True(flat ? showsSymbol(copy) : showsModel(copy), copy.Name);
    }

    [Fact]
    public void CapturedListsFillTheTrayInCaptureOrder()
    {
        var stage = new BoardStage();
        stage.ms.selectedPieceType = 1;
        string[] white = { "p", "N", "p", "Q" };
        string[] black = { "B", "R" };
        white.CopyTo(stage.ms.capturedPiecesWhiteArray, 0);
        black.CopyTo(stage.ms.capturedPiecesBlackArray, 0);
        // Stale entries behind the counts must not show.
        stage.ms.capturedPiecesBlackArray[2] = "Q";
        // The counts decide how much of each array is read, so they must be set along with the
        // entries. Here "b2" must not appear although its slot holds a figure.
        stage.ms.capturedCountArray[0] = white.Length;
        stage.ms.capturedCountArray[1] = black.Length;
        stage.ms.positionToOutBoard();

        Assert.Equal(white.Length + black.Length, BoardStage.liveChildren(stage.ms.piecesOutParentTrans!).Count);
        for (int i = 0; i < white.Length; i++)
        {
            var n = stage.trayPiece("w" + i)!;
            Assert.Equal(expectedIdentity(1, "w", white[i]), BoardStage.identity(n));
            // The n-th capture of a colour takes the n-th tray place, so the place depends on
            // capture order and not on the kind of piece.
            Assert.Equal(BoardStage.trayPlace(true, i), n.Position);
        }
        for (int i = 0; i < black.Length; i++)
        {
            var n = stage.trayPiece("b" + i)!;
            Assert.Equal(expectedIdentity(1, "b", black[i]), BoardStage.identity(n));
            Assert.Equal(BoardStage.trayPlace(false, i), n.Position);
        }
        Assert.Null(stage.trayPiece("b2"));
    }

    [Fact]
    public void GrowingPieceInTheTopViewShowsOnlyItsSymbol()
    {
        var stage = new BoardStage();
        stage.ms.cameraMode = CAMERA_MODE.TOP;
        // With the last argument true the piece is born during play. It still has to take its look
        // from the camera mode, without a later positionToBoard call.
        var copy = stage.ms.createPiece(PieceCatalog.PieceTypeForArray("Q", "b"), "d4", true)!;
        Assert.Equal("Piece_d4", copy.Name);
        Assert.Same(stage.ms.piecesParentTrans, copy.Parent);
        Assert.True(showsSymbol(copy));
    }

    [Fact]
    public void DestroyingRemovesBoardAndTrayCopiesAtTheEndOfTheFrame()
    {
        var stage = new BoardStage();
        stage.ms.positionToBoard(true);
        stage.ms.capturedCountArray[1] = 1;
        stage.ms.capturedPiecesBlackArray[0] = "p";
        stage.ms.positionToOutBoard();

        // Clears the board only, so the tray copy must survive the frame that follows.
        stage.ms.destroyBoardPieceNodes();
        stage.frames();
        Assert.Empty(BoardStage.liveChildren(stage.ms.piecesParentTrans!));
        Assert.NotNull(stage.trayPiece("b0"));

        stage.ms.destroyOutPiece("b0");
        // No such tray piece exists, and the call has to pass without effect.
        stage.ms.destroyOutPiece("w7");
        stage.frames();
        Assert.Null(stage.trayPiece("b0"));

        // Fills both parents again, so that destroyAllPieceNodes has something to remove from
        // each.
        stage.ms.positionToBoard(true);
        stage.ms.positionToOutBoard();
        stage.ms.destroyAllPieceNodes();
        stage.frames();
        Assert.Empty(BoardStage.liveChildren(stage.ms.piecesParentTrans!));
        Assert.Empty(BoardStage.liveChildren(stage.ms.piecesOutParentTrans!));
    }

    [Fact]
    public void RebuiltBoardAnswersWithItsNewCopiesInTheSameFrame()
    {
        var stage = new BoardStage();
        stage.ms.positionToBoard(true);
        var old = stage.piece("e2")!;
        stage.ms.capturedCountArray[0] = 1;
        stage.ms.capturedPiecesWhiteArray[0] = "p";
        stage.ms.positionToOutBoard();
        var oldTray = stage.trayPiece("w0")!;

        // No frame runs between destroying and rebuilding, so old and new nodes with the same
        // names exist side by side. Lookups must already answer with the new ones, or a move made
        // in that frame would act on a dying node.
        stage.ms.destroyAllPieceNodes();
        stage.ms.positionToBoard(true);
        stage.ms.positionToOutBoard();
        Assert.NotSame(old, stage.ms.boardPiece("e2"));
        Assert.True(stage.ms.hasBoardPieceAt("e2"));
        Assert.NotSame(oldTray, stage.trayPiece("w0"));
        stage.frames();
        Assert.True(old.IsDestroyed);
        // Exactly 32 remain: the old copies are gone and the pending removal did not take any new
        // ones.
        Assert.Equal(32, BoardStage.liveChildren(stage.ms.piecesParentTrans!).Count);
    }

    [Theory]
    [InlineData(180f)] [InlineData(0f)]
    public void FlatSymbolsTurnToFaceTheSideToView(float angle)
    {
        var stage = new BoardStage();
        stage.ms.positionToBoard(true);
        stage.ms.capturedCountArray[0] = 1;
        stage.ms.capturedPiecesWhiteArray[0] = "p";
        stage.ms.positionToOutBoard();
        stage.ms.rotate2dPiecesForTurnSwitch(angle);

        var expected = MathUtil.Euler(0f, angle, 0f);
        // Tray copies are included because they have flat symbols as well, which must turn along
        // with those on the board.
        var all = BoardStage.liveChildren(stage.ms.piecesParentTrans!).Concat(BoardStage.liveChildren(stage.ms.piecesOutParentTrans!));
        foreach (var copy in all)
        {
            var r = copy.FindChild("2dPiece")!.Rotation;
            // The absolute value accepts both signs of the quaternion, which stand for the same
            // rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(r, expected)) > 0.9999f, copy.Name);
        }
    }

    [Fact]
    public void PieceBornInTheGameFacesTheViewerLikeTheOthers()
    {
        var stage = new BoardStage();
        stage.ms.positionToBoard(true);
        // The turn happens before the queen exists, so she can only face the right way if the
        // controller remembers the angle and applies it on creation.
        stage.ms.rotate2dPiecesForTurnSwitch(180f);
        var queen = stage.ms.createPiece(PieceCatalog.PieceTypeForArray("Q", "b"), "d1", true)!;
        var expected = MathUtil.Euler(0f, 180f, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, queen.FindChild("2dPiece")!.Rotation)) > 0.9999f);
    }

    [Fact]
    public void UnknownViewModeChangesNothing()
    {
        var stage = new BoardStage();
        stage.ms.positionToBoard(true);
        // The mode string is not one the method knows, so the models must stay visible and the
        // symbols hidden.
        stage.ms.activate_2d_3d("2D");
        Assert.All(BoardStage.liveChildren(stage.ms.piecesParentTrans!), c => Assert.True(showsModel(c)));
    }
}
