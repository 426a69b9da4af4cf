/*
 * Samples the main menu over a full camera drift and checks that the projected board stays on
 * screen and clear of the buttons. The board points and button rectangles are taken once after the
 * camera has settled, and the points are projected again at each sample through helpers shared
 * with ViewFramingTests.
 */
using System.Numerics;
using Kestryn.Game;
using Kestryn.Tests.Fixtures;

namespace Kestryn.Tests.Board;

/// <summary>The main-menu view of the real scene while its anchor drifts.</summary>
public class MainMenuFramingTests
{
    /// <summary>Screen rectangles of the main menu's buttons as laid out now.</summary>
    private static List<(Vector2 min, Vector2 max, string name)> menuButtons(HeadlessGame game)
    {
        var rects = new List<(Vector2, Vector2, string)>();
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var button in game.Node("Canvas/AllParent/MainMenu").GetComponentsInChildren<Kestryn.Platform.UI.Button>())
        {
            var rt = button.Node.GetComponent<Kestryn.Platform.UI.RectTransform>()!;
            rt.GetScreenCorners(corners);
            // Taking the minimum and maximum over all four corners gives an upright box whatever
            // order the corners arrive in.
            var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
            var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
            rects.Add((min, max, button.Node.Name));
        }
        return rects;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheMainMenuShowsTheWholeBoardBesideTheButtonsOverTheWholeDrift(int width, int height)
    {
        using var game = new HeadlessGame(Kestryn.Content.GameScene.Build, width: width, height: height);
        var ms = (mainScript)game.Controller!;
        game.Wait(4);                                   // the flight from the start-up placement has settled
        Assert.Same(ms.camParentObjMainMenuTransform, ms.cameraObjTransform!.Parent);
        var points = ViewFramingTests.boardPoints(game, ms);
        var buttons = menuButtons(game);
        Assert.NotEmpty(buttons);
        var camera = ms.cameraObjCamera!;
        // One drift cycle is 2π / 0.18 ≈ 35 s.
        for (int sample = 0; sample < 72; sample++)
        {
            var (min, max, inFront) = ViewFramingTests.screenRect(camera, points);
            string where = $"at {4 + sample * 0.5:F1} s: x {min.X:F0}..{max.X:F0}, y {min.Y:F0}..{max.Y:F0}";
            // Checked before the bounds, because projected coordinates mean little for points
            // behind the camera.
            Assert.True(inFront, where);
            Assert.True(min.X >= 0 && max.X <= camera.PixelWidth && min.Y >= 0 && max.Y <= camera.PixelHeight, where);
            // Two rectangles overlap only when their ranges cross on both axes. The comparisons
            // are strict, so merely touching edges pass.
            foreach (var (bMin, bMax, name) in buttons)
                Assert.False(min.X < bMax.X && bMin.X < max.X && min.Y < bMax.Y && bMin.Y < max.Y, $"{where} covers {name}");
            game.Wait(0.5);
        }
    }
}
