/*
 * Runs the real game scene without a display and checks it in two ways. One test feeds a text
 * script to the fixture and expects no failures; the other compares the host's square-to-screen
 * mapping with physics rays cast back through the same points.
 */
using Kestryn.Tests.Fixtures;

namespace Kestryn.Tests.Platform;

/// <summary>The real game scene on the headless host.</summary>
public class GameSceneHeadlessTests
{
    [Fact]
    public void AScriptOverTheGameSceneChecksPathsAndWaitsGreen()
    {
        using var g = HeadlessGame.WithGameScene();
        var (failures, output) = g.RunScript("""
            expect exists Canvas/AllParent/MainMenu
            expect exists Canvas/AllParent/LoadingAd
            expect exists BoardPlaces/Place_a1
            expect exists BoardPlaces/Place_h8
            expect exists Camera
            wait 1.5
            frames 5
            expect exists mainScriptObj
            """);
        Assert.True(failures == 0, output);
        // The 1.5 s wait is 90 frames at 60 per second, and the explicit 5 make 95; the expect
        // lines use up no frames.
        Assert.Equal(95, g.Runtime.Time.FrameCount);
    }

    [Fact]
    public void EverySquareSeenFromAboveIsHitByTheRayThroughItsScreenPoint()
    {
        using var g = HeadlessGame.WithGameScene();
        g.Frames(1);
        var a1 = g.Node("BoardPlaces/Place_a1");
        var h8 = g.Node("BoardPlaces/Place_h8");
        var centre = (a1.Position + h8.Position) / 2;
        var cam = g.Host.GameCamera()!;
        // Detached first, so that no parent transform affects the position and angles set next.
        cam.Node.SetParent(null);
        cam.Node.Position = centre + new System.Numerics.Vector3(0, 25, 0);
        cam.Node.EulerAngles = new System.Numerics.Vector3(90, 0, 0);
        // Only the layer of the squares is tested, so colliders on other layers, such as anything
        // standing on the board, cannot take the hit.
        int mask = 1 << a1.Layer;
        foreach (var file in "abcdefgh")
            for (int rank = 1; rank <= 8; rank++)
            {
                string sq = $"{file}{rank}";
                Assert.True(g.Host.TrySquarePoint(sq, out var p, out var problem), problem);
                Assert.True(g.Scene.Physics.Raycast(cam.ScreenPointToRay(p), out var hit, 1000f, mask), sq);
                Assert.Equal("Place_" + sq, hit.Node.Name);
            }
    }
}
