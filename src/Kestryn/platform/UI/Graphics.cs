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

    /// <summary>The control under the pointer that this graphic shows (set by the event system).</summary>
    internal Selectable? HoverOwner { get; set; }

    /// <summary>The graphic shows a usable control under the pointer; checked as drawn, so a control disabled since never stays lit.</summary>
    public bool HoverLit => HoverOwner != null && HoverOwner.IsInteractable();

    /// <summary>
    /// The colour as drawn: its alpha multiplied by the groups' opacity; brightened while it shows a control under
    /// the pointer (a see-through one gets a faint light instead), so the drawing and the redraw check agree.
    /// </summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            if (HoverLit)
                c = c.A < 0.05f
                    ? new Color(1f, 1f, 1f, HoverLightAlpha)
                    : new Color(c.R + (1f - c.R) * HoverBrighten, c.G + (1f - c.G) * HoverBrighten, c.B + (1f - c.B) * HoverBrighten, c.A);
            return c.WithAlpha(c.A * CanvasGroup.EffectiveAlpha(Node));
        }
    }

    /// <summary>Share of the way to white that a hovered control's colour goes.</summary>
    public const float HoverBrighten = 0.2f;
    const float HoverLightAlpha = 0.12f;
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
