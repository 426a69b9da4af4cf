/*
 * Plays moves on a BoardStage and checks what the piece nodes do frame by frame and where they
 * end. Each test stages a position, keeps references to the nodes before the move, calls play to
 * start it and animate to run it, often sampling positions through the callback. Holding the nodes
 * from before lets the tests tell a moved node from a replaced one.
 */
using System.Numerics;
using Kestryn.Board;
using Kestryn.Game;
using Kestryn.Platform;

namespace Kestryn.Tests.Board;

public class AnimationTests
{
    /// <summary>
    /// Builds the expected identity from a set number counted from one and the prefab's name, so
    /// set 0 gives a text starting "id:1:".
    /// </summary>
    private static string identityOf(string colour, string figure, int set = 0) =>
        $"id:{set + 1}:{PieceCatalog.PiecePrefabsNames[PieceCatalog.PieceTypeForArray(figure, colour)]}";

    /// <summary>
    /// Builds the stage and creates the piece nodes from its position; a null FEN gives the normal
    /// starting position used by the e2, g1 and b1 moves.
    /// </summary>
    private static BoardStage staged(string? fen = null)
    {
        var stage = new BoardStage(fen);
        stage.ms.positionToBoard(true);
        return stage;
    }

    [Theory]
    [InlineData(null, "e2", "e4", "w", "p")]
    [InlineData(null, "g1", "f3", "w", "N")]
    [InlineData("4k3/8/8/8/8/8/8/Q3K3 w - - 0 1 ", "a1", "h8", "w", "Q")]
    public void MovedPieceEndsExactlyOnItsTargetSquareAfterOneCompletion(string? fen, string from, string to, string colour, string figure)
    {
        var stage = staged(fen);
        // Looked up before the move, so that the Same check below proves this very node arrived
        // and was not recreated.
        var mover = stage.piece(from)!;
        var start = stage.ms.getPiecePosition(from);
        var end = stage.ms.getPiecePosition(to);
        var path = new List<Vector3>();
        stage.play(from, to);
        Assert.True(stage.ms.bCurrentlyAnimMoving);

        int frames = stage.animate(_ => path.Add(mover.Position));

        Assert.InRange(frames, 30, 240);
        Assert.Equal(end, mover.Position);
        Assert.Equal(0f, mover.FindChild("innerMesh")!.LocalPosition.Y);
        Assert.Equal(1f, stage.ms.moveAnimValue);
        Assert.Same(mover, stage.piece(to));
        Assert.Null(stage.piece(from));
        Assert.Equal(identityOf(colour, figure), BoardStage.identity(mover));
        Assert.Equal("", stage.ms.chessManager!.movesToDo);
        // A straight slide at the board height, always advancing.
        float last = 0f;
        foreach (var p in path)
        {
            Assert.Equal(end.Y, p.Y, 5);
            // The share of the way covered, from 0 to 1, measured as straight distance from the
            // start.
            float along = Vector3.Distance(start, p) / Vector3.Distance(start, end);
            // The small tolerance absorbs float rounding; any real step backwards fails.
            Assert.True(along >= last - 1e-5f);
            // Compares the node with the point on the straight line at the same share of the way,
            // so a detour fails even if it keeps advancing.
            Assert.Equal(0f, Vector3.Distance(start + (end - start) * along, p), 3);
            last = along;
        }
    }

    [Fact]
    public void KnightHopsOneUnitAtHalfWayAndLands()
    {
        var stage = staged();
        var inner = stage.piece("b1")!.FindChild("innerMesh")!;
        var samples = new List<(float v, float y)>();
        stage.play("b1", "c3");
        stage.animate(_ => samples.Add((stage.ms.moveAnimValue, inner.LocalPosition.Y)));

        // The hop follows a half sine: 0.25 of the way gives about 0.71 and half way gives 1. The
        // last sample is left out because the landing is checked separately, at exactly zero.
        foreach (var (v, y) in samples.Take(samples.Count - 1))
            Assert.Equal(MathF.Sin(v * MathF.PI), y, 4);
        // Frames need not fall exactly on the half-way value, so the highest sample may lie a
        // little under 1; at 0.45 the sine is about 0.99.
        Assert.InRange(samples.Max(s => s.y), 0.97f, 1.0f);
        float peakAt = samples.MaxBy(s => s.y).v;
        Assert.InRange(peakAt, 0.4f, 0.6f);
        Assert.Equal(0f, inner.LocalPosition.Y);
    }

