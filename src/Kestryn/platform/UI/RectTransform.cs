using System.Numerics;

namespace Kestryn.Platform.UI;

/// <summary>
/// Placement of an interface element inside its parent's rectangle: anchors (fractions of the parent
/// rectangle), pivot (fraction of its own), anchored position (pivot relative to the anchors' reference
/// point) and size delta (size minus the anchors' span), in canvas units. Scale and rotation (about z,
/// degrees, counter-clockwise) are the node's local scale and rotation. Canvas units have their origin
/// at the canvas' bottom-left with y up; one canvas unit is <see cref="Canvas.ScaleFactor"/> pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector3 LocalScale { get => Node.LocalScale; set => Node.LocalScale = value; }
    /// <summary>Rotation about the z axis in degrees.</summary>
    public float Rotation
    {
        get => Node.LocalEulerAngles.Z;
        set => Node.LocalEulerAngles = new Vector3(0, 0, value);
    }

    /// <summary>Stretches over the whole parent rectangle (anchors 0..1, no size delta, centred pivot).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero; Pivot = new(0.5f, 0.5f);
    }

    /// <summary>This element's rectangle in its own space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get { Compute(Node, out var r, out _); return r; }
    }

    /// <summary>Own space to screen pixels.</summary>
    public Matrix3x2 LocalToScreen
    {
        get { Compute(Node, out _, out var m); return m; }
    }

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        Compute(Node, out var r, out var m);
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
        corners[2] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
        corners[3] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
    }

    /// <summary>Centre of the rectangle in screen pixels.</summary>
    public Vector2 ScreenCenter
    {
        get { Compute(Node, out var r, out var m); return Vector2.Transform(r.Center, m); }
    }

    /// <summary>True when the screen point lies inside the (turned, scaled) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        Compute(Node, out var r, out var m);
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        return r.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>Screen point to this element's own space (pivot at the origin); false when the element is collapsed.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        Compute(Node, out _, out var m);
        if (!Matrix3x2.Invert(m, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>The canvas this element belongs to (nearest canvas up the tree).</summary>
    public Canvas? Canvas => Node.GetComponentInParent<Canvas>();

    /// <summary>Rectangle and own-to-screen matrix of a node of the interface tree.</summary>
    internal static void Compute(Node node, out Rect rect, out Matrix3x2 toScreen)
    {
        var canvas = node.GetComponent<Canvas>();
        if (canvas != null && canvas.Enabled)
        {
            var size = canvas.CanvasSize;
            rect = new Rect(0, 0, size.X, size.Y);
            toScreen = Matrix3x2.CreateScale(canvas.ScaleFactor);
            return;
        }
        var parent = node.Parent;
        Rect pr;
        Matrix3x2 pm;
        if (parent == null)
        {
            var screen = node.Runtime.Services.Screen;
            pr = new Rect(0, 0, screen.Width, screen.Height);
            pm = Matrix3x2.Identity;
        }
        else Compute(parent, out pr, out pm);

        var rt = node.GetComponent<RectTransform>();
        if (rt == null) { rect = pr; toScreen = pm; return; }

        var amin = pr.Min + rt.AnchorMin * pr.Size;
        var amax = pr.Min + rt.AnchorMax * pr.Size;
        var span = amax - amin;
        var sz = span + rt.SizeDelta;
        var pivotPos = amin + span * rt.Pivot + rt.AnchoredPosition;
        rect = new Rect(-rt.Pivot.X * sz.X, -rt.Pivot.Y * sz.Y, sz.X, sz.Y);
        var s = node.LocalScale;
        var local = Matrix3x2.CreateScale(s.X, s.Y);
        var q = node.LocalRotation;
        if (q != Quaternion.Identity) local *= Matrix3x2.CreateRotation(node.LocalEulerAngles.Z * MathUtil.Deg2Rad);
        local *= Matrix3x2.CreateTranslation(pivotPos);
        toScreen = local * pm;
    }
}

/// <summary>Size wishes of an element for layouts (−1: no wish).</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}
