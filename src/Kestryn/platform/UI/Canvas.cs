using System.Numerics;

namespace Kestryn.Platform.UI;

/// <summary>
/// Root of an interface tree drawn over the cameras. It scales a reference resolution (1280 x 720)
/// to the screen, matching width and height half each: scale = sqrt((w / 1280) * (h / 720)) with the
/// default <see cref="MatchWidthOrHeight"/> of 0.5.
/// </summary>
public sealed class Canvas : Component
{
    int sortingOrder;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);
    /// <summary>0: follow the width, 1: follow the height, between: a blend in log space.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw in ascending order; the higher one is on top and gets the pointer first.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set { sortingOrder = value; if (node != null && Scene.IsLive) Scene.SortCanvases(); }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = Services.Screen;
            float lw = MathF.Log2(Math.Max(1, s.Width) / ReferenceResolution.X);
            float lh = MathF.Log2(Math.Max(1, s.Height) / ReferenceResolution.Y);
            return MathF.Pow(2f, lw + (lh - lw) * MathUtil.Clamp01(MatchWidthOrHeight));
        }
    }

    /// <summary>Size of the canvas in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var s = Services.Screen;
            float k = ScaleFactor;
            return new Vector2(Math.Max(1, s.Width) / k, Math.Max(1, s.Height) / k);
        }
    }
}

/// <summary>
/// Group settings for a subtree: opacity (multiplied down the tree), whether its controls react, and
/// whether it catches the pointer at all.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = MathUtil.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When true, groups above this one do not apply.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Opacity of the node: the product of the enabled groups from it up to the canvas.</summary>
    public static float EffectiveAlpha(Node node)
    {
        float a = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                a *= g.alpha;
                if (g.IgnoreParentGroups) break;
            }
            if (n.GetComponent<Canvas>() != null) break;
        }
        return a;
    }

    /// <summary>True unless an enabled group on the node or above says not interactable.</summary>
    public static bool EffectiveInteractable(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
            if (n.GetComponent<Canvas>() != null) break;
        }
        return true;
    }
}
