/*
 * Checks the coloured square markers and the line that joins a checking piece to the king, on a
 * small stage instead of the full scene. Each test builds its own BoardStage, calls the controller
 * directly and reads the resulting nodes. Expected positions come from getPiecePosition, so the
 * board border has to be chosen before markers are created.
 */
using System.Numerics;
using Kestryn.Platform;

namespace Kestryn.Tests.Board;

public class IndicatorsTests
{
    /// <summary>
    /// A marker is recognised by the name of its first child, so the child order of the templates
    /// matters to these tests.
    /// </summary>
    private static string look(Node marker) => marker.GetChild(0).Name;

    [Fact]
    public void MarkersLieOnTheirSquaresInCallOrderWithTheTemplatesTurn()
    {
        var stage = new BoardStage();
        stage.ms.selectedBoardBorder = 1;
        // The list covers two special cases: e4 appears twice and must yield two markers, and
        // purple, which has no template of its own, falls back to the green one.
        var calls = new[] { ("e2", "blue"), ("e3", "green"), ("e4", "green"), ("a1", "red"), ("h8", "purple"), ("e4", "red") };
        foreach (var (sq, colour) in calls) stage.ms.createIndicator(sq, colour);

        var markers = BoardStage.liveChildren(stage.ms.moveIndicatorsParentTrans!);
        Assert.Equal(calls.Length, markers.Count);
        var expectedTemplate = new Dictionary<string, string>
        {
            ["blue"] = "look:IndicatorBlueObj", ["green"] = "look:IndicatorGreenObj",
            ["red"] = "look:IndicatorRedObj", ["purple"] = "look:IndicatorGreenObj",
        };
        var templateTurn = MathUtil.Euler(BoardStage.MARKER_TEMPLATE_EULER);
        for (int i = 0; i < calls.Length; i++)
        {
            Assert.Equal(expectedTemplate[calls[i].Item2], look(markers[i]));
            Assert.Equal(stage.ms.getPiecePosition(calls[i].Item1), markers[i].Position);
            // A quaternion and its negative describe the same rotation, so the absolute dot
            // product is compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(templateTurn, markers[i].Rotation)) > 0.9999f);
        }
        // The templates themselves stay where the scene put them.
        Assert.Equal(BoardStage.MARKER_TEMPLATE_POS, stage.ms.indicatorRedObj!.Position);

        stage.ms.destroyAllIndicators();
        // Removal needs a frame to complete before the parent is inspected.
        stage.frames();
        Assert.Empty(BoardStage.liveChildren(stage.ms.moveIndicatorsParentTrans!));
    }

    [Theory]
    // Black king in check from a bishop.
    [InlineData("4k3/8/8/1B6/8/8/8/4K3 b - - 0 1 ", "b5", "e8")]
    // White king in check from a knight.
    [InlineData("4k3/8/8/8/8/3n4/8/4K3 w - - 0 1 ", "d3", "e1")]
    // White king in check from a rook along the rank.
    [InlineData("4k3/8/8/8/8/8/8/r3K3 w - - 0 1 ", "a1", "e1")]
    public void CheckIndicatorJoinsTheCheckerAndTheKingAboveTheBoard(string fen, string checker, string king)
    {
        var stage = new BoardStage(fen);
        stage.ms.selectedBoardBorder = 0;
        stage.ms.showCheckIndicator();

        // The line and both rounds float 0.25 above the piece positions. Point 0 and the first
        // round belong to the checker, point 1 and the second round to the king.
        var lift = new Vector3(0f, 0.25f, 0f);
        var a = stage.ms.getPiecePosition(checker) + lift;
        var b = stage.ms.getPiecePosition(king) + lift;
        Assert.True(stage.ms.IndicatorCheckParentObj!.ActiveSelf);
        Assert.Equal(a, stage.ms.indicatorCheckLineRend!.GetPosition(0));
        Assert.Equal(b, stage.ms.indicatorCheckLineRend.GetPosition(1));
        Assert.Equal(a, stage.ms.IndicatorCheckRound1!.Position);
        Assert.Equal(b, stage.ms.IndicatorCheckRound2!.Position);

        stage.ms.hideCheckIndicator();
        Assert.False(stage.ms.IndicatorCheckParentObj.ActiveSelf);
    }

    [Fact]
    public void NoCheckLeavesTheIndicatorAsItWas()
    {
        var stage = new BoardStage();
        // Remembers the position first, to show that a call without a check neither shows the
        // indicator nor moves it.
        var before = stage.ms.IndicatorCheckRound1!.Position;
        stage.ms.showCheckIndicator();
        Assert.False(stage.ms.IndicatorCheckParentObj!.ActiveSelf);
        Assert.Equal(before, stage.ms.IndicatorCheckRound1.Position);
    }
}
