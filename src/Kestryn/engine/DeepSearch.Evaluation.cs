namespace Kestryn.Engine;

// DeepSearch's evaluation: the engine's own, with two endgame corrections it lacks. With no pawns and
// at most a minor piece each, nobody can force mate, so the position is a draw. Against a bare king,
// the stronger side is paid for driving that king to the edge and bringing its own king close, without
// which a deep search still cannot see the mate and wanders.
public sealed partial class DeepSearch
{
    const int MINOR_VALUE = 300; // the engine's value of a knight or bishop

    int Evaluate()
    {
        int score = b.Evaluate(); // fills pieceMat and pawnMat as it goes
        int[] pieces = b.pieceMat, pawns = b.pawnMat;
        if (pawns[0] != 0 || pawns[1] != 0)
            return score;
        if (pieces[0] <= MINOR_VALUE && pieces[1] <= MINOR_VALUE)
            return 0;
        int strong = pieces[0] > pieces[1] ? ChessEngine.LIGHT : ChessEngine.DARK;
        if (pieces[strong ^ 1] != 0 || pieces[strong] < 500)
            return score;
        int strongKing = -1, weakKing = -1;
        for (int s = 0; s < ChessEngine.SQUARE_NO; s++)
        {
            if (b.piece[s] != ChessEngine.KING)
                continue;
            if (b.color[s] == strong)
                strongKing = s;
            else
                weakKing = s;
        }
        if (strongKing < 0 || weakKing < 0)
            return score;
        int row = weakKing >> 3, column = weakKing & 7;
        int fromCentre = Math.Max(3 - row, row - 4) + Math.Max(3 - column, column - 4);
        int between = Math.Abs(row - (strongKing >> 3)) + Math.Abs(column - (strongKing & 7));
        int bonus = 20 * fromCentre + 6 * (14 - between);
        return b.side == strong ? score + bonus : score - bonus;
    }
}
