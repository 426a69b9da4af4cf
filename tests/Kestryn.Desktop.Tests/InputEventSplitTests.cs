/*
 * Feeds hand-made window events to an InputMapper and checks what each frame sees. Frames repeats
 * BeginRead and TakeEvents until the queue is empty and writes each frame's state as a short
 * string, which the theory compares with the expected list in Table. The last test goes further:
 * it passes the mapper's state through Feed into a host's input and measures the two touches that
 * a wheel step produces.
 */
using System.Numerics;
using Kestryn.Desktop.Input;
using Raylib_cs;

namespace Kestryn.Desktop.Tests;

/// <summary>
/// How the window's queued events are spread over frames: every press and release is seen, each once, in
/// its own frame when they came together, and a short drag shows its press, its movement and its release.
/// </summary>
public sealed class InputEventSplitTests
{
    private static WindowEvent Move(float x, float y) => new(WindowEventKind.Move, 0, 0, new Vector2(x, y));
    private static WindowEvent Button(int b, bool down, float x = 10, float y = 10) => new(WindowEventKind.Button, b, down ? 1 : 0, new Vector2(x, y));
    /// <summary>
    /// The action is 1 for a press, 0 for a release and 2 for a repeat, as the cases in Table use
    /// it.
    /// </summary>
    private static WindowEvent Key(KeyboardKey k, int action) => new(WindowEventKind.Key, (int)k, action, default);
    private static WindowEvent Wheel(float notches) => new(WindowEventKind.Scroll, 0, 0, new Vector2(0, notches));

    /// <summary>Runs frames until the queue is empty; each frame's state as "L" (left held), "R", "E" (Escape held), "@x,y", "wN".</summary>
    private static List<string> Frames(params WindowEvent[] events)
    {
        // TakeEvents removes what it consumes, so it works on a copy; the arrays in Table are
        // shared by the cases and must stay whole.
        var q = new List<WindowEvent>(events);
        var m = new InputMapper();
        var frames = new List<string>();
        // The bound ends the loop if the mapper stops taking events; the queue then still holds
        // some and Assert.Empty fails instead of the test hanging.
        for (int guard = 0; q.Count > 0 && guard < 50; guard++)
        {
            m.BeginRead();
            m.TakeEvents(q);
            frames.Add($"{(m.Left ? "L" : "")}{(m.Right ? "R" : "")}{(m.Escape ? "E" : "")}@{m.Pointer.X},{m.Pointer.Y}{(m.Notches != 0 ? $" w{m.Notches}" : "")}");
        }
        Assert.Empty(q);
        return frames;
    }

    private static readonly Dictionary<string, (WindowEvent[] Events, string[] Frames)> Table = new()
    {
        ["a click in one poll: press in one frame, release in the next"] = (new[] { Button(0, true), Button(0, false) }, new[] { "L@10,10", "@10,10" }),
        ["a double click stays two clicks"] = (new[] { Button(0, true), Button(0, false), Button(0, true), Button(0, false) }, new[] { "L@10,10", "@10,10", "L@10,10", "@10,10" }),
        ["a pointer move and a press share a frame, at the press's place"] = (new[] { Move(5, 6), Button(0, true, 5, 6) }, new[] { "L@5,6" }),
        ["a short drag: the press, then the movement, then the release"] = (new[] { Button(0, true, 1, 1), Move(20, 1), Move(40, 2), Button(0, false, 40, 2) }, new[] { "L@1,1", "L@40,2", "@40,2" }),
        ["a right click"] = (new[] { Button(1, true), Button(1, false) }, new[] { "R@10,10", "@10,10" }),
        ["moves alone end in one frame at the last place"] = (new[] { Move(1, 1), Move(2, 2), Move(3, 3) }, new[] { "@3,3" }),
        ["a key tap: down in one frame, up in the next"] = (new[] { Key(KeyboardKey.Escape, 1), Key(KeyboardKey.Escape, 0) }, new[] { "E@0,0", "@0,0" }),
        ["two key taps stay two"] = (new[] { Key(KeyboardKey.Escape, 1), Key(KeyboardKey.Escape, 0), Key(KeyboardKey.Escape, 1), Key(KeyboardKey.Escape, 0) }, new[] { "E@0,0", "@0,0", "E@0,0", "@0,0" }),
        ["a key's repeats change nothing"] = (new[] { Key(KeyboardKey.Escape, 1), Key(KeyboardKey.Escape, 2), Key(KeyboardKey.Escape, 2) }, new[] { "E@0,0" }),
        ["wheel steps in one poll add up"] = (new[] { Wheel(1), Wheel(1) }, new[] { "@0,0 w2" }),
        ["a click and a key tap together"] = (new[] { Button(0, true), Key(KeyboardKey.Escape, 1), Button(0, false), Key(KeyboardKey.Escape, 0) }, new[] { "LE@10,10", "@10,10" }),
    };

    /// <summary>
    /// Only the names are handed to xUnit; the test looks the arrays up by name.
    /// </summary>
    public static TheoryData<string> Cases => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Events_of_one_poll_are_spread_over_frames(string what)
    {
        var (events, expected) = Table[what];
        var got = Frames(events);
        // Compares order and count, so a missing or extra frame fails too.
        Assert.True(expected.SequenceEqual(got), $"{what}: {string.Join(" | ", got)}");
    }

    [Fact]
    public void One_wheel_step_moves_the_pinch_fingers_after_putting_them_down()
    {
        // A single notch must zoom: the first frame only puts the two fingers down, so the notch that began
        // the gesture moves them in the next one.
        var m = new InputMapper();
        var host = new Kestryn.Platform.Hosting.Host();
        var feed = host.Runtime.Input.Feed;
        // Nothing is queued after these two events, so a gap that widens in a later frame can only
        // come from this one notch.
        var q = new List<WindowEvent> { Move(640, 360), Wheel(1) };
        var gaps = new List<float>();
        for (int f = 0; f < 3; f++)
        {
            m.BeginRead();
            m.TakeEvents(q);
            m.Feed(feed, 1280, 720, f / 60.0);
            host.Step();
            var input = host.Runtime.Input;
            // Only frames with both fingers down are measured, so gaps[0] is the frame that put
            // them down, whichever frame that was.
            if (input.TouchCount == 2) gaps.Add(MathF.Abs(input.GetTouch(1).Position.X - input.GetTouch(0).Position.X));
        }
        // Also keeps the read of gaps[1] below within the list.
        Assert.True(gaps.Count >= 2, $"two fingers in {gaps.Count} frames");
        Assert.True(gaps[1] > gaps[0], $"the gap {gaps[0]} then {gaps[1]}: the notch was not applied");
    }
}
