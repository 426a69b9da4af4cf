using System.Diagnostics;

namespace Kestryn.Engine;

/// <summary>
/// What bounds one search: a depth, a node count (of the main thread) and a time budget (0: left open),
/// and how many threads search together on the shared table.
/// </summary>
public readonly record struct SearchLimits(int MaxDepth = DeepSearch.MAX_DEPTH, long MaxNodes = 0, int SoftTimeMs = 0, int HardTimeMs = 0, int Threads = 1)
{
    /// <summary>A search of about <paramref name="ms"/> milliseconds: no iteration starts late, none runs past it.</summary>
    public static SearchLimits MoveTime(int ms) => new(SoftTimeMs: Math.Max(1, ms / 2), HardTimeMs: Math.Max(1, ms));

    public static SearchLimits Depth(int depth) => new(MaxDepth: depth);
}

/// <summary>One finished iteration of a search, for a caller that reports progress.</summary>
public readonly record struct SearchInfo(int Depth, int Score, long Nodes, long Milliseconds, Move Best);

/// <summary>
/// The stronger search beside <see cref="ChessEngine"/>'s own: principal-variation alpha-beta with a
/// transposition table, iterative deepening to a time limit, null-move pruning, late-move reductions,
/// killer and history ordering, a static exchange test in the quiescence search, and repetition and
/// fifty-move detection across the game's earlier positions. It plays on a <see cref="ChessEngine"/> of its
/// own, using that class's board, move generation and make/take-back unchanged. Every table is allocated
/// in the constructor; a search allocates nothing per node. With more than one thread the helpers (made
/// once, on the first search that asks for them) search the same root on boards of their own and fill
/// the shared table; this thread decides the move and the time.
/// </summary>
public sealed partial class DeepSearch : IDisposable
{
    public const int MAX_DEPTH = 64;
    public const int MATE = 30000;
    public const int MATE_BOUND = MATE - 1000;
    const int INF = 32000;

    // The shared engine's tables hold MAX_PLY plies: the deepest node made is two below that.
    const int MAX_SEARCH_PLY = ChessEngine.MAX_PLY - 2;
    // Earlier positions of the game kept for the repetition test; only those since the last capture or
    // pawn move can repeat, and at 100 of those the game is drawn anyway.
    const int GAME_KEYS = 256;

    // ---- The position: the board, and the keys of the game's positions followed by the search's path ----
    readonly ChessEngine b;
    readonly ulong[] keys = new ulong[GAME_KEYS + ChessEngine.MAX_PLY + 2];
    int rootIndex; // index in keys of the root position; the node at ply p has its key at rootIndex + p
    readonly OBookMem? book;

    // ---- Ordering ----
    readonly TranspositionTable tt;
    readonly Move[,] killers = new Move[ChessEngine.MAX_PLY, 2];
    readonly int[,,] history = new int[2, 64, 64];
    // Quiet moves tried at each ply before the cut-off, which lose history when another move cuts.
    readonly Move[,] quietsTried = new Move[ChessEngine.MAX_PLY, 64];
    readonly int[] seeGain = new int[40];

    // ---- The running search ----
    long nodes;
    long nodeLimit;
    long hardDeadline;
    long started;
    bool aborted;
    volatile bool stopRequested;
    Move rootBest;
    int rootBestScore;

    /// <summary>A search with a table of 2^<paramref name="ttLog2"/> entries and, when given, the opening book.</summary>
    public DeepSearch(OBookMem? book = null, int ttLog2 = 20)
        : this(book, new TranspositionTable(ttLog2), 0)
    {
    }

    // A search on the table given: the main one (index 0) or one of its helpers (1 and up).
    DeepSearch(OBookMem? book, TranspositionTable table, int threadIndex)
    {
        b = new ChessEngine(book ?? new OBookMem(0));
        this.book = book;
        tt = table;
        this.threadIndex = threadIndex;
        SetPosition("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1", null);
    }

    /// <summary>The engine holding the root position (read it; do not move on it during a search).</summary>
    public ChessEngine Board => b;

    /// <summary>Nodes of the last search, of all its threads.</summary>
    public long Nodes => nodes + HelperNodes();

    /// <summary>Asks a running search (on another thread) to stop and answer with what it has.</summary>
    public void Stop() => stopRequested = true;

    /// <summary>Forgets what earlier searches learnt (a new game; no search running).</summary>
    public void Clear()
    {
        tt.Clear();
        ClearOrdering();
        foreach (Helper helper in helpers)
            helper.search.ClearOrdering();
    }

    void ClearOrdering()
    {
        Array.Clear(history);
        Array.Clear(killers);
        Array.Clear(counterMoves);
    }

