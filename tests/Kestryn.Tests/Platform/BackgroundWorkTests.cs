/*
 * Checks that background work runs off the frame thread and that its outcome is delivered by a
 * frame. The first test goes through a headless Host, whose Step waits for the worker; the second
 * drives BackgroundWork by hand, with WaitForWorkers followed by PollFrame.
 */
using Kestryn.Platform;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;

namespace Kestryn.Tests.Platform;

public class BackgroundWorkTests
{
    sealed class Asker : Component
    {
        public int AskedFrame, AnsweredFrame;
        public int AnswerThread;
        public string? Answer;

        public void Ask(Func<string> work)
        {
            AskedFrame = Time.FrameCount;
            // A failure is written to the same field, so it shows up as a wrong Answer instead of
            // going unnoticed.
            Services.Background.Run(work, r =>
            {
                Answer = r;
                AnsweredFrame = Time.FrameCount;
                AnswerThread = Environment.CurrentManagedThreadId;
            }, ex => Answer = "failed: " + ex.Message);
        }
    }

    [Fact]
    public void HeadlessHostWaitsForTheWorkAndHandsTheResultOverInTheNextFrameOnTheFrameThread()
    {
        using var host = new Host(new HostOptions { Services = ServiceSet.Headless(new MemoryLog()) });
        Asker asker = null!;
        host.Start(rt =>
        {
            var s = new Scene(rt);
            asker = s.CreateNode("a").AddComponent<Asker>();
            return s;
        });
        host.Step();
        int frameThread = Environment.CurrentManagedThreadId;
        int workThread = 0;
        // The sleep keeps the work unfinished when Step is called, so a host that did not wait
        // would reach the assertions without an answer.
        asker.Ask(() => { Thread.Sleep(150); workThread = Environment.CurrentManagedThreadId; return "e2e4"; });
        Assert.Equal(1, host.Services.Background.Pending);
        host.Step(); // waits for the worker before running the frame
        Assert.Equal("e2e4", asker.Answer);
        Assert.Equal(asker.AskedFrame + 1, asker.AnsweredFrame);
        Assert.Equal(frameThread, asker.AnswerThread);
        Assert.NotEqual(frameThread, workThread);
        Assert.Equal(0, host.Services.Background.Pending);
    }

    [Fact]
    public void AFailureReachesTheFailureCallback()
    {
        var work = new BackgroundWork();
        string? got = null;
        work.Run<int>(() => throw new InvalidOperationException("no move"), _ => got = "done", ex => got = ex.Message);
        Assert.True(work.WaitForWorkers(TimeSpan.FromSeconds(10)));
        Assert.Null(got); // nothing happens off the frame
        // The callbacks run inside PollFrame; until then the finished failure is only held.
        work.PollFrame(new MemoryLog());
        Assert.Equal("no move", got);
    }
}
