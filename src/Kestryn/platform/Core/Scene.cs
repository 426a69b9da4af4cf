using System.Collections.Concurrent;
using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kestryn.Platform;

/// <summary>
/// One scene: a tree of nodes under an invisible <see cref="Root"/>, its components' life cycle, its
/// delayed calls and routines, and lookups. A scene is built by a factory (components added during
/// building wake only when the scene goes live), then run by its <see cref="Runtime"/>.
/// </summary>
public sealed class Scene
{
    readonly List<Component> updaters = new(), lateUpdaters = new(), willRender = new();
    readonly List<Component> startQueue = new();
    readonly List<Node> pendingDestroy = new();
    readonly List<(Node? node, Component? comp, double due)> delayedDestroy = new();
    readonly List<Camera> cameras = new();
    readonly List<BoxCollider> colliders = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<Light> lights = new();
    readonly List<LineRenderer> lines = new();
    readonly List<ParticleSystem> particles = new();
    readonly List<AudioSource> audioSources = new();
    readonly List<UI.Canvas> canvases = new();
    readonly List<Node> scratch = new();
    bool updatersDirty, camerasUnsorted;

    public Scene(Runtime runtime, string name = "")
    {
        Runtime = runtime;
        Name = name;
        Root = new Node(this, "", root: true);
        Scheduler = new Scheduler(this);
        Physics = new Physics(this);
    }

    public string Name { get; }
    public Runtime Runtime { get; }

    /// <summary>The invisible root; its children are the scene's top-level nodes.</summary>
    public Node Root { get; }

    public Scheduler Scheduler { get; }
    public Physics Physics { get; }

    /// <summary>True once the scene runs (its components have woken); false while it is being built.</summary>
    public bool IsLive { get; private set; }

