using Kestryn.Rules;

namespace Kestryn.Engine;

// What a request lets into the search. The generator, Make and the evaluation are built for positions
// play can reach: without a king, with a castling right and no rook, or with a pawn on the edge rank
// they index outside the board or answer a move of a piece that is not there. Such positions are
// refused before the position is read, and a book move is played only when it is legal here.
//
// Some accepted positions are still far outside what the search was tuned for (nine queens a side: the
// capture search alone ran for more than a minute at level 2). A request therefore spends at most
// NODE_BUDGET nodes, about 40 times the most that any test position needs at level 4, and then answers
// the best root move found so far.
public sealed partial class ChessEngine
{
    const long NODE_BUDGET = 2_000_000;

    sealed class SearchBudgetSpent : Exception
    {
    }

    // One instance: thrown at most once a request, from deep inside the search.
    static readonly SearchBudgetSpent BudgetSpent = new();

    /// <summary>The position to search in the layout ParseFEN reads, or null when it is refused.</summary>
    static string? AcceptedPosition(string? fen)
        => fen != null && PositionCheck.Problem(fen) == null ? PositionCheck.Canonical(fen) : null;

    /// <summary>Whether the root position has a legal move from <paramref name="from"/> to <paramref name="to"/>.</summary>
    bool IsLegalRootMove(int from, int to)
    {
        GeneratePlyMoves();
        for (int i = moveIndexList[ply]; i < moveIndexList[ply + 1]; i++)
        {
            Move m = moveList[i].move;
            if (m.from != from || m.to != to || !Make(m))
                continue;
            TakeBack();
            return true;
        }
        return false;
    }

    /// <summary>
    /// After the budget ran out: the best root move of the iterations so far (pv[0, 0] is only ever a
    /// root move that Make accepted), else the first legal move. The position is read again, so the
    /// engine is back at the root with ply 0.
    /// </summary>
    string? BestWithinBudget(string fen)
    {
        Move best = pv[0, 0];
        Initialize(fen);
        if (best != Move.Empty)
            return best.ToString();
        GeneratePlyMoves();
        for (int i = moveIndexList[ply]; i < moveIndexList[ply + 1]; i++)
        {
            Move m = moveList[i].move;
            if (!Make(m))
                continue;
            TakeBack();
            return m.ToString();
        }
        return null;
    }
}
