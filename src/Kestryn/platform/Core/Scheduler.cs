/*
 * Runs one scene's deferred work: calls by name, which a CallQueue holds, and routines, which are
 * stepped here. StartCoroutine runs a routine at once up to its first yield, and Step turns the
 * yielded object into a wait kind plus the earliest frame to resume in. RunRoutines and
 * RunEndOfFrame divide the wait kinds between them and call Step again once a wait is over.
 * Stopping a routine only marks it done; both passes compact the list after their loop, so indices
 * hold while game code starts or stops routines.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kestryn.Platform;

/// <summary>
/// Delayed calls by name (a <see cref="CallQueue"/> on the runtime's clock) and routines of one scene.
/// </summary>
public sealed class Scheduler
{
    readonly Scene scene;
    readonly CallQueue calls;
    readonly List<Coroutine> routines = new();
    /// <summary>
    /// routinesDirty means the list may hold ended entries; inEndOfFrame tells Step that the yield
    /// comes from within the end-of-frame pass.
    /// </summary>
    bool routinesDirty, inEndOfFrame;

    internal Scheduler(Scene scene)
    {
        this.scene = scene;
        calls = new CallQueue(scene.Runtime.Time, scene.Guard, message => scene.Runtime.Services.Log.Warning(message));
    }

    Time Time => scene.Runtime.Time;

    /// <summary>Method of the type callable by name with no argument, or null.</summary>
    internal static MethodInfo? Resolve([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type, string name) => CallQueue.Resolve(type, name);

    internal void Invoke(Component target, string name, float delay, float rate) => calls.Add(target, name, delay, rate);
    internal void Cancel(Component target, string? name) => calls.Cancel(target, name);
    internal bool IsPending(Component target, string? name) => calls.IsPending(target, name);

    /// <summary>Number of pending calls by name in the scene.</summary>
    public int PendingCalls => calls.Count;

    /// <summary>Number of routines still running in the scene.</summary>
    public int RunningRoutines
    {
        // Ended routines can stay listed until the next compaction, so the list's Count would be
        // too high.
        get { int n = 0; foreach (var r in routines) if (!r.done) n++; return n; }
    }

    internal void RunDelayedCalls() => calls.RunDue();

    // ---- Routines ----

    internal Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { owner = owner, routine = routine };
        // The caller gets a handle that is already done, so a routine waiting on it goes on
        // instead of hanging.
        if (owner.IsDestroyed) { co.done = true; return co; }
        // Listed before its first step, so that StopAllCoroutines called from inside that step
        // finds it.
        routines.Add(co);
        Step(co);
        return co;
    }

    internal void StopCoroutine(Coroutine co)
    {
        if (!co.done) { co.done = true; routinesDirty = true; }
    }

    internal void StopAllCoroutines(Component owner)
    {
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].owner == owner && !routines[i].done) { routines[i].done = true; routinesDirty = true; }
    }

    internal void ForgetComponent(Component owner)
    {
        StopAllCoroutines(owner);
        Cancel(owner, null);
    }

    void Step(Coroutine co)
    {
        bool more;
        try { more = co.routine.MoveNext(); }
        catch (Exception ex)
        {
            scene.Runtime.ReportException(ex, co.owner);
            more = false;
        }
        // MoveNext may have stopped this very routine; without the second test it would be given a
        // new wait.
        if (!more || co.done) { co.done = true; routinesDirty = true; return; }
        int frame = Time.FrameCount;
        // At most one resume per frame: a routine that yields in frame 10 is next looked at in
        // frame 11, even for a wait of 0 seconds.
        co.resumeFrame = frame + 1;
        switch (co.routine.Current)
        {
            case null:
                co.kind = WaitKind.NextFrame; break;
            case WaitForEndOfFrame:
                co.kind = WaitKind.EndOfFrame;
                // Yielded in frame 10 before the end-of-frame pass, it resumes in that frame's
                // pass; yielded during the pass, it waits for frame 11.
                co.resumeFrame = inEndOfFrame ? frame + 1 : frame;
                break;
            case WaitForSeconds w:
                co.kind = WaitKind.GameTime; co.until = Time.GameTimeAsDouble + w.Seconds; break;
            case WaitForSecondsRealtime w:
                co.kind = WaitKind.RealTime; co.until = Time.RealtimeSinceStartupAsDouble + w.Seconds; break;
            case WaitUntil w:
                co.kind = WaitKind.Condition; co.condition = w.Condition; co.conditionNegated = false; break;
            case WaitWhile w:
                co.kind = WaitKind.Condition; co.condition = w.Condition; co.conditionNegated = true; break;
            case Coroutine other:
                co.kind = WaitKind.Routine; co.awaited = other; break;
            case IEnumerator nested:
                // The nested routine runs to its first yield right here, as an entry of its own
                // with the same owner.
                co.kind = WaitKind.Routine; co.awaited = StartCoroutine(co.owner, nested); break;
            default:
                co.kind = WaitKind.NextFrame; break;
        }
    }

    internal void RunRoutines()
    {
        int frame = Time.FrameCount;
        // Routines started during the pass lie beyond this count; they have already had their
        // first step.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = routines[i];
            if (co.done || co.kind == WaitKind.EndOfFrame || co.resumeFrame > frame) continue;
            if (co.owner.IsDestroyed) { co.done = true; routinesDirty = true; continue; }
            bool ready = co.kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameTime => Time.GameTimeAsDouble >= co.until,
                WaitKind.RealTime => Time.RealtimeSinceStartupAsDouble >= co.until,
                WaitKind.Condition => Check(co),
                WaitKind.Routine => co.awaited == null || co.awaited.done,
                _ => true,
            };
            if (ready) Step(co);
        }
        if (routinesDirty) CompactRoutines();
    }

    /// <summary>
    /// Ready when the result differs from conditionNegated: true ends a WaitUntil, false a
    /// WaitWhile. A condition that throws ends its routine, and the others go on.
    /// </summary>
    bool Check(Coroutine co)
    {
        try { return co.condition!() != co.conditionNegated; }
        catch (Exception ex)
        {
            scene.Runtime.ReportException(ex, co.owner);
            co.done = true;
            routinesDirty = true;
            return false;
        }
    }

    internal void RunEndOfFrame()
    {
        inEndOfFrame = true;
        int frame = Time.FrameCount;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = routines[i];
            if (co.done || co.kind != WaitKind.EndOfFrame || co.resumeFrame > frame) continue;
            if (co.owner.IsDestroyed) { co.done = true; routinesDirty = true; continue; }
            Step(co);
        }
        inEndOfFrame = false;
        if (routinesDirty) CompactRoutines();
    }

    void CompactRoutines()
    {
        routines.RemoveAll(static r => r.done);
        routinesDirty = false;
    }

    internal void Clear()
    {
        // Marked before the list is emptied, so that handles still held elsewhere report IsDone.
        foreach (var r in routines) r.done = true;
        routines.Clear();
        calls.Clear();
    }
}
