using System.Numerics;

namespace Kestryn.Platform.UI;

/// <summary>
/// Lays out by a layout element's preferred height: the element's own rectangle and an enclosing panel
/// grow with it (never below their designed heights), so a longer text makes its box taller. Runs
/// after the frame's updates, so a preferred height set at the end of a frame is drawn at once.
/// </summary>
public sealed class HeightFromLayout : Component
{
    /// <summary>The panel that grows with the element; none: only the element itself.</summary>
    public RectTransform? Panel { get; set; }
    /// <summary>Panel height minus the preferred height (room for a title, buttons, margins).</summary>
    public float PanelExtra { get; set; }
    /// <summary>Part of the preferred height that is padding around the element, not the element.</summary>
    public float Inset { get; set; }
    /// <summary>The panel never grows past this (canvas units).</summary>
    public float MaxPanelHeight { get; set; } = 680f;

    float designHeight = -1, designPanelHeight = -1;

    /// <summary>How much taller than designed the panel is now.</summary>
    public float PanelGrowth { get; private set; }

    protected override void Awake() => remember();

    void remember()
    {
        if (designHeight >= 0) return;
        designHeight = Node.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
        designPanelHeight = Panel?.SizeDelta.Y ?? 0f;
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Sizes the element and the panel from the current preferred height.</summary>
    public void Apply()
    {
        remember();
        var layout = Node.GetComponent<LayoutElement>();
        var rect = Node.GetComponent<RectTransform>();
        if (layout == null || rect == null || layout.PreferredHeight < 0) return;
        float panelHeight = designPanelHeight;
        if (Panel != null)
        {
            panelHeight = Math.Clamp(layout.PreferredHeight + PanelExtra, designPanelHeight, Math.Max(designPanelHeight, MaxPanelHeight));
            Panel.SizeDelta = Panel.SizeDelta with { Y = panelHeight };
        }
        float room = Panel != null ? panelHeight - PanelExtra : float.MaxValue;
        float height = Math.Max(designHeight, Math.Min(layout.PreferredHeight, room) - Inset);
        rect.SizeDelta = rect.SizeDelta with { Y = height };
        PanelGrowth = panelHeight - designPanelHeight;
    }
}
