/*
 * Steps the sliding notification panel by hand at 60 frames a second and checks a triangle wave
 * helper. notifAnimValue is 1 when the panel is out and 0 when it is in place; Show and Hide set
 * the direction, and Step moves the value and returns true when the panel has gone.
 */
using Kestryn.Game;

namespace Kestryn.Tests.Game;

public class NotificationSlideTests
{
    private const float DT = 1f / 60f;

    /// <summary>
    /// Returns the number of steps taken until done holds, counted from 1, or -1 after 999 steps
    /// without it.
    /// </summary>
    private static int framesUntil(NotificationSlide s, Func<NotificationSlide, bool> done, bool tap = false)
    {
        for (int i = 1; i < 1000; i++)
        {
            s.Step(DT, tap, out _);
            if (done(s)) return i;
        }
        return -1;
    }

    [Fact]
    public void SlidesInThenOutAndReportsGoneOnce()
    {
        var s = new NotificationSlide();
        s.Show();
        Assert.Equal(1f, s.notifAnimValue);
        Assert.True(framesUntil(s, x => x.notifAnimValue < 0.01f) > 0);
        s.Hide();
        int gone = 0;
        // Stepping on for two seconds would catch a second report.
        for (int i = 0; i < 120; i++) if (s.Step(DT, false, out _)) gone++;
        Assert.Equal(1, gone);
        Assert.False(s.showing);
        Assert.Equal(1f, s.notifAnimValue);
    }

    [Fact]
    public void TapWhileSlidingInDoesNotDismissButOnceInPlaceItDoes()
    {
        var s = new NotificationSlide();
        s.Show();
        s.Step(DT, true, out bool early);
        Assert.False(early);
        Assert.True(s.notifAnimValue >= NotificationSlide.TappableBelow);
        Assert.Equal(0f, s.notifAnimTarget);

        framesUntil(s, x => x.notifAnimValue < NotificationSlide.TappableBelow);
        s.Step(DT, true, out bool dismissed);
        Assert.True(dismissed);
        Assert.Equal(1f, s.notifAnimTarget);
    }

    /// <summary>
    /// The panel moves on a straight line from 0 to -10% of the height given: 100 - 110 * 0.5 = 45.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(1f, -10f)]
    [InlineData(0.5f, 45f)]
    public void PanelIsInPlaceAtZeroAndTenPercentPastTheLineWhenOut(float value, float expected)
    {
        var s = new NotificationSlide { notifAnimValue = value };
        Assert.Equal(expected, s.PanelY(100f), 3);
    }

    /// <summary>
    /// The wave climbs to 0.5, falls to 0 at 1 and repeats, so 1.25 gives the same as 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.25f)]
    [InlineData(1f, 0f)]
    [InlineData(1.25f, 0.25f)]
    public void TriangleWave(float x, float expected) => Assert.Equal(expected, Kestryn.UI.Widgets.Wave.Tri(x, 0.5f), 4);
}
