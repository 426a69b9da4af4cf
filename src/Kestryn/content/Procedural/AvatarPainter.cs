/*
 * Paints round player portraits onto a square canvas, building each one from a table row of
 * colours and features. Paint picks the row by index and hands any index outside the table to
 * PaintGeneric, which draws a plain silhouette. Shapes are laid down back to front and later ones
 * cover earlier ones, so the order of the fill calls decides what stays visible. Lengths are
 * fractions of the canvas side, which lets one set of numbers serve any size, and y grows
 * downward.
 */
using System.Numerics;

namespace Kestryn.Content.Procedural;

/// <summary>
/// The eleven player pictures: friendly stylised faces in a round frame, one per default name
/// ("Alice", "Jack", "Emily", "David", "Anna", "James", "Ashley", "Will", "Jennifer", "Adam"), and the
/// generic player (number 10) as a plain silhouette.
/// </summary>
public static class AvatarPainter
{
    /// <summary>
    /// Each style needs a case in the switch in Paint, which has no default: a value missing there
    /// would get no hair on top of the head.
    /// </summary>
    private enum Hair { Long, Bob, Ponytail, Short, Curly, Side, Bun, Crop }

    private readonly record struct Face(Vector4 Ground, Vector4 Skin, Vector4 HairColour, Hair Hair,
        Vector4 Shirt, bool Glasses = false, bool Beard = false, bool Freckles = false);

    /// <summary>
    /// A row's position is its avatar index, so the order must match ContentAssets.AvatarNames.
    /// </summary>
    private static readonly Face[] Faces =
    [
        new(Palette.Rgb(96, 160, 210), Palette.Rgb(248, 214, 186), Palette.Rgb(232, 186, 96), Hair.Long, Palette.Rgb(220, 92, 110)),          // Alice
        new(Palette.Rgb(236, 170, 80), Palette.Rgb(232, 190, 150), Palette.Rgb(92, 58, 34), Hair.Short, Palette.Rgb(58, 104, 170), Freckles: true), // Jack
        new(Palette.Rgb(170, 120, 200), Palette.Rgb(252, 222, 200), Palette.Rgb(150, 62, 36), Hair.Ponytail, Palette.Rgb(70, 170, 150)),     // Emily
        new(Palette.Rgb(90, 170, 130), Palette.Rgb(176, 122, 88), Palette.Rgb(34, 26, 24), Hair.Crop, Palette.Rgb(230, 200, 90), Beard: true), // David
        new(Palette.Rgb(240, 130, 120), Palette.Rgb(244, 206, 176), Palette.Rgb(56, 38, 30), Hair.Bob, Palette.Rgb(64, 84, 150), Glasses: true), // Anna
        new(Palette.Rgb(110, 130, 200), Palette.Rgb(214, 168, 130), Palette.Rgb(60, 40, 28), Hair.Side, Palette.Rgb(200, 90, 60)),           // James
        new(Palette.Rgb(250, 200, 110), Palette.Rgb(140, 96, 70), Palette.Rgb(26, 20, 20), Hair.Curly, Palette.Rgb(150, 70, 160)),           // Ashley
        new(Palette.Rgb(120, 190, 220), Palette.Rgb(246, 212, 182), Palette.Rgb(200, 120, 50), Hair.Short, Palette.Rgb(90, 150, 80), Glasses: true), // Will
        new(Palette.Rgb(200, 110, 150), Palette.Rgb(232, 186, 150), Palette.Rgb(40, 30, 28), Hair.Bun, Palette.Rgb(240, 170, 60)),           // Jennifer
        new(Palette.Rgb(150, 180, 90), Palette.Rgb(200, 150, 110), Palette.Rgb(120, 110, 100), Hair.Crop, Palette.Rgb(70, 70, 90), Beard: true, Glasses: true), // Adam
    ];

    /// <summary>
    /// One more than the rows in Faces: index 10 falls past the table and so yields the silhouette.
    /// ContentAssets makes one picture for each index below this, so a new face means raising it
    /// and extending AvatarNames too.
    /// </summary>
    public const int Count = 11;

