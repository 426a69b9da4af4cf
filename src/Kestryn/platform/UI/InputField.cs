namespace Kestryn.Platform.UI;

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
