/*
 * Runs one DeepSearch instance over the engine suite, once per combination of level and thread
 * count, and prints a row for each. Shallow searches come first so that compilation weighs less on
 * the first row. Clearing the search before each row keeps rows independent, but positions within
 * a row share whatever the search retains.
 */
using System.Diagnostics;
using Kestryn.Engine;

namespace Kestryn.Bench;

/// <summary>Expert and Master over the suite: time per move, depth reached and nodes per second.</summary>
public sealed class DeepSearchBench : IBench
{
    public string Name => "engine-deep";

    public void Run()
    {
        var search = new DeepSearch();
        foreach (var fen in EngineSuite.Positions.Take(3))
        {
            search.SetPosition(fen, null);
            search.Go(SearchLimits.Depth(6)); // warm-up
        }
        Console.WriteLine($"{EngineSuite.Positions.Length} positions, a fresh table for each row; {Environment.ProcessorCount} cores");
        Console.WriteLine("level     threads   median ms   p95 ms   max ms   median depth   nodes/s (all)   nodes/s per thread");
        var rows = new List<(int level, int threads)> { (EngineLevels.EXPERT, 1), (EngineLevels.MASTER, 1) };
        // With a single thread this row would only repeat the previous one.
        if (EngineLevels.MasterThreads > 1)
            rows.Add((EngineLevels.MASTER, EngineLevels.MasterThreads));
        foreach (var (level, threads) in rows)
        {
            search.Clear();
            var times = new List<double>();
            var depths = new List<double>();
            long totalNodes = 0;
            double totalMs = 0;
            foreach (var fen in EngineSuite.Positions)
            {
                search.SetPosition(fen, null);
                // Each progress report overwrites this, so the last one counts; it stays 0 if none
                // arrives.
                int depth = 0;
                var sw = Stopwatch.StartNew();
                search.Go(EngineLevels.Limits(level) with { Threads = threads }, info => depth = info.Depth);
                double ms = sw.Elapsed.TotalMilliseconds;
                times.Add(ms);
                depths.Add(depth);
                totalNodes += search.Nodes;
                totalMs += ms;
            }
            // Total nodes over total time, so long searches weigh more than in a mean of rates:
            // 3,000,000 nodes in 1,500 ms give 2,000,000 per second, or 500,000 per thread with 4
            // threads.
            double nps = totalNodes / totalMs * 1000.0;
            Console.WriteLine($"{EngineLevels.Name(level),-8} {threads,8} {Measure.Percentile(times, 0.5),11:F0} {Measure.Percentile(times, 0.95),8:F0} {times.Max(),8:F0} {Measure.Percentile(depths, 0.5),14:F0} {nps,15:F0} {nps / threads,20:F0}");
        }
        search.Dispose();
    }
}
