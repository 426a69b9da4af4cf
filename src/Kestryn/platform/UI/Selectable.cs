namespace Kestryn.Platform.UI;

/// <summary>Common part of controls: interactable unless it or a group above says otherwise.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control's state (the host tints it while pressed or disabled).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>True while the pointer that went down on it is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the pointer rests on it and it can be used (the event system decides each frame).</summary>
    public bool IsHovered { get; internal set; }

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
