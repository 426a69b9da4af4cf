namespace Kestryn.Engine;

// Several threads on one position ("lazy SMP"): the helpers search the same root as the main thread,
// each on its own board with its own ordering tables, and share only the transposition table, which
// they fill for one another. They skip iterations in staggered patterns so that they are mostly at
// other depths than the main thread and each other. The main thread alone decides the move and when
// to stop; it stops the helpers and waits for them before Go returns, so no helper runs between
// searches. A table move is only ever used by matching it against the generated moves of the position.
public sealed partial class DeepSearch
{
    /// <summary>At most this many threads search one position.</summary>
    public const int MAX_THREADS = 16;

    // 0 for the main search, 1 and up for its helpers (the index chooses the pattern of skipped depths).
    readonly int threadIndex;
    // Made on the first search that asks for them and kept; a search uses the first Threads - 1.
    Helper[] helpers = Array.Empty<Helper>();
    int activeHelpers;
    bool disposed;
    // Bytes a helper allocated during its last search (read by the tests after the search).
    long helperAllocated;

    // A helper search and the thread it runs on. The thread holds the helper but not its owner, so an
    // owner that is dropped without Dispose is still collected, and its threads then end by themselves.
    sealed class Helper
    {
        public readonly DeepSearch search;
        public readonly SemaphoreSlim start = new(0);
        public readonly ManualResetEventSlim done = new(true);
        public readonly Thread thread;
        public volatile bool exit;
        public Exception? fault;
        readonly WeakReference<DeepSearch> owner;

        public Helper(DeepSearch search, DeepSearch owner)
        {
            this.search = search;
            this.owner = new WeakReference<DeepSearch>(owner);
            thread = new Thread(Run) { IsBackground = true, Name = "search helper " + search.threadIndex };
            thread.Start();
        }

        void Run()
        {
            while (true)
            {
                if (!start.Wait(1000))
                {
                    if (!owner.TryGetTarget(out _))
                        return;
                    continue;
                }
                if (exit)
                    return;
                try
                {
                    search.HelperSearch();
                }
                catch (Exception e)
                {
                    // Handed to the main thread, which throws it from Go: a helper's fault is a bug to see.
                    fault = e;
                }
                finally
                {
                    search.b.ply = 0;
                    done.Set();
                }
            }
        }
    }

    /// <summary>Helper threads kept for later searches (for tests and diagnostics).</summary>
    public int HelperThreads => helpers.Length;

    /// <summary>Helper threads searching right now.</summary>
    public int BusyHelpers => helpers.Count(h => !h.done.IsSet);

    /// <summary>Ends the helper threads; a search running on another thread is stopped first.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        stopRequested = true;
        Helper[] all = helpers;
        foreach (Helper h in all)
        {
            h.exit = true;
            h.search.stopRequested = true;
            h.start.Release();
        }
        foreach (Helper h in all)
            h.thread.Join();
    }

    // Sets the helpers a search asks for on the main thread's root and starts them; their number.
    int StartHelpers(int threads)
    {
        int count = Math.Clamp(threads, 1, MAX_THREADS) - 1;
        activeHelpers = 0;
        if (count == 0)
            return 0;
        ObjectDisposedException.ThrowIf(disposed, this);
        if (helpers.Length < count)
        {
            var grown = new Helper[count];
            helpers.CopyTo(grown, 0);
            for (int i = helpers.Length; i < count; i++)
                grown[i] = new Helper(new DeepSearch(null, tt, i + 1), this);
            helpers = grown;
        }
        string fen = RootFen();
        for (int i = 0; i < count; i++)
        {
            Helper h = helpers[i];
            h.search.TakeRootFrom(this, fen);
            h.fault = null;
            h.done.Reset();
            h.start.Release();
        }
        activeHelpers = count;
        return count;
    }

    void StopHelpers(int count)
    {
        Helper[] running = helpers;
        for (int i = 0; i < count; i++)
            running[i].search.stopRequested = true;
        for (int i = 0; i < count; i++)
            running[i].done.Wait();
        for (int i = 0; i < count; i++)
            if (running[i].fault is Exception e)
                throw new InvalidOperationException("a search helper failed", e);
    }

    long HelperNodes()
    {
        long sum = 0;
        Helper[] all = helpers;
        for (int i = 0; i < activeHelpers && i < all.Length; i++)
            sum += all[i].search.nodes;
        return sum;
    }

    /// <summary>Bytes the helpers of the last search allocated while searching.</summary>
    internal long HelperAllocatedBytes()
    {
        long sum = 0;
        for (int i = 0; i < activeHelpers; i++)
            sum += helpers[i].search.helperAllocated;
        return sum;
    }

    // A helper takes the main search's root: the board from its position, the keys of the game's
    // earlier positions for the repetition test, and its clock (the hard limit stops a helper too).
    void TakeRootFrom(DeepSearch main, string fen)
    {
        b.Initialize(fen);
        Array.Copy(main.keys, keys, main.rootIndex + 1);
        rootIndex = main.rootIndex;
        started = main.started;
        hardDeadline = main.hardDeadline;
        nodeLimit = long.MaxValue;
        nodes = 0;
        aborted = false;
        stopRequested = false;
        b.ply = 0;
        b.moveIndexList[0] = 0;
        FindKings();
    }

    // A helper's iterative deepening: no time of its own, it runs until the main thread stops it.
    void HelperSearch()
    {
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        PrepareOrdering();
        for (int depth = 1; depth <= MAX_DEPTH; depth++)
        {
            if (SkipsDepth(threadIndex, depth))
                continue;
            AspirationSearch(depth, rootBest.IsEmpty ? 0 : rootBestScore);
            if (aborted || rootBest.IsEmpty)
                break;
        }
        helperAllocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    }

    // Helper i skips depths in blocks of 1, 1, 2, 2, 3, 3, ... iterations, each at its own offset, so the
    // helpers spread over the depths next to the main thread's instead of all repeating its iteration.
    static bool SkipsDepth(int helper, int depth)
    {
        int block = 1 + (helper - 1) / 2;
        int offset = (helper - 1) % (2 * block);
        return (depth + offset) / block % 2 == 1;
    }
}
