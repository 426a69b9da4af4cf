using System.Numerics;

namespace Kestryn.Platform.UI;

/// <summary>
/// Delivers the primary pointer (mouse button 0) to the interface, once per frame before Update:
/// the element hit is the topmost raycast target under the pointer (canvases by sorting order; within
/// one, later in the tree is on top), skipping subtrees whose group does not block raycasts. Each
/// event goes to the first component up the tree from the hit element that handles it. Order: down
/// (on press); begin-drag and drag (while held, after moving <see cref="DragThreshold"/> pixels);
/// up, click (release over the same click handler), end-drag (on release). Typed text goes to the
/// focused input field.
/// </summary>
public sealed class EventSystem
{
    readonly Runtime runtime;
    readonly PointerEventData data = new();
    Component? downHandler, clickHandler, dragHandler;
    bool pressed, dragging;
    Vector2 lastPos;
    int hoverFrame = -1;
    Graphic? hover;
    Selectable? hovered;

    internal EventSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>Pointer movement in pixels before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>When false no pointer events are delivered.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The input field that receives typed text.</summary>
    public InputField? Focused { get; internal set; }

    /// <summary>The topmost raycast target under the pointer in this frame (null when none).</summary>
    public Graphic? PointerOverElement
    {
        get
        {
            if (hoverFrame != runtime.Time.FrameCount)
            {
                hoverFrame = runtime.Time.FrameCount;
                hover = runtime.Scene == null ? null : Raycast(runtime.Scene, runtime.Input.MousePosition);
            }
            return hover;
        }
    }

    public bool IsPointerOverElement => PointerOverElement != null;

    /// <summary>The control under the pointer that can be used now (null when none): its target graphic is lit.</summary>
    public Selectable? HoveredSelectable => hovered;

    internal void Process(Scene scene)
    {
        if (!Enabled) return;
        var input = runtime.Input;
        var pos = input.MousePosition;
        data.PointerId = 0;
        data.Delta = pos - lastPos;
        data.Position = pos;

        // Text typed before a press belongs to the field that had the focus then.
        if (Focused != null)
        {
            if (Focused.IsDestroyed || !Focused.IsActiveAndEnabled) Focused = null;
            else if (input.TypedText.Length > 0) Focused.ProcessTyped(input.TypedText);
        }

        if (input.GetMouseButtonDown(0)) Press(scene, pos);

        if (pressed && !input.GetMouseButtonDown(0) && dragHandler != null)
        {
            if (!dragging && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
            {
                dragging = true;
                data.Dragging = true;
                Send<IBeginDragHandler>(dragHandler, static (h, e) => h.OnBeginDrag(e));
            }
            if (dragging && pos != lastPos) Send<IDragHandler>(dragHandler, static (h, e) => h.OnDrag(e));
        }

        if (input.GetMouseButtonUp(0) && pressed) Release(scene, pos);

        UpdateHover(scene, pos, input.GetMouseButton(0));
        lastPos = pos;
    }

    /// <summary>
    /// The control under the pointer, when it can be used: active, interactable and visible. While the button
    /// is held only the control the press began on counts (a drag across the screen lights nothing).
    /// </summary>
    void UpdateHover(Scene scene, Vector2 pos, bool held)
    {
        Selectable? now = null;
        var hit = Raycast(scene, pos);
        if (hit != null)
        {
            for (var n = hit.Node; n != null && now == null; n = n.Parent)
            {
                var comps = n.ComponentList;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Selectable sel && sel.IsActiveAndEnabled) { now = sel; break; }
                if (n.GetComponent<Canvas>() != null) break;
            }
            if (now != null && (!now.IsInteractable() || CanvasGroup.EffectiveAlpha(now.Node) < 0.05f)) now = null;
            if (now != null && held && (!pressed || !IsUp(now, downHandler ?? clickHandler))) now = null;
        }
        else if (held) now = null;
        SetHovered(now);
    }

    static bool IsUp(Selectable s, Component? handler) => handler != null && (handler == s || handler.Node == s.Node);

    void SetHovered(Selectable? now)
    {
        if (ReferenceEquals(now, hovered)) return;
        if (hovered != null)
        {
            hovered.IsHovered = false;
            if (hovered.TargetGraphic != null && hovered.TargetGraphic.HoverOwner == hovered) hovered.TargetGraphic.HoverOwner = null;
        }
        hovered = now;
        if (now != null)
        {
            now.IsHovered = true;
            if (now.TargetGraphic != null) now.TargetGraphic.HoverOwner = now;
        }
    }

    void Press(Scene scene, Vector2 pos)
    {
        var hit = Raycast(scene, pos);
        var node = hit?.Node;
        data.PressPosition = pos;
        data.PressNode = node;
        data.Dragging = false;
        pressed = true;
        dragging = false;
        downHandler = node == null ? null : FindUp<IPointerDownHandler>(node);
        clickHandler = node == null ? null : FindUp<IPointerClickHandler>(node);
        dragHandler = node == null ? null : FindUp<IDragHandler>(node);

        // A press anywhere but on the focused field ends its editing.
        if (Focused != null && clickHandler != Focused) Focused.DeactivateInputField();

        if (downHandler != null) Send<IPointerDownHandler>(downHandler, static (h, e) => h.OnPointerDown(e));
    }

    void Release(Scene scene, Vector2 pos)
    {
        pressed = false;
        if (downHandler != null) Send<IPointerUpHandler>(downHandler, static (h, e) => h.OnPointerUp(e));
        var hit = Raycast(scene, pos);
        var upClick = hit == null ? null : FindUp<IPointerClickHandler>(hit.Node);
        if (clickHandler != null && upClick == clickHandler) Send<IPointerClickHandler>(clickHandler, static (h, e) => h.OnPointerClick(e));
        if (dragging && dragHandler != null) Send<IEndDragHandler>(dragHandler, static (h, e) => h.OnEndDrag(e));
        dragging = false;
        data.Dragging = false;
        downHandler = clickHandler = dragHandler = null;
    }

    void Send<T>(Component target, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroyed || target is not T h) return;
        try { call(h, data); }
        catch (Exception ex) { runtime.ReportException(ex, target); }
    }

    /// <summary>First enabled component on the node or above (up to its canvas) that implements T.</summary>
    public static Component? FindUp<T>(Node node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T && c.IsActiveAndEnabled) return c;
            }
            if (n.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>The topmost raycast target of the scene's interface at a screen point.</summary>
    public Graphic? Raycast(Scene scene, Vector2 screen)
    {
        var canvases = scene.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(canvases[i].Node, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    static Graphic? RaycastNode(Node n, Vector2 screen)
    {
        if (!n.ActiveInHierarchy) return null;
        var group = n.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled && !group.BlocksRaycasts) return null;
        var kids = n.ChildList;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(kids[i], screen);
            if (hit != null) return hit;
        }
        var comps = n.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled)
            {
                var rt = n.GetComponent<RectTransform>();
                if (rt != null && rt.ContainsScreenPoint(screen)) return g;
            }
        }
        return null;
    }
}
