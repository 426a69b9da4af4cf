/*
 * Measures the chess engine on fixed positions in three ways: perft speed, search time and nodes
 * at levels 1 to 4, and bytes allocated per request. EngineSuite holds the shared positions and
 * the recursive move count, and each bench's Run builds one ChessEngine, warms it up and reuses it
 * for its measurements. The search benches read the engine's nodes field right after a GetNextMove
 * call, before the next request replaces it. Results are only printed; nothing is checked against
 * an expected value.
 */
using System.Diagnostics;
using Kestryn.Engine;

namespace Kestryn.Bench;

/// <summary>Positions for the engine benches: all outside the opening book (full-move number 6 or more).</summary>
internal static class EngineSuite
{
    /// <summary>
    /// Full-move number 1, unlike the entries of Positions. The perft bench loads it through
    /// Initialize and walks the moves itself, without GetNextMove.
    /// </summary>
    public const string Start = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ";

    // Hand-made endgames and well-known middlegames first; then positions from self-play games: random
    // moves for the first eight plies and one move in eight after that, the engine at depth 2 otherwise
    // (System.Random seed 2026), taken after 24, 37, 51 and 80 plies.
    public static readonly string[] Positions =
    {
        "8/8/4k3/8/2K5/3P4/8/8 w - - 0 50 ", // king and pawn against king
        "8/5k2/8/8/8/8/1R6/4K3 w - - 0 60 ", // king and rook against king
        "8/8/8/3k4/8/8/8/3QK3 w - - 0 70 ", // king and queen against king
        "3r2k1/5pp1/7p/8/8/6P1/5PKP/3R4 w - - 0 40 ", // rook endgame with pawns
        "8/p4k2/1p6/8/8/1P6/P4K2/8 w - - 0 45 ", // pawn endgame
        "8/2b2p2/4k3/8/5P2/3BK3/8/8 w - - 0 55 ", // bishop against bishop with pawns
        "8/8/1p4k1/p1p3p1/P1P3P1/1P4K1/8/8 w - - 0 50 ", // locked pawns
        "5rk1/pp3ppp/8/8/8/8/PP3PPP/5RK1 w - - 0 30 ", // symmetrical rook endgame
        "2r3k1/p4ppp/8/8/8/8/P4PPP/2R3K1 b - - 0 35 ", // rook endgame, dark to move
        "r1bq1rk1/pp2bppp/2n1pn2/3p4/2PP4/2N1PN2/PP3PPP/R2QKB1R w QK - 0 8 ", // queen's gambit declined structure
        "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w QKqk - 0 10 ", // kiwipete
        "r3k2r/Pppp1ppp/1b3nbN/nP6/BBP1P3/q4N2/Pp1P2PP/R2Q1RK1 w kq - 0 10 ", // perft position 4
        "rnbq1k1r/pp1Pbppp/2p5/8/2B5/8/PPP1NnPP/RNBQK2R w QK - 0 8 ", // perft position 5
        "r4rk1/1pp1qppp/p1np1n2/2b1p1B1/2B1P1b1/P1NP1N2/1PP1QPPP/R4RK1 w - - 0 10 ", // perft position 6
        "r1bqkb1r/pppp1ppp/2n2n2/4p2Q/2B1P3/8/PPPP1PPP/RNB1K1NR w QKqk - 0 6 ", // scholar's mate threat
        "r1bqk2r/pppp1ppp/2n2n2/2b1p3/2B1P3/2NP1N2/PPP2PPP/R1BQK2R w QKqk - 0 6 ", // Italian game
        // Self-play (fixed seed), see above.
        "1nbqkb1r/rpppp1pp/8/1B1PPp2/pP6/B1N1PNPP/P1P5/R2QK2R w QKk - 0 13 ",
        "2bq3r/1ppp1kpp/4p3/3NPp2/Q2N4/b3P1PP/P1P5/R3KB1R b QK - 0 19 ",
        "2b3kr/1pp3pp/4p3/4Ppq1/5N2/1Q4PP/P1P2R2/4KB2 b - - 0 26 ",
        "r2k1bnr/p3ppp1/1q5p/1B1p4/Pp1P4/3QP2N/1B3PPP/RN2K2R w QK - 0 13 ",
        "2rk1b1r/p5p1/4B1Np/P6n/1p1P4/4P3/1B3PPP/RN2K2R b QK - 0 19 ",
        "5k1N/p4Bp1/5n1p/P4N2/1p1P4/4P3/2r2PPP/1R2K2R b K - 0 26 ",
        "rn2kb1r/pp3ppp/3q4/3p2P1/P2P4/2N2n2/1PP1N2P/R1BQK2R w QKqk - 0 13 ",
        "rn2kb1r/pp5p/6p1/3p2P1/P2P4/6K1/NPP5/R1B4R b qk - 0 19 ",
        "2k4r/pp5p/2n3p1/2Pp2P1/P3r3/4B3/1PP2K2/R3R3 b - - 0 26 ",
        "1n6/p7/8/1kr4p/3pr1p1/2P5/1P1K4/2R5 w - - 0 41 ",
        "r2qk1r1/pbpp1p2/p2n1b2/4p2p/8/PPNPBN2/R1P2PPP/3Q1RK1 w q - 0 13 ",
        "r2qk1r1/p1pp4/p2n4/4pP1p/3b4/PP3P2/R1P3PP/3QR2K b q - 0 19 ",
        "r2qk3/p1p5/p2p2Q1/4p3/3b1P1p/PP6/R1P3PP/4R2K b - - 0 26 ",
        "rk1q4/p1p5/Q2p4/p3b3/7p/PP6/R1P3PP/1R5K w - - 0 41 ",
        "r1bk1b1r/2qp1p2/ppnp1Np1/4p3/2B4P/1P2P1P1/P1PP1P2/R1BQK2R w QK - 0 13 ",
        "r1bk4/1q1pbBr1/pp1p4/3Np2P/1n2P1P1/1P6/P1PP1P2/R1BQK2R b QK - 0 19 ",
        "r1bk4/3pb3/pp1p4/4p2P/1N2r3/1P6/P1PP1P2/R1BK2Q1 b - - 0 26 ",
        "3k4/3pb3/1p1p4/7P/1p1PKB2/1P6/r7/3R4 w - - 0 41 ",
        "r1bqk1nr/p2p1p2/1p6/2pP2p1/P2bP2p/1PN2P2/2PQ2PP/R3KB1R w QKqk - 0 13 ",
        "r1b1k1nr/p2p1p2/1p6/2pP4/P4p1p/1P1B4/2P3PP/R3K3 b qk - 0 19 ",
        "r4r2/pb2kp2/5R2/3P4/5p2/1P1B3P/2P4P/4K3 b - - 0 26 ",
        "8/Q4p2/8/4k3/8/1P6/1K6/5q2 w - - 0 41 ",
        "rn1q1b1r/p2knNp1/5p2/3pP3/RP5p/8/2P1bPPP/2BQKBNR w K - 0 13 ",
        "1rq2b1N/p3n1p1/5p2/1P1pnk2/5N1R/3B4/2P2PPP/2BQK2R b K - 0 19 ",
        "4k1nr/p4ppp/1pp5/2b1p3/4P2P/2P5/P2K1PP1/RN3rNR w k - 0 13 ",
        "4kr2/5ppp/1pp3n1/p3p3/2P1P1PP/2N3K1/P7/R5R1 b - - 0 19 ",
        "1R2kr2/5pp1/8/p1p1p2p/2P1PnPP/2N3K1/P7/6R1 b - - 0 26 ",
        "r3k2r/pppb3p/n4qp1/3p1p1Q/3N4/bPP1P3/P2B1PPP/R3K2R w QKqk - 0 13 ",
        "4rrk1/ppnb3p/1q4p1/2pp1p2/P7/RPP1PQ2/2NB1PPP/5RK1 b - - 0 19 ",
        "4r1k1/pp2r2p/2bQn1p1/Pq1p1p2/1Pp5/R1P1P3/2NB1PPP/3R2K1 b - - 0 26 ",
        "1n1k3r/r1p2ppp/1p2Bn2/p3N3/4P3/2b5/PPP2PPP/R1B1K2R w QK - 0 13 ",
        "7N/B3k1pp/1p3n2/p7/4p3/2P5/P1P2PPP/R3K2R b QK - 0 19 ",
        "4k2N/6pp/1B6/2P5/p3p1n1/2P5/P4PPP/R3K1R1 b - - 0 26 ",
        "2Q5/5k2/4R1pp/2B5/8/p1P5/P4KP1/R7 w - - 0 41 ",
        "3rkbr1/p1p2ppp/B4n2/4p3/Pp1P2P1/8/1PP4P/RNBQK1NR w QK e6 0 13 ",
        "3kQbr1/p4ppp/2B5/8/Pp4P1/3r4/1PP5/RNB1K1NR b QK - 0 19 ",
        "8/Q6p/3k1p2/8/Pp4P1/7N/1PP5/RNB1K3 b Q - 0 26 ",
        "1q2kbr1/p3pp1p/p6n/2p5/8/7P/PPPP1P1P/RNB1K2R w QK - 0 13 ",
        "4k1r1/p4p1p/p2b3n/2p1p2q/4N3/3PB3/PPP2P1P/R3K2R b - - 0 19 ",
        "6k1/p4p1p/p2N4/2p1pn2/8/3PB3/PPPK1PrP/4R2R b - - 0 26 ",
        "1q2kb1B/1pp1np2/3pb1pp/1P2p3/1n1P4/2N3PB/2P1PP1P/3QK1NR w K - 0 13 ",
        "1q2kb1B/1pp5/4p1pp/1P1p4/3P1P2/2Q4N/2P1P2P/4K2R b K - 0 19 ",
        "8/1ppk2B1/4p1p1/1P1p4/3P1P2/b3P2N/2P1K2P/6R1 b - - 0 26 ",
        "8/1p6/1P6/3pBk1P/8/3N4/2P5/5K2 w - - 0 41 ",
    };