    /// <summary>True once the scene has been unloaded.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Enabled cameras on active nodes, in drawing order (ascending depth).</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (camerasUnsorted) { SortCameras(); camerasUnsorted = false; }
            return cameras;
        }
    }

    /// <summary>The first enabled camera (lowest depth) that draws to the window, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            var list = Cameras;
            for (int i = 0; i < list.Count; i++) if (list[i].TargetTexture == null) return list[i];
            return null;
        }
    }

    public IReadOnlyList<BoxCollider> Colliders => colliders;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<LineRenderer> Lines => lines;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;
    public IReadOnlyList<AudioSource> AudioSources => audioSources;
    /// <summary>Enabled canvases on active nodes, in drawing order (ascending sorting order, then tree order).</summary>
    public IReadOnlyList<UI.Canvas> Canvases => canvases;

    /// <summary>Creates a node under the parent (null: at the top level).</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var n = new Node(this, name, root: false);
        n.SetParent(parent ?? Root, false);
        return n;
    }

    // ---- Lookups ----

    /// <summary>
    /// Active node at a path such as "Canvas/AllParent/MainMenu": the first name is a top-level node, or
    /// failing that any active node of the scene, depth first (a leading '/' pins it to the top level);
    /// each further name is an active child. Null when missing.
    /// </summary>
    public Node? Find(string path) => FindPath(path, activeOnly: true);

    /// <summary>Like <see cref="Find"/> but also finds inactive nodes.</summary>
    public Node? FindAny(string path) => FindPath(path, activeOnly: false);

    Node? FindPath(string path, bool activeOnly)
    {
        var span = path.AsSpan();
        bool rooted = span.Length > 0 && span[0] == '/';
        if (rooted) span = span[1..];
        if (span.Length == 0) return null;
        int slash = span.IndexOf('/');
        var first = slash < 0 ? span : span[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : span[(slash + 1)..];
        // A path from the top level is the usual case (and the fast one); a path that starts deeper
        // in the tree is searched for only when that fails.
        foreach (var top in Root.ChildList)
        {
            if (activeOnly && !top.ActiveSelf) continue;
            if (!first.SequenceEqual(top.Name)) continue;
            var hit = Walk(top, rest, activeOnly);
            if (hit != null) return hit;
        }
        return rooted ? null : Search(Root, first, rest, activeOnly);
    }

    static Node? Search(Node under, ReadOnlySpan<char> first, ReadOnlySpan<char> rest, bool activeOnly)
    {
        var kids = under.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (activeOnly && !k.ActiveSelf) continue;
            if (first.SequenceEqual(k.Name))
            {
                var hit = Walk(k, rest, activeOnly);
                if (hit != null) return hit;
            }
            var deeper = Search(k, first, rest, activeOnly);
            if (deeper != null) return deeper;
        }
        return null;
    }

    static Node? Walk(Node from, ReadOnlySpan<char> rest, bool activeOnly)
    {
        var node = from;
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Node? next = null;
            var kids = node.ChildList;
            for (int i = 0; i < kids.Count; i++)
            {
                var k = kids[i];
                if (activeOnly && !k.ActiveSelf) continue;
                if (part.SequenceEqual(k.Name)) { next = k; break; }
            }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>First component of the type anywhere in the scene (depth first), active nodes only unless asked.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class => Root.GetComponentInChildren<T>(includeInactive);

    /// <summary>First component whose class name is the given one (active or not), e.g. "mainScript".</summary>
    public Component? FindComponent(string typeName) => FindByTypeName(Root, typeName);

    static Component? FindByTypeName(Node n, string typeName)
    {
        var c = n.GetComponent(typeName);
        if (c != null) return c;
        foreach (var k in n.ChildList)
        {
            var hit = FindByTypeName(k, typeName);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Raised when an interface button is clicked, before its own handlers (click feedback).</summary>
    public event Action<UI.Button>? ButtonClicked;

    internal void RaiseButtonClicked(UI.Button button) => ButtonClicked?.Invoke(button);

    /// <summary>Class name of the game's controller component, which interface controls call by default.</summary>
    public const string ControllerTypeName = "mainScript";

    Component? controller;

    /// <summary>The scene's controller (the first component named <see cref="ControllerTypeName"/>), found once.</summary>
    public Component? Controller
    {
        get
        {
            if (controller == null || controller.IsDestroyed) controller = FindComponent(ControllerTypeName);
            return controller;
        }
    }

    // ---- Copies ----

    /// <summary>
    /// Copies a node with its subtree and components under a parent (null: top level), keeping the
    /// template's local placement and active flags. The copy is named like the template. Component
    /// fields are copied shallowly; references to nodes and components inside the template's tree
    /// point to their copies.
    /// </summary>
    public Node Instantiate(Node template, Node? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, map);
        var comps = new List<(Component copy, Component original)>();
        foreach (var kv in map)
            if (kv.Key is Component orig) comps.Add(((Component)kv.Value, orig));
        foreach (var (c, orig) in comps) Remap(c, map);
        foreach (var (c, orig) in comps) c.RunOnCloned(orig);

        copy.SetParentRaw(parent ?? Root);
        SetActivityRaw(copy);
        if (IsLive)
        {
            foreach (var (c, _) in comps) Wake(c);
            ActivateTree(copy);
        }
        return copy;
    }

    /// <summary>Copies a node and puts the copy at a world position and rotation.</summary>
    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var n = Instantiate(template, parent);
        n.Position = position;
        n.Rotation = rotation;
        return n;
    }

    Node CloneTree(Node src, Dictionary<object, object> map)
    {
        var n = new Node(this, src.Name, root: false);
        n.CopyPlacementFrom(src);
        map[src] = n;
        foreach (var c in src.ComponentList)
        {
            if (c.destroyed) continue;
            var cc = c.CloneFor(n);
            cc.traits = c.traits;
            n.ComponentList.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.ChildList)
        {
            if (child.destroyed) continue;
            var cn = CloneTree(child, map);
            cn.SetParentRaw(n);
        }
        return n;
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> refFields = new();

    static void Remap(Component c, Dictionary<object, object> map)
    {
        var type = c.GetType();
        if (!refFields.TryGetValue(type, out var fields)) fields = refFields.GetOrAdd(type, ReferenceFields(type));
        foreach (var f in fields)
        {
            var v = f.GetValue(c);
            if (v != null && map.TryGetValue(v, out var replacement)) f.SetValue(c, replacement);
        }
    }

    /// <summary>The type's fields (its own and its bases' below Component) that hold a node or a component.</summary>
    static FieldInfo[] ReferenceFields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type t)
    {
        var list = new List<FieldInfo>();
        for (var ty = t; ty != null && ty != typeof(Component); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(Node).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType)) list.Add(f);
        return list.ToArray();
    }

    static void SetActivityRaw(Node n)
    {
        var p = n.ParentRaw;
        n.SetActiveInHierarchyRaw(n.ActiveSelf && p != null && p.ActiveInHierarchy);
        foreach (var k in n.ChildList) SetActivityRaw(k);
    }

    // ---- Destruction ----

    /// <summary>Destroys the node and its subtree at the end of the current frame.</summary>
    public void Destroy(Node node)
    {
        if (node.destroyed || node.destroyPending || node.isRoot) return;
        node.destroyPending = true;
        pendingDestroy.Add(node);
    }

    /// <summary>Destroys the node after that many seconds of game time (at the end of that frame).</summary>
    public void Destroy(Node node, float delay)
    {
        if (!(delay > 0f)) { Destroy(node); return; }
        delayedDestroy.Add((node, null, Runtime.Time.GameTimeAsDouble + delay));
    }

    /// <summary>Removes the component at the end of the current frame.</summary>
    public void Destroy(Component component) => Destroy(component, 0f);

    public void Destroy(Component component, float delay)
    {
        if (component.destroyed) return;
        delayedDestroy.Add((null, component, delay > 0f ? Runtime.Time.GameTimeAsDouble + delay : double.NegativeInfinity));
    }

    /// <summary>Destroys the node and its subtree now: OnDisable and OnDestroy run before this returns.</summary>
    public void DestroyImmediate(Node node)
    {
        if (node.destroyed || node.isRoot) return;
        scratch.Clear();
        Collect(node, scratch);
        var list = scratch.ToArray();
        scratch.Clear();
        node.ParentRaw?.ChildList.Remove(node);
        // Deactivate top-down so OnDisable sees the tree intact, then destroy.
        foreach (var n in list)
        {
            n.destroyed = true;
            n.SetActiveInHierarchyRaw(false);
            foreach (var c in n.ComponentList) SetEffective(c, false);
        }
        foreach (var n in list)
            foreach (var c in n.ComponentList) Finish(c);
    }

    /// <summary>Removes the component now.</summary>
    public void DestroyImmediate(Component component)
    {
        if (component.destroyed || component.node == null) return;
        component.destroyed = true;
        SetEffective(component, false);
        Finish(component);
        component.node.DetachComponent(component);
    }

    static void Collect(Node n, List<Node> into)
    {
        into.Add(n);
        foreach (var k in n.ChildList) Collect(k, into);
    }

    void Finish(Component c)
    {
        c.destroyed = true;
        Scheduler.ForgetComponent(c);
        if (c.awoken) Guard(c, static x => x.CallOnDestroy());
    }

    internal void RunDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            double now = Runtime.Time.GameTimeAsDouble;
            for (int i = 0; i < delayedDestroy.Count; i++)
            {
                var (n, c, due) = delayedDestroy[i];
                if (due > now) continue;
                delayedDestroy.RemoveAt(i--);
                if (n != null) DestroyImmediate(n);
                else if (c != null) DestroyImmediate(c);
            }
        }
        for (int i = 0; i < pendingDestroy.Count; i++) DestroyImmediate(pendingDestroy[i]);
        pendingDestroy.Clear();
    }

    // ---- Life cycle ----

    internal void OnComponentAdded(Component c)
    {
        c.traits = ComponentTraits.Of(c.GetType());
        if (!IsLive) return;
        Wake(c);
        OnComponentActivityChanged(c);
    }

    void Wake(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        Guard(c, static x => x.CallAwake());
    }

    internal void OnComponentActivityChanged(Component c)
    {
        if (!IsLive || c.destroyed) return;
        if (!c.awoken) Wake(c);
        bool should = c.Enabled && c.node != null && c.node.ActiveInHierarchy && !c.node.destroyed;
        if (!should && c.node != null && !c.node.ActiveInHierarchy) Scheduler.StopAllCoroutines(c);
        SetEffective(c, should);
    }

    void SetEffective(Component c, bool on)
    {
        if (on == c.enabledCalled) return;
        c.enabledCalled = on;
        if (on)
        {
            Register(c);
            Guard(c, static x => x.CallOnEnable());
            if (!c.started && !c.startQueued) { c.startQueued = true; startQueue.Add(c); }
        }
        else
        {
            Unregister(c);
            if (c.node != null && !c.node.ActiveInHierarchy) Scheduler.StopAllCoroutines(c);
            Guard(c, static x => x.CallOnDisable());
        }
    }

    void Register(Component c)
    {
        if (c.traits.HasUpdate) updaters.Add(c);
        if (c.traits.HasLateUpdate) lateUpdaters.Add(c);
        if (c.traits.HasWillRender) willRender.Add(c);
        switch (c)
        {
            case Camera cam: cameras.Add(cam); camerasUnsorted = true; break;
            case BoxCollider col: colliders.Add(col); break;
            case MeshRenderer r: renderers.Add(r); break;
            case Light l: lights.Add(l); break;
            case LineRenderer lr: lines.Add(lr); break;
            case ParticleSystem ps: particles.Add(ps); break;
            case AudioSource a: audioSources.Add(a); break;
            case UI.Canvas cv: canvases.Add(cv); SortCanvases(); break;
        }
    }

    void Unregister(Component c)
    {
        if (c.traits.HasUpdate) Null(updaters, c);
        if (c.traits.HasLateUpdate) Null(lateUpdaters, c);
        if (c.traits.HasWillRender) Null(willRender, c);
        switch (c)
        {
            case Camera cam: cameras.Remove(cam); break;
            case BoxCollider col: colliders.Remove(col); break;
            case MeshRenderer r: renderers.Remove(r); break;
            case Light l: lights.Remove(l); break;
            case LineRenderer lr: lines.Remove(lr); break;
            case ParticleSystem ps: particles.Remove(ps); break;
            case AudioSource a: audioSources.Remove(a); break;
            case UI.Canvas cv: canvases.Remove(cv); break;
        }
    }

    void Null(List<Component> list, Component c)
    {
        int i = list.IndexOf(c);
        if (i >= 0) { list[i] = null!; updatersDirty = true; }
    }

    internal void MarkCamerasUnsorted() => camerasUnsorted = true;

    void SortCameras()
    {
        // Insertion sort: stable and allocation-free; the list is tiny.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
    }

    internal void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortingOrder > c.SortingOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    /// <summary>Wakes every component, then enables those on active nodes (called by the runtime).</summary>
    internal void GoLive()
    {
        if (IsLive) return;
        IsLive = true;
        scratch.Clear();
        Collect(Root, scratch);
        var nodes = scratch.ToArray();
        scratch.Clear();
        foreach (var n in nodes)
            for (int i = 0; i < n.ComponentList.Count; i++) Wake(n.ComponentList[i]);
        foreach (var n in nodes)
            for (int i = 0; i < n.ComponentList.Count; i++) OnComponentActivityChanged(n.ComponentList[i]);
    }

    void ActivateTree(Node n)
    {
        for (int i = 0; i < n.ComponentList.Count; i++) OnComponentActivityChanged(n.ComponentList[i]);
        for (int i = 0; i < n.ChildList.Count; i++) ActivateTree(n.ChildList[i]);
    }

    internal void Unload()
    {
        if (IsUnloaded) return;
        foreach (var top in Root.ChildList.ToArray()) DestroyImmediate(top);
        Scheduler.Clear();
        IsUnloaded = true;
    }

    internal void RunStarts()
    {
        // Starts may add components that start in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.startQueued = false;
            if (c.destroyed || c.started) continue;
            if (!c.enabledCalled) continue; // disabled again before it started: starts when re-enabled
            c.started = true;
            Guard(c, static x => x.CallStart());
        }
        startQueue.Clear();
    }

    internal void RunUpdates()
    {
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (c != null && c.started && c.enabledCalled) Guard(c, static x => x.CallUpdate());
        }
    }

    internal void RunLateUpdates()
    {
        int n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (c != null && c.started && c.enabledCalled) Guard(c, static x => x.CallLateUpdate());
        }
        if (updatersDirty)
        {
            updaters.RemoveAll(static c => c == null);
            lateUpdaters.RemoveAll(static c => c == null);
            willRender.RemoveAll(static c => c == null);
            updatersDirty = false;
        }
    }

    /// <summary>
    /// Calls the before-draw hook of every component on a node with an enabled renderer that the
    /// camera draws (its layer in the camera's culling mask). The host calls this per camera, before
    /// drawing with it.
    /// </summary>
    public void NotifyWillRender(Camera camera)
    {
        var previous = Runtime.CurrentCamera;
        Runtime.CurrentCamera = camera;
        int n = willRender.Count;
        for (int i = 0; i < n; i++)
        {
            var c = willRender[i];
            if (c == null || !c.enabledCalled) continue;
            var node = c.Node;
            if ((camera.CullingMask & (1 << node.Layer)) == 0) continue;
            var r = node.GetComponent<MeshRenderer>();
            if (r == null || !r.Enabled) continue;
            Guard(c, camera, static (x, cam) => x.CallOnWillRenderObject(cam));
        }
        Runtime.CurrentCamera = previous;
    }

    internal void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Runtime.ReportException(ex, c); }
    }

    internal void Guard<TArg>(Component c, TArg arg, Action<Component, TArg> call)
    {
        try { call(c, arg); }
        catch (Exception ex) { Runtime.ReportException(ex, c); }
    }
}
