using System.Numerics;
using Kestryn.Content.Procedural;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Content;

/// <summary>
/// Calls further controller operations when its button is clicked, after the button's own one — for
/// controls that do two things, such as choosing a mode and opening the next screen.
/// </summary>
public sealed class ButtonOperations : Component
{
    /// <summary>Operation names with an optional argument text, called in this order.</summary>
    public List<(string Operation, string? Argument)> Calls { get; } = new();

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        button?.OnClick.AddListener(() =>
        {
            var target = button.OperationTarget ?? Scene.Controller;
            if (target == null) return;
            foreach (var (op, arg) in Calls) NameCalls.Call(target, op, arg);
        });
    }

    protected override void OnCloned(Component original)
    {
        foreach (var c in ((ButtonOperations)original).Calls) if (!Calls.Contains(c)) Calls.Add(c);
    }
}

/// <summary>
/// Builds interface elements with the game's look: dark opaque panels with a brass accent, light
/// text, gold primary buttons. Positions are canvas units relative to the parent's centre unless an
/// anchor is given (y up).
/// </summary>
internal sealed class UiKit
{
    private readonly Scene scene;

    public UiKit(Scene scene) => this.scene = scene;

    public static readonly Color PanelColour = GameAssets.ToColor(Palette.PanelDark);
    public static readonly Color AccentColour = GameAssets.ToColor(Palette.Accent);
    public static readonly Color ButtonColour = GameAssets.ToColor(Palette.Button);
    public static readonly Color TextColour = GameAssets.ToColor(Palette.TextMain);
    public static readonly Color DimTextColour = GameAssets.ToColor(Palette.TextDim);

    public Node Node(Node parent, string name) => scene.CreateNode(name, parent);