    /// <summary>
    /// Counts the move sequences of exactly depth plies from the engine's current position, which
    /// must already be set by Initialize. The recursion ends only at depth 1, so depth must be at
    /// least 1. From the start position depth 1 gives 20, and depth 2 gives 20 replies under each
    /// of 20 moves, 400 in all.
    /// </summary>
    public static long Perft(ChessEngine e, int depth)
    {
        e.GeneratePlyMoves();
        long count = 0;
        // The moves of one ply are the slice of the shared moveList between two neighbouring
        // moveIndexList entries. The bounds are read again on each pass through e.ply, so the loop
        // depends on TakeBack restoring the ply after the recursion has worked deeper in the list.
        for (int i = e.moveIndexList[e.ply]; i < e.moveIndexList[e.ply + 1]; i++)
        {
            // A refused move is neither counted nor taken back, so this relies on Make leaving the
            // position as it was when it returns false.
            if (!e.Make(e.moveList[i].move))
                continue;
            // At depth 1 the move just made is itself the leaf, so no replies are generated for
            // it; this saves the largest layer of move generation.
            count += depth == 1 ? 1 : Perft(e, depth - 1);
            e.TakeBack();
        }
        return count;
    }
}

/// <summary>Perft by the engine's own generator and make/take-back, single thread.</summary>
public sealed class EnginePerftBench : IBench
{
    public string Name => "engine-perft";

