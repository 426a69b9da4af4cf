using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;

namespace Kestryn.Board;

/// <summary>
/// Turns the scene round the board with the seat the camera looks from (<see cref="mainScript.seatFromBlack"/>),
/// so that black's seat sees what white's sees: its near pieces lit from the front, the labels upright, the
/// clock and the cup where white has them. The lights and the table's extras swing half round the board's
/// centre; the labels' renderer takes the mesh that reads from that side. The seat changes at a reset of
/// the view (a new or continued game, the two-player switch under its fade, Tab), not while orbiting.
/// <para>
/// A seat change the player watches (the camera flying from the menu to black's seat and back) must not
/// show things jumping: the lights then swing round over a moment, and the extras fade out where they
/// stand and back in at their new places. Where the picture itself cuts (the camera jumps to the other
/// side in one frame, under the two-player fade or with Tab) or nothing of the extras is in the picture,
/// everything goes to the new seat at once.
/// </para>
/// Nothing is written while the seat stays and nothing moves, so a still picture stays still (and the
/// shadow map with it).
/// </summary>
public sealed class SeatFacing : Component
{
    /// <summary>The nodes that turn (the lights, the extras), placed as the scene has them for white's seat.</summary>
    public readonly List<Node> Turning = new();
    public MeshRenderer? Labels;
    public Mesh? WhiteLabels, BlackLabels;

    /// <summary>How long the lights take to swing half round.</summary>
    public const float LightTurnSeconds = 0.9f;
    /// <summary>How long the extras take to fade out where they stand, and back in at their new places.</summary>
    public const float FadeOutSeconds = 0.3f, FadeInSeconds = 0.45f;
    /// <summary>A camera that turned more than this in one frame cut to a new picture: nothing there was seen to move.</summary>
    private const float CutAngleDegrees = 60f;
    private const float CutDistance = 8f;

    private sealed class Turned
    {
        public required Node Node;
        public Vector3 Position;
        public Quaternion Rotation;
        public bool IsLight;
    }

    private sealed class Faded
    {
        public required MeshRenderer Renderer;
        public required Material Own;
        public required Material Copy;
    }

    private readonly List<Turned> turning = new();
    private readonly List<Faded> faded = new();
    private mainScript? controller;
    private bool started;
    // The lights' share of the half turn (0 white's seat, 1 black's), and the extras' seat and opacity.
    private float lightTurn;
    private bool extrasFromBlack;
    private float extrasAlpha = 1f;
    private Vector3 lastEye, lastForward;
    private bool haveLastEye;

    /// <summary>The extras' opacity now (1 in place; below 1 while they fade for a change of seat).</summary>
    public float ExtrasAlpha => extrasAlpha;

    protected override void Start()
    {
        controller = Scene.Controller as mainScript;
        foreach (var n in Turning)
            turning.Add(new Turned { Node = n, Position = n.Position, Rotation = n.Rotation, IsLight = n.GetComponent<Light>() != null });
    }

    protected override void LateUpdate()
    {
        bool black = controller?.seatFromBlack ?? false;
        bool cut = CameraCut();
        if (!started || cut)
        {
            started = true;
            SnapTo(black);
            return;
        }

        // Unscaled: a pause that stops the game's clock must not leave the extras half faded under it.
        float dt = Time.UnscaledDeltaTime;
        float lightTarget = black ? 1f : 0f;
        if (lightTurn != lightTarget)
        {
            lightTurn = MoveTowards(lightTurn, lightTarget, dt / LightTurnSeconds);
            PlaceLights();
        }

        if (extrasFromBlack == black && extrasAlpha >= 1f) return;
        if (ExtrasUnseen(black))
        {
            PlaceExtras(black);
            SetExtrasAlpha(1f);
            return;
        }
        if (extrasFromBlack != black)
        {
            SetExtrasAlpha(extrasAlpha - dt / FadeOutSeconds);
            // Out of sight where they stood: they move to the new seat and come back there.
            if (extrasAlpha <= 0f) PlaceExtras(black);
        }
        else SetExtrasAlpha(extrasAlpha + dt / FadeInSeconds);
    }

    private void SnapTo(bool black)
    {
        lightTurn = black ? 1f : 0f;
        PlaceLights();
        PlaceExtras(black);
        SetExtrasAlpha(1f);
    }