    [Theory]
    [InlineData("e1", "g1", "h1", "f1", "w")]
    [InlineData("e1", "c1", "a1", "d1", "w")]
    [InlineData("e8", "g8", "h8", "f8", "b")]
    public void CastlingSlidesTheKingThenHopsTheRook(string kFrom, string kTo, string rFrom, string rTo, string colour)
    {
        var stage = staged(colour == "w" ? "r3k2r/8/8/8/8/8/8/R3K2R w QKqk - 0 1 " : "r3k2r/8/8/8/8/8/8/R3K2R b QKqk - 0 1 ");
        // The FEN makes Black the side to move, and the human side is switched to match it.
        if (colour == "b") stage.ms.chessManager!.humanPlayerSide = Kestryn.Rules.TURN.PLAYER_2;
        var king = stage.piece(kFrom)!;
        var rook = stage.piece(rFrom)!;
        var movements = new List<string>();
        float kingTop = 0f, rookTop = 0f;
        stage.play(kFrom, kTo);
        stage.animate(_ =>
        {
            string m = stage.ms.moveFromPlace + stage.ms.moveToPlace;
            // Records a movement only when it differs from the last one, so the many frames of one
            // slide give a single entry, such as "e1g1" followed by "h1f1". The count is tested
            // first because the list has no last element on the first frame.
            if (movements.Count == 0 || movements[^1] != m) movements.Add(m);
            kingTop = MathF.Max(kingTop, king.FindChild("innerMesh")!.LocalPosition.Y);
            rookTop = MathF.Max(rookTop, rook.FindChild("innerMesh")!.LocalPosition.Y);
        });

        Assert.Equal(new[] { kFrom + kTo, rFrom + rTo }, movements);
        // The king must not leave the board at all, while the rook has to reach the top of a
        // knight's hop.
        Assert.Equal(0f, kingTop);
        Assert.InRange(rookTop, 0.97f, 1f);
        Assert.Same(king, stage.piece(kTo));
        Assert.Same(rook, stage.piece(rTo));
        Assert.Equal(stage.ms.getPiecePosition(kTo), king.Position);
        Assert.Equal(stage.ms.getPiecePosition(rTo), rook.Position);
        // The rook's movement replaced the king's last-move marks.
        var marks = BoardStage.liveChildren(stage.ms.moveIndicatorsParentTrans!);
        Assert.Equal(new[] { stage.ms.getPiecePosition(rFrom), stage.ms.getPiecePosition(rTo) }, marks.Select(m => m.Position));
    }

    [Theory]
    // White takes en passant: the black pawn on d5 leaves from d5.
    [InlineData("4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 1 ", "e5", "d6", "d5", "b")]
    // Black takes en passant: the white pawn on e4 leaves from e4.
    [InlineData("4k3/8/8/8/3pP3/8/8/4K3 b - e3 0 1 ", "d4", "e3", "e4", "w")]
    public void EnPassantSendsTheTakenPawnFromItsOwnSquareToItsTray(string fen, string from, string to, string victimSquare, string victimColour)
    {
        var stage = staged(fen);
        // A white victim means that Black makes the capture, so the human side becomes the second
        // player.
        if (victimColour == "w") stage.ms.chessManager!.humanPlayerSide = Kestryn.Rules.TURN.PLAYER_2;
        var victim = stage.piece(victimSquare)!;
        var firstPositions = new List<Vector3>();
        stage.play(from, to);
        Assert.True(stage.ms.bWasEnPassantCapture);
        // Only the first few frames are kept, because later ones lie on the way to the tray and no
        // longer show where the pawn set off.
        stage.animate(_ => { if (firstPositions.Count < 3) firstPositions.Add(victim.Position); });

        string trayName = victimColour + "0";
        Assert.Same(victim, stage.trayPiece(trayName));
        Assert.Null(stage.piece(victimSquare));
        Assert.Equal(BoardStage.trayPlace(victimColour == "w", 0), victim.Position);
        Assert.Equal(identityOf(victimColour, "p"), BoardStage.identity(victim));
        Assert.Equal(0f, victim.FindChild("innerMesh")!.LocalPosition.Y);
        var own = stage.ms.getPiecePosition(victimSquare);
        // In the first row the pawn stands on d5 while the capturer lands on d6. On its first
        // frame it must be nearer to d5, which fails if the flight starts from the landing square
        // as in an ordinary capture.
        Assert.True(Vector3.Distance(firstPositions[0], own) < Vector3.Distance(firstPositions[0], stage.ms.getPiecePosition(to)));
        Assert.Equal(stage.ms.getPiecePosition(to), stage.piece(to)!.Position);
    }