    public void Run()
    {
        var e = new ChessEngine(true);
        Run(e, "start position", EngineSuite.Start, 5, 3);
        // One ply less than the start position: kiwipete has 48 legal first moves against 20, so
        // its tree grows much faster.
        Run(e, "kiwipete", "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w QKqk - 0 1 ", 4, 3);
    }

    static void Run(ChessEngine e, string name, string fen, int depth, int repeats)
    {
        // One Initialize serves the warm-up and all repeats, because Perft takes back every move
        // it makes and so ends at the position it began with.
        e.Initialize(fen);
        EngineSuite.Perft(e, depth - 1); // warm-up
        var times = new List<double>();
        long nodes = 0;
        for (int r = 0; r < repeats; r++)
        {
            var sw = Stopwatch.StartNew();
            // Each repeat walks the same tree, so overwriting the count loses nothing.
            nodes = EngineSuite.Perft(e, depth);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // The repeats do identical work, so the shortest is the one least disturbed by the rest of
        // the system. Nodes per millisecond divided by 1000 is millions per second: 5,000,000
        // nodes in 100 ms print as 50.00.
        double best = times.Min();
        Console.WriteLine($"{name,-16} depth {depth}: {nodes} nodes, best {best:F0} ms of {repeats}, {nodes / best / 1000.0:F2} M nodes/s (median {Measure.Percentile(times, 0.5):F0} ms)");
    }
}

/// <summary>GetNextMove at every level over the suite: time and nodes per request.</summary>
public sealed class EngineSearchBench : IBench
{
    public string Name => "engine-search";

