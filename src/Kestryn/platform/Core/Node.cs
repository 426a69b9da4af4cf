using System.Numerics;

namespace Kestryn.Platform;

/// <summary>
/// A scene object: name, place in the tree, active flag, layer, placement and components.
/// Placement is local to the parent; world values are derived (and can be set). Local +Z is forward,
/// +Y up, +X right. Matrices follow System.Numerics (row vectors: world = local * parent.World).
/// </summary>
public sealed class Node
{
    // Identity and tree.
    string name;
    Node? parent;
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    internal readonly Scene scene;

    // Activity: the own flag and the cached effective flag (own flag of this node and every ancestor).
    bool activeSelf = true;
    bool activeInHierarchy;

    // Placement.
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    bool worldDirty = true;

    internal bool destroyed;
    internal bool destroyPending;
    internal bool isRoot;

    internal Node(Scene scene, string name, bool root)
    {
        this.scene = scene;
        this.name = name;
        isRoot = root;
        activeInHierarchy = root;
    }

    /// <summary>Creates a node under the given parent (the scene root when null is not allowed: use <see cref="Scene.CreateNode"/>).</summary>
    public Node(string name, Node parent) : this(parent.scene, name, false)
    {
        SetParent(parent, false);
    }

    public string Name { get => name; set => name = value ?? ""; }
    public Scene Scene => scene;
    public Runtime Runtime => scene.Runtime;

    /// <summary>The parent node; null only for the scene's root. Setting it keeps the local placement.</summary>
    public Node? Parent
    {
        get => parent != null && parent.isRoot ? null : parent;
        set => SetParent(value, false);
    }

    public IReadOnlyList<Node> Children => children;
    public int ChildCount => children.Count;
    public Node GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;

    /// <summary>True once destroyed (by <see cref="Scene.Destroy(Node)"/> at the end of a frame or at once).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Layer number 0..31, tested against camera culling masks and ray layer masks.</summary>
    public int Layer { get; set; }

    // ---- Activity ----

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Activates or deactivates this node; components below get OnEnable / OnDisable as their effective state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        UpdateActiveInHierarchy();
    }

    internal void UpdateActiveInHierarchy()
    {
        bool now = !destroyed && activeSelf && parent != null && parent.activeInHierarchy;
        if (isRoot) now = true;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (scene.IsLive)
        {
            for (int i = 0; i < components.Count; i++) scene.OnComponentActivityChanged(components[i]);
        }
        for (int i = 0; i < children.Count; i++) children[i].UpdateActiveInHierarchy();
    }

    // ---- Placement ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (each 0..360); see <see cref="MathUtil.Euler(float,float,float)"/>.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    /// <summary>Local to world matrix (row vectors: worldPoint = Vector3.Transform(localPoint, WorldMatrix)).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                          * Matrix4x4.CreateTranslation(localPosition);
                worldMatrix = parent == null || parent.isRoot ? local : local * parent.WorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>World to local matrix.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(WorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            var p = Parent;
            LocalPosition = p == null ? value : Vector3.Transform(value, p.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var p = Parent;
            return p == null ? localRotation : Quaternion.Normalize(p.Rotation * localRotation);
        }
        set
        {
            var p = Parent;
            LocalRotation = p == null ? value : Quaternion.Inverse(p.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees (each 0..360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Approximate world scale (product of the local scales up the tree).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var p = Parent;
            return p == null ? localScale : p.LossyScale * localScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns by Euler angles in degrees about the node's own axes (selfSpace) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool selfSpace = true)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (selfSpace) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Moves by a vector in the node's own axes (selfSpace) or in world axes.</summary>
    public void Translate(Vector3 delta, bool selfSpace = true)
    {
        Position += selfSpace ? TransformDirection(delta) : delta;
    }

    /// <summary>Turns the node so that its forward axis points at the target.</summary>
    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        Rotation = MathUtil.LookRotation(worldTarget - Position, worldUp ?? Vector3.UnitY);
    }

    void MarkDirty()
    {
        if (worldDirty) { MarkChildrenDirty(); return; }
        worldDirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // A dirty node's descendants are all dirty already.
            if (!c.worldDirty) { c.worldDirty = true; c.MarkChildrenDirty(); }
        }
    }

    // ---- Tree ----

    /// <summary>
    /// Moves the node under another parent (null: the scene root). With keepWorld the world position,
    /// rotation and (approximately) scale stay as they were; otherwise the local placement stays.
    /// </summary>
    public void SetParent(Node? newParent, bool keepWorld = true)
    {
        if (isRoot) throw new InvalidOperationException("The scene root has no parent.");
        var target = newParent ?? scene.Root;
        if (target.scene != scene) throw new InvalidOperationException("A node cannot move to another scene.");
        for (var p = target; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"\"{name}\" cannot become a child of its own descendant.");
        if (target == parent) return;

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (keepWorld && parent != null) { wp = Position; wr = Rotation; ws = LossyScale; }

        parent?.children.Remove(this);
        parent = target;
        target.children.Add(this);

        if (keepWorld)
        {
            var p = Parent;
            if (p == null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                localPosition = Vector3.Transform(wp, p.WorldToLocalMatrix);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * wr);
                var ps = p.LossyScale;
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        worldDirty = false;
        MarkDirty();
        UpdateActiveInHierarchy();
    }

    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public int GetSiblingIndex() => parent == null ? 0 : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Direct child with this name, active or not; null when there is none.</summary>
    public Node? FindChild(string childName)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].name == childName) return children[i];
        return null;
    }

    /// <summary>Descendant at a relative path such as "Group1/Title", active or not; null when missing.</summary>
    public Node? Find(string relativePath)
    {
        var node = this;
        var rest = relativePath.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Node? next = null;
            var kids = node.children;
            for (int i = 0; i < kids.Count; i++)
                if (part.SequenceEqual(kids[i].name)) { next = kids[i]; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Path from the scene root, e.g. "Canvas/AllParent/MainMenu".</summary>
    public string GetPath()
    {
        if (Parent == null) return name;
        return Parent.GetPath() + "/" + name;
    }

    /// <summary>True when this node is the other one or below it.</summary>
    public bool IsChildOf(Node other)
    {
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    // ---- Components ----

    /// <summary>Adds a component; it wakes at once (or when the scene being built goes live), and is enabled when its node is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component created by the caller (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"\"{name}\" is destroyed.");
        if (c.node != null) throw new InvalidOperationException("The component is attached already.");
        c.node = this;
        components.Add(c);
        scene.OnComponentAdded(c);
    }

    internal void DetachComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Component whose class name is the given one (for calls by name across assemblies).</summary>
    public Component? GetComponent(string typeName)
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i].GetType().Name == typeName && !components[i].destroyed) return components[i];
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of the type on this node or below (depth first), skipping inactive nodes unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>First component of the type on this node or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null && !n.isRoot; n = n.parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal List<Node> ChildList => children;
    internal Node? ParentRaw => parent;
    internal List<Component> ComponentList => components;

    internal void SetParentRaw(Node p)
    {
        parent = p;
        p.children.Add(this);
        worldDirty = true;
    }

    internal void CopyPlacementFrom(Node n)
    {
        localPosition = n.localPosition;
        localRotation = n.localRotation;
        localScale = n.localScale;
        activeSelf = n.activeSelf;
        Layer = n.Layer;
        worldDirty = true;
    }

    internal void SetActiveInHierarchyRaw(bool v) => activeInHierarchy = v;
    internal void SetActiveSelfRaw(bool v) => activeSelf = v;

    public override string ToString() => $"Node \"{name}\"";
}
