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
/// Nothing is written while the seat stays, so a still picture stays still (and the shadow map with it).
/// </summary>
public sealed class SeatFacing : Component
{
    /// <summary>The nodes that turn (the lights, the extras), placed as the scene has them for white's seat.</summary>
    public readonly List<Node> Turning = new();
    public MeshRenderer? Labels;
    public Mesh? WhiteLabels, BlackLabels;

    private readonly List<(Vector3 Position, Quaternion Rotation)> whitePlacements = new();
    private mainScript? controller;
    private bool? applied;

    protected override void Start()
    {
        controller = Scene.Controller as mainScript;
        foreach (var n in Turning) whitePlacements.Add((n.Position, n.Rotation));
    }

    protected override void LateUpdate()
    {
        bool black = controller?.seatFromBlack ?? false;
        if (applied == black) return;
        applied = black;
        // Half a turn about the vertical through the board's centre: black's seat sees what white's sees.
        var turn = black ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        for (int i = 0; i < Turning.Count; i++)
        {
            var (p, r) = whitePlacements[i];
            Turning[i].Position = black ? new Vector3(-p.X, p.Y, -p.Z) : p;
            Turning[i].Rotation = Quaternion.Normalize(turn * r);
        }
        if (Labels != null && (black ? BlackLabels : WhiteLabels) is { } mesh) Labels.Mesh = mesh;
    }
}