    /// <summary>
    /// Sets the root: the position <paramref name="fen"/> followed by <paramref name="moves"/> in coordinate
    /// form ("e2e4", "e7e8q"). False, with the position left after the last legal move, when a move is
    /// not legal or not readable; false with the root unchanged when <paramref name="fen"/> is refused
    /// by <see cref="Kestryn.Rules.PositionCheck"/>.
    /// </summary>
    public bool SetPosition(string fen, IEnumerable<string>? moves)
    {
        // Only positions play can reach: on others the generator and Make index outside the board or
        // move pieces that are not there. A refused position leaves the root as it was.
        if (Kestryn.Rules.PositionCheck.Problem(fen) != null)
            return false;
        b.Initialize(Kestryn.Rules.PositionCheck.Canonical(fen));
        var gameKeys = new List<ulong> { PositionKeys.Compute(b) };
        bool ok = true;
        if (moves != null)
        {
            foreach (string text in moves)
            {
                if (!TryParseLegal(text, out Move m))
                {
                    ok = false;
                    break;
                }
                b.Make(m);
                b.ply = 0; // the move becomes part of the root; the undo stack only holds the search's moves
                if (b.side == ChessEngine.LIGHT)
                    b.moves++; // the engine's own make leaves the full-move number alone
                gameKeys.Add(PositionKeys.Compute(b));
            }
        }
        int count = Math.Min(gameKeys.Count, GAME_KEYS);
        gameKeys.CopyTo(gameKeys.Count - count, keys, 0, count);
        rootIndex = count - 1;
        return ok;
    }

    /// <summary>The root position as FEN, its counters as the engine holds them.</summary>
    public string RootFen() => FenWriter.Write(b, b.fifty, b.moves);

    /// <summary>The legal move of the root position written as <paramref name="text"/>, if there is one.</summary>
    public bool TryParseLegal(string? text, out Move move)
    {
        move = default;
        if (text == null || text.Length < 4 || text.Length > 5)
            return false;
        int promote = ChessEngine.EMPTY;
        if (text.Length == 5)
        {
            promote = "nbrq".IndexOf(char.ToLowerInvariant(text[4]));
            if (promote < 0)
                return false;
            promote += ChessEngine.KNIGHT;
        }
        if (text[0] < 'a' || text[0] > 'h' || text[2] < 'a' || text[2] > 'h'
            || text[1] < '1' || text[1] > '8' || text[3] < '1' || text[3] > '8')
            return false;
        int from = (text[0] - 'a') + 8 * ('8' - text[1]);
        int to = (text[2] - 'a') + 8 * ('8' - text[3]);
        int saved = b.ply;
        b.ply = 0;
        b.moveIndexList[0] = 0;
        b.GeneratePlyMoves();
        bool found = false;
        for (int i = b.moveIndexList[0]; i < b.moveIndexList[1] && !found; i++)
        {
            Move m = b.moveList[i].move;
            bool promotes = (m.bits & Move.PROMOTION) != 0;
            if (m.from != from || m.to != to || (promotes ? m.promote != promote : promote != ChessEngine.EMPTY))
                continue;
            if (b.Make(m))
            {
                b.TakeBack();
                move = m;
                found = true;
            }
        }
        b.ply = saved;
        return found;
    }

    /// <summary>The legal moves of the root position, in coordinate form.</summary>
    public List<string> LegalMoves()
    {
        var list = new List<string>();
        b.ply = 0;
        b.moveIndexList[0] = 0;
        b.GeneratePlyMoves();
        for (int i = b.moveIndexList[0]; i < b.moveIndexList[1]; i++)
        {
            Move m = b.moveList[i].move;
            if (b.Make(m))
            {
                b.TakeBack();
                list.Add(m.ToString()!);
            }
        }
        return list;
    }

    /// <summary>
    /// The move for the root position: a book move early in the game when a book was given and it is
    /// legal here, else the best move of the search within <paramref name="limits"/>. Empty when the side
    /// to move has no legal move. <paramref name="onIteration"/> hears of every finished iteration.
    /// </summary>
    public Move Go(SearchLimits limits, Action<SearchInfo>? onIteration = null)
    {
        started = Stopwatch.GetTimestamp();
        stopRequested = false;
        aborted = false;
        nodes = 0;
        activeHelpers = 0;
        b.ply = 0;
        b.moveIndexList[0] = 0;
        FindKings();

        if (book != null && b.moves <= ChessEngine.Settings_Default_OpeningBookMaxMoveNo)
        {
            int answer = book.OBookGet(b.GetHashCode());
            if (answer > 0 && TryParseLegal(new Move(answer / 256, answer % 256, 0, 0).ToString(), out Move bookMove))
                return bookMove;
        }

        nodeLimit = limits.MaxNodes > 0 ? limits.MaxNodes : long.MaxValue;
        hardDeadline = limits.HardTimeMs > 0 ? started + limits.HardTimeMs * Stopwatch.Frequency / 1000 : long.MaxValue;
        long softDeadline = limits.SoftTimeMs > 0 ? started + limits.SoftTimeMs * Stopwatch.Frequency / 1000 : long.MaxValue;
        // No depth given (a default value has 0) means no depth limit.
        int maxDepth = limits.MaxDepth <= 0 ? MAX_DEPTH : Math.Min(limits.MaxDepth, MAX_DEPTH);

        tt.NewSearch();
        int helperCount = StartHelpers(limits.Threads);
        try
        {
            return IterativeDeepening(maxDepth, softDeadline, onIteration);
        }
        finally
        {
            StopHelpers(helperCount);
            b.ply = 0;
        }
    }

