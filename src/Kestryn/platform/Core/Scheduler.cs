using System.Collections;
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
    bool routinesDirty, inEndOfFrame;

    internal Scheduler(Scene scene)
    {
        this.scene = scene;
        calls = new CallQueue(scene.Runtime.Time, scene.Guard, message => scene.Runtime.Services.Log.Warning(message));
    }

    Time Time => scene.Runtime.Time;

    /// <summary>Method of the type callable by name with no argument, or null.</summary>
    internal static MethodInfo? Resolve(Type type, string name) => CallQueue.Resolve(type, name);

    internal void Invoke(Component target, string name, float delay, float rate) => calls.Add(target, name, delay, rate);
    internal void Cancel(Component target, string? name) => calls.Cancel(target, name);
    internal bool IsPending(Component target, string? name) => calls.IsPending(target, name);

    /// <summary>Number of pending calls by name in the scene.</summary>
    public int PendingCalls => calls.Count;

    /// <summary>Number of routines still running in the scene.</summary>
    public int RunningRoutines
    {
        get { int n = 0; foreach (var r in routines) if (!r.Done) n++; return n; }
    }

    internal void RunDelayedCalls() => calls.RunDue();

    // ---- Routines ----

    internal Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner, Routine = routine };
        if (owner.IsDestroyed) { co.Done = true; return co; }
        routines.Add(co);
        Step(co);
        return co;
    }

    internal void StopCoroutine(Coroutine co)
    {
        if (!co.Done) { co.Done = true; routinesDirty = true; }
    }

    internal void StopAllCoroutines(Component owner)
    {
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].Owner == owner && !routines[i].Done) { routines[i].Done = true; routinesDirty = true; }
    }

    internal void ForgetComponent(Component owner)
    {
        StopAllCoroutines(owner);
        Cancel(owner, null);
    }

    void Step(Coroutine co)
    {
        bool more;
        try { more = co.Routine.MoveNext(); }
        catch (Exception ex)
        {
            scene.Runtime.ReportException(ex, co.Owner);
            more = false;
        }
        if (!more || co.Done) { co.Done = true; routinesDirty = true; return; }
        int frame = Time.FrameCount;
        co.ResumeFrame = frame + 1;
        switch (co.Routine.Current)
        {
            case null:
                co.Kind = WaitKind.NextFrame; break;
            case WaitForEndOfFrame:
                co.Kind = WaitKind.EndOfFrame;
                co.ResumeFrame = inEndOfFrame ? frame + 1 : frame;
                break;
            case WaitForSeconds w:
                co.Kind = WaitKind.GameTime; co.Until = Time.GameTimeAsDouble + w.Seconds; break;
            case WaitForSecondsRealtime w:
                co.Kind = WaitKind.RealTime; co.Until = Time.RealtimeSinceStartupAsDouble + w.Seconds; break;
            case WaitUntil w:
                co.Kind = WaitKind.Condition; co.Condition = w.Condition; co.ConditionNegated = false; break;
            case WaitWhile w:
                co.Kind = WaitKind.Condition; co.Condition = w.Condition; co.ConditionNegated = true; break;
            case Coroutine other:
                co.Kind = WaitKind.Routine; co.Awaited = other; break;
            case IEnumerator nested:
                co.Kind = WaitKind.Routine; co.Awaited = StartCoroutine(co.Owner, nested); break;
            default:
                co.Kind = WaitKind.NextFrame; break;
        }
    }

    internal void RunRoutines()
    {
        int frame = Time.FrameCount;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = routines[i];
            if (co.Done || co.Kind == WaitKind.EndOfFrame || co.ResumeFrame > frame) continue;
            if (co.Owner.IsDestroyed) { co.Done = true; routinesDirty = true; continue; }
            bool ready = co.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameTime => Time.GameTimeAsDouble >= co.Until,
                WaitKind.RealTime => Time.RealtimeSinceStartupAsDouble >= co.Until,
                WaitKind.Condition => Check(co),
                WaitKind.Routine => co.Awaited == null || co.Awaited.Done,
                _ => true,
            };
            if (ready) Step(co);
        }
        if (routinesDirty) CompactRoutines();
    }

    bool Check(Coroutine co)
    {
        try { return co.Condition!() != co.ConditionNegated; }
        catch (Exception ex)
        {
            scene.Runtime.ReportException(ex, co.Owner);
            co.Done = true;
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
            if (co.Done || co.Kind != WaitKind.EndOfFrame || co.ResumeFrame > frame) continue;
            if (co.Owner.IsDestroyed) { co.Done = true; routinesDirty = true; continue; }
            Step(co);
        }
        inEndOfFrame = false;
        if (routinesDirty) CompactRoutines();
    }

    void CompactRoutines()
    {
        routines.RemoveAll(static r => r.Done);
        routinesDirty = false;
    }

    internal void Clear()
    {
        foreach (var r in routines) r.Done = true;
        routines.Clear();
        calls.Clear();
    }
}
