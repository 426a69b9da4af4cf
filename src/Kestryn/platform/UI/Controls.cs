using System.Numerics;

namespace Kestryn.Platform.UI;

/// <summary>Common part of controls: interactable unless it or a group above says otherwise.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control's state (the host tints it while pressed or disabled).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>True while the pointer that went down on it is held.</summary>
    public bool IsPressed { get; internal set; }

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.EffectiveInteractable(Node);

    /// <summary>
    /// Runs a named operation: on <see cref="OperationTarget"/> when set, else on the scene's controller
    /// (the component named <see cref="Scene.ControllerTypeName"/>).
    /// </summary>
    protected void CallOperation(string? name, string? argument)
    {
        if (string.IsNullOrEmpty(name)) return;
        var target = OperationTarget ?? Scene.Controller;
        if (target == null) { Log.Warning($"\"{Node.GetPath()}\": no {Scene.ControllerTypeName} to call \"{name}\" on"); return; }
        NameCalls.Call(target, name, argument);
    }

    /// <summary>Component whose operation the control calls; null: the scene's controller.</summary>
    public Component? OperationTarget { get; set; }
}

/// <summary>A push button: a click (press and release on it) fires <see cref="OnClick"/>, then the named operation.</summary>
public sealed class Button : Selectable, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Operation of the controller this button calls, e.g. "onClickContinueBtn".</summary>
    public string? OperationName { get; set; }
    /// <summary>Argument text for the operation (converted to its parameter type), e.g. "2".</summary>
    public string? OperationArgument { get; set; }

    /// <summary>Does what a click does (for scripts and tests): nothing when not interactable.</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
        CallOperation(OperationName, OperationArgument);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click();
    void IPointerDownHandler.OnPointerDown(PointerEventData e) => IsPressed = IsInteractable();
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => IsPressed = false;

    protected override void OnCloned(Component original) => OnClick = new UiEvent();
}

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
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOn(this) && notify) return;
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
        foreach (var t in toggles.ToArray()) if (t != on && t.IsOn) t.IsOn = false;
    }

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    public Toggle? ActiveToggle() => toggles.Find(t => t.IsOn);
}

/// <summary>A value between a minimum and a maximum chosen by pressing or dragging along the control.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    float min, max = 1f, value;

    public UiEvent<float> OnValueChanged { get; private set; } = new();
    public string? OperationName { get; set; }
    public bool WholeNumbers { get; set; }
    /// <summary>Rectangle stretched from the left to the value (its anchor max x follows the value).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Rectangle placed at the value (its anchors' x follow the value).</summary>
    public RectTransform? HandleRect { get; set; }

    public float MinValue { get => min; set { min = value; Set(this.value, true); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); } }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => max == min ? 0f : (value - min) / (max - min);
        set => Value = min + (max - min) * MathUtil.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (!changed || !notify || node == null) return;
        OnValueChanged.Invoke(value);
        if (!string.IsNullOrEmpty(OperationName))
        {
            var target = OperationTarget ?? Scene.Controller;
            if (target != null) NameCalls.Call(target, OperationName!, value);
        }
    }

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect != null) FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }

    void FromPointer(Vector2 screen)
    {
        if (!IsInteractable()) return;
        var rt = Node.GetComponent<RectTransform>();
        if (rt == null || !rt.ScreenToLocal(screen, out var local)) return;
        var r = rt.Rect;
        if (r.Width <= 0) return;
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => FromPointer(e.Position);
    void IDragHandler.OnDrag(PointerEventData e) => FromPointer(e.Position);

    protected override void OnCloned(Component original) => OnValueChanged = new UiEvent<float>();
}

/// <summary>
/// A one-line text entry. A click focuses it; typed characters go in at the caret up to
/// <see cref="CharacterLimit"/>; backspace deletes; Enter or a press elsewhere ends editing
/// (<see cref="OnEndEdit"/>).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string text = "";

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    /// <summary>Operation of the controller called with the text when editing ends.</summary>
    public string? EndEditOperationName { get; set; }

    /// <summary>Shows the text.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool ReadOnly { get; set; }
    public int CaretPosition { get; set; }
    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != text;
        text = value;
        CaretPosition = Math.Clamp(CaretPosition, 0, text.Length);
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    protected override void Awake() => Refresh();

    /// <summary>Gives the field the keyboard (the caret goes to the end).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || ReadOnly) return;
        var es = Runtime.EventSystem;
        if (es.Focused != null && es.Focused != this) es.Focused.DeactivateInputField();
        IsFocused = true;
        CaretPosition = text.Length;
        es.Focused = this;
    }

    /// <summary>Ends editing: <see cref="OnEndEdit"/> fires with the text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        var es = Runtime.EventSystem;
        if (es.Focused == this) es.Focused = null;
        OnEndEdit.Invoke(text);
        if (!string.IsNullOrEmpty(EndEditOperationName))
        {
            var target = OperationTarget ?? Scene.Controller;
            if (target != null) NameCalls.Call(target, EndEditOperationName!, text);
        }
    }

    /// <summary>Applies typed characters ('\b' backspace, '\n' or '\r' Enter).</summary>
    public void ProcessTyped(string typed)
    {
        if (!IsFocused) return;
        foreach (char c in typed)
        {
            if (c == '\b')
            {
                if (CaretPosition > 0) { var t = text.Remove(CaretPosition - 1, 1); CaretPosition--; SetText(t, true); }
            }
            else if (c == '\n' || c == '\r') { DeactivateInputField(); return; }
            else if (!char.IsControl(c))
            {
                if (CharacterLimit > 0 && text.Length >= CharacterLimit) continue;
                var t = text.Insert(CaretPosition, c.ToString());
                CaretPosition++;
                SetText(t, true);
            }
        }
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => ActivateInputField();

    protected override void OnDisable()
    {
        if (IsFocused) DeactivateInputField();
    }

    protected override void OnCloned(Component original)
    {
        OnValueChanged = new UiEvent<string>();
        OnEndEdit = new UiEvent<string>();
        IsFocused = false;
    }
}