    /// <summary>An empty rectangle.</summary>
    public RectTransform Rect(Node parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var n = scene.CreateNode(name, parent);
        var r = n.AddComponent<RectTransform>();
        r.AnchorMin = r.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>A rectangle over the whole parent.</summary>
    public RectTransform Stretch(Node parent, string name)
    {
        var n = scene.CreateNode(name, parent);
        var r = n.AddComponent<RectTransform>();
        r.Stretch();
        return r;
    }

    public Image Image(Node node, Color colour, Texture? texture = null, float corner = 0)
    {
        var img = node.AddComponent<Image>();
        img.Color = colour;
        img.Texture = texture;
        img.CornerRadius = corner;
        return img;
    }

    /// <summary>A dark rounded panel with a brass line along its top edge.</summary>
    public Node Panel(Node parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var r = Rect(parent, name, pos, size, anchor);
        Image(r.Node, PanelColour, corner: 18);
        var accent = Rect(r.Node, "Accent", new Vector2(0, -3), new Vector2(-36, 3), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        accent.AnchorMin = new Vector2(0, 1); accent.AnchorMax = new Vector2(1, 1);
        Image(accent.Node, AccentColour.WithAlpha(0.85f));
        return r.Node;
    }

    public Text Label(Node parent, string name, string text, Vector2 pos, Vector2 size, int fontSize = 24,
        TextAnchor align = TextAnchor.MiddleCenter, Color? colour = null, bool bold = false, Vector2? anchor = null)
    {
        var r = Rect(parent, name, pos, size, anchor);
        return TextOn(r.Node, text, fontSize, align, colour, bold);
    }

    public Text TextOn(Node node, string text, int fontSize = 24, TextAnchor align = TextAnchor.MiddleCenter, Color? colour = null, bool bold = false)
    {
        if (node.GetComponent<RectTransform>() == null) node.AddComponent<RectTransform>().Stretch();
        var t = node.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = colour ?? TextColour;
        t.Bold = bold;
        return t;
    }

    /// <summary>A title line at the top of a panel.</summary>
    public Text Title(Node panel, string name, string text, float fromTop = 42, int size = 34)
    {
        var t = Label(panel, name, text, new Vector2(0, -fromTop), new Vector2(-40, 56), size, TextAnchor.MiddleCenter,
            AccentColour, bold: true, anchor: new Vector2(0.5f, 1));
        // Full panel width less a margin: anchors along the top edge, size -40 wide.
        t.RectTransform.AnchorMin = new Vector2(0, 1);
        t.RectTransform.AnchorMax = new Vector2(1, 1);
        return t;
    }

    /// <summary>A rounded button with a caption child "Text"; <paramref name="primary"/> ones are gold.</summary>
    public Button Button(Node parent, string name, string caption, string? operation, string? argument,
        Vector2 pos, Vector2 size, bool primary = false, Vector2? anchor = null, int fontSize = 24)
    {
        var r = Rect(parent, name, pos, size, anchor);
        var img = Image(r.Node, primary ? AccentColour : ButtonColour, corner: size.Y * 0.3f);
        var b = r.Node.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OperationName = operation;
        b.OperationArgument = argument;
        var label = Stretch(r.Node, "Text");
        TextOn(label.Node, caption, fontSize, TextAnchor.MiddleCenter,
            primary ? GameAssets.ToColor(Palette.Rgb(36, 26, 14)) : TextColour, bold: true);
        return b;
    }

    /// <summary>Adds operations called after the button's own.</summary>
    public static void Also(Button b, params (string Operation, string? Argument)[] calls)
    {
        var ops = b.Node.GetComponent<ButtonOperations>() ?? b.Node.AddComponent<ButtonOperations>();
        ops.Calls.AddRange(calls);
    }

    /// <summary>The usual back button in the top left corner of a screen.</summary>
    public Button BackButton(Node screen) =>
        Button(screen, "BackBtn", "BACK", "backButtonFunctions", null, new Vector2(100, -50), new Vector2(150, 54), anchor: new Vector2(0, 1), fontSize: 22);

    /// <summary>
    /// A labelled switch: a dark "Box", over it the toggle's "Background" (the empty hollow of the off state,
    /// hidden while on) and its "Checkmark" (a tick, shown while on), so the box stays in both states.
    /// </summary>
    public Toggle Toggle(Node parent, string name, string caption, string? operation, Vector2 pos, float width = 460)
    {
        var r = Rect(parent, name, pos, new Vector2(width, 52));
        // An invisible graphic over the whole row (box + caption) takes the press, so a click on the
        // caption switches the toggle too; the event system hands it to the Toggle on the same node.
        Image(r.Node, new Color(0, 0, 0, 0));
        var t = r.Node.AddComponent<Toggle>();
        var at = new Vector2(-width / 2 + 30, 0);
        var box = Rect(r.Node, "Box", at, new Vector2(44, 44));
        var boxImg = Image(box.Node, ButtonColour, corner: 10);
        boxImg.RaycastTarget = false;
        var bg = Rect(r.Node, "Background", at, new Vector2(32, 32));
        Image(bg.Node, GameAssets.ToColor(Palette.Rgb(14, 17, 27)), corner: 6);
        // A tick, shown when on (a plain square did not read as "checked").
        var check = Label(bg.Node, "Checkmark", "\u2713", Vector2.Zero, new Vector2(44, 44), 34, TextAnchor.MiddleCenter, AccentColour, true);
        check.RaycastTarget = true;   // the box takes the press, tick or not
        t.TargetGraphic = boxImg;
        t.Graphic = check;
        t.SetIsOnWithoutNotify(true);
        Label(r.Node, "Label", caption, new Vector2(34, 0), new Vector2(width - 80, 48), 24, TextAnchor.MiddleLeft);
        t.OperationName = operation;
        return t;
    }

    /// <summary>A horizontal slider with its track "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public Slider Slider(Node parent, string name, string? operation, float min, float max, bool whole, float value,
        Vector2 pos, float width = 420)
    {
        var r = Rect(parent, name, pos, new Vector2(width, 40));
        var track = Stretch(r.Node, "Background");
        track.SizeDelta = new Vector2(0, -26);
        Image(track.Node, ButtonColour, corner: 7);
        var fillArea = Stretch(r.Node, "Fill Area");
        fillArea.SizeDelta = new Vector2(0, -26);
        var fill = Stretch(fillArea.Node, "Fill");
        Image(fill.Node, AccentColour, corner: 7);
        var handleArea = Stretch(r.Node, "Handle Slide Area");
        var handle = Rect(handleArea.Node, "Handle", Vector2.Zero, new Vector2(34, 34));
        var handleImg = Image(handle.Node, GameAssets.ToColor(Palette.ButtonText), corner: 17);
        var s = r.Node.AddComponent<Slider>();
        s.TargetGraphic = handleImg;
        s.FillRect = fill; s.HandleRect = handle;
        s.WholeNumbers = whole;
        s.SetValueWithoutNotify(value);
        s.MinValue = min; s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        s.OperationName = operation;
        return s;
    }

    /// <summary>A text field: a panel with the typed "Text" and a dim "Placeholder".</summary>
    public InputField Input(Node parent, string name, string placeholder, Vector2 pos, Vector2 size, int fontSize = 26)
    {
        var r = Rect(parent, name, pos, size);
        var img = Image(r.Node, GameAssets.ToColor(Palette.Rgb(10, 12, 20, 0.9f)), corner: 10);
        var f = r.Node.AddComponent<InputField>();
        f.TargetGraphic = img;
        var text = Stretch(r.Node, "Text");
        text.SizeDelta = new Vector2(-28, 0);
        f.TextComponent = TextOn(text.Node, "", fontSize, TextAnchor.MiddleLeft);
        var ph = Stretch(r.Node, "Placeholder");
        ph.SizeDelta = new Vector2(-28, 0);
        f.Placeholder = TextOn(ph.Node, placeholder, fontSize, TextAnchor.MiddleLeft, DimTextColour);
        f.CharacterLimit = 16;
        return f;
    }

    /// <summary>A picture in a round brass frame that works as a button.</summary>
    public Button PictureButton(Node parent, string name, Texture picture, string? operation, string? argument, Vector2 pos, float size)
    {
        var r = Rect(parent, name, pos, new Vector2(size, size));
        var img = Image(r.Node, Color.White, picture);
        img.PreserveAspect = true;
        var b = r.Node.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OperationName = operation;
        b.OperationArgument = argument;
        return b;
    }

    /// <summary>Text lines stacked from the top of a panel, each a label and a value text named after its field.</summary>
    public void ValueRows(Node parent, (string Label, string Field)[] rows, float top, float rowHeight, float width)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -top - i * rowHeight;
            Label(parent, rows[i].Field + "Label", rows[i].Label, new Vector2(-width * 0.16f, y), new Vector2(width * 0.62f, rowHeight), 24,
                TextAnchor.MiddleLeft, DimTextColour, anchor: new Vector2(0.5f, 1));
            Label(parent, rows[i].Field, "0", new Vector2(width * 0.34f, y), new Vector2(width * 0.28f, rowHeight), 26,
                TextAnchor.MiddleRight, TextColour, bold: true, anchor: new Vector2(0.5f, 1));
        }
    }
}