    public void Run()
    {
        var e = new ChessEngine(true);
        // Warm-up: let the JIT see every path once.
        foreach (var fen in EngineSuite.Positions)
            e.GetNextMove(fen, null, 2);

        Console.WriteLine($"{EngineSuite.Positions.Length} positions outside the book, one request each per level");
        Console.WriteLine("level   median ms   p95 ms   max ms   median nodes   p95 nodes   nodes/s (all)   nodes/s (median)");
        for (int level = 1; level <= 4; level++)
        {
            var times = new List<double>();
            var nodeCounts = new List<double>();
            var rates = new List<double>();
            long totalNodes = 0;
            double totalMs = 0;
            foreach (var fen in EngineSuite.Positions)
            {
                // The timer covers the whole GetNextMove call, not the search alone.
                var sw = Stopwatch.StartNew();
                e.GetNextMove(fen, null, level);
                double ms = sw.Elapsed.TotalMilliseconds;
                times.Add(ms);
                nodeCounts.Add(e.nodes);
                // The floor of 0.001 ms keeps a request too short for the clock from dividing by
                // zero. Otherwise 50,000 nodes in 20 ms give 2,500,000 nodes per second.
                rates.Add(e.nodes / Math.Max(ms, 1e-3) * 1000.0);
                totalNodes += e.nodes;
                totalMs += ms;
            }
            // The two rates weigh positions differently: the total is ruled by long searches, the
            // median counts each position once. With 1,000 nodes in 1 ms and 1,000,000 in 500 ms,
            // the single rates are 1 and 2 million, but the total rate is just under 2 million.
            Console.WriteLine($"{level,5} {Measure.Percentile(times, 0.5),11:F2} {Measure.Percentile(times, 0.95),8:F2} {times.Max(),8:F2} {Measure.Percentile(nodeCounts, 0.5),14:F0} {Measure.Percentile(nodeCounts, 0.95),11:F0} {totalNodes / totalMs * 1000.0,15:F0} {Measure.Percentile(rates, 0.5),18:F0}");
        }
    }
}

/// <summary>Bytes allocated by whole searches: the same whatever the number of nodes.</summary>
public sealed class EngineAllocBench : IBench
{
    public string Name => "engine-alloc";

    public void Run()
    {
        var e = new ChessEngine(true);
        // Runs before the first counter reading, so one-time allocations made here stay out of the
        // figures.
        foreach (var fen in EngineSuite.Positions)
            e.GetNextMove(fen, null, 2);

        Console.WriteLine("depth   nodes        bytes allocated   answer   position");
        // Indexes into EngineSuite.Positions, for example 0 for king and pawn against king and 10
        // for kiwipete. Inserting or reordering entries there changes what is measured here, and
        // the list must keep at least 41 entries.
        var picks = new[] { 0, 3, 10, 11, 13, 20, 30, 40 };
        long minBytes = long.MaxValue, maxBytes = 0, minNodes = long.MaxValue, maxNodes = 0;
        foreach (int depth in new[] { 4, 5 })
        {
            foreach (int k in picks)
            {
                string fen = EngineSuite.Positions[k];
                // This counter covers the calling thread only, so it sees the allocations of work
                // done inside the call on this thread.
                long before = GC.GetAllocatedBytesForCurrentThread();
                string? answer = e.GetNextMove(fen, null, depth);
                // Taken before the line is printed, so that the formatted output is not charged to
                // the request.
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // A null answer prints as blanks, which keeps the columns aligned.
                Console.WriteLine($"{depth,5} {e.nodes,9} {bytes,17}   {answer,-6}   {fen}");
                minBytes = Math.Min(minBytes, bytes);
                maxBytes = Math.Max(maxBytes, bytes);
                minNodes = Math.Min(minNodes, e.nodes);
                maxNodes = Math.Max(maxNodes, e.nodes);
            }
        }
        // The only allocation of a request is its answer text.
        Console.WriteLine($"from {minNodes} to {maxNodes} nodes: {minBytes} to {maxBytes} bytes per request");
    }
}
