namespace Kestryn.Engine;

// DeepSearch's evaluation: the engine's own, plus what it leaves out: piece mobility, the bishop pair and
// the move in hand, and two endgame corrections. With no pawns and
// at most a minor piece each, nobody can force mate, so the position is a draw. Against a bare king,
// the stronger side is paid for driving that king to the edge and bringing its own king close, without
// which a deep search still cannot see the mate and wanders.
public sealed partial class DeepSearch
{
    const int MINOR_VALUE = 300; // the engine's value of a knight or bishop

    // Centipawns per square a piece reaches, and the count of an average piece that scores nothing
    // (pawn, knight, bishop, rook, queen); the figures are the usual small ones, not tuned here.
    static readonly int[] mobilityWeight = { 0, 4, 5, 3, 1 };
    static readonly int[] mobilityCentre = { 0, 4, 6, 7, 13 };
    const int BISHOP_PAIR = 30;
    const int TEMPO = 10;

    int Evaluate()
    {
        int score = b.Evaluate() + TEMPO; // fills pieceMat and pawnMat as it goes
        score += b.side == ChessEngine.LIGHT ? ActivityOfLightMinusDark() : -ActivityOfLightMinusDark();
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

    // Mobility (squares each knight, bishop, rook and queen reaches that hold no piece of its own) and
    // the bishop pair, light's minus dark's.
    int ActivityOfLightMinusDark()
    {
        int[] color = b.color, piece = b.piece;
        int[] mailbox = ChessEngine.mailbox, mailbox64 = ChessEngine.mailbox64;
        int score = 0;
        int lightBishops = 0, darkBishops = 0;
        for (int s = 0; s < ChessEngine.SQUARE_NO; s++)
        {
            int c = color[s];
            int p = piece[s];
            if (c == ChessEngine.EMPTY || p == ChessEngine.PAWN || p == ChessEngine.KING)
                continue;
            if (p == ChessEngine.BISHOP)
            {
                if (c == ChessEngine.LIGHT)
                    lightBishops++;
                else
                    darkBishops++;
            }
            int reach = 0;
            bool slides = ChessEngine.slide[p];
            int frameFrom = mailbox64[s];
            for (int d = 0; d < ChessEngine.offsets[p]; d++)
            {
                int step = ChessEngine.offset[p, d];
                int frame = frameFrom;
                while (true)
                {
                    frame += step;
                    int n = mailbox[frame];
                    if (n == -1)
                        break;
                    if (color[n] != ChessEngine.EMPTY)
                    {
                        if (color[n] != c)
                            reach++;
                        break;
                    }
                    reach++;
                    if (!slides)
                        break;
                }
            }
            int value = mobilityWeight[p] * (reach - mobilityCentre[p]);
            score += c == ChessEngine.LIGHT ? value : -value;
        }
        if (lightBishops >= 2)
            score += BISHOP_PAIR;
        if (darkBishops >= 2)
            score -= BISHOP_PAIR;
        return score;
    }
}
