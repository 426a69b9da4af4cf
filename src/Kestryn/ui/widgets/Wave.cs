namespace Kestryn.UI.Widgets;

/// <summary>The widgets' periodic shapes.</summary>
public static class Wave
{
    /// <summary>Triangle wave: rises from 0 to <paramref name="length"/> and falls back to 0 over twice the length, repeating.</summary>
    public static float Tri(float x, float length)
    {
        if (!(length > 0f)) return 0f;
        float period = 2f * length;
        float m = x % period;
        if (m < 0f) m += period;
        return m <= length ? m : period - m;
    }
}
