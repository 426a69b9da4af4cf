/*
 * Keeps an on/off state, shows it through a graphic and reports changes. State changes go through
 * Set; when a toggle goes on, its group sets IsOn to false on the others, which re-enters Set for
 * each of them. Those others therefore report their change before the toggle that caused it.
 */
namespace Kestryn.Platform.UI;

/// <summary>An on/off switch; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();
    /// <summary>Operation of the controller called with the new value (or without one) on every change.</summary>
    public string? OperationName { get; set; }
    /// <summary>Shown exactly while on (the check mark).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => group;
        // Joining a group while on switches its other members off.
        set { group?.Unregister(this); group = value; group?.Register(this); if (isOn) group?.NotifyOn(this); }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) { UpdateGraphic(); return; }
        // Refuses to turn off the last toggle that is on, unless the group allows it;
        // SetIsOnWithoutNotify passes this check.
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOn(this) && notify) return;
        // Stored before NotifyOn: when B replaces A, IsOnlyOn(A) must already see B on, or A would
        // refuse to go off.
        isOn = value;
        UpdateGraphic();
        if (isOn) group?.NotifyOn(this);
        if (!notify) return;
        OnValueChanged.Invoke(isOn);
        if (!string.IsNullOrEmpty(OperationName))
        {
            var target = OperationTarget ?? Scene.Controller;
            if (target != null) NameCalls.Call(target, OperationName!, isOn);
        }
    }

    void UpdateGraphic()
    {
        if (Graphic != null) Graphic.Enabled = isOn;
    }

    protected override void Awake() => UpdateGraphic();

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !isOn;
    }

    protected override void OnCloned(Component original)
    {
        OnValueChanged = new UiEvent<bool>();
        var g = group;
        group = null;
        // Assigning through the property registers the clone, which the group's list does not yet
        // hold.
        Group = g;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => toggles;
    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Loops over a copy because listeners run by IsOn may add or remove toggles, and changing
        // a list during foreach throws.
        foreach (var t in toggles.ToArray()) if (t != on && t.IsOn) t.IsOn = false;
    }

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    /// <summary>
    /// The first registered toggle that is on, or null when all are off.
    /// </summary>
    public Toggle? ActiveToggle() => toggles.Find(t => t.IsOn);
}
