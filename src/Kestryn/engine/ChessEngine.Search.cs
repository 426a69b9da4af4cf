namespace Kestryn.Engine;

// The request and the search: book first, else iterative-deepening alpha-beta (negamax) with a check
// extension, a capture-only quiescence search at the leaves, and move ordering by the previous
// iteration's line, captures and promotions, then the history counters. No time limit, no
// transposition table.
public sealed partial class ChessEngine
{
    const int INFINITE_SCORE = 10000;
    const int MATE_BOUND = 9000;
    const int PV_BONUS = 10000000;

    /// <summary>
    /// The computer's move for the position <paramref name="fen"/>, as coordinate text ("e2e4",
    /// "e7e8q"), searched to <paramref name="depth"/> plies (clamped to 1..10; 1 judges each reply by the
    /// static evaluation alone). <paramref name="repetitionMoveCandidate"/> is a root move scored as a
    /// draw, or null. Null when a request is already running, the position is one play cannot reach
    /// (<see cref="Kestryn.Rules.PositionCheck"/>), or the side to move has no legal move.
    /// </summary>
    /// <exception cref="InvalidOperationException">The search was stopped by <see cref="AbortMove"/>.</exception>
    public string? GetNextMove(string? fen, string? repetitionMoveCandidate, int depth)
    {
        // Claimed in one step, so that of two requests from different threads exactly one runs; the
        // other gets null and changes nothing. The flag is held from here on, through the book lookup.
#pragma warning disable CS0420 // Interlocked gives the volatile field full fences itself
        if (Interlocked.CompareExchange(ref thinking, true, false))
            return null;
#pragma warning restore CS0420
        int abortsAtStart = abortCount;

        // A request aborted just before may still be leaving its search (it notices at its next node);
        // wait for it, so that two requests never work on the position at once.
        var spin = new SpinWait();
        while (Interlocked.CompareExchange(ref positionInUse, 1, 0) != 0)
            spin.SpinOnce();
        searchAbortCount = abortsAtStart;

        try
        {
            string? answer = Answer(fen, repetitionMoveCandidate, depth);
            Release(abortsAtStart);
            return answer;
        }
        catch (Exception e) when (e is not InvalidOperationException)
        {
            Release(abortsAtStart);
            throw;
        }
        finally
        {
            Volatile.Write(ref positionInUse, 0);
        }
    }

    // Gives the flag back, unless an abort came in meanwhile: the abort has cleared it already, and a
    // new request may hold it by now. An aborted request leaves with the exception and touches nothing.
    void Release(int abortsAtStart)
    {
        if (abortCount == abortsAtStart)
            thinking = false;
    }

    string? Answer(string? fen, string? repetitionMoveCandidate, int depth)
    {
        string? accepted = AcceptedPosition(fen);
        if (accepted == null)
            return null;
        Initialize(accepted);
        nodes = 0;

        if (moves <= Settings_Default_OpeningBookMaxMoveNo)
        {
            int answer = BookMove(GetHashCode());
            if (answer > 0 && IsLegalRootMove(answer / 256, answer % 256))
                return new Move(answer / 256, answer % 256, 0, 0).ToString();
        }

        repMove = Move.ParseRegularCAN(repetitionMoveCandidate);
        try
        {
            Think(Math.Clamp(depth, 1, Settings_Default_ChessEngineMaxDepth));
        }
        catch (SearchBudgetSpent)
        {
            return BestWithinBudget(accepted);
        }
        return pv[0, 0].ToString();
    }

    // The book is consulted by hash only; its move is not checked here (the caller tests every answer).
    int BookMove(int hash) => obookmem.OBookGet(hash);

    /// <summary>Stops a running search: its next node throws <see cref="InvalidOperationException"/>.</summary>
    public void AbortMove()
    {
        // Counted first, so that a request starting right now cannot take the abort for its own release.
        Interlocked.Increment(ref abortCount);
        thinking = false;
    }

    // Whether the request searching now has been aborted: the flag is clear, or (when a new request has
    // already claimed the flag again) an abort came in after this request started.
    bool Aborted => !thinking || abortCount != searchAbortCount;

    /// <summary>
    /// Iterative deepening to <paramref name="depth"/>: each iteration starts on the previous one's best
    /// line; a mate score ends the deepening. The answer is row 0 of pv after the last iteration.
    /// </summary>
    public void Think(int depth)
    {
        bool easyMode = depth == 1;
        for (int i = 1; i <= depth; i++)
        {
            followPV = true;
            int x = Search(-INFINITE_SCORE, INFINITE_SCORE, i, easyMode);
            lastIterationScore = x;
            if (x > MATE_BOUND || x < -MATE_BOUND)
                break;
        }
    }

