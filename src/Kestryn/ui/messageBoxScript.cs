using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Game;

/// <summary>
/// The message box on its text element: what it shows and which controller methods its answers call,
/// by name. The controller sets the fields before opening the box; each time the box is shown the
/// text is set and, once laid out, the box grows with it.
/// </summary>
public class messageBoxScript : Component
{
    public string msgText = "";
    /// <summary>Called on OK or CANCEL; "" for none.</summary>
    public string msgConfirmCallback1 = "";
    /// <summary>Called on YES; "" for none.</summary>
    public string msgConfirmCallback2 = "";
    public MESSAGE_TYPE messageType = MESSAGE_TYPE.OK;
    public readonly string[] msgBtnsText = { "CANCEL", "YES" };

    private Text? messageTextComp;
    private LayoutElement? messageLayout;

    protected override void Awake()
    {
        messageTextComp = Node.GetComponent<Text>();
        messageLayout = Node.GetComponent<LayoutElement>();
    }

    protected override void OnEnable() => StartCoroutine(fitText());

    /// <summary>
    /// Enter answers the box as a click on its default button would: YES when it asks, OK when it tells.
    /// Only while the box stands (no screen change pending), so a second Enter cannot answer twice.
    /// </summary>
    protected override void Update()
    {
        if (!Input.KeyPressed("Enter")) return;
        if (Scene.Controller is not mainScript ms || ms.curScreen != "MessageBox" || ms.screenToGoAfterMenuAnim != "null" || ms.whatToDoAfterMenuAnim != "") return;
        var buttons = Node.Parent?.FindChild("Buttons");
        var ok = buttons?.FindChild("OkBtn");
        var target = ok != null && ok.ActiveInHierarchy ? ok : buttons?.FindChild("Btn2");
        var button = target != null && target.ActiveInHierarchy ? target.GetComponent<Button>() : null;
        button?.Click();
    }

    private System.Collections.IEnumerator fitText()
    {
        if (messageTextComp != null) messageTextComp.Value = msgText;
        yield return WaitForEndOfFrame.Instance;
        if (messageLayout != null && messageTextComp != null) messageLayout.PreferredHeight = messageTextComp.PreferredHeight;
        Node.GetComponent<HeightFromLayout>()?.Apply();
    }
}
