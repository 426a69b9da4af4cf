using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.UI.Widgets;

/// <summary>
/// A short text that explains a control while the pointer rests on it: <see cref="Tip"/> is shown exactly while
/// <see cref="Owner"/> is under the pointer and, when <see cref="OnlyWith"/> is set, that node is shown too (a tip
/// about a badge goes with the badge).
/// </summary>
public sealed class HoverTip : Component
{
    public Selectable? Owner;
    public Node? Tip;
    public Node? OnlyWith;

    protected override void Awake() => Tip?.SetActive(false);

    protected override void Update()
    {
        if (Tip == null) return;
        bool show = Owner != null && Owner.IsHovered && (OnlyWith == null || OnlyWith.ActiveInHierarchy);
        if (Tip.ActiveSelf != show) Tip.SetActive(show);
    }

    protected override void OnDisable() => Tip?.SetActive(false);
}
