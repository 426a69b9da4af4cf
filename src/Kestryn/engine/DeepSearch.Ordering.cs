namespace Kestryn.Engine;

// Move ordering of DeepSearch: the table's move, winning and even captures by victim and attacker,
// queen promotions, the two killer moves of the ply, quiet moves by history, then losing captures and
// under-promotions. Moves are picked best-first from the block, so a cut-off spares the rest of a sort.
public sealed partial class DeepSearch
{
    const int TT_SCORE = 30_000_000;
    const int GOOD_CAPTURE_SCORE = 20_000_000;
    const int KILLER_SCORE = 10_000_000; // the second killer; the first one scores one more
    const int COUNTER_SCORE = KILLER_SCORE - 1; // the reply that refuted the opponent's move last time
    const int BAD_CAPTURE_SCORE = -10_000_000;
    const int UNDER_PROMOTION_SCORE = -20_000_000;
    const int HISTORY_MAX = 16_384;

    void ScoreMoves(int start, int end, Move ttMove, int ply, Move counter)
    {
        ValuedMove[] list = b.moveList;
        int side = b.side;
        Move killer0 = killers[ply, 0], killer1 = killers[ply, 1];
        for (int i = start; i < end; i++)
        {
            Move m = list[i].move;
            int score;
            if (m == ttMove && !ttMove.IsEmpty)
            {
                score = TT_SCORE;
            }
            else if ((m.bits & Move.PROMOTION) != 0)
            {
                score = m.promote == ChessEngine.QUEEN ? GOOD_CAPTURE_SCORE + 1000 : UNDER_PROMOTION_SCORE + m.promote;
            }
            else if ((m.bits & Move.CAPTURE) != 0)
            {
                int victim = (m.bits & Move.EN_PASSANT) != 0 ? ChessEngine.PAWN : b.piece[m.to];
                int attacker = b.piece[m.from];
                int mvvLva = 100 * victim - attacker;
                // A capture by a piece worth more than its victim is looked at closer: it may lose material.
                bool losing = SeeValue[attacker] > SeeValue[victim] && StaticExchange(m) < 0;
                score = (losing ? BAD_CAPTURE_SCORE : GOOD_CAPTURE_SCORE) + mvvLva;
            }
            else if (m == killer0)
            {
                score = KILLER_SCORE + 1;
            }
            else if (m == killer1)
            {
                score = KILLER_SCORE;
            }
            else if (m == counter && !counter.IsEmpty)
            {
                score = COUNTER_SCORE;
            }
            else
            {
                score = history[side, m.from, m.to];
            }
            list[i].score = score;
        }
    }

    // Brings the best-scored move of i ... end - 1 to i.
    void PickNext(int i, int end)
    {
        ValuedMove[] list = b.moveList;
        int best = i;
        int bestScore = list[i].score;
        for (int j = i + 1; j < end; j++)
        {
            if (list[j].score > bestScore)
            {
                bestScore = list[j].score;
                best = j;
            }
        }
        if (best != i)
            (list[i], list[best]) = (list[best], list[i]);
    }

    // A quiet move that cut off: it becomes the ply's first killer and gains history; the quiet moves
    // tried before it lose history. The bonus shrinks as a counter nears its bound, so counters stay in
    // range and recent results weigh more.
    void RewardQuiet(Move m, int depth, int ply, int tried)
    {
        if (killers[ply, 0] != m)
        {
            killers[ply, 1] = killers[ply, 0];
            killers[ply, 0] = m;
        }
        int side = b.side;
        int bonus = Math.Min(depth * depth, 400);
        UpdateHistory(side, m, bonus);
        for (int i = 0; i < tried; i++)
            UpdateHistory(side, quietsTried[ply, i], -bonus);
    }

    void UpdateHistory(int side, Move m, int bonus)
    {
        ref int h = ref history[side, m.from, m.to];
        h += bonus - h * Math.Abs(bonus) / HISTORY_MAX;
    }
}