    /// <summary>True when the camera's picture jumped since the last frame (and remembers where it looks from).</summary>
    private bool CameraCut()
    {
        var camera = controller?.cameraObjCamera;
        if (camera == null) return false;
        var eye = camera.Node.Position;
        var forward = camera.Node.Forward;
        bool cut = haveLastEye && (Vector3.Distance(eye, lastEye) > CutDistance
                                   || Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(lastForward)) < MathF.Cos(CutAngleDegrees * MathF.PI / 180f));
        lastEye = eye;
        lastForward = forward;
        haveLastEye = true;
        return cut;
    }

    private void PlaceLights()
    {
        // Eased, so the light starts and ends its swing gently; at the ends the placement is exactly the seat's.
        float s = lightTurn * lightTurn * (3f - 2f * lightTurn);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * s);
        foreach (var t in turning)
            if (t.IsLight) Place(t, lightTurn <= 0f ? null : lightTurn >= 1f ? (Quaternion?)HalfTurn : turn);
    }

    private static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    private void PlaceExtras(bool black)
    {
        extrasFromBlack = black;
        foreach (var t in turning)
            if (!t.IsLight) Place(t, black ? HalfTurn : null);
        if (Labels != null && (black ? BlackLabels : WhiteLabels) is { } mesh && !ReferenceEquals(Labels.Mesh, mesh)) Labels.Mesh = mesh;
    }

    /// <summary>The node at white's placement turned about the vertical through the board's centre (none: white's own).</summary>
    private static void Place(Turned t, Quaternion? turn)
    {
        Vector3 p;
        Quaternion r;
        if (turn is not { } q) { p = t.Position; r = t.Rotation; }
        else if (q == HalfTurn) { p = new Vector3(-t.Position.X, t.Position.Y, -t.Position.Z); r = Quaternion.Normalize(q * t.Rotation); }
        else { p = Vector3.Transform(t.Position, q); r = Quaternion.Normalize(q * t.Rotation); }
        if (t.Node.Position != p) t.Node.Position = p;
        if (t.Node.Rotation != r) t.Node.Rotation = r;
    }

    /// <summary>
    /// While fading, each of the extras' renderers draws with a blended copy of its material; in place they
    /// draw with their own again (a material changed meanwhile, by the board's customization, is kept).
    /// </summary>
    private void SetExtrasAlpha(float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (alpha == extrasAlpha && (alpha >= 1f) == (faded.Count == 0)) return;
        extrasAlpha = alpha;
        if (alpha >= 1f)
        {
            foreach (var f in faded)
                if (ReferenceEquals(f.Renderer.SharedMaterial, f.Copy)) f.Renderer.SharedMaterial = f.Own;
            faded.Clear();
            return;
        }
        if (faded.Count == 0)
            foreach (var t in turning)
            {
                if (t.IsLight) continue;
                foreach (var r in t.Node.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                {
                    if (r.SharedMaterial is not { } own) continue;
                    var copy = new Material(own) { Name = own.Name + " (Fading)", Shading = Shading.Transparent, RenderQueue = 3000 };
                    faded.Add(new Faded { Renderer = r, Own = own, Copy = copy });
                    r.SharedMaterial = copy;
                }
            }
        foreach (var f in faded)
        {
            var c = f.Own.Color;
            f.Copy.Color = new Color(c.R, c.G, c.B, c.A * alpha);
        }
    }

    /// <summary>Nothing of the extras can be seen where they stand nor where they go (the top view, decorations off).</summary>
    private bool ExtrasUnseen(bool black)
    {
        var camera = controller?.cameraObjCamera;
        if (camera == null) return true;
        foreach (var t in turning)
        {
            if (t.IsLight) continue;
            if (!t.Node.ActiveInHierarchy) continue;
            foreach (var r in t.Node.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh == null) continue;
                var world = r.Node.WorldMatrix;
                if (InPicture(camera, r.Mesh, world)) return false;
                // Where the same renderer stands for the other seat: half a turn about the board's centre.
                var other = world * Matrix4x4.CreateRotationY(MathF.PI);
                if (InPicture(camera, r.Mesh, other)) return false;
            }
        }
        return true;
    }

    private static bool InPicture(Camera camera, Mesh mesh, Matrix4x4 world)
    {
        var b = mesh.Bounds;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var s = camera.WorldToScreenPoint(Vector3.Transform(corner, world));
            // A corner behind the camera: call it seen rather than work out where its edges cross the picture.
            if (s.Z <= camera.NearClipPlane) return true;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return max.X > 0 && min.X < camera.PixelWidth && max.Y > 0 && min.Y < camera.PixelHeight;
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
