using System.Numerics;
using Kestryn.Content.Procedural;

namespace Kestryn.Tests.Content;

/// <summary>The generated meshes are sound, and generation gives the same bytes every time.</summary>
public class GeneratedAssetTests
{
    private static readonly ContentAssets Assets = ContentAssets.Shared;

    /// <summary>Flat cards (board, markers, shadows, symbols, labels) are open on purpose.</summary>
    private static bool IsFlatCard(string name) =>
        name is "Meshes/Checkers" or "Meshes/Symbol" or "Meshes/BoardLabels" or "Meshes/BoardLabelsBlack" or "Meshes/Indicator" or "Meshes/CheckRing"
        || name.StartsWith("Meshes/Shadow", StringComparison.Ordinal);

    public static IEnumerable<object[]> MeshNames() => ContentAssets.Shared.Meshes.Keys.Order().Select(n => new object[] { n });

    public static IEnumerable<object[]> SolidMeshNames() => MeshNames().Where(n => !IsFlatCard((string)n[0]));

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void MeshArraysAreConsistentAndFinite(string name)
    {
        var m = Assets.Meshes[name];
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uvs.Length);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        for (int v = 0; v < m.VertexCount; v++)
        {
            Assert.True(float.IsFinite(m.Positions[v].X) && float.IsFinite(m.Positions[v].Y) && float.IsFinite(m.Positions[v].Z), $"position {v}");
            Assert.True(float.IsFinite(m.Uvs[v].X) && float.IsFinite(m.Uvs[v].Y), $"uv {v}");
            Assert.InRange(m.Normals[v].Length(), 0.999f, 1.001f);
        }
    }

    /// <summary>
    /// Closed and consistently wound, seen with coincident vertices merged: every directed edge has its
    /// reverse exactly once, and the enclosed volume is positive (faces point outward, which is the
    /// renderer's front side).
    /// </summary>
    [Theory]
    [MemberData(nameof(SolidMeshNames))]
    public void SolidsAreClosedAndFaceOutward(string name)
    {
        var m = Assets.Meshes[name];
        var ids = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        double volume = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
            int ia = Id(a), ib = Id(b), ic = Id(c);
            if (ia == ib || ib == ic || ia == ic) continue; // a sliver at a pole or a crease adds no edge
            foreach (var e in new[] { (ia, ib), (ib, ic), (ic, ia) })
                edges[e] = edges.GetValueOrDefault(e) + 1;
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        var unmatched = edges.Where(e => e.Value != 1 || edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) != 1).Take(5).ToList();
        Assert.True(unmatched.Count == 0, $"{name}: {unmatched.Count}+ open or doubled edges, e.g. {string.Join(", ", unmatched.Select(e => e.Key))}");
        Assert.True(volume > 0, $"{name}: volume {volume}");
    }

    [Fact]
    public void FlatCardsFaceUp()
    {
        foreach (var (name, m) in Assets.Meshes.Where(kv => IsFlatCard(kv.Key)))
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
                Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"{name} triangle {t / 3}");
            }
    }

    [Fact]
    public void PiecesStandOnTheBoardAndKeepTheirClassicOrderOfHeight()
    {
        for (int set = 0; set < 3; set++)
        {
            float H(PieceKind k) => Assets.Meshes[ContentAssets.PieceMesh(set, k, true)].Bounds().Max.Y;
            foreach (PieceKind k in Enum.GetValues<PieceKind>())
                Assert.Equal(0f, Assets.Meshes[ContentAssets.PieceMesh(set, k, true)].Bounds().Min.Y, 3);
            Assert.True(H(PieceKind.Pawn) < H(PieceKind.Rook) && H(PieceKind.Rook) < H(PieceKind.Bishop)
                && H(PieceKind.Bishop) < H(PieceKind.Queen) && H(PieceKind.Queen) < H(PieceKind.King), $"set {set + 1}");
            // Every piece fits its square.
            foreach (var m in Assets.Meshes.Where(kv => kv.Key.StartsWith($"Meshes/Pieces{set + 1}/")).Select(kv => kv.Value))
            {
                var (min, max) = m.Bounds();
                Assert.True(max.X - min.X < 0.9f && max.Z - min.Z < 0.9f, m.Name);
            }
        }
    }

    /// <summary>
    /// The bishop reads by its mitre's slit: a deep cut across the front of the mitre, turned toward the
    /// bishop's own player (white sits at +z, black at -z), so each side sees its own bishops' cut.
    /// </summary>
    [Theory]
    [InlineData(0, true)] [InlineData(0, false)] [InlineData(1, true)] [InlineData(1, false)] [InlineData(2, true)] [InlineData(2, false)]
    public void TheBishopsSlitCutsDeepAndFacesItsOwnPlayer(int set, bool white)
    {
        var m = Assets.Meshes[ContentAssets.PieceMesh(set, PieceKind.Bishop, white)];
        float top = m.Bounds().Max.Y;
        // Along each meridian of the mitre (the lathe's columns keep their direction), how far a point lies
        // inside the points above and below it: the egg alone is convex, so only a cut makes this positive.
        var meridians = m.Positions
            .Where(p => p.Y > 0.66f * top && p.Y < 0.92f * top && p.X * p.X + p.Z * p.Z > 1e-6f)
            .GroupBy(p => MathF.Round(MathF.Atan2(p.Z, p.X), 3));
        float deepest = 0, widest = 0;
        var towardCut = Vector2.Zero;
        foreach (var meridian in meridians)
        {
            var r = meridian.OrderBy(p => p.Y).Select(p => MathF.Sqrt(p.X * p.X + p.Z * p.Z)).ToArray();
            widest = MathF.Max(widest, r.Max());
            float dent = 0;
            for (int i = 1; i + 1 < r.Length; i++) dent = MathF.Max(dent, MathF.Min(r[..i].Max(), r[(i + 1)..].Max()) - r[i]);
            deepest = MathF.Max(deepest, dent);
            towardCut += dent * new Vector2(MathF.Cos(meridian.Key), MathF.Sin(meridian.Key));
        }
        Assert.True(deepest > 0.25f * widest, $"the cut reaches {deepest:F3} into a mitre {widest:F3} wide");
        var facing = Vector2.Normalize(towardCut);
        Assert.True(facing.Y * (white ? 1 : -1) > 0.3f, $"the slit faces {facing} (x, z)");
    }

    [Fact]
    public void GenerationIsDeterministic()
    {
        var a = ContentAssets.Generate();
        var b = ContentAssets.Generate();
        Assert.Equal(a.Textures.Keys.Order(), b.Textures.Keys.Order());
        foreach (var (name, t) in a.Textures) Assert.True(t.Rgba.AsSpan().SequenceEqual(b.Textures[name].Rgba), name);
        foreach (var (name, m) in a.Meshes)
        {
            var o = b.Meshes[name];
            Assert.True(m.Positions.AsSpan().SequenceEqual(o.Positions) && m.Normals.AsSpan().SequenceEqual(o.Normals)
                && m.Uvs.AsSpan().SequenceEqual(o.Uvs) && m.Indices.AsSpan().SequenceEqual(o.Indices), name);
        }
        foreach (var (name, s) in a.Sounds) Assert.True(s.Samples.AsSpan().SequenceEqual(b.Sounds[name].Samples), name);
    }

    [Fact]
    public void EveryPictureHasTheSizeItIsKnownByBeforeItIsMade()
    {
        var sizes = ContentAssets.TextureJobs().ToDictionary(j => j.Name, j => (j.Width, j.Height));
        Assert.Equal(Assets.Textures.Keys.Order(), sizes.Keys.Order());
        foreach (var (name, t) in Assets.Textures) Assert.True(sizes[name] == (t.Width, t.Height), $"{name}: {sizes[name]} declared, {t.Width}x{t.Height} made");
        Assert.Equal(Synth.MusicFrames, Assets.Sounds[ContentAssets.Music].Samples.Length);
    }

    [Fact]
    public void PicturesOfUnchosenSetsArePaintedOnlyWhenFirstReadAndAsGenerated()
    {
        Kestryn.Content.GameAssets.Warm(music: false);
        // Every choice's pictures are on demand; what every game shows is painted by Warm.
        foreach (var name in new[] { "Textures/Table5", "Textures/Border2", ContentAssets.Checkers(0), "Textures/Pieces3Black", ContentAssets.Avatar(9) })
            Assert.True(ContentAssets.TextureJobs().Single(j => j.Name == name).OnDemand, name);
        Assert.True(Kestryn.Content.GameAssets.Texture("Textures/indicator").HasPixels);
        Assert.True(Kestryn.Content.GameAssets.Texture(ContentAssets.Symbol(PieceKind.Queen, true)).HasPixels);

        // Nothing headless reads the pixels of the fifth table (only a window's GPU upload does).
        var t = Kestryn.Content.GameAssets.Texture("Textures/Table5");
        Assert.False(t.HasPixels);
        var original = Assets.Textures[t.Name];
        // Row 0 of the runtime texture is the bottom row of the generated picture.
        int row = original.Width * 4;
        Assert.True(t.Pixels.AsSpan(0, row).SequenceEqual(original.Rgba.AsSpan((original.Height - 1) * row, row)));
        Assert.True(t.Pixels.AsSpan(t.Pixels.Length - row).SequenceEqual(original.Rgba.AsSpan(0, row)));
        t.DiscardPixels();
        Assert.False(t.HasPixels);
        Assert.Equal(255, t.GetPixel(10, 10).ToBytes().a);
    }

    [Theory]
    [InlineData(null, null, null, null, new[] { "Textures/Table2", "Textures/Border4", "CheckersTextures/checkers2", "Textures/Pieces1White", "Textures/Pieces1Black" })]
    [InlineData(4, 2, 0, 2, new[] { "Textures/Table5", "Textures/Border3", "CheckersTextures/checkers1", "Textures/Pieces3White", "Textures/Pieces3Black", "Textures/TableLegs", "Textures/Brass" })]
    [InlineData(9, -1, 3, 7, new[] { "Textures/Table2", "Textures/Border4", "CheckersTextures/checkers2", "Textures/Pieces1White", "Textures/Pieces1Black" })]
    public void TheStoredChoicesNameThePicturesToPaintAhead(int? table, int? border, int? checkers, int? pieces, string[] expected)
    {
        var prefs = new Kestryn.Platform.Services.MemoryPreferenceStore();
        void Put(string key, int? v) { if (v.HasValue) prefs.SetInt(key, v.Value); }
        Put("selectedTable", table); Put("selectedBoardBorder", border); Put("selectedCheckers", checkers); Put("selectedPieceType", pieces);
        var names = Kestryn.Content.GameAssets.ChosenPictures(prefs);
        Assert.Equal(expected.Order(), names.Order());
        Assert.All(names, n => Assert.Contains(n, Kestryn.Content.GameAssets.TextureNames));
    }

    [Fact]
    public void SoundsAreAudibleAndNeverClip()
    {
        foreach (var s in Assets.Sounds.Values)
        {
            float peak = s.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);
            Assert.DoesNotContain(s.Samples, v => !float.IsFinite(v));
        }
        // The music loops: its end flows into its start without a jump.
        var music = Assets.Sounds[ContentAssets.Music].Samples;
        Assert.True(MathF.Abs(music[^1] - music[0]) < 0.05f);
    }

    [Fact]
    public void AvatarsAreDistinctRoundPictures()
    {
        var pictures = Enumerable.Range(0, 11).Select(i => Assets.Textures[ContentAssets.Avatar(i)]).ToArray();
        for (int i = 0; i < pictures.Length; i++)
        {
            var p = pictures[i];
            Assert.Equal(0, p.Rgba[3]);                                      // corner: transparent
            Assert.Equal(255, p.Rgba[((p.Height / 2) * p.Width + p.Width / 2) * 4 + 3]); // centre: opaque
            for (int j = 0; j < i; j++) Assert.False(p.Rgba.AsSpan().SequenceEqual(pictures[j].Rgba), $"avatars {i} and {j}");
        }
    }

    /// <summary>
    /// Every piece is drawn three times a frame (view, table reflection, shadow map); these ceilings keep
    /// the start position cheap enough for a software rasteriser.
    /// </summary>
    [Theory]
    [InlineData(PieceKind.Pawn, 700)]
    [InlineData(PieceKind.Rook, 1500)]
    [InlineData(PieceKind.Knight, 1500)]
    [InlineData(PieceKind.Bishop, 1600)]
    [InlineData(PieceKind.Queen, 1600)]
    [InlineData(PieceKind.King, 1600)]
    public void PiecesStayWithinTheirTriangleBudget(PieceKind kind, int ceiling)
    {
        for (int set = 0; set < 3; set++)
            foreach (bool white in new[] { true, false })
                Assert.InRange(Assets.Meshes[ContentAssets.PieceMesh(set, kind, white)].TriangleCount, 1, ceiling);
    }

    [Fact]
    public void SimplifiedProfilesKeepCreasesPolesAndShape()
    {
        // A quarter circle (needs points), a straight run (needs none inside), a crease, then the axis.
        var profile = new List<Vector2> { new(0, 0), new(1, 0), new(1, 0) };
        for (int i = 1; i <= 20; i++) profile.Add(new Vector2(1, 0) + 0.5f * new Vector2(MathF.Cos(i * MathF.PI / 40) - 1, MathF.Sin(i * MathF.PI / 40)));
        for (int i = 1; i <= 10; i++) profile.Add(new Vector2(0.5f, 0.5f + i * 0.05f));
        profile.Add(new Vector2(0.5f, 1)); // crease at the top corner
        profile.Add(new Vector2(0, 1));
        const float tol = 0.01f;
        var lean = MeshBuilder.SimplifyProfile(profile, tol);

        Assert.True(lean.Count < profile.Count / 2, $"{lean.Count} of {profile.Count} points kept");
        Assert.Equal(profile[0], lean[0]);
        Assert.Equal(profile[^1], lean[^1]);
        Assert.Equal(2, lean.Count(p => p == new Vector2(1, 0)));
        Assert.Equal(2, lean.Count(p => p == new Vector2(0.5f, 1)));
        // Every dropped point lies within the tolerance of the simplified outline.
        foreach (var p in profile)
        {
            float best = float.MaxValue;
            for (int i = 0; i + 1 < lean.Count; i++) best = MathF.Min(best, DistanceToSegment(p, lean[i], lean[i + 1]));
            Assert.True(best <= tol + 1e-5f, $"{p} is {best} from the outline");
        }
        // A kept point survives even on a straight run.
        var pinned = MeshBuilder.SimplifyProfile(profile, tol, p => MathF.Abs(p.Y - 0.75f) < 1e-4f);
        Assert.Contains(pinned, p => MathF.Abs(p.Y - 0.75f) < 1e-4f && p.X == 0.5f);
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float t = d.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * d);
    }
}
