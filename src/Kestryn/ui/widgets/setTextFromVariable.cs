using System.Globalization;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.UI.Widgets;

/// <summary>
/// A text that shows a value: each time it is shown it takes the field <see cref="targetVariable"/>
/// of the component <see cref="targetScript"/> on <see cref="target"/> (the scene's controller when
/// no node is set) and shows it in its plain invariant text form.
/// </summary>
public class setTextFromVariable : Component
{
    public Node? target;
    public string targetScript = "mainScript";
    public string targetVariable = "";

    protected override void OnEnable()
    {
        var text = Node.GetComponent<Text>();
        if (text == null) return;
        var node = target ?? Scene.Controller?.Node;
        if (!FieldByName.TryRead(node, targetScript, targetVariable, out var value, out var problem))
        {
            Log.Warning($"setTextFromVariable on \"{Node.GetPath()}\": {problem}");
            return;
        }
        text.Value = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }
}
