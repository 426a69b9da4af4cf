/*
 * Checks what the controller collects from the scene when it looks up its nodes, and the values it
 * derives from them: square positions, tray places, board labels and the stored board choice.
 * BoardStage performs the lookup while it is constructed, so a setting that the lookup reads has
 * to be supplied through beforeLookup.
 */
using System.Numerics;
using Kestryn.Board;
using Kestryn.Game;

namespace Kestryn.Tests.Board;

public class SceneLookupTests
{
    [Fact]
    public void TemplatesParticleAndCheckIndicatorAreHiddenAfterTheLookup()
    {
        var stage = new BoardStage();
        // Three sets of twelve templates. The array index starts at 0 but the parent's number at
        // 1, so set 0 hangs under "PiecePrefabs1".
        for (int s = 0; s < 3; s++)
            for (int j = 0; j < 12; j++)
            {
                var t = stage.ms.piecePrefabsArray[s][j];
                Assert.NotNull(t);
                Assert.Equal(PieceCatalog.PiecePrefabsNames[j], t!.Name);
                Assert.Equal("PiecePrefabs" + (s + 1), t.Parent!.Name);
                Assert.False(t.ActiveSelf);
            }
        Assert.False(stage.ms.promotionParticleObj!.ActiveSelf);
        Assert.False(stage.ms.IndicatorCheckParentObj!.ActiveSelf);
        Assert.NotNull(stage.ms.indicatorCheckLineRend);
        Assert.NotNull(stage.ms.cameraObjCamera);
        Assert.Same(stage.ms.Node, stage.ms.thisTransform);
        Assert.NotNull(stage.ms.musicAudioSource);
        Assert.NotNull(stage.ms.thisAudioComponent);
    }

    [Theory]
    [InlineData(true)] [InlineData(false)]
    public void BoardLabelsFollowTheSetting(bool on)
    {
        // The flag is set before the lookup runs, because that is when the label canvas is
        // switched on or off.
        var stage = new BoardStage(beforeLookup: ms => ms.boardNumberingEnabled = on);
        Assert.Equal(on, stage.ms.boardNumberingCanvasObj!.ActiveSelf);
    }

    [Fact]
    public void TrayPlacesAreCopiedOnce()
    {
        var stage = new BoardStage();
        for (int i = 0; i < 16; i++)
        {
            Assert.Equal(BoardStage.trayPlace(true, i), stage.ms.moveOutPlacesWhiteArray[i]);
            Assert.Equal(BoardStage.trayPlace(false, i), stage.ms.moveOutPlacesBlackArray[i]);
        }
        // Moves a place node after the lookup. The array must keep the old point, which shows that
        // it holds positions and does not read the node again.
        stage.scene.Find("moveOutPlacesWhite/3")!.Position = new Vector3(99, 99, 99);
        Assert.Equal(BoardStage.trayPlace(true, 3), stage.ms.moveOutPlacesWhiteArray[3]);
    }

    [Theory]
    [InlineData(0, 0.572f)] [InlineData(1, 0.251f)] [InlineData(2, 0.502f)] [InlineData(3, 0.502f)]
    public void EverySquareMapsToItsPlaceNodeAtTheBoardHeight(int border, float height)
    {
        var stage = new BoardStage();
        stage.ms.selectedBoardBorder = border;
        // Collects each point to prove that no two squares share one; Add returns false for a
        // duplicate.
        var seen = new HashSet<Vector3>();
        foreach (var sq in stage.ms.allMovesPlacesIDs)
        {
            var place = stage.scene.Find("BoardPlaces/Place_" + sq)!.Position;
            var p = stage.ms.getPiecePosition(sq);
            Assert.Equal(place.X, p.X);
            Assert.Equal(place.Z, p.Z);
            Assert.Equal(height, p.Y);
            Assert.True(seen.Add(p), sq + " shares its point with another square");
        }
        Assert.Equal(64, seen.Count);
    }

    [Fact]
    public void StoredCustomizationOutsideTheChoicesFallsBackToTheDefaults()
    {
        var stage = new BoardStage();
        var prefs = new MemoryPrefStore();
        // Borders run from 0 to 3, so 9 is too high and -1 is too low for a piece set. Each value
        // falls back on its own, to border 3 and set 0.
        prefs.SetInt("selectedBoardBorder", 9);
        prefs.SetInt("selectedPieceType", -1);
        stage.ms.loadCustomization(prefs);
        Assert.Equal(3, stage.ms.selectedBoardBorder);
        Assert.Equal(0, stage.ms.selectedPieceType);

        // Valid values that differ from the defaults, so the round trip cannot pass by falling
        // back.
        stage.ms.selectedBoardBorder = 1;
        stage.ms.selectedPieceType = 2;
        stage.ms.saveCustomization(prefs);
        stage.ms.loadCustomization(prefs);
        Assert.Equal(1, stage.ms.selectedBoardBorder);
        Assert.Equal(2, stage.ms.selectedPieceType);
    }

    /// <summary>
    /// The name has to be "Place_" followed by exactly two characters. A shorter, longer or
    /// differently prefixed name gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Place_e4", "e4")] [InlineData("Place_a1", "a1")] [InlineData("Place_h8", "h8")]
    [InlineData("Place_e", "")] [InlineData("Piece_e4", "")] [InlineData("Place_e44", "")]
    public void SquareFromPlaceNodeName(string name, string expected) =>
        Assert.Equal(expected, mainScript.squareFromPlaceName(name));
}
