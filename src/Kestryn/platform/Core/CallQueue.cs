using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kestryn.Platform;

/// <summary>The clock a call queue reads: game time and the number of the running frame.</summary>
public interface ICallClock
{
    double GameTimeAsDouble { get; }
    int FrameCount { get; }
}

/// <summary>
/// Delayed and repeating calls of components' methods by name. A call resolves its method once by name
/// (cached per type) and always runs in a later frame than the one that asked; a call with no delay
/// runs in the next frame even while game time is stopped; a repeating call keeps its own rhythm (each
/// due time is the last one plus the rate, so repeats do not drift). The clock comes from outside, so a
/// scene and a scene-free test world time their calls the same way. Entries are pooled, so a steady game
/// allocates nothing here.
/// </summary>
public sealed class CallQueue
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

    readonly ICallClock clock;
    readonly Action<Component, Action<Component>> run;
    readonly Action<string> warn;
    readonly List<Entry> entries = new();
    readonly Stack<Entry> pool = new();
    bool entriesDirty;

    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();
    static readonly ConcurrentDictionary<(Type, string), Action<Component>?> callers = new();

    /// <param name="clock">Game time and frame number.</param>
    /// <param name="run">Runs one due call on its target (a scene guards it against exceptions).</param>
    /// <param name="warn">Where misuse (an unknown name, a bad rate) is reported.</param>
    public CallQueue(ICallClock clock, Action<Component, Action<Component>> run, Action<string> warn)
    {
        this.clock = clock;
        this.run = run;
        this.warn = warn;
    }

    /// <summary>A caller of the named method for any instance of the type, made once (so scheduling allocates nothing).</summary>
    static Action<Component>? Caller([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type, string name)
    {
        if (callers.TryGetValue((type, name), out var known)) return known;
        var m = Resolve(type, name);
        Action<Component>? call = null;
        if (m != null && m.ReturnType != typeof(void)) call = c => m.Invoke(c, null);
        else if (m != null)
        {
            // OpenCaller's only type parameter is a class, so its shared code serves every component type
            // without code made at run time (also in a natively compiled build).
            var make = typeof(CallQueue).GetMethod(nameof(OpenCaller), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(m.DeclaringType!);
            call = (Action<Component>)make.Invoke(null, new object[] { m })!;
        }
        return callers.GetOrAdd((type, name), call);
    }

    static Action<Component> OpenCaller<T>(MethodInfo m) where T : class
    {
        var d = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), null, m);
        return c => d((T)(object)c);
    }

    /// <summary>Method of the type callable by name with no argument, or null.</summary>
    internal static MethodInfo? Resolve([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type, string name)
    {
        if (methods.TryGetValue((type, name), out var known)) return known;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? found = null;
        for (var t = type; t != null && found == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == 0 && !m.ContainsGenericParameters) { found = m; break; }
        }
        return methods.GetOrAdd((type, name), found);
    }

    /// <summary>Calls target.name() after delay seconds of game time (rate &lt; 0), or then every rate seconds.</summary>
    public void Add(Component target, string name, float delay, float rate)
    {
        if (target.IsDestroyed) return;
        var call = Caller(target.GetType(), name);
        if (call == null)
        {
            warn($"{target.GetType().Name}: no method \"{name}\" to call by name");
            return;
        }
        if (rate == 0f || float.IsNaN(rate))
        {
            warn($"{target.GetType().Name}: repeating call of \"{name}\" needs a positive rate");
            return;
        }
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.Target = target;
        e.Name = name;
        e.Call = call;
        e.Immediate = !(delay > 0f);
        e.Due = clock.GameTimeAsDouble + (e.Immediate ? 0 : delay);
        e.Rate = rate < 0f ? -1f : rate;
        e.Frame = clock.FrameCount;
        e.Dead = false;
        entries.Add(e);
    }

    /// <summary>Cancels the target's pending calls of that name (null: all of them).</summary>
    public void Cancel(Component target, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Dead && e.Target == target && (name == null || e.Name == name)) { e.Dead = true; entriesDirty = true; }
        }
    }

    public bool IsPending(Component target, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Dead && e.Target == target && (name == null || e.Name == name)) return true;
        }
        return false;
    }

    /// <summary>Number of pending calls.</summary>
    public int Count
    {
        get { int n = 0; foreach (var e in entries) if (!e.Dead) n++; return n; }
    }

    /// <summary>Runs the calls that are due in this frame, in the order they were asked for.</summary>
    public void RunDue()
    {
        int frame = clock.FrameCount;
        double now = clock.GameTimeAsDouble;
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
            run(e.Target, e.Call);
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

    public void Clear() => entries.Clear();
}
