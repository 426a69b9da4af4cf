namespace Kestryn.Platform.UI;

/// <summary>A push button: a click (press and release on it) fires <see cref="OnClick"/>, then the named operation.</summary>
public sealed class Button : Selectable, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Operation of the controller this button calls, e.g. "onClickContinueBtn".</summary>
    public string? OperationName { get; set; }
    /// <summary>Argument text for the operation (converted to its parameter type), e.g. "2".</summary>
    public string? OperationArgument { get; set; }

    /// <summary>Whether a click is announced to the scene (its click feedback); off for a control whose operation gives its own.</summary>
    public bool ClickSound { get; set; } = true;

    /// <summary>Does what a click does (for scripts and tests): nothing when not interactable.</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        if (ClickSound) Scene.RaiseButtonClicked(this);
        OnClick.Invoke();
        CallOperation(OperationName, OperationArgument);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click();
    void IPointerDownHandler.OnPointerDown(PointerEventData e) => IsPressed = IsInteractable();
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => IsPressed = false;

    protected override void OnCloned(Component original) => OnClick = new UiEvent();
}
