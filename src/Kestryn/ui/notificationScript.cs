using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Game;

/// <summary>
/// The in-game notification: slides in with its text and the avatar of the player to move, stays for
/// its timeout (or until tapped once in place), slides out, and then tells the controller.
/// </summary>
public class notificationScript : Component
{
    private const float TEXT_PADDING = 80f;

    public string notifText = "";
    public float timeout;
    public float targetPosY;
    public readonly NotificationSlide slide = new();

    private RectTransform? panel;
    private Text? notifTextComp;
    private LayoutElement? notifTextLayout;
    private HeightFromLayout? notifFit;
    private readonly Node?[] avatarObjs = new Node?[2];
    private readonly Image?[] avatarImages = new Image?[2];
    private mainScript? mainScriptScript;
    private bool bound;

    protected override void Awake() => bind();

    private void bind()
    {
        if (bound) return;
        bound = true;
        panel = Node.GetComponent<RectTransform>();
        targetPosY = panel?.AnchoredPosition.Y ?? 0f;
        var textNode = Node.FindChild("Text");
        notifTextComp = textNode?.GetComponent<Text>();
        notifTextLayout = textNode?.GetComponent<LayoutElement>();
        notifFit = textNode?.GetComponent<HeightFromLayout>();
        avatarObjs[0] = Node.FindChild("Avatar1");
        avatarObjs[1] = Node.FindChild("Avatar2");
        for (int i = 0; i < 2; i++) avatarImages[i] = avatarObjs[i]?.GetComponentInChildren<Image>(true);
    }

    private mainScript? controller => mainScriptScript ??= Scene.Controller as mainScript;

    public void showNotification(string msg, float seconds)
    {
        bind();
        notifText = msg;
        timeout = seconds;
        if (notifText == "") return;
        slide.Show();
        place();
        Node.SetActive(true);
        StartCoroutine(resize());
        CancelInvoke(nameof(hideNotif));
        Invoke(nameof(hideNotif), timeout);
    }

    /// <summary>Text, the avatar of the player to move, then the height once the text is laid out.</summary>
    private System.Collections.IEnumerator resize()
    {
        if (notifTextComp != null) notifTextComp.Value = notifText;
        var ms = controller;
        if (ms != null)
        {
            int player = (int)ms.currentTurn;
            int avatar = ms.chosenAvatar[player];
            var picture = Resources.Contains("Avatars/" + avatar) ? Resources.Load<Texture>("Avatars/" + avatar) : null;
            if (avatarImages[player] != null && picture != null) avatarImages[player]!.Texture = picture;
            bool generic = avatar == 10;
            avatarObjs[0]?.SetActive(!generic && player == 0);
            avatarObjs[1]?.SetActive(!generic && player == 1);
        }
        yield return WaitForEndOfFrame.Instance;
        if (notifTextLayout != null && notifTextComp != null)
            notifTextLayout.PreferredHeight = notifTextComp.PreferredHeight + TEXT_PADDING;
        notifFit?.Apply();
        place();
    }

    public void hideNotif() => slide.Hide();

    /// <summary>Gone at once, without the completion call (a new game clears the screen).</summary>
    public void hideNow()
    {
        CancelInvoke(nameof(hideNotif));
        notifText = "";
        slide.showing = false;
        slide.notifAnimValue = 1f;
        if (node_ != null) Node.SetActive(false);
    }

    private Node? node_ => IsDestroyed ? null : Node;

    protected override void Update()
    {
        place();
        bool gone = slide.Step(Time.DeltaTime, Input.GetMouseButtonDown(0), out bool tapped);
        if (tapped) CancelInvoke(nameof(hideNotif));
        if (!gone) return;
        notifText = "";
        controller?.onNotificationComplete();
        Node.SetActive(false);
    }

    private void place()
    {
        if (panel == null) return;
        // A taller panel hangs lower, so its bottom edge moves and its top stays where designed.
        float grown = notifFit?.PanelGrowth ?? 0f;
        panel.AnchoredPosition = panel.AnchoredPosition with { Y = slide.PanelY(targetPosY - grown) };
    }
}
