/*
 * Times content generation and scene building with one stopwatch and prints the figures to the
 * console. Run goes from cold to warm, so the order of its steps matters: the first generation has
 * to come before anything else here compiles the generators. The result of that first pass is kept
 * and supplies the mesh counts, while later passes are run only for their time. Scene builds come
 * last, after the shared assets are warmed.
 */
using System.Diagnostics;
using Kestryn.Content;
using Kestryn.Content.Procedural;
using Kestryn.Platform;
using Kestryn.Platform.Services;

namespace Kestryn.Bench;

/// <summary>
/// Asset generation and scene building: the first generation in the process (what a player waits for,
/// including the compilation of the generators), warm repeats, each job on its own, and a scene build.
/// </summary>
public sealed class ContentBench : IBench
{
    public string Name => "content";

    public void Run()
    {
        var sw = Stopwatch.StartNew();
        var first = ContentAssets.Generate();
        double cold = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"first generation (cold): {cold,8:F1} ms  ({first.Meshes.Count} meshes, {first.Textures.Count} textures, {first.Sounds.Count} sounds)");

        // Triangles per piece model: the renderer draws every piece in the main view, the table
        // reflection and the shadow map, so these counts drive the frame time on software rasterisers.
        Console.WriteLine("piece triangles (set 1 / 2 / 3):");
        foreach (PieceKind kind in Enum.GetValues<PieceKind>())
        {
            // Sets are indexed from 0 here but printed as 1 to 3. The query is lazy, so the
            // lookups happen inside string.Join.
            var counts = Enumerable.Range(0, 3).Select(set => first.Meshes[ContentAssets.PieceMesh(set, kind, true)].TriangleCount);
            Console.WriteLine($"  {kind,-7} {string.Join(" / ", counts)}");
        }
        // Vertices too: each one is lit in the vertex stage of every pass that draws the mesh.
        Console.WriteLine("piece vertices / triangles, set 1 (black knight where it differs):");
        foreach (PieceKind kind in Enum.GetValues<PieceKind>())
        {
            var w = first.Meshes[ContentAssets.PieceMesh(0, kind, true)];
            var b = first.Meshes[ContentAssets.PieceMesh(0, kind, false)];
            // The second pair of numbers appears only when the two lookups give meshes that don't
            // compare equal.
            Console.WriteLine($"  {kind,-7} {w.VertexCount,5} / {w.TriangleCount,5}{(b == w ? "" : $"   ({b.VertexCount} / {b.TriangleCount})")}");
        }
        Console.WriteLine("table extras, vertices / triangles:");
        foreach (var m in first.Meshes.Values.Where(m => m.Name is "Meshes/ClockCase" or "Meshes/ClockFaces" or "Meshes/ClockHands"
                     or "Meshes/Cup" or "Meshes/Coffee" or "Meshes/PieceBox").OrderBy(m => m.Name, StringComparer.Ordinal))
            Console.WriteLine($"  {m.Name,-20} {m.VertexCount,5} / {m.TriangleCount,5}");
        // Per side: 2 rooks, 2 knights, 2 bishops, queen, king and 8 pawns, 16 pieces, doubled to
        // 32. Both sides are counted with the meshes Tris looks up, so a black knight that differs
        // isn't reflected in the total.
        int startPosition = Enumerable.Range(0, 3).Max(set =>
            2 * (2 * Tris(first, set, PieceKind.Rook) + 2 * Tris(first, set, PieceKind.Knight) + 2 * Tris(first, set, PieceKind.Bishop)
               + Tris(first, set, PieceKind.Queen) + Tris(first, set, PieceKind.King) + 8 * Tris(first, set, PieceKind.Pawn)));
        Console.WriteLine($"  start position, densest set: {startPosition} triangles per view");

        var warm = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            sw.Restart();
            ContentAssets.Generate();
            warm.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"generation (warm):       {Measure.Percentile(warm, 0.5),8:F1} ms median, {warm.Min(),6:F1} ms best of 5");

        var (meshes, textures, sounds) = ContentAssets.Jobs();
        var timings = new List<(string Name, string Kind, double Ms)>();
        // Jobs run one after another on this thread, so the sums show total work rather than the
        // elapsed time of a whole generation. The result is needed only for its name.
        foreach (var j in meshes) { sw.Restart(); var r = j(); timings.Add((r.Name, "mesh", sw.Elapsed.TotalMilliseconds)); }
        foreach (var j in textures) { sw.Restart(); var r = j(); timings.Add((r.Name, "texture", sw.Elapsed.TotalMilliseconds)); }
        foreach (var j in sounds) { sw.Restart(); var r = j(); timings.Add((r.Name, "sound", sw.Elapsed.TotalMilliseconds)); }
        foreach (var g in timings.GroupBy(t => t.Kind))
            Console.WriteLine($"  {g.Key,-8} one by one: {g.Sum(t => t.Ms),8:F1} ms over {g.Count()} jobs");
        Console.WriteLine("  slowest jobs:");
        foreach (var t in timings.OrderByDescending(t => t.Ms).Take(6))
            Console.WriteLine($"    {t.Name,-32} {t.Ms,7:F1} ms");

        // Stays ahead of the scene builds so that the work timed here isn't charged to the first
        // of them.
        sw.Restart();
        GameAssets.Warm();
        Console.WriteLine($"shared set: generation + runtime objects: {sw.Elapsed.TotalMilliseconds,6:F1} ms");
        var builds = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            // Each build gets a fresh runtime, created before the stopwatch restarts so that only
            // GameScene.Build is measured.
            var runtime = new Runtime(new ServiceSet { Log = new MemoryLog() });
            sw.Restart();
            GameScene.Build(runtime);
            builds.Add(sw.Elapsed.TotalMilliseconds);
        }
        // The list is in run order, so index 0 is the first build; it also counts towards the
        // median.
        Console.WriteLine($"game scene build:        {builds[0],8:F1} ms first, {Measure.Percentile(builds, 0.5),6:F1} ms median");
    }

    private static int Tris(ContentAssets a, int set, PieceKind kind) => a.Meshes[ContentAssets.PieceMesh(set, kind, true)].TriangleCount;
}
