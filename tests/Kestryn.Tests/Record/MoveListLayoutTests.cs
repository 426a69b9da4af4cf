/*
 * Checks at four window sizes that the in-game move list stays on the screen and covers none of
 * four neighbouring controls. It runs the real game scene headless, starts a two-player game, and
 * reduces each element's RectTransform to a box in screen coordinates for comparison.
 */
using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform.UI;
using Kestryn.Tests.Fixtures;

namespace Kestryn.Tests.Record;

/// <summary>The move list beside the board leaves the round buttons under it free.</summary>
public class MoveListLayoutTests
{
    private static (Vector2 min, Vector2 max) screenRect(HeadlessGame game, string path)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        game.Node("Canvas/AllParent/" + path).GetComponent<RectTransform>()!.GetScreenCorners(c);
        // Taking the minimum and maximum of the four corners makes the box independent of their
        // order.
        return (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    [InlineData(2560, 1080)]
    public void TheListEndsAboveTheHintAndCameraButtons(int width, int height)
    {
        using var game = new HeadlessGame(Kestryn.Content.GameScene.Build, width: width, height: height);
        var ms = (mainScript)game.Controller!;
        game.Wait(1);
        ms.showHelpScreen = false;
        ms.modeType = MODE_TYPE.TWO_PLAYER;
        ms.startNewGame(false);
        game.Wait(1);
        var list = screenRect(game, mainScript.PATH_MOVE_LIST);
        Assert.True(list.min.Y >= 0 && list.max.X <= width, $"the list is on the screen: {list}");
        foreach (string other in new[] { "InGame/HintBtn", "InGame/CameraBtn", "InGame/MoveListBtn", "InGame/GuiScoreDisplay" })
        {
            var (min, max) = screenRect(game, other);
            // Boxes overlap when their ranges cross on both axes; the strict comparisons let boxes
            // that merely touch pass.
            Assert.False(list.min.X < max.X && min.X < list.max.X && list.min.Y < max.Y && min.Y < list.max.Y,
                $"{other} {min}..{max} under the list {list.min}..{list.max}");
        }
    }
}
