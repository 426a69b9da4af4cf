using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.UI.Widgets;

/// <summary>
/// A toggle that shows a boolean setting: each time it is shown it takes the value of the field
/// <see cref="targetVariable"/> of the component <see cref="targetScript"/> on <see cref="target"/>
/// (the scene's controller when no node is set), without calling the toggle's handlers. Its "Background"
/// image shows only while it is off.
/// </summary>
public class toggleOnEnabled : Component
{
    public Node? target;
    public string targetScript = "mainScript";
    public string targetVariable = "";

    private Toggle? toggle;
    private Image? background;

    protected override void Awake()
    {
        toggle = Node.GetComponent<Toggle>();
        background = Node.FindChild("Background")?.GetComponent<Image>();
        toggle?.OnValueChanged.AddListener(onValueChanged);
    }

    protected override void OnEnable()
    {
        if (toggle == null) return;
        var node = target ?? Scene.Controller?.Node;
        if (!FieldByName.TryRead(node, targetScript, targetVariable, out var value, out var problem))
        {
            Log.Warning($"toggleOnEnabled on \"{Node.GetPath()}\": {problem}");
            return;
        }
        if (value is not bool on)
        {
            Log.Warning($"toggleOnEnabled on \"{Node.GetPath()}\": \"{targetScript}.{targetVariable}\" is not a boolean");
            return;
        }
        // Only shown, not changed: the handlers act on a change (the labels' toggle moves the camera),
        // and showing a stored value is none. The background follows by hand.
        toggle.SetIsOnWithoutNotify(on);
        onValueChanged(toggle.IsOn);
    }

    private void onValueChanged(bool isOn)
    {
        if (background != null) background.Enabled = !isOn;
    }

    protected override void OnDestroy() => toggle?.OnValueChanged.RemoveListener(onValueChanged);
}
