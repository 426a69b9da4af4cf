using System.Numerics;
using Kestryn.Content;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Tests.Fixtures;

namespace Kestryn.Tests.Board;

/// <summary>
/// What the player sees of the board in each view of the real scene at 1280x720: every vertex of the
/// board frame and of the pieces, and the tray places, projected through the game camera.
/// </summary>
public class ViewFramingTests
{
    private const float TRAY_PIECE_HEIGHT = 1.2f;

    internal static List<Vector3> boardPoints(HeadlessGame game, mainScript ms)
    {
        var points = new List<Vector3>();
        foreach (var root in new[] { ms.piecesParentTrans!, game.Node("boardBorder" + (ms.selectedBoardBorder + 1) + "parent") })
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh == null || !r.Enabled) continue;
                var world = r.Node.WorldMatrix;
                foreach (var v in r.Mesh.Positions) points.Add(Vector3.Transform(v, world));
            }
        foreach (var p in ms.moveOutPlacesWhiteArray.Concat(ms.moveOutPlacesBlackArray))
        {
            points.Add(p);
            points.Add(p + new Vector3(0f, TRAY_PIECE_HEIGHT, 0f));
        }
        return points;
    }

    /// <summary>Screen rectangle (pixels, origin bottom-left) of the points, and whether all lie in front of the camera.</summary>
    internal static (Vector2 min, Vector2 max, bool inFront) screenRect(Camera camera, List<Vector3> points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool inFront = true;
        foreach (var p in points)
        {
            var s = camera.WorldToScreenPoint(p);
            inFront &= s.Z > camera.NearClipPlane;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return (min, max, inFront);
    }

    [Theory]
    [InlineData(true, false, 1280, 720)]
    [InlineData(false, false, 1280, 720)]
    [InlineData(true, true, 1280, 720)]
    [InlineData(false, true, 1280, 720)]
    [InlineData(true, false, 1280, 800)]
    [InlineData(true, true, 1280, 800)]
    [InlineData(true, false, 1024, 768)]
    [InlineData(true, true, 1024, 768)]
    public void TheGameViewsShowTheWholeBoardTheTrayAndThePieces(bool player1isWhite, bool top, int width, int height)
    {
        using var game = new HeadlessGame(GameScene.Build, width: width, height: height);
        game.Frames(3);
        var ms = (mainScript)game.Controller!;
        ms.modeType = MODE_TYPE.SINGLE_PLAYER;
        ms.player1isWhite = player1isWhite;
        ms.showHelpScreen = false;
        ms.startNewGame(false);
        game.Wait(0.5);
        if (top) ms.onClickCameraBtn();
        game.Wait(3);
        Assert.Equal(top ? CAMERA_MODE.TOP : CAMERA_MODE.NORMAL, ms.cameraMode);

        var camera = ms.cameraObjCamera!;
        var (min, max, inFront) = screenRect(camera, boardPoints(game, ms));
        Assert.True(inFront);
        string where = $"x {min.X:F0}..{max.X:F0}, y {min.Y:F0}..{max.Y:F0}";
        Assert.True(min.X >= 0 && max.X <= camera.PixelWidth && min.Y >= 0 && max.Y <= camera.PixelHeight, where);
        // Centred across: the side to move sits behind the middle of the board, not beside it.
        Assert.True(MathF.Abs((min.X + max.X) / 2 - camera.PixelWidth / 2f) < 0.05f * camera.PixelWidth, where);
        // Large enough to play on: the board fills at least half the window across or down.
        Assert.True(max.X - min.X > 0.5f * camera.PixelWidth || max.Y - min.Y > 0.5f * camera.PixelHeight, where);
    }
}