    /// <summary>Alpha-beta in negamax form at the current ply.</summary>
    public int Search(int alpha, int beta, int depth, bool easyMode)
    {
        if (Aborted)
            throw new InvalidOperationException();
        if (depth == 0)
            return QuiescentSearch(alpha, beta, easyMode);
        if (++nodes > NODE_BUDGET)
            throw BudgetSpent;

        pvLength[ply] = ply;

        // The repetition candidate is a draw when it is the root move of the line.
        if (ply == 1 && history[0].move == repMove)
            return 0;

        if (ply >= MAX_PLY - 1)
            return Evaluate();

        // A node in check is searched one ply deeper.
        int check = InCheck(side) ? 1 : 0;

        GeneratePlyMoves();
        if (followPV)
            SortPV();
        QuickSortMoveList(moveIndexList[ply], moveIndexList[ply + 1] - 1);

        bool anyLegal = false;
        for (int i = moveIndexList[ply]; i < moveIndexList[ply + 1]; i++)
        {
            Move move = moveList[i].move;
            if (!Make(move))
                continue;
            int x = -Search(-beta, -alpha, depth + check - 1, easyMode);
            TakeBack();
            anyLegal = true;
            if (x > alpha)
            {
                heuristicHistory[move.from, move.to] += depth + check;
                if (x >= beta)
                    return beta;
                alpha = x;
                UpdatePV(move);
            }
        }

        if (!anyLegal)
            return check == 1 ? -INFINITE_SCORE + ply : 0;

        if (fifty >= 100)
            return 0;

        return alpha;
    }

    /// <summary>
    /// Captures and promotions only, standing on the static score; in easy mode the static score alone.
    /// </summary>
    public int QuiescentSearch(int alpha, int beta, bool easyMode)
    {
        if (Aborted)
            throw new InvalidOperationException();
        if (++nodes > NODE_BUDGET)
            throw BudgetSpent;

        pvLength[ply] = ply;

        if (easyMode)
            return Evaluate();

        int x = Evaluate();
        if (ply >= MAX_PLY - 1)
            return x;
        if (x >= beta)
            return beta;

        GeneratePlyCaptureMoves();
        if (x > alpha)
            alpha = x;
        if (followPV)
            SortPV();
        QuickSortMoveList(moveIndexList[ply], moveIndexList[ply + 1] - 1);

        for (int i = moveIndexList[ply]; i < moveIndexList[ply + 1]; i++)
        {
            Move move = moveList[i].move;
            if (!Make(move))
                continue;
            x = -QuiescentSearch(-beta, -alpha, false);
            TakeBack();
            if (x > alpha)
            {
                if (x >= beta)
                    return beta;
                alpha = x;
                UpdatePV(move);
            }
        }
        return alpha;
    }

    // The best line from this ply is the move followed by the best line found one ply deeper.
    void UpdatePV(Move move)
    {
        pv[ply, ply] = move;
        int end = pvLength[ply + 1];
        for (int j = ply + 1; j < end; j++)
            pv[ply, j] = pv[ply + 1, j];
        pvLength[ply] = end;
    }

    /// <summary>
    /// While on the previous iteration's line, puts its move for this ply first; a block without that
    /// move ends the following for the rest of the iteration.
    /// </summary>
    public void SortPV()
    {
        followPV = false;
        Move wanted = pv[0, ply];
        for (int i = moveIndexList[ply]; i < moveIndexList[ply + 1]; i++)
        {
            if (moveList[i].move == wanted)
            {
                followPV = true;
                moveList[i].score += PV_BONUS;
                return;
            }
        }
    }

    /// <summary>
    /// Sorts entries <paramref name="from"/> ... <paramref name="to"/> of the move list, highest score
    /// first. The exact partition scheme fixes the order of equal scores, and with it which of equally
    /// good moves is played.
    /// </summary>
    /// <remarks>
    /// A partition whose pivot is at least every later score exchanges nothing and leaves the pivot in
    /// place, so the loop just moves on by one. Such steps are recognised from the maximum of the scores
    /// after each place (kept in <see cref="sortSuffixMax"/>) instead of by scanning the range: the order
    /// is exactly the one the plain scheme gives, without its quadratic cost on the long runs of equal
    /// quiet-move scores.
    /// </remarks>
    public void QuickSortMoveList(int from, int to)
    {
        if (from >= to)
            return;
        ComputeSuffixMax(from + 1, to);
        while (from < to)
        {
            if (moveList[from].score >= sortSuffixMax[from + 1])
            {
                from++;
                continue;
            }
            int p = PartitionMoveList(from, to);
            if (p + 2 <= to)
                ComputeSuffixMax(p + 2, to);
            QuickSortMoveList(from, p - 1);
            from = p + 1;
        }
    }

    // sortSuffixMax[k] = the highest score among entries k ... to.
    void ComputeSuffixMax(int first, int to)
    {
        ValuedMove[] list = moveList;
        int[] max = sortSuffixMax;
        int m = int.MinValue;
        for (int k = to; k >= first; k--)
        {
            if (list[k].score > m)
                m = list[k].score;
            max[k] = m;
        }
    }

    /// <summary>
    /// Partitions around the first entry's score: higher scores before it, equal and lower after it.
    /// Returns the pivot's final index.
    /// </summary>
    public int PartitionMoveList(int from, int to)
    {
        ValuedMove[] list = moveList;
        int pivot = list[from].score;
        int i = from + 1;
        int j = to;
        while (i <= j)
        {
            while (i <= j && list[i].score > pivot)
                i++;
            while (i <= j && list[j].score <= pivot)
                j--;
            if (i < j)
            {
                (list[i], list[j]) = (list[j], list[i]);
                i++;
                j--;
            }
        }
        (list[from], list[j]) = (list[j], list[from]);
        return j;
    }
}
