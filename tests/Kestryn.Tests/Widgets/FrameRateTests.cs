/*
 * Runs the frame rate widget on a text in a headless scene and checks both the number it writes
 * and how often. FramesToRefresh overwrites the text with Sentinel and counts frames until the
 * widget replaces it, so even an unchanged rate is seen as a refresh.
 */
using Kestryn.Platform.UI;
using Kestryn.UI.Widgets;
using static Kestryn.Tests.Widgets.WidgetWorld;

namespace Kestryn.Tests.Widgets;

public class FrameRateTests
{
    const string Sentinel = "not refreshed";

    /// <summary>Frames until the text is written again, or -1 within the limit.</summary>
    static int FramesToRefresh(TestSupport.HeadlessGame game, Text text, double frameSeconds, int limit)
    {
        text.Value = Sentinel;
        for (int i = 1; i <= limit; i++)
        {
            game.Runtime.RunFrame(frameSeconds);
            if (text.Value != Sentinel) return i;
        }
        return -1;
    }

    /// <summary>
    /// Half a second at 60 frames is 30 frames. At half game speed it takes 60, yet the rate shown
    /// stays 60.00.
    /// </summary>
    [Theory]
    [InlineData(60, 1f, "  60.00", 30)]
    [InlineData(30, 1f, "  30.00", 15)]
    [InlineData(50, 1f, "  50.00", 25)]
    [InlineData(60, 0.5f, "  60.00", 60)] // half-speed game clock: the real rate, refreshed every half second of game time
    public void ShowsTheMeanRateWithTwoDecimals_EveryHalfSecondOfGameTime(int rate, float timeScale, string expected, int framesPerRefresh)
    {
        Text text = null!;
        using var game = With(s =>
        {
            var n = new Kestryn.Platform.Node("fps", Canvas(s));
            text = n.AddComponent<Text>();
            n.AddComponent<fps>();
        });
        game.Runtime.Time.TimeScale = timeScale;
        FramesToRefresh(game, text, 1.0 / rate, 400); // the first interval starts with the counter's first frame
        for (int k = 0; k < 3; k++)
        {
            int n = FramesToRefresh(game, text, 1.0 / rate, 400);
            // One frame more is allowed, as the summed frame times may fall just short of the half
            // second.
            Assert.InRange(n, framesPerRefresh, framesPerRefresh + 1);
            Assert.Equal(expected, text.Value);
        }
    }

    [Fact]
    public void NotRefreshedWhilePaused_AndNoGarbageAfterwards()
    {
        Text text = null!;
        using var game = With(s =>
        {
            var n = new Kestryn.Platform.Node("fps", Canvas(s));
            text = n.AddComponent<Text>();
            n.AddComponent<fps>();
        });
        game.Frames(10);
        game.Pause(true);
        // 180 frames are three seconds, six intervals if the game were not paused.
        Assert.Equal(-1, FramesToRefresh(game, text, 1.0 / 60, 180));
        game.Pause(false);
        int n2 = FramesToRefresh(game, text, 1.0 / 60, 60);
        // At most one full interval of 30 frames, plus one for rounding.
        Assert.InRange(n2, 1, 31);
        Assert.Equal("  60.00", text.Value);
    }
}
