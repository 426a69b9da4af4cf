/*
 * Checks the board's geometry in the built game scene: where the square and tray nodes lie, which
 * nodes a touch ray can hit, and whether the painted pattern agrees with the square names. Square
 * names such as e4 tie the checks together, as each is turned into a file and rank from 0 to 7 and
 * compared with the node Place_e4. The pattern test goes through Brightness, which follows a
 * square's centre into the board mesh and reads the texture there.
 */
using System.Numerics;
using Kestryn.Content;
using Kestryn.Platform;

namespace Kestryn.Tests.Content;

/// <summary>The 64 square nodes sit on the board's squares, take the touch ray, and match the pattern.</summary>
public class BoardLayoutTests
{
    /// <summary>
    /// Rank is the outer loop, so the order is a1, b1 ... h1, a2 and on to h8.
    /// </summary>
    private static readonly string[] Squares = (from r in "12345678" from f in "abcdefgh" select $"{f}{r}").ToArray();

    [Fact]
    public void PlacesFormAnEightByEightGridOfUnitSquaresWhiteNearPositiveZ()
    {
        var scene = GameScene.Build(SceneContentTests.NewRuntime());
        foreach (var sq in Squares)
        {
            var p = scene.Find("BoardPlaces/Place_" + sq)!.Position;
            // Files run toward negative x and ranks toward negative z. For e4, file 4 and rank 3
            // give x = 3.5 - 4 = -0.5 and z = 3.5 - 3 = 0.5.
            int file = sq[0] - 'a', rank = sq[1] - '1';
            Assert.Equal(3.5f - file, p.X, 4);
            Assert.Equal(3.5f - rank, p.Z, 4);
        }
        var places = scene.Find("BoardPlaces")!;
        // The loop proves that all 64 names exist; the count proves that nothing else hangs under
        // the parent.
        Assert.Equal(64, places.ChildCount);
    }

