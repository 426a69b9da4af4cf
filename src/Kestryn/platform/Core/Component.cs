using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Kestryn.Platform;

/// <summary>
/// Behaviour attached to a node. Life cycle, per component: <see cref="Awake"/> once when created (for
/// a scene being built: when the scene goes live, even on inactive nodes); <see cref="OnEnable"/> each
/// time it becomes enabled on an active node; <see cref="Start"/> once, before its first
/// <see cref="Update"/>; <see cref="Update"/> and <see cref="LateUpdate"/> every frame while enabled and
/// active; <see cref="OnDisable"/> when it stops being so; <see cref="OnDestroy"/> when destroyed.
/// Time, input and services are reached through <see cref="Runtime"/> (no global state).
/// Scenes and controls name a component's operations, fields and hooks as text, so every member of
/// every component type is kept for reflection, also in a trimmed or natively compiled build.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
public abstract class Component
{
    internal Node? node;
    bool enabled = true;
    internal bool awoken, started, enabledCalled, destroyed, startQueued;
    internal ComponentTraits traits = null!;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");
    public Scene Scene => Node.scene;
    public Runtime Runtime => Node.scene.Runtime;
    public Time Time => Node.scene.Runtime.Time;
    public Input Input => Node.scene.Runtime.Input;
    public Services.ServiceSet Services => Node.scene.Runtime.Services;
    public Resources Resources => Node.scene.Runtime.Resources;
    public Physics Physics => Node.scene.Physics;
    public Services.ILog Log => Node.scene.Runtime.Services.Log;

    /// <summary>Name of the node (as a game engine's component "name").</summary>
    public string Name => Node.Name;
    public bool IsDestroyed => destroyed;

    /// <summary>Enabled flag; OnEnable/OnDisable run when the effective state changes.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (node != null && node.scene.IsLive) node.scene.OnComponentActivityChanged(this);
        }
    }

    /// <summary>Enabled and on an active node.</summary>
    public bool IsActiveAndEnabled => enabled && node != null && node.ActiveInHierarchy && !destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called by the host for each camera that is about to draw this component's node (possibly several times a frame).</summary>
    protected virtual void OnWillRenderObject(Camera camera) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnWillRenderObject(Camera camera) => OnWillRenderObject(camera);

    /// <summary>
    /// Called on a copy made by <see cref="Scene.Instantiate(Node, Node?)"/> after its fields were copied
    /// (shallowly; references to nodes and components inside the copied tree are remapped). Override to
    /// give the copy its own lists or events.
    /// </summary>
    protected virtual void OnCloned(Component original) { }

    internal Component CloneFor(Node target)
    {
        var copy = (Component)MemberwiseClone();
        copy.node = target;
        copy.awoken = copy.started = copy.enabledCalled = copy.destroyed = copy.startQueued = false;
        return copy;
    }

    internal void RunOnCloned(Component original) => OnCloned(original);

    // ---- Calls by name ----

    /// <summary>Calls the named parameterless method of this component after delay seconds of game time, always in a later frame.</summary>
    public void Invoke(string methodName, float delay) => Scene.Scheduler.Invoke(this, methodName, delay, -1f);

    /// <summary>Calls the named method after delay seconds and then every rate seconds of game time.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Scene.Scheduler.Invoke(this, methodName, delay, rate);

    /// <summary>Cancels all pending calls by name of this component.</summary>
    public void CancelInvoke() => Scene.Scheduler.Cancel(this, null);

    /// <summary>Cancels the pending calls of this component with that method name.</summary>
    public void CancelInvoke(string methodName) => Scene.Scheduler.Cancel(this, methodName);

    public bool IsInvoking() => Scene.Scheduler.IsPending(this, null);
    public bool IsInvoking(string methodName) => Scene.Scheduler.IsPending(this, methodName);

    // ---- Routines ----

    /// <summary>
    /// Starts a routine: its first step runs now; it then resumes as its yields say: null = next frame,
    /// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForSeconds"/> (game time),
    /// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, or another
    /// <see cref="Coroutine"/> (until it ends). Stops when the component is destroyed or its node deactivated.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Scene.Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) Scene.Scheduler.StopCoroutine(routine);
    }

    public void StopAllCoroutines() => Scene.Scheduler.StopAllCoroutines(this);

    // ---- Conveniences ----

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => node == null ? GetType().Name : $"{GetType().Name} on \"{node.Name}\"";
}

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal sealed class ComponentTraits
{
    public bool HasUpdate, HasLateUpdate, HasWillRender;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentTraits> cache = new();

    public static ComponentTraits Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type)
    {
        if (cache.TryGetValue(type, out var known)) return known;
        var traits = new ComponentTraits
        {
            HasUpdate = Overrides(type, "Update"),
            HasLateUpdate = Overrides(type, "LateUpdate"),
            HasWillRender = Overrides(type, "OnWillRenderObject"),
        };
        return cache.GetOrAdd(type, traits);
    }

    static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type, string method)
    {
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | System.Reflection.BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
