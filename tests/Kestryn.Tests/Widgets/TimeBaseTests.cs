/*
 * Checks which clock each animated widget follows, and that its value stays in range. Case pairs a
 * set-up action with a probe that reads the animated value, and one shared test samples it over 12
 * frames running and 12 frames paused. Two further tests pin down exact numbers for single
 * widgets, and a last class covers the triangle wave helper.
 */
using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;
using Kestryn.UI.Widgets;
using static Kestryn.Tests.Widgets.WidgetWorld;

namespace Kestryn.Tests.Widgets;

/// <summary>Widgets on game time stop during a pause; those on real time keep moving; all stay in their range.</summary>
public class TimeBaseTests
{
    // name → (set up the widget on a node, read the animated value)
    static (Action<Node> setup, Func<Node, float> probe) Case(string name) => name switch
    {
        "pingPongAnim" => (n => n.AddComponent<pingPongAnim>(), n => n.LocalScale.X),
        "uiBobAnim scale" => (n => n.AddComponent<uiBobAnim>().animScale = true, n => n.LocalScale.X),
        "uiBobAnim rotate" => (n => n.AddComponent<uiBobAnim>().animRotate = true, n => Signed(n.LocalEulerAngles.Z)),
        "rotateObject turn" => (n => n.AddComponent<rotateObject>().rotationDir = new Vector3(0, 0, 10), n => n.LocalEulerAngles.Z),
        "rotateObject scaleAnim" => (n => n.AddComponent<rotateObject>().scaleAnim = true, n => n.LocalScale.X),
        "uiPingPongAnim x" => (n => n.AddComponent<uiPingPongAnim>().dirX = true, n => n.GetComponent<RectTransform>()!.AnchoredPosition.X - 100f),
        "uiPingPongAnim y flipped" => (n => { var p = n.AddComponent<uiPingPongAnim>(); p.dirY = true; p.isFlipped = true; },
            n => n.GetComponent<RectTransform>()!.AnchoredPosition.Y - 50f),
        "blinkingText" => (n => { n.AddComponent<CanvasGroup>(); n.AddComponent<blinkingText>(); }, n => n.GetComponent<CanvasGroup>()!.Alpha),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Brings an angle from 0 to 360 into the range around zero: 350 becomes -10, while 10 stays.
    /// Without it a swing to the left would fall outside the -10 to 10 limits.
    /// </summary>
    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// Each row gives the case name, whether the widget moves during a pause, and the limits of its
    /// value. For pingPongAnim the limits follow from (sin + 1) × 0.08 + 0.7, which runs from 0.7
    /// to 0.86.
    /// </summary>
    [Theory]
    [InlineData("pingPongAnim", false, 0.7f, 0.86f)]
    [InlineData("uiBobAnim scale", false, 0.8f, 1.2f)]
    [InlineData("uiBobAnim rotate", false, -10f, 10f)]
    [InlineData("rotateObject turn", false, 0f, 360f)]
    [InlineData("rotateObject scaleAnim", true, 0.8f, 1.2f)]
    [InlineData("uiPingPongAnim x", true, -5f, 5f)]
    [InlineData("uiPingPongAnim y flipped", true, -5f, 5f)]
    [InlineData("blinkingText", true, 0.5f, 1f)]
    public void MovesWhileRunning_AndWhilePausedOnlyOnRealTime(string widget, bool movesWhilePaused, float lo, float hi)
    {
        var (setup, probe) = Case(widget);
        Node node = null!;
        using var game = With(s =>
        {
            // The probes for uiPingPongAnim subtract this position, 100 and 50, to get the bare
            // offset; change them together.
            node = Rect(Canvas(s), "W", new Vector2(100, 50), new Vector2(80, 40)).Node;
            setup(node);
        });
        game.Frames(5);

        var running = Sample(game, node, probe, 12);
        // More than one distinct value among the samples counts as movement.
        Assert.True(running.Distinct().Count() > 1, $"{widget} should move while the game runs");
        Assert.All(running, v => Assert.InRange(v, lo - 1e-4f, hi + 1e-4f));

        game.Pause(true);
        // Steps one frame before sampling, so that a last change on entering the pause is not
        // taken for movement.
        game.Frames(1);
        var paused = Sample(game, node, probe, 12);
        Assert.Equal(movesWhilePaused, paused.Distinct().Count() > 1);
        Assert.All(paused, v => Assert.InRange(v, lo - 1e-4f, hi + 1e-4f));
    }

    static List<float> Sample(TestSupport.HeadlessGame game, Node node, Func<Node, float> probe, int frames)
    {
        var values = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            game.Frames(1);
            values.Add(probe(node));
        }
        return values;
    }

    /// <summary>
    /// Recomputes the scale from the game clock, which ties the widget to that clock and to a speed
    /// of 7 radians per second.
    /// </summary>
    [Fact]
    public void PingPongAnim_IsAFlatDiscAndReportsItsScale()
    {
        pingPongAnim w = null!;
        using var game = With(s => w = s.CreateNode("Ring").AddComponent<pingPongAnim>());
        game.Frames(12);
        var node = w.Node;
        Assert.Equal(0.01f, node.LocalScale.Y);
        Assert.Equal(node.LocalScale.X, node.LocalScale.Z);
        Assert.Equal(w.scaleVal, node.LocalScale.X);
        float t = game.Runtime.Time.GameTime;
        Assert.Equal((MathF.Sin(7f * t) + 1f) * 0.08f + 0.7f, w.scaleVal, 5);
    }

    [Fact]
    public void RotateObject_TurnsSevenDegreesPerUnitPerSecondAndKeepsZScale()
    {
        Node node = null!;
        using var game = With(s =>
        {
            node = s.CreateNode("Spinner");
            node.LocalScale = new Vector3(1, 1, 3);
            var r = node.AddComponent<rotateObject>();
            r.rotationDir = new Vector3(0, 0, -50);
            r.scaleAnim = true;
        });
        // The first frame is left out of the measurement, so the turn is taken between two settled
        // readings exactly six frames apart.
        game.Frames(1);
        float before = node.LocalEulerAngles.Z;
        game.Frames(6); // 0.1 s: -50 × 7 × 0.1 = -35 degrees
        // The signed difference copes with the wrap at 0 and 360 degrees, where a plain
        // subtraction could give 325 instead of -35.
        float turned = Smoothing.DeltaAngle(before, node.LocalEulerAngles.Z);
        Assert.Equal(-35f, turned, 2);
        // The pulsing scale is switched on as well, and the authored Z of 3 must survive it.
        Assert.Equal(3f, node.LocalScale.Z);
    }
}

/// <summary>
/// The wave climbs from 0 to length and falls back, so it repeats every 2 × length. For length 10,
/// 13 is 3 past the peak and gives 7; for length 0.5, 1.2 is 0.2 into the second period and gives
/// 0.2.
/// </summary>
public class WaveTests
{
    [Theory]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0.25f, 0.5f, 0.25f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.75f, 0.5f, 0.25f)]
    [InlineData(1f, 0.5f, 0f)]
    [InlineData(1.2f, 0.5f, 0.2f)]
    [InlineData(-0.2f, 0.5f, 0.2f)] // symmetric below zero
    [InlineData(7f, 10f, 7f)]
    [InlineData(13f, 10f, 7f)]
    [InlineData(3f, 0f, 0f)] // no length, no wave
    public void Triangle(float x, float length, float expected) => Assert.Equal(expected, Wave.Tri(x, length), 5);
}