    [Fact]
    public void OnlyThePlacesAreOnThePlacesLayer()
    {
        var scene = GameScene.Build(SceneContentTests.NewRuntime());
        var onLayer = new List<string>();
        void Walk(Node n) { if (n.Layer == GameScene.PlacesLayer) onLayer.Add(n.Name); for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i)); }
        Walk(scene.Root);
        // Both sides are sorted because the walk follows the tree, not the order of the squares. A
        // place found twice or a stray node on the layer makes the lists differ.
        Assert.Equal(Squares.Select(s => "Place_" + s).OrderBy(s => s), onLayer.OrderBy(s => s));
    }

    [Theory]
    [InlineData("e4")]
    [InlineData("a1")]
    [InlineData("h8")]
    [InlineData("d5")]
    public void ARayFromAboveHitsThePlaceOfItsSquare(string square)
    {
        var runtime = SceneContentTests.NewRuntime();
        var scene = runtime.LoadSceneNow(GameScene.Build);
        runtime.RunFrame(1 / 60.0);
        var centre = scene.Find("BoardPlaces/Place_" + square)!.Position;
        // Slightly off centre and tilted, as a finger on a perspective view would be.
        var origin = centre + new Vector3(0.3f, 12f, 0.25f + 5f);
        // The ray aims at a point 0.3 and 0.25 off the centre, inside the half width of 0.5. It
        // drops 12 while moving 5 along z, so 0.6 above the centre it is already over the square's
        // edge; much taller colliders could let a neighbour catch it.
        var ray = new Ray(origin, Vector3.Normalize(centre + new Vector3(0.3f, 0, 0.25f) - origin));
        Assert.True(scene.Physics.Raycast(ray, out var hit, 1000f, GameScene.PlacesLayerMask));
        Assert.Equal("Place_" + square, hit.Node.Name);
        // The default layer holds no collider: the board, tables and pieces never catch the ray.
        Assert.False(scene.Physics.Raycast(ray, out _, 1000f, ~GameScene.PlacesLayerMask));
    }

    /// <summary>Samples the board texture under a square's centre through the board mesh's uvs.</summary>
    private static float Brightness(Scene scene, Texture2D tex, string square)
    {
        var board = scene.Find("checkersParent/checkers")!;
        var mesh = board.GetComponent<MeshRenderer>()!.Mesh!;
        var p = scene.Find("BoardPlaces/Place_" + square)!.Position;
        // Mesh positions are in the board's own space, so the world point is converted before it
        // is compared with them.
        var local = board.InverseTransformPoint(new Vector3(p.X, board.Position.Y, p.Z));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]]; var b = mesh.Positions[mesh.Indices[t + 1]]; var c = mesh.Positions[mesh.Indices[t + 2]];
            var q = new Vector2(local.X, local.Z);
            var A = new Vector2(a.X, a.Z); var B = new Vector2(b.X, b.Z); var C = new Vector2(c.X, c.Z);
            // Twice the signed area of the triangle seen from above. Dividing by it makes the
            // weights come out positive inside for either winding.
            float d = (B.X - A.X) * (C.Y - A.Y) - (B.Y - A.Y) * (C.X - A.X);
            float w1 = ((q.X - A.X) * (C.Y - A.Y) - (q.Y - A.Y) * (C.X - A.X)) / d;
            float w2 = ((B.X - A.X) * (q.Y - A.Y) - (B.Y - A.Y) * (q.X - A.X)) / d;
            float w0 = 1 - w1 - w2;
            // A negative weight means the point is outside this triangle. The small tolerance
            // keeps a point on a shared edge from being missed by both neighbours.
            if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f) continue;
            var uv = mesh.Uvs[mesh.Indices[t]] * w0 + mesh.Uvs[mesh.Indices[t + 1]] * w1 + mesh.Uvs[mesh.Indices[t + 2]] * w2;
            // A uv of exactly 1 would give the index Width or Height, one past the last pixel,
            // hence the clamp.
            var col = tex.GetPixel(Math.Clamp((int)(uv.X * tex.Width), 0, tex.Width - 1), Math.Clamp((int)(uv.Y * tex.Height), 0, tex.Height - 1));
            return col.R + col.G + col.B;
        }
        throw new InvalidOperationException(square + " is not on the board mesh");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryPatternPutsDarkSquaresWhereFilePlusRankIsEven(int pattern)
    {
        var runtime = SceneContentTests.NewRuntime();
        var scene = GameScene.Build(runtime);
        var tex = runtime.Resources.Load<Texture2D>($"CheckersTextures/checkers{pattern}")!;
        foreach (var sq in Squares)
        {
            // a1 gives 0 + 0 = 0, dark; b1 gives 1, light.
            bool dark = (sq[0] - 'a' + sq[1] - '1') % 2 == 0;
            // The neighbour shares the rank and lies one file away, g for h, so it has the
            // opposite colour. Comparing the two needs no fixed brightness limit for a pattern.
            var neighbour = sq[0] < 'h' ? $"{(char)(sq[0] + 1)}{sq[1]}" : $"{(char)(sq[0] - 1)}{sq[1]}";
            float here = Brightness(scene, tex, sq), there = Brightness(scene, tex, neighbour);
            Assert.True(dark ? here < there : here > there, $"{sq} should be {(dark ? "dark" : "light")} in checkers{pattern}");
        }
    }

    [Fact]
    public void TrayPlacesLieBesideTheBoardOnTheTable()
    {
        var scene = GameScene.Build(SceneContentTests.NewRuntime());
        // Shared by both trays, so a place of one that coincides with a place of the other is
        // caught too.
        var seen = new HashSet<(float, float)>();
        foreach (var tray in new[] { "moveOutPlacesWhite", "moveOutPlacesBlack" })
            for (int i = 0; i < 16; i++)
            {
                var p = scene.Find($"{tray}/{i}")!.Position;
                // The squares end at x = 4 (3.5 plus half a square), so 5 to 8 leaves a gap beside
                // the board.
                Assert.True(MathF.Abs(p.X) > 5f && MathF.Abs(p.X) < 8f, $"{tray}/{i} at {p}");
                Assert.InRange(p.Z, -4f, 4f);
                Assert.Equal(0f, p.Y);
                Assert.True(seen.Add((p.X, p.Z)), $"{tray}/{i} shares its place");
            }
    }
}
