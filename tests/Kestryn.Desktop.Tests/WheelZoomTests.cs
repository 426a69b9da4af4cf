using System.Numerics;
using Kestryn.Desktop.Input;
using Kestryn.Game;
using Kestryn.TestSupport;

namespace Kestryn.Desktop.Tests;

/// <summary>
/// The mouse wheel zooms the in-game camera through the window's input mapping and the game's own pinch
/// rule: one notch is one even step of a few percent of the zoom range, at any window width, and a quick
/// turn of several notches is that many steps, never a jump.
/// </summary>
public sealed class WheelZoomTests
{
    private const float Range = mainScript.CAMERA_DISTANCE_MAX - mainScript.CAMERA_DISTANCE_MIN;

    private static WindowEvent Wheel(float notches) => new(WindowEventKind.Scroll, 0, 0, new Vector2(0, notches));
    private static WindowEvent Move(float x, float y) => new(WindowEventKind.Move, 0, 0, new Vector2(x, y));

    /// <summary>A two-player game at that window size, past its toss, with the pointer over the board.</summary>
    private static HeadlessGame GameAt(int width, int height)
    {
        var g = new HeadlessGame(Kestryn.Content.GameScene.Build, width: width, height: height);
        var (failures, output) = g.RunScript(WindowRedrawTests.StillGame + """

            expect field tossDone True
            """);
        Assert.True(failures == 0, output);
        return g;
    }

    /// <summary>Feeds the window events through the mapper, then runs frames until the gesture has ended.</summary>
    private static void Turn(HeadlessGame g, InputMapper m, int width, int height, ref double now, params WindowEvent[] events)
    {
        var q = new List<WindowEvent>(events);
        for (int f = 0; f < 30; f++)
        {
            m.BeginRead();
            m.TakeEvents(q);
            m.Feed(g.Runtime.Input.Feed, width, height, now);
            g.Frames(1);
            now += 1 / 60.0;
        }
        Assert.Empty(q);
    }

    private static float Distance(HeadlessGame g) => ((mainScript)g.Controller!).camDistance;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Each_notch_zooms_one_even_step_at_any_window_width(int width, int height)
    {
        using var g = GameAt(width, height);
        var m = new InputMapper();
        double now = 0;
        Turn(g, m, width, height, ref now, Move(width / 2f, height / 2f));
        float start = Distance(g);
        Assert.Equal(mainScript.CAMERA_DISTANCE_DEFAULT, start);

        // Away from the near limit: out by notches one at a time, each its own gesture.
        var steps = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            float before = Distance(g);
            Turn(g, m, width, height, ref now, Wheel(-1));
            steps.Add(Distance(g) - before);
        }
        float step = steps[0];
        Assert.True(step > Range * 0.02f && step < Range * 0.08f, $"one notch out moved {step} of a range of {Range}");
        foreach (var s in steps) Assert.True(MathF.Abs(s - step) < 0.01f, $"uneven steps: {string.Join(", ", steps)}");

        // Three notches in one poll, and three in quick succession within one gesture: three steps each.
        float b3 = Distance(g);
        Turn(g, m, width, height, ref now, Wheel(3));
        Assert.True(MathF.Abs(b3 - Distance(g) - 3 * step) < 0.02f, $"three notches in moved {b3 - Distance(g)}, not {3 * step}");
        var q = new List<WindowEvent>();
        float b4 = Distance(g);
        for (int f = 0; f < 40; f++)
        {
            if (f is 0 or 3 or 6) q.Add(Wheel(1));
            m.BeginRead();
            m.TakeEvents(q);
            m.Feed(g.Runtime.Input.Feed, width, height, now);
            g.Frames(1);
            now += 1 / 60.0;
        }
        Assert.True(MathF.Abs(b4 - Distance(g) - 3 * step) < 0.02f, $"three notches in a row moved {b4 - Distance(g)}, not {3 * step}");
    }

    [Fact]
    public void A_fast_spin_crosses_the_whole_range_without_stalling_and_stops_at_the_limits()
    {
        const int width = 1280, height = 720;
        using var g = GameAt(width, height);
        var m = new InputMapper();
        double now = 0;
        Turn(g, m, width, height, ref now, Move(640, 360));
        // Forty notches out in one gesture (a notch every other frame): the far limit, every notch taken on the way.
        var q = new List<WindowEvent>();
        float last = Distance(g);
        int moved = 0;
        for (int f = 0; f < 120; f++)
        {
            if (f < 80 && f % 2 == 0) q.Add(Wheel(-1));
            m.BeginRead();
            m.TakeEvents(q);
            m.Feed(g.Runtime.Input.Feed, width, height, now);
            g.Frames(1);
            now += 1 / 60.0;
            float d = Distance(g);
            Assert.True(d - last <= Range * 0.051f * 2, $"frame {f}: a jump of {d - last}");
            if (d != last) moved++;
            last = d;
        }
        Assert.Equal(mainScript.CAMERA_DISTANCE_MAX, Distance(g));
        Assert.True(moved >= 15, $"the distance changed in only {moved} frames");
        // And all the way back in.
        Turn(g, m, width, height, ref now, Wheel(40));
        Assert.Equal(mainScript.CAMERA_DISTANCE_MIN, Distance(g));
    }
}
