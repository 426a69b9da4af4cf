namespace Kestryn.Platform.UI;

/// <summary>
/// Shrinks a text's font, between its designed size and a floor, until the whole text fits its rectangle:
/// every line within the width (no word broken over the edge) and all lines within the height. A short
/// text keeps the designed size. Runs after the frame's updates, so a text set during the frame is drawn
/// at the size that fits.
/// </summary>
public sealed class FontSizeToFit : Component
{
    /// <summary>The smallest size it may shrink to; below it the text keeps this size.</summary>
    public int MinFontSize { get; set; } = 10;

    int designSize = -1;
    string? fittedFor;
    float fittedWidth, fittedHeight;

    protected override void Awake() => remember();

    void remember()
    {
        if (designSize < 0) designSize = Node.GetComponent<Text>()?.FontSize ?? -1;
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Sets the font size for the current text and rectangle.</summary>
    public void Apply()
    {
        remember();
        var text = Node.GetComponent<Text>();
        var rect = Node.GetComponent<RectTransform>();
        if (text == null || rect == null || designSize <= 0) return;
        var r = rect.Rect;
        // Measuring costs a layout of the text: only when the text or the room changed.
        if (fittedFor == text.Value && fittedWidth == r.Width && fittedHeight == r.Height) return;
        fittedFor = text.Value;
        fittedWidth = r.Width;
        fittedHeight = r.Height;
        int size = designSize;
        while (size > MinFontSize && !fits(text, size, r.Width, r.Height)) size--;
        text.FontSize = size;
    }

    bool fits(Text text, int size, float width, float height)
    {
        var measurer = Services.TextMeasurer;
        string value = text.Value ?? "";
        // Each line on its own must fit the width: wrapping would otherwise break a word at the edge.
        foreach (var line in value.Split('\n'))
            if (measurer.Measure(line, size, 0, text.Bold, text.LineSpacing).X > width) return false;
        return measurer.Measure(value, size, text.Wrap ? width : 0, text.Bold, text.LineSpacing).Y <= height;
    }
}