    public static TextureData Paint(string name, int index, int size)
    {
        var c = new PixelCanvas(size, size);
        float s = size;
        var centre = new Vector2(s / 2);
        // Leaves 2% of the side free around the frame, about 2.5 pixels at size 128.
        float R = s * 0.48f;
        // A full disc in the edge colour; the smaller ground disc painted over it leaves a rim 3%
        // of the side wide.
        c.FillCircle(centre, R, Palette.PanelEdge);
        if (index < 0 || index >= Faces.Length)
        {
            PaintGeneric(c, s, centre, R);
            return TextureData.From(name, c);
        }
        var f = Faces[index];
        c.FillCircle(centre, R - s * 0.03f, f.Ground);
        // Soft highlight on the ground, top left.
        c.FillCircle(centre - new Vector2(s * 0.16f, s * 0.18f), s * 0.2f, new Vector4(1, 1, 1, 0.12f));

        var head = new Vector2(s * 0.5f, s * 0.47f);
        var headR = new Vector2(s * 0.17f, s * 0.2f);
        var skinShade = Palette.Scale(f.Skin, 0.86f);
        // Behind the head: long hair.
        if (f.Hair is Hair.Long or Hair.Curly)
            c.FillRoundRect(new(head.X - s * 0.23f, head.Y - s * 0.16f), new(head.X + s * 0.23f, head.Y + s * 0.25f), s * 0.12f, f.HairColour);
        if (f.Hair == Hair.Ponytail)
            c.FillEllipse(new(head.X + s * 0.21f, head.Y + s * 0.02f), new(s * 0.07f, s * 0.16f), f.HairColour);
        if (f.Hair == Hair.Bun)
            c.FillCircle(new(head.X, head.Y - s * 0.23f), s * 0.09f, f.HairColour);

        // Shoulders and neck, clipped to the frame.
        var inner = R - s * 0.03f;
        // The larger of two signed distances is negative only where both are, so this fills the
        // overlap of the shoulder ellipse and the inner disc. Without the second term the shirt
        // would cover the rim and spill outside the frame.
        c.FillSdf(0, s * 0.6f, s, s, p => MathF.Max(Sdf.Ellipse(p - new Vector2(s * 0.5f, s * 0.98f), new(s * 0.34f, s * 0.26f)),
            Vector2.Distance(p, centre) - inner), f.Shirt);
        // Runs from 0.59 to 0.74 of the side: the face later hides its top, and its foot overlaps
        // the shirt, which starts at 0.72.
        c.FillRoundRect(new(head.X - s * 0.06f, head.Y + s * 0.12f), new(head.X + s * 0.06f, head.Y + s * 0.27f), s * 0.03f, skinShade);

        // Ears, face.
        c.FillCircle(new(head.X - headR.X, head.Y + s * 0.02f), s * 0.04f, skinShade);
        c.FillCircle(new(head.X + headR.X, head.Y + s * 0.02f), s * 0.04f, skinShade);
        c.FillEllipse(head, headR, f.Skin);
        // Keeps the part of the face ellipse lower than 0.05 of the side below its centre. It must
        // come before the mouth, which lies inside that area.
        if (f.Beard)
            c.FillSdf(head.X - headR.X, head.Y, head.X + headR.X, head.Y + headR.Y,
                p => MathF.Max(Sdf.Ellipse(p - head, headR), (head.Y + s * 0.05f) - p.Y), f.HairColour);

        // Hair on top.
        switch (f.Hair)
        {
            case Hair.Long: case Hair.Bob: case Hair.Ponytail: case Hair.Bun: case Hair.Curly:
                // A cap slightly wider than the head, cut off at a hairline 0.06 of the side above
                // the head's centre so the face stays clear.
                c.FillSdf(head.X - s * 0.22f, head.Y - s * 0.25f, head.X + s * 0.22f, head.Y, p =>
                    MathF.Max(Sdf.Ellipse(p - new Vector2(head.X, head.Y - s * 0.05f), new(s * 0.195f, s * 0.19f)), p.Y - (head.Y - s * 0.06f)), f.HairColour);
                if (f.Hair == Hair.Bob)
                {
                    c.FillRoundRect(new(head.X - s * 0.21f, head.Y - s * 0.1f), new(head.X - s * 0.13f, head.Y + s * 0.12f), s * 0.04f, f.HairColour);
                    c.FillRoundRect(new(head.X + s * 0.13f, head.Y - s * 0.1f), new(head.X + s * 0.21f, head.Y + s * 0.12f), s * 0.04f, f.HairColour);
                }
                if (f.Hair == Hair.Curly)
                    for (int i = 0; i < 9; i++)
                    {
                        // Spreads nine curls from 1.05π to 1.95π. Sines there are negative, which
                        // is upward here; i = 4 gives 1.5π, the crown.
                        float a = MathF.PI * (1.05f + i * 0.9f / 8);
                        c.FillCircle(head + new Vector2(MathF.Cos(a) * s * 0.19f, MathF.Sin(a) * s * 0.2f), s * 0.055f, f.HairColour);
                    }
                break;
            case Hair.Short: case Hair.Side: case Hair.Crop:
                // Height of the hairline above the head's centre; the smaller value brings cropped
                // hair further down the forehead.
                float h = f.Hair == Hair.Crop ? 0.035f : 0.06f;
                c.FillSdf(head.X - s * 0.2f, head.Y - s * 0.24f, head.X + s * 0.2f, head.Y, p =>
                    MathF.Max(Sdf.Ellipse(p - new Vector2(head.X, head.Y - s * 0.03f), new(s * 0.185f, s * 0.2f)), p.Y - (head.Y - s * h)), f.HairColour);
                if (f.Hair == Hair.Side)
                    c.FillEllipse(new(head.X - s * 0.06f, head.Y - s * 0.13f), new(s * 0.12f, s * 0.05f), f.HairColour);
                if (f.Hair == Hair.Short)
                    c.FillEllipse(new(head.X + s * 0.05f, head.Y - s * 0.15f), new(s * 0.1f, s * 0.045f), f.HairColour);
                break;
        }

        // Eyes, brows, cheeks, smile.
        var eyeL = new Vector2(head.X - s * 0.065f, head.Y + s * 0.005f);
        var eyeR = new Vector2(head.X + s * 0.065f, head.Y + s * 0.005f);
        var ink = Palette.Rgb(44, 34, 34);
        c.FillEllipse(eyeL, new(s * 0.018f, s * 0.024f), ink);
        c.FillEllipse(eyeR, new(s * 0.018f, s * 0.024f), ink);
        // Both glints shift up and left rather than mirroring, matching the highlight on the
        // ground.
        c.FillCircle(eyeL - new Vector2(s * 0.006f, s * 0.009f), s * 0.006f, new Vector4(1, 1, 1, 0.9f));
        c.FillCircle(eyeR - new Vector2(s * 0.006f, s * 0.009f), s * 0.006f, new Vector4(1, 1, 1, 0.9f));
        var brow = Palette.Scale(f.HairColour, 0.8f);
        c.StrokeSegment(eyeL + new Vector2(-s * 0.025f, -s * 0.045f), eyeL + new Vector2(s * 0.02f, -s * 0.05f), s * 0.014f, brow);
        c.StrokeSegment(eyeR + new Vector2(-s * 0.02f, -s * 0.05f), eyeR + new Vector2(s * 0.025f, -s * 0.045f), s * 0.014f, brow);
        var blush = Palette.Rgb(240, 120, 110, 0.35f);
        c.FillCircle(new(head.X - s * 0.1f, head.Y + s * 0.07f), s * 0.03f, blush);
        c.FillCircle(new(head.X + s * 0.1f, head.Y + s * 0.07f), s * 0.03f, blush);
        // Three dots per cheek: i % 3 picks the column, i < 3 the left cheek, and i % 2 staggers
        // the height. For i = 0 the dot sits 0.102 of the side left of centre.
        if (f.Freckles)
            for (int i = 0; i < 6; i++)
                c.FillCircle(new(head.X + (i % 3 - 1) * s * 0.022f + (i < 3 ? -s * 0.08f : s * 0.08f), head.Y + s * 0.05f + (i % 2) * s * 0.012f), s * 0.006f, Palette.Rgb(170, 100, 70, 0.8f));
        var mouthC = new Vector2(head.X, head.Y + s * 0.075f);
        // The absolute value turns a circle into a stroke 0.016 of the side thick. Above mouthC.Y
        // the added term grows four times as fast as the height, cancelling the half thickness
        // after 0.002, so only the lower arc remains as a smile.
        c.FillSdf(mouthC.X - s * 0.06f, mouthC.Y - s * 0.02f, mouthC.X + s * 0.06f, mouthC.Y + s * 0.06f, p =>
            MathF.Abs(Vector2.Distance(p, mouthC - new Vector2(0, s * 0.035f)) - s * 0.06f) - s * 0.008f + MathF.Max(0, (mouthC.Y - p.Y)) * 4, ink);
        if (f.Glasses)
        {
            var rim = Palette.Rgb(30, 30, 40);
            // Rims are centred on the eyes and painted last, over brows and cheeks. The eyes are
            // 0.13 apart, so the bridge spans the 0.05 left between the rims.
            c.FillRing(eyeL, s * 0.04f, s * 0.012f, rim);
            c.FillRing(eyeR, s * 0.04f, s * 0.012f, rim);
            c.StrokeSegment(eyeL + new Vector2(s * 0.04f, 0), eyeR - new Vector2(s * 0.04f, 0), s * 0.012f, rim);
        }
        return TextureData.From(name, c);
    }

    /// <summary>
    /// Expects Paint to have drawn the edge disc already, and leaves wrapping the canvas as a
    /// texture to it.
    /// </summary>
    private static void PaintGeneric(PixelCanvas c, float s, Vector2 centre, float R)
    {
        var inner = R - s * 0.03f;
        c.FillCircle(centre, inner, Palette.Rgb(72, 82, 104));
        var figure = Palette.Rgb(176, 186, 206);
        c.FillCircle(new(s * 0.5f, s * 0.4f), s * 0.15f, figure);
        // Clipped to the inner disc like the shirt in Paint; the shoulders start at 0.64, leaving
        // a gap below the head, which ends at 0.55.
        c.FillSdf(0, s * 0.55f, s, s, p => MathF.Max(Sdf.Ellipse(p - new Vector2(s * 0.5f, s * 0.92f), new(s * 0.3f, s * 0.28f)),
            Vector2.Distance(p, centre) - inner), figure);
    }
}