    Move IterativeDeepening(int maxDepth, long softDeadline, Action<SearchInfo>? onIteration)
    {
        PrepareOrdering();
        Move answerMove = default;
        for (int depth = 1; depth <= maxDepth; depth++)
        {
            int score = AspirationSearch(depth, answerMove.IsEmpty ? 0 : rootBestScore);
            // A move found in an unfinished iteration was searched to the full depth, so it is kept too.
            if (!rootBest.IsEmpty)
                answerMove = rootBest;
            if (aborted)
                break;
            onIteration?.Invoke(new SearchInfo(depth, score, nodes + HelperNodes(), ElapsedMs(), answerMove));
            if (answerMove.IsEmpty)
                break; // no legal move
            if (Math.Abs(score) >= MATE_BOUND && depth > 2 && MATE - Math.Abs(score) < depth)
                break; // a mate found within the depth: deeper iterations find no shorter one
            if (Stopwatch.GetTimestamp() >= softDeadline || stopRequested)
                break;
        }
        return answerMove;
    }

    // What one search starts from: history of earlier moves aged, no killers, no best move yet.
    void PrepareOrdering()
    {
        AgeHistory();
        Array.Clear(killers);
        moveStack[0] = default;
        rootBest = default;
        rootBestScore = -INF;
    }

    /// <summary>
    /// Whether the key kept move by move equals the key computed from the board after the root move
    /// <paramref name="move"/> and the best replies the table holds (for tests of the incremental keys).
    /// </summary>
    public bool KeysAgreeAlongLine(string move)
    {
        if (!TryParseLegal(move, out Move m))
            return false;
        b.ply = 0;
        FindKings();
        bool agree = true;
        int made = 0;
        Move next = m;
        while (made < 8 && !next.IsEmpty && MakeMove(next))
        {
            made++;
            agree &= keys[rootIndex + b.ply] == PositionKeys.Compute(b);
            next = tt.Probe(keys[rootIndex + b.ply], out TranspositionTable.Entry e) ? e.move : default;
            if (!next.IsEmpty && !IsPseudoLegal(ref next))
                next = default;
        }
        while (made-- > 0)
            b.TakeBack();
        return agree;
    }

    // Whether the move is in the current position's generated list (a table move may come from a
    // collision); if so it becomes the generated move, whose flags are the ones Make can trust.
    bool IsPseudoLegal(ref Move m)
    {
        b.GeneratePlyMoves();
        for (int i = b.moveIndexList[b.ply]; i < b.moveIndexList[b.ply + 1]; i++)
            if (b.moveList[i].move == m)
            {
                m = b.moveList[i].move;
                return true;
            }
        return false;
    }

    /// <summary>The score of the last search's answer, from the side to move's point of view.</summary>
    public int LastScore => rootBestScore;

    public long ElapsedMs() => (Stopwatch.GetTimestamp() - started) * 1000 / Stopwatch.Frequency;

    // Searches with a narrow window around the previous score and widens it on a miss; the first
    // iterations and mate scores use the full window.
    int AspirationSearch(int depth, int guess)
    {
        if (depth < 5 || Math.Abs(guess) >= MATE_BOUND)
            return Search(-INF, INF, depth, true);
        int delta = 25;
        int alpha = guess - delta, beta = guess + delta;
        while (true)
        {
            int score = Search(alpha, beta, depth, true);
            if (aborted)
                return score;
            if (score <= alpha)
                alpha = Math.Max(-INF, alpha - delta);
            else if (score >= beta)
                beta = Math.Min(INF, beta + delta);
            else
                return score;
            delta *= 2;
            if (delta > 1000)
            {
                alpha = -INF;
                beta = INF;
            }
        }
    }

    // History from earlier moves of the game still orders well, but less so: halved per search.
    void AgeHistory()
    {
        for (int c = 0; c < 2; c++)
            for (int f = 0; f < 64; f++)
                for (int t = 0; t < 64; t++)
                    history[c, f, t] /= 2;
    }

    // Polled every few thousand nodes: the time limit, the node limit and a stop from another thread.
    void Poll()
    {
        if (stopRequested || nodes >= nodeLimit || Stopwatch.GetTimestamp() >= hardDeadline)
            aborted = true;
    }
}
