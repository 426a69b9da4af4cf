using System.Numerics;

namespace Kestryn.Platform.UI;

/// <summary>A drawn interface element: colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>When true the element is hit by the pointer (and hides what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle placement (added with it when missing).</summary>
    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The colour as drawn: its alpha multiplied by the groups' opacity.</summary>
    public Color DrawColor => Color.WithAlpha(Color.A * CanvasGroup.EffectiveAlpha(Node));
}

/// <summary>A picture (or a plain coloured rectangle without one), optionally partly filled or with rounded corners.</summary>
public sealed class Image : Graphic
{
    float fill = 1f;

    /// <summary>The picture; null draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public Texture? Texture { get; set; }
    /// <summary>Part of the texture shown, in uv units (v = 0 at the bottom).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Where filling starts: for horizontal 0 = left, 1 = right; vertical 0 = bottom, 1 = top; radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Shown share 0..1 when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount { get => fill; set => fill = MathUtil.Clamp01(value); }
    public bool PreserveAspect { get; set; }
    /// <summary>Radius of rounded corners in canvas units (0: square corners).</summary>
    public float CornerRadius { get; set; }
}

/// <summary>
/// A text element. Its preferred size comes from the host's text measurer (the real font with a
/// window; a plain estimate headless).
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";
    public int FontSize { get; set; } = 14;
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Wrap at the rectangle's width (otherwise lines run past it).</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    public Text() => RaycastTarget = false;

    /// <summary>Height the text needs at the rectangle's width, canvas units.</summary>
    public float PreferredHeight => Measure(Wrap ? RectTransform.Rect.Width : 0).Y;

    /// <summary>Width of the text on one line per paragraph, canvas units.</summary>
    public float PreferredWidth => Measure(0).X;

    Vector2 Measure(float width) => Services.TextMeasurer.Measure(Value ?? "", FontSize, width, Bold, LineSpacing);
}
