/*
 * Estimates the size of a text block without a font by giving every character the same advance,
 * splitting at "\n" and then filling lines word by word up to wrapWidth.
 */
namespace Kestryn.Platform.Services;

/// <summary>Text sizes estimated from the character count (headless runs, where there is no font).</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    /// <summary>Average glyph advance as a share of the font size.</summary>
    public const float CharWidth = 0.55f;
    public const float LineHeight = 1.15f;

    public System.Numerics.Vector2 Measure(string text, float fontSize, float wrapWidth, bool bold, float lineSpacing)
    {
        float advance = fontSize * CharWidth * (bold ? 1.05f : 1f);
        // A lineSpacing of zero or less counts as 1, so the height never collapses.
        float lineH = fontSize * LineHeight * (lineSpacing > 0 ? lineSpacing : 1f);
        if (string.IsNullOrEmpty(text)) return new(0, lineH);
        int lines = 0;
        float widest = 0;
        foreach (var para in text.Split('\n'))
        {
            if (wrapWidth <= 0)
            {
                lines++;
                widest = Math.Max(widest, para.Length * advance);
                continue;
            }
            float x = 0;
            int lineCount = 1;
            foreach (var word in para.Split(' '))
            {
                float w = word.Length * advance;
                // The extra advance is the space before the word; the first word on a line has
                // none.
                float needed = x == 0 ? w : x + advance + w;
                if (needed > wrapWidth && x > 0) { lineCount++; widest = Math.Max(widest, x); x = w; }
                else x = needed;
            }
            // The last line of a paragraph never reaches the wrapping branch, so its width is
            // counted here.
            widest = Math.Max(widest, x);
            lines += lineCount;
        }
        return new(widest, lines * lineH);
    }
}
