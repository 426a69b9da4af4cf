using System.Numerics;

namespace Kestryn.Content.Procedural;

/// <summary>
/// The game's colours in one place, so the table, the boards, the pieces and the interface agree:
/// warm woods and ivory against deep night blue, with a brass accent.
/// </summary>
public static class Palette
{
    public static Vector4 Rgb(int r, int g, int b, float a = 1) => new(r / 255f, g / 255f, b / 255f, a);

    public static readonly Vector4 Night = Rgb(16, 20, 32);          // scene background
    public static readonly Vector4 PanelDark = Rgb(20, 24, 36);         // panels are opaque: nothing of the table shows through
    public static readonly Vector4 PanelEdge = Rgb(196, 160, 92);     // brass
    public static readonly Vector4 Accent = Rgb(224, 176, 84);        // gold buttons, highlights
    public static readonly Vector4 AccentDark = Rgb(150, 104, 40);
    public static readonly Vector4 Button = Rgb(44, 54, 78);
    public static readonly Vector4 ButtonText = Rgb(246, 238, 222);
    public static readonly Vector4 TextMain = Rgb(240, 232, 216);
    public static readonly Vector4 TextDim = Rgb(170, 168, 176);
    public static readonly Vector4 Danger = Rgb(206, 72, 62);
    public static readonly Vector4 Ok = Rgb(96, 178, 108);

    public static readonly Vector4 Ivory = Rgb(238, 226, 200);
    public static readonly Vector4 Ebony = Rgb(38, 28, 24);

    public static readonly Vector4 IndicatorBlue = Rgb(70, 150, 255, 0.85f);
    public static readonly Vector4 IndicatorGreen = Rgb(90, 220, 120, 0.80f);
    public static readonly Vector4 IndicatorRed = Rgb(240, 80, 64, 0.75f);
    public static readonly Vector4 CheckRed = Rgb(255, 56, 40, 0.95f);

    /// <summary>The colour with its red, green and blue scaled, fully opaque.</summary>
    public static Vector4 Scale(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, 1);

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0, 1));
}
