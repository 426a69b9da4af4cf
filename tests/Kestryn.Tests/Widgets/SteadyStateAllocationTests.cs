/*
 * Guards the frame loop against garbage: a scene full of animated widgets and a constantly
 * restarting music player must run without allocating managed memory. The scene is built and run
 * in first, then three rounds of 120 frames are measured with the thread's allocation counter, and
 * the smallest round must be zero.
 */
using System.Numerics;
using Kestryn.Platform;
using Kestryn.Platform.UI;
using Kestryn.UI.Startup;
using Kestryn.UI.Widgets;
using static Kestryn.Tests.Widgets.WidgetWorld;

namespace Kestryn.Tests.Widgets;

public class SteadyStateAllocationTests
{
    [Fact]
    public void AnimatingWidgetsAllocateNothingPerFrame()
    {
        Kestryn.Game.mainScript menu = null!;
        using var game = With(s =>
        {
            menu = Controller(s);
            var canvas = Canvas(s);
            for (int i = 0; i < 10; i++)
            {
                // Several widgets share each node and write to the same transform; only their
                // allocations matter here, not the resulting picture.
                var r = Rect(canvas, "E" + i, new Vector2(100, -50), new Vector2(50, 50), new Vector2(0, 1));
                r.Node.AddComponent<CanvasGroup>();
                var a = r.Node.AddComponent<uiAnimator>();
                a.animX = a.animAlpha = a.animScaleY = true;
                r.Node.AddComponent<uiPingPongAnim>().dirY = true;
                r.Node.AddComponent<uiBobAnim>().animRotate = true;
                r.Node.AddComponent<rotateObject>().scaleAnim = true;
                r.Node.AddComponent<pingPongAnim>();
                r.Node.AddComponent<uiTabAnimate>();
            }
            var title = Rect(canvas, "GameName", new Vector2(0, -80), new Vector2(300, 60), new Vector2(0.5f, 1));
            title.Node.AddComponent<uiAnimator>().isGameName = true;
            var pages = Rect(canvas, "Pages", Vector2.Zero, new Vector2(800, 400)).Node;
            foreach (var name in new[] { "Group1", "Group2", "ArrowLeft", "ArrowRight" }) Rect(pages, name, Vector2.Zero, new Vector2(10, 10));
            pages.AddComponent<settingsSwitchGroup>();
            s.Runtime.Resources.Register("Musics/chess001", new AudioClip("chess001", new float[800], 8000, 1));
            var m = s.CreateNode("music");
            m.AddComponent<AudioSource>();
            m.AddComponent<musicPlayer>(); // a 0.1 s track: restarts every few frames
        });
        // Puts the menu in mid-transition, so that the animators have work to do in each frame.
        menu.bAnimateGui = true;
        menu.btnAnimValue = 0.5f;
        // Two seconds of running in, so that one-time costs such as first calls and lazy set-up
        // fall before the measurement.
        game.Frames(120);
        // The least of a few rounds: the runtime itself now and then allocates on this thread (tiered
        // compilation scheduling its work; seen once as 3000 bytes in a loaded run), which says nothing
        // about the widgets. An allocation per frame shows in every round.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                // Both values move a little every frame, from 0.5 to 0.619 and from 0.3 to 0.419,
                // so no widget can get by with an unchanged input.
                menu.btnAnimValue = 0.5f + 0.001f * i;
                menu.gameNamePos = 0.3f + 0.001f * i;
                // Steps the runtime directly, which keeps the test helper's own work out of the
                // count.
                game.Runtime.RunFrame(1.0 / 60.0);
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
