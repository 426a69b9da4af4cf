using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestryn.Platform;

/// <summary>
/// Delayed calls by name and routines of one scene. Calls resolve the method once by name (cached per
/// type) and always run in a later frame than the one that asked; a call with no delay runs in the next
/// frame even while game time is stopped. Entries are pooled, so a steady game allocates nothing here.
/// </summary>
public sealed class Scheduler
{
    sealed class Entry
    {
        public Component Target = null!;
        public string Name = "";
        public Action<Component> Call = null!;
        public double Due;
        public float Rate;          // < 0: runs once
        public int Frame;           // frame of the last scheduling or run
        public bool Immediate;      // no delay: next frame regardless of game time
        public bool Dead;
    }

    readonly Scene scene;
    readonly List<Entry> entries = new();
    readonly Stack<Entry> pool = new();
    readonly List<Coroutine> routines = new();
    bool entriesDirty, routinesDirty, inEndOfFrame;

    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();
    static readonly ConcurrentDictionary<(Type, string), Action<Component>?> callers = new();

    /// <summary>A caller of the named method for any instance of the type, made once (so scheduling allocates nothing).</summary>
    static Action<Component>? Caller(Type type, string name) => callers.GetOrAdd((type, name), static key =>
    {
        var m = Resolve(key.Item1, key.Item2);
        if (m == null) return null;
        if (m.ReturnType != typeof(void)) return c => m.Invoke(c, null);
        var make = typeof(Scheduler).GetMethod(nameof(OpenCaller), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(m.DeclaringType!);
        return (Action<Component>)make.Invoke(null, new object[] { m })!;
    });

    static Action<Component> OpenCaller<T>(MethodInfo m) where T : class
    {
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), null, m);
        return c => d((T)(object)c);
    }

    internal Scheduler(Scene scene) => this.scene = scene;

    Time Time => scene.Runtime.Time;

    /// <summary>Method of the type callable by name with no argument, or null.</summary>
    internal static MethodInfo? Resolve(Type type, string name) => methods.GetOrAdd((type, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = key.Item1; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length == 0 && !m.ContainsGenericParameters) return m;
        }
        return null;
    });

    internal void Invoke(Component target, string name, float delay, float rate)
    {
        if (target.IsDestroyed) return;
        var call = Caller(target.GetType(), name);
        if (call == null)
        {
            scene.Runtime.Services.Log.Warning($"{target.GetType().Name}: no method \"{name}\" to call by name");
            return;
        }
        if (rate == 0f || float.IsNaN(rate))
        {
            scene.Runtime.Services.Log.Warning($"{target.GetType().Name}: repeating call of \"{name}\" needs a positive rate");
            return;
        }
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.Target = target;
        e.Name = name;
        e.Call = call;
        e.Immediate = !(delay > 0f);
        e.Due = Time.GameTimeAsDouble + (e.Immediate ? 0 : delay);
        e.Rate = rate < 0f ? -1f : rate;
        e.Frame = Time.FrameCount;
        e.Dead = false;
        entries.Add(e);
    }

    internal void Cancel(Component target, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Dead && e.Target == target && (name == null || e.Name == name)) { e.Dead = true; entriesDirty = true; }
        }
    }

    internal bool IsPending(Component target, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Dead && e.Target == target && (name == null || e.Name == name)) return true;
        }
        return false;
    }

    /// <summary>Number of pending calls by name in the scene.</summary>
    public int PendingCalls
    {
        get { int n = 0; foreach (var e in entries) if (!e.Dead) n++; return n; }
    }

    /// <summary>Number of routines still running in the scene.</summary>
    public int RunningRoutines
    {
        get { int n = 0; foreach (var r in routines) if (!r.Done) n++; return n; }
    }

    internal void RunDelayedCalls()
    {
        int frame = Time.FrameCount;
        double now = Time.GameTimeAsDouble;
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Dead || e.Frame >= frame) continue;
            if (!e.Immediate && now < e.Due) continue;
            if (e.Target.IsDestroyed) { e.Dead = true; entriesDirty = true; continue; }
            if (e.Rate > 0f)
            {
                e.Due = e.Immediate ? now + e.Rate : e.Due + e.Rate;
                e.Immediate = false;
                e.Frame = frame;
            }
            else { e.Dead = true; entriesDirty = true; }
            scene.Guard(e.Target, e.Call);
        }
        if (entriesDirty) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < entries.Count; r++)
        {
            var e = entries[r];
            if (e.Dead) { e.Target = null!; e.Call = null!; pool.Push(e); }
            else entries[w++] = e;
        }
        entries.RemoveRange(w, entries.Count - w);
        entriesDirty = false;
    }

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
        entries.Clear();
    }
}