    [Fact]
    public void CapturedPieceFliesLevelUntilEightyPercentOnAHighArc()
    {
        var stage = staged("4k3/8/8/3r4/8/8/8/3QK3 w - - 0 1 ");
        var victim = stage.piece("d5")!;
        var inner = victim.FindChild("innerMesh")!;
        float height = stage.ms.getPiecePosition("d5").Y;
        float top = 0f;
        stage.play("d1", "d5");
        stage.animate(_ =>
        {
            // This is the height of the node itself. The arc is carried by the inner mesh's local
            // height, so both can be checked apart; past 0.8 the node's height is left free.
            if (stage.ms.moveAnimValue < 0.8f) Assert.Equal(height, victim.Position.Y, 4);
            top = MathF.Max(top, inner.LocalPosition.Y);
        });
        // A captured piece rises to about 3 units, three times the knight's hop.
        Assert.InRange(top, 2.9f, 3f);
        Assert.Equal(BoardStage.trayPlace(false, 0), victim.Position);
        Assert.Same(victim, stage.trayPiece("b0"));
        Assert.Same(stage.ms.piecesOutParentTrans, victim.Parent);
    }

    [Theory]
    [InlineData("Q")] [InlineData("R")] [InlineData("B")] [InlineData("N")]
    public void PromotionExchangesThePawnForTheChosenPiece(string letter)
    {
        // The black rook on c8 makes this a capture and a promotion in one move, so both the
        // exchange and the tray are exercised.
        var stage = staged("2r1k3/3P4/8/8/8/8/8/4K3 w - - 0 1 ");
        var pawn = stage.piece("d7")!;
        stage.play("d7", "c8", letter);
        stage.animate();

        // The pawn's node still exists at this point under another name, while c8 already answers
        // with the new piece.
        Assert.Equal("Piece_OLD", pawn.Name);
        var queen = stage.piece("c8")!;
        Assert.NotSame(pawn, queen);
        Assert.Equal(identityOf("w", letter), BoardStage.identity(queen));
        Assert.Equal(stage.ms.getPiecePosition("c8"), queen.Position);
        Assert.NotNull(queen.FindChild("innerMesh")!.GetComponent<animScaleComing>());
        // Both nodes carry the scaling component; on the pawn it runs downwards, so one shrinks as
        // the other appears.
        Assert.True(pawn.FindChild("innerMesh")!.GetComponent<animScaleComing>()!.scaleDown);
        Assert.Equal(identityOf("b", "R"), BoardStage.identity(stage.trayPiece("b0")!));
        var burst = stage.scene.Find("ParticlePromotion");
        Assert.NotNull(burst);
        Assert.Equal(stage.ms.getPiecePosition("c8"), burst!.Position);

        stage.frames(125); // a little over 2 s: the pawn has gone, the burst not yet
        Assert.True(pawn.IsDestroyed);
        Assert.False(burst.IsDestroyed);
        // Together with the earlier wait this makes 190 frames, a little over 3 s, by which time
        // the burst must be gone and the new piece must remain.
        stage.frames(65);
        Assert.True(burst.IsDestroyed);
        Assert.False(queen.IsDestroyed);
    }

    [Fact]
    public void PromotionInTheTopViewShowsTheNewPiecesSymbol()
    {
        var stage = staged("4k3/3P4/8/8/8/8/8/4K3 w - - 0 1 ");
        // Set before the move, because the new piece is created during it and has to come up with
        // its flat symbol on and its mesh off.
        stage.ms.cameraMode = CAMERA_MODE.TOP;
        stage.play("d7", "d8", "N");
        stage.animate();
        var knight = stage.piece("d8")!;
        Assert.True(knight.FindChild("2dPiece")!.ActiveSelf);
        Assert.False(knight.FindChild("innerMesh")!.ActiveSelf);
    }

    [Fact]
    public void CheckIndicatorShowsAfterACheckingMoveAndHidesWhenTheNextMovementStarts()
    {
        var stage = staged("4k3/8/8/8/8/8/8/R3K3 w - - 0 1 ");
        stage.play("a1", "a8");
        stage.animate();
        Assert.True(stage.ms.IndicatorCheckParentObj!.ActiveSelf);
        // The rook on a8 checks along the eighth rank, so one ring marks the checking piece and
        // the other the king on e8, both raised 0.25 above their squares.
        Assert.Equal(stage.ms.getPiecePosition("a8") + new Vector3(0, 0.25f, 0), stage.ms.IndicatorCheckRound1!.Position);
        Assert.Equal(stage.ms.getPiecePosition("e8") + new Vector3(0, 0.25f, 0), stage.ms.IndicatorCheckRound2!.Position);

        // No frames are run after this call, so the marker has to go as the movement starts, not
        // when it ends.
        stage.play("e8", "e7");
        Assert.False(stage.ms.IndicatorCheckParentObj.ActiveSelf);
    }
}
