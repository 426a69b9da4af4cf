using System.Numerics;

namespace Kestryn.Desktop.Render;

/// <summary>
/// Decides whether a camera that draws into a texture (the table's mirror) must draw again this frame.
/// <list type="bullet">
/// <item>Same camera, same scene (the digest of everything drawn but the views) and a view that moves no
/// point by a visible amount: the texture already holds the picture, so it is not drawn again.</item>
/// <item>Where the caller allows it (the main menu), only the view moved, and so slowly that no point moved more than <see cref="MaxLagPixels"/> on the
/// window since the texture was drawn (the main menu's drift): the last picture is shown once more. Never two
/// frames in a row, so it is at most one frame behind.</item>
/// <item>Anything else (a piece moving, a faster camera such as an orbit, another camera or scene): drawn.</item>
/// </list>
/// </summary>
internal sealed class TargetRefresh
{
    /// <summary>How far a point may have moved on the window while the last picture is shown once more.</summary>
    public const float MaxLagPixels = 1.5f;
    /// <summary>Below this a view counts as unmoved (cameras gliding to rest take steps far smaller).</summary>
    public const float SamePixels = 1f / 64f;

    private object? target, camera;
    private Matrix4x4 lastViewProj;
    private ulong lastContent;
    private int lastFrame = int.MinValue;
    private bool lastReused;

    /// <summary>This frame shows a picture drawn from an older view than the current one.</summary>
    public bool Behind { get; private set; }
    /// <summary>Renders skipped because the picture was current, and because it was reused once.</summary>
    public int Unchanged { get; private set; }
    public int Reused { get; private set; }

    /// <summary>A new frame: nothing is behind until a render is skipped in it.</summary>
    public void BeginFrame() => Behind = false;

    /// <summary>
    /// True when the camera must draw into the target now (then it counts as drawn with this view). mayLag
    /// allows the last picture to stand in for a frame; the probes are points of the scene it sees; halfWidth
    /// and halfHeight turn clip space into window pixels.
    /// </summary>
    public bool MustRender(object target, object camera, in Matrix4x4 viewProj, ulong? content, int frame, bool mayLag,
        ReadOnlySpan<Vector3> probes, float halfWidth, float halfHeight)
    {
        bool known = content.HasValue && ReferenceEquals(target, this.target) && ReferenceEquals(camera, this.camera)
            && content.Value == lastContent;
        if (known)
        {
            float moved = MaxShift(lastViewProj, viewProj, probes, halfWidth, halfHeight);
            if (moved <= SamePixels) { Unchanged++; return false; }
            if (mayLag && moved <= MaxLagPixels && !lastReused && lastFrame == frame - 1)
            {
                lastReused = true;
                lastFrame = frame;
                Behind = true;
                Reused++;
                return false;
            }
        }
        this.target = target; this.camera = camera;
        lastViewProj = viewProj;
        lastContent = content ?? 0;
        lastFrame = frame;
        lastReused = false;
        return true;
    }

    /// <summary>The target holds no picture yet: its next render is drawn.</summary>
    public void Forget() { target = camera = null; lastReused = false; }

    /// <summary>The longest move on the window of any probe in front of both views, in pixels (infinite when none is).</summary>
    public static float MaxShift(in Matrix4x4 from, in Matrix4x4 to, ReadOnlySpan<Vector3> probes, float halfWidth, float halfHeight)
    {
        float most = 0f;
        int seen = 0;
        for (int i = 0; i < probes.Length; i++)
        {
            var p = new Vector4(probes[i], 1f);
            var a = Vector4.Transform(p, from);
            var b = Vector4.Transform(p, to);
            if (a.W <= 1e-4f || b.W <= 1e-4f) continue;
            float dx = (b.X / b.W - a.X / a.W) * halfWidth;
            float dy = (b.Y / b.W - a.Y / a.W) * halfHeight;
            most = MathF.Max(most, MathF.Sqrt(dx * dx + dy * dy));
            seen++;
        }
        return seen == 0 ? float.PositiveInfinity : most;
    }
}
