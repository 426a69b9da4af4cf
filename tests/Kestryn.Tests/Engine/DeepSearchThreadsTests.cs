using System.Diagnostics;
using Kestryn.Engine;

namespace Kestryn.Tests.Engine;

/// <summary>Several search threads on one table: stopping, reuse, allocation, and the shared table's slots.</summary>
public class DeepSearchThreadsTests
{
    const string Middlegame = "r1bq1rk1/pp2bppp/2n1pn2/3p4/2PP4/2N1PN2/PP3PPP/R2QKB1R w KQ - 0 8";

    [Fact]
    public void StopEndsEveryThreadPromptly()
    {
        using var search = new DeepSearch(null, 16);
        search.SetPosition(Middlegame, null);
        using var deepEnough = new ManualResetEventSlim();
        long helperNodes = 0;
        Move answer = default;
        var worker = new Thread(() => answer = search.Go(new SearchLimits(Threads: 4), info =>
        {
            if (info.Depth >= 7)
                deepEnough.Set();
        }));
        worker.Start();
        Assert.True(deepEnough.Wait(20_000), "no iteration of depth 7 reported");
        Assert.Equal(3, search.BusyHelpers); // unlimited: the helpers search on, too
        var clock = Stopwatch.StartNew();
        search.Stop();
        Assert.True(worker.Join(5_000), "the search did not end after the stop");
        clock.Stop();
        helperNodes = search.Nodes;
        Assert.False(answer.IsEmpty);
        Assert.Equal(0, search.BusyHelpers);
        Assert.True(clock.ElapsedMilliseconds < 500, $"{clock.ElapsedMilliseconds} ms from the stop to the answer");
        Assert.True(helperNodes > 0);
    }

    [Fact]
    public void HelpersSearchAndAreMadeOnceForLaterSearches()
    {
        using var search = new DeepSearch(null, 16);
        search.SetPosition(Middlegame, null);
        search.Go(SearchLimits.MoveTime(100) with { Threads = 3 });
        long mainOnly;
        {
            using var single = new DeepSearch(null, 16);
            single.SetPosition(Middlegame, null);
            single.Go(SearchLimits.Depth(1));
            mainOnly = single.Nodes;
        }
        Assert.Equal(2, search.HelperThreads);
        search.SetPosition(Middlegame, "c4d5 e6d5".Split(' '));
        Move m = search.Go(SearchLimits.MoveTime(100) with { Threads = 3 });
        Assert.False(m.IsEmpty);
        Assert.Equal(2, search.HelperThreads);
        Assert.Equal(0, search.BusyHelpers);
        // Fewer threads later reuse the first helpers; none is made or left running.
        search.Go(SearchLimits.MoveTime(50) with { Threads = 2 });
        Assert.Equal(2, search.HelperThreads);
        Assert.Equal(0, search.BusyHelpers);
        Assert.True(search.Nodes > mainOnly);
    }

    [Fact]
    public void HelpersAllocateNothingPerNode()
    {
        using var search = new DeepSearch(null, 16);
        search.SetPosition(Middlegame, null);
        search.Go(new SearchLimits(MaxNodes: 20_000, Threads: 4));
        // The least of a few searches: the runtime itself now and then allocates on a thread (tiered
        // compilation scheduling its work, seen once as 8 KB under a loaded test run), which says
        // nothing about the search.
        long mainAllocated = long.MaxValue, helpersAllocated = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            search.Go(new SearchLimits(MaxNodes: 300_000, Threads: 4));
            mainAllocated = Math.Min(mainAllocated, GC.GetAllocatedBytesForCurrentThread() - before);
            helpersAllocated = Math.Min(helpersAllocated, search.HelperAllocatedBytes());
            Assert.True(search.Nodes >= 500_000, $"{search.Nodes} nodes");
        }
        // The main thread writes the root for the helpers once per search: a few hundred bytes.
        Assert.True(mainAllocated < 2048, $"main thread: {mainAllocated} bytes");
        Assert.True(helpersAllocated < 1024, $"helpers: {helpersAllocated} bytes over {search.Nodes} nodes");
    }

    [Fact]
    public void TableSlotsWrittenByTwoThreadsAtOnceNeverReadAsAMixture()
    {
        // Two writers store two different results for one position and a third thread stores a foreign
        // position on the same slot, as fast as they can; every hit read meanwhile must be one of the two
        // results whole, never parts of both nor the foreign one's.
        var tt = new TranspositionTable(4);
        const ulong key = 0x9E37_79B9_7F4A_7C15UL;
        const ulong foreign = key ^ (1UL << 40); // the same slot: the low bits index it
        var a = (move: new Move(12, 28, 0, 16), score: 111, depth: 5, flag: TranspositionTable.EXACT, eval: 40);
        var b = (move: new Move(62, 45, 0, 0), score: -2222, depth: 9, flag: TranspositionTable.LOWER, eval: -300);
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        var writers = new[]
        {
            new Thread(() => { while (!stop.IsCancellationRequested) for (int i = 0; i < 1000; i++) tt.Store(key, a.move, a.score, a.depth, a.flag, a.eval); }),
            new Thread(() => { while (!stop.IsCancellationRequested) for (int i = 0; i < 1000; i++) tt.Store(key, b.move, b.score, b.depth, b.flag, b.eval); }),
            new Thread(() => { while (!stop.IsCancellationRequested) for (int i = 0; i < 1000; i++) tt.Store(foreign, new Move(1, 2, 0, 0), 7, 9, TranspositionTable.UPPER, 7); }),
        };
        foreach (var t in writers)
            t.Start();
        long hits = 0, reads = 0;
        string? mixture = null;
        while (!stop.IsCancellationRequested && mixture == null)
        {
            reads++;
            if (!tt.Probe(key, out TranspositionTable.Entry e))
                continue;
            hits++;
            bool isA = e.move == a.move && e.score == a.score && e.depth == a.depth && e.flag == a.flag && e.eval == a.eval;
            bool isB = e.move == b.move && e.score == b.score && e.depth == b.depth && e.flag == b.flag && e.eval == b.eval;
            if (!isA && !isB)
                mixture = $"move {e.move} score {e.score} depth {e.depth} flag {e.flag} eval {e.eval}";
        }
        foreach (var t in writers)
            t.Join();
        Assert.Null(mixture);
        Assert.True(hits > 0, $"{reads} reads, no hit");
    }
}
