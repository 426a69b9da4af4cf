using System.Numerics;
using Kestryn.Desktop.Render;

namespace Kestryn.Desktop.Tests;

/// <summary>
/// When the table's mirror camera draws again: a picture of the same scene from the same view is kept, the
/// last picture stands in for one frame at most while only the view moves slowly, and any other change
/// draws it.
/// </summary>
public sealed class TargetRefreshTests
{
    // A camera 10 units back looking down -z at a few points; 640 x 360 pixels.
    private static readonly Vector3[] probes = { new(0, 0, -10), new(2, 1, -12), new(-3, -1, -8) };
    private const float HalfW = 320, HalfH = 180;
    private static readonly Matrix4x4 proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.3f, 100f);
    private static readonly object target = new(), camera = new();

    // A view moved sideways by dx world units: 39 pixels per unit for the nearest point.
    private static Matrix4x4 View(float dx) => Matrix4x4.CreateTranslation(-dx, 0, 0) * proj;

    private static bool Step(TargetRefresh r, float dx, ulong content, int frame, object? cam = null, object? tgt = null, bool mayLag = true) =>
        r.MustRender(tgt ?? target, cam ?? camera, View(dx), content, frame, mayLag, probes, HalfW, HalfH);

    [Fact]
    public void The_shift_is_measured_in_window_pixels_over_the_points_in_front()
    {
        float one = TargetRefresh.MaxShift(View(0), View(0.01f), probes, HalfW, HalfH);
        // The nearest point (8 units away) moves most: 0.01 * cot(30°) / (16/9 * 8) of the half width.
        float expected = 0.01f / MathF.Tan(MathF.PI / 6) / (16f / 9f) / 8f * HalfW;
        Assert.Equal(expected, one, 3);
        Assert.Equal(0f, TargetRefresh.MaxShift(View(0), View(0), probes, HalfW, HalfH));
        // Nothing in front of the view: the move cannot be bounded.
        Assert.True(float.IsPositiveInfinity(TargetRefresh.MaxShift(View(0), View(1), new[] { new Vector3(0, 0, 5) }, HalfW, HalfH)));
    }

    [Fact]
    public void A_slow_drift_reuses_the_picture_every_second_frame_and_is_never_two_frames_behind()
    {
        var r = new TargetRefresh();
        var drawn = new List<int>();
        for (int f = 1; f <= 12; f++)
        {
            r.BeginFrame();
            // 0.01 units a frame: 0.4 pixels.
            if (Step(r, 0.01f * f, 7, f)) drawn.Add(f);
            Assert.Equal(!drawn.Contains(f), r.Behind);
        }
        Assert.Equal(new[] { 1, 3, 5, 7, 9, 11 }, drawn);
        Assert.Equal(6, r.Reused);
    }

    [Theory]
    // What changed between a frame drawn and the next one, and whether the next one draws.
    [InlineData("nothing", false)]
    [InlineData("view moved half a pixel", false)]
    [InlineData("view moved four pixels (an orbit)", true)]
    [InlineData("scene changed (a piece moves), view still", true)]
    [InlineData("scene changed and view moved half a pixel", true)]
    [InlineData("another camera draws into the target", true)]
    [InlineData("another target", true)]
    [InlineData("scene unknown", true)]
    [InlineData("view moved half a pixel, lag not allowed (in a game)", true)]
    [InlineData("view moved half a pixel, frames skipped in between", true)]
    public void What_draws_the_picture_again(string change, bool draws)
    {
        var r = new TargetRefresh();
        Assert.True(Step(r, 0, 1, 10));
        r.BeginFrame();
        bool again = change switch
        {
            "nothing" => Step(r, 0, 1, 11),
            "view moved half a pixel" => Step(r, 0.01f, 1, 11),
            "view moved four pixels (an orbit)" => Step(r, 0.1f, 1, 11),
            "scene changed (a piece moves), view still" => Step(r, 0, 2, 11),
            "scene changed and view moved half a pixel" => Step(r, 0.01f, 2, 11),
            "another camera draws into the target" => Step(r, 0, 1, 11, cam: new object()),
            "another target" => Step(r, 0, 1, 11, tgt: new object()),
            "scene unknown" => r.MustRender(target, camera, View(0), null, 11, true, probes, HalfW, HalfH),
            "view moved half a pixel, lag not allowed (in a game)" => Step(r, 0.01f, 1, 11, mayLag: false),
            "view moved half a pixel, frames skipped in between" => Step(r, 0.01f, 1, 14),
            _ => throw new ArgumentException(change),
        };
        Assert.Equal(draws, again);
        // Only a reused picture is behind the view; one kept because nothing moved is not.
        Assert.Equal(change == "view moved half a pixel", r.Behind);
    }

    [Fact]
    public void A_view_that_stops_after_a_reuse_draws_once_more_and_then_keeps_its_picture()
    {
        var r = new TargetRefresh();
        Assert.True(Step(r, 0, 1, 1));
        r.BeginFrame();
        Assert.False(Step(r, 0.01f, 1, 2));     // reused: the picture is of frame 1
        r.BeginFrame();
        Assert.True(Step(r, 0.01f, 1, 3));      // stopped where frame 2 stood: drawn for it
        for (int f = 4; f < 8; f++)
        {
            r.BeginFrame();
            Assert.False(Step(r, 0.01f, 1, f));
            Assert.False(r.Behind);
        }
    }
}
