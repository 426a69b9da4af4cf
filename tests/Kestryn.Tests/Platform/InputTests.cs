/*
 * Checks how raw input reports turn into per-frame state, and how frame durations turn into game
 * time. Tests push reports into Input.Feed, which become visible only when the next frame runs,
 * and then read buttons, touches and the back key from Input. Down, up and release flags hold for
 * one frame, so the number of Frame calls between assertions matters.
 */
using System.Numerics;
using Kestryn.Platform;

namespace Kestryn.Tests.Platform;

public class InputTests
{
    [Fact]
    public void PressAndReleaseBetweenTwoFramesAreBothSeenAndTheMouseActsAsFingerZero()
    {
        var w = new TestWorld();
        var feed = w.Runtime.Input.Feed;
        feed.SetPointer(new Vector2(10, 20));
        feed.SetButton(0, true);
        // Both edges arrive before any frame runs. The frame must report down and up together
        // while the held state is already false.
        feed.SetButton(0, false);
        w.Frame();
        var input = w.Runtime.Input;
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetMouseButtonUp(0));
        Assert.False(input.GetMouseButton(0));
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        w.Frame();
        Assert.False(input.GetMouseButtonDown(0));
        // The press took the first frame as Began, so the end of the same touch is reported one
        // frame later instead of being lost.
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        w.Frame();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void TouchPhasesAndMovementFollowTheFinger()
    {
        var w = new TestWorld();
        var feed = w.Runtime.Input.Feed;
        var input = w.Runtime.Input;
        feed.SetTouch(3, new Vector2(100, 100));
        w.Frame();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        // GetTouch takes an index into the current touches; the finger's own id, 3 here, is a
        // separate value.
        Assert.Equal(3, input.GetTouch(0).FingerId);
        w.Frame();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        feed.SetTouch(3, new Vector2(130, 90));
        w.Frame();
        var t = input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // The movement is new minus old position: (130 - 100, 90 - 100) = (30, -10).
        Assert.Equal(new Vector2(30, -10), t.DeltaPosition);
        Assert.Equal(2f / 60f, t.DeltaTime, 4); // since the last report that moved (the start)
        feed.ReleaseTouch(3);
        w.Frame();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        w.Frame();
        Assert.Equal(0, input.TouchCount);
        Assert.False(input.GetMouseButtonDown(0)); // real touches are not the mouse
    }

    [Fact]
    public void BackKeyReleaseIsReportedForOneFrame()
    {
        var w = new TestWorld();
        w.Runtime.Input.Feed.SetBackKey(true);
        w.Frame();
        Assert.True(w.Runtime.Input.BackKeyDown);
        Assert.False(w.Runtime.Input.BackKeyReleased);
        w.Runtime.Input.Feed.SetBackKey(false);
        w.Frame();
        Assert.True(w.Runtime.Input.BackKeyReleased);
        w.Frame();
        Assert.False(w.Runtime.Input.BackKeyReleased);
    }

    [Fact]
    public void FrameDurationsAreClampedAndScaled()
    {
        var w = new TestWorld();
        // A 2 s frame advances game time by only the 0.1 s cap, while the real-time clock takes
        // the full 2 s.
        w.Runtime.RunFrame(2.0);
        Assert.Equal(0.1f, w.Time.DeltaTime, 5);
        Assert.Equal(2f, w.Time.RealtimeSinceStartup, 5);
        w.Time.TimeScale = 0.5f;
        w.Runtime.RunFrame(0.02);
        // 0.02 s is under the cap, so scaling alone gives 0.02 * 0.5 = 0.01; the unscaled value
        // stays at 0.02.
        Assert.Equal(0.01f, w.Time.DeltaTime, 5);
        Assert.Equal(0.02f, w.Time.UnscaledDeltaTime, 5);
        w.Time.TimeScale = -3f;
        // Negative scales are clamped to zero, so game time cannot run backwards.
        Assert.Equal(0f, w.Time.TimeScale);
    }
}
