using System.Numerics;

namespace Kestryn.Engine;

/// <summary>
/// The evaluation of <see cref="DeepSearch"/>: every term has a middle-game and an endgame value, blended by
/// how much material is left. Material and square values, pawn structure (doubled, isolated, backward,
/// connected and passed pawns, the last by rank with their path and the kings' distances in the endgame),
/// king safety (the pawn shelter and the pieces bearing on the squares round the king), mobility, rooks
/// on open files and the seventh rank, knight outposts, pieces attacked by pawns, the bishop pair, and
/// endings that cannot be won. The board is read once into bit sets (bit n = square n, a8 = 0), so the
/// pawn terms are a few masks; the pieces' reach is walked on the engine's frame. No allocation.
/// </summary>
public sealed class DeepEvaluation
{
    const int LIGHT = ChessEngine.LIGHT, DARK = ChessEngine.DARK, EMPTY = ChessEngine.EMPTY;
    const int PAWN = ChessEngine.PAWN, KNIGHT = ChessEngine.KNIGHT, BISHOP = ChessEngine.BISHOP;
    const int ROOK = ChessEngine.ROOK, QUEEN = ChessEngine.QUEEN, KING = ChessEngine.KING;

    // Full material for the blend: 4 minors, 4 rooks (2 each), 2 queens (4 each).
    public const int PHASE_FULL = 24;
    static readonly int[] phaseWeight = { 0, 1, 1, 2, 4, 0 };

    // Material, middle game and endgame (pawn, knight, bishop, rook, queen, king).
    static readonly int[] valueMg = { 82, 320, 335, 470, 960, 0 };
    static readonly int[] valueEg = { 105, 300, 320, 530, 1000, 0 };

    const int TEMPO = 12;
    const int BISHOP_PAIR_MG = 28, BISHOP_PAIR_EG = 52;
    const int DOUBLED_MG = 10, DOUBLED_EG = 22;
    const int ISOLATED_MG = 10, ISOLATED_EG = 14, ISOLATED_OPEN_MG = 8;
    const int BACKWARD_MG = 8, BACKWARD_EG = 10;
    const int ROOK_OPEN_MG = 26, ROOK_OPEN_EG = 10, ROOK_SEMI_MG = 12, ROOK_SEMI_EG = 6;
    const int ROOK_SEVENTH_MG = 18, ROOK_SEVENTH_EG = 28;
    const int OUTPOST_MG = 24, OUTPOST_EG = 12;
    const int PAWN_THREAT_MG = 36, PAWN_THREAT_EG = 24;
    const int UNSTOPPABLE = 550;

    // Passed pawn by its rank counted from its own side (1: the second rank ... 6: the seventh).
    static readonly int[] passedMg = { 0, 4, 8, 14, 28, 48, 80, 0 };
    static readonly int[] passedEg = { 0, 12, 18, 32, 56, 92, 140, 0 };
    // Connected pawn (side by side or defended) by rank.
    static readonly int[] connectedMg = { 0, 3, 5, 8, 14, 24, 40, 0 };
    static readonly int[] connectedEg = { 0, 2, 4, 7, 12, 22, 36, 0 };

    // Mobility: per square reached beyond an average piece's count, middle game and endgame (knight,
    // bishop, rook, queen), and a penalty for a piece with almost nowhere to go.
    static readonly int[] mobilityMg = { 0, 5, 5, 3, 1, 0 };
    static readonly int[] mobilityEg = { 0, 5, 5, 5, 2, 0 };
    static readonly int[] mobilityCentre = { 0, 4, 6, 6, 12, 0 };
    const int TRAPPED = 10;

    // King danger: weight of each piece kind bearing on the king's ring, and the pressure's cap.
    static readonly int[] attackWeight = { 0, 2, 2, 3, 5, 0 };
    const int DANGER_CAP = 520;

    // ---- Square values from light's side (index = square, a8 = 0); dark reads square ^ 56 ----
    static readonly int[][] pstMg = new int[6][];
    static readonly int[][] pstEg = new int[6][];

    // ---- Masks ----
    static readonly ulong[] fileMask = new ulong[8];
    static readonly ulong[] adjacentFiles = new ulong[8];
    static readonly ulong[,] forwardFile = new ulong[2, 64];   // the squares in front on the same file
    static readonly ulong[,] passedSpan = new ulong[2, 64];    // in front on the file and both neighbours
    static readonly ulong[,] supportSpan = new ulong[2, 64];   // beside or behind on the neighbour files
    static readonly ulong[,] pawnAttack = new ulong[2, 64];    // what a pawn of the colour on the square attacks
    static readonly ulong[] kingRing = new ulong[64];
    static readonly int[,] distance = new int[64, 64];
    const ulong FILE_A = 0x0101010101010101UL;
    const ulong FILE_H = FILE_A << 7;
    const ulong LIGHT_SQUARES = 0x55AA55AA55AA55AAUL;

    // ---- Work state, filled by every evaluation ----
    readonly ulong[] bb = new ulong[12]; // colour * 6 + piece
    readonly ulong[] pawnAttacks = new ulong[2];
    readonly int[] kingSq = new int[2];
    readonly int[] mg = new int[2];
    readonly int[] eg = new int[2];
    readonly int[] nonPawn = new int[2];     // non-pawn material (middle-game values)
    readonly int[] attackUnits = new int[2]; // pressure on the other side's king
    readonly int[] attackers = new int[2];

    static DeepEvaluation()
    {
        BuildSquareTables();
        for (int f = 0; f < 8; f++)
            fileMask[f] = FILE_A << f;
        for (int f = 0; f < 8; f++)
            adjacentFiles[f] = (f > 0 ? fileMask[f - 1] : 0) | (f < 7 ? fileMask[f + 1] : 0);
        for (int s = 0; s < 64; s++)
        {
            int r = s >> 3, f = s & 7;
            for (int t = 0; t < 64; t++)
            {
                int tr = t >> 3, tf = t & 7;
                distance[s, t] = Math.Max(Math.Abs(r - tr), Math.Abs(f - tf));
                ulong bit = 1UL << t;
                bool near = Math.Abs(tf - f) <= 1;
                if (tf == f && tr < r) forwardFile[LIGHT, s] |= bit;
                if (tf == f && tr > r) forwardFile[DARK, s] |= bit;
                if (near && tr < r) passedSpan[LIGHT, s] |= bit;
                if (near && tr > r) passedSpan[DARK, s] |= bit;
                if (near && tf != f && tr >= r) supportSpan[LIGHT, s] |= bit;
                if (near && tf != f && tr <= r) supportSpan[DARK, s] |= bit;
                if (distance[s, t] <= 1) kingRing[s] |= bit;
            }
            if (r > 0)
            {
                if (f > 0) pawnAttack[LIGHT, s] |= 1UL << (s - 9);
                if (f < 7) pawnAttack[LIGHT, s] |= 1UL << (s - 7);
            }
            if (r < 7)
            {
                if (f > 0) pawnAttack[DARK, s] |= 1UL << (s + 7);
                if (f < 7) pawnAttack[DARK, s] |= 1UL << (s + 9);
            }
        }
    }

    // Written from what the pieces want, as formulas rather than number grids: knights and bishops to
    // the centre, pawns forward and to the centre, the king behind its pawns on a wing while there are
    // pieces and to the centre after.
    static void BuildSquareTables()
    {
        for (int p = 0; p < 6; p++)
        {
            pstMg[p] = new int[64];
            pstEg[p] = new int[64];
        }
        int[] kingBack = { 18, 28, 12, -4, -4, 12, 28, 18 };
        int[] kingSecond = { 4, 8, -6, -18, -18, -6, 8, 4 };
        int[] pawnFileMg = { -4, -2, 2, 8, 8, 2, -2, -4 };
        for (int s = 0; s < 64; s++)
        {
            int f = s & 7;
            int rank = 7 - (s >> 3); // 0: light's back rank
            // 0 in a corner, 6 on the four centre squares.
            int centre = 7 - (Math.Abs(2 * f - 7) + Math.Abs(2 * (s >> 3) - 7)) / 2;
            int fileCentre = 3 - Math.Abs(2 * f - 7) / 2; // 0 on a/h ... 3 on d/e

            if (rank >= 1 && rank <= 6)
            {
                pstMg[PAWN][s] = pawnFileMg[f] * Math.Min(rank - 1, 3) / 2 + 3 * (rank - 1);
                pstEg[PAWN][s] = 4 * (rank - 1) + (rank >= 5 ? 6 * (rank - 4) : 0);
                // Centre pawns left at home block the bishops.
                if (rank == 1 && (f == 3 || f == 4))
                    pstMg[PAWN][s] -= 12;
            }
            pstMg[KNIGHT][s] = 6 * centre - 22 + (rank >= 4 && rank <= 5 ? 6 : 0);
            pstEg[KNIGHT][s] = 5 * centre - 16;
            pstMg[BISHOP][s] = 3 * centre - 8 + (rank == 0 ? -8 : 0);
            pstEg[BISHOP][s] = 3 * centre - 9;
            pstMg[ROOK][s] = (fileCentre >= 2 ? 4 : 0) + (rank == 6 ? 10 : 0) + (rank == 0 ? 0 : -2);
            pstEg[ROOK][s] = rank == 6 ? 6 : 0;
            pstMg[QUEEN][s] = centre - 3 + (rank == 0 ? 0 : rank >= 5 ? -4 : 2);
            pstEg[QUEEN][s] = 4 * centre - 12;
            pstMg[KING][s] = rank == 0 ? kingBack[f] : rank == 1 ? kingSecond[f] : -30 - 12 * Math.Min(rank - 2, 4);
            pstEg[KING][s] = 9 * centre - 30;
        }
    }

    /// <summary>The score of the position on <paramref name="b"/> for the side to move, in centipawns.</summary>
    public int Evaluate(ChessEngine b)
    {
        ulong[] bb = this.bb;
        Array.Clear(bb);
        int[] color = b.color, piece = b.piece;
        ulong occupied = 0;
        int phase = 0;
        kingSq[0] = kingSq[1] = -1;
        mg[0] = mg[1] = eg[0] = eg[1] = 0;
        nonPawn[0] = nonPawn[1] = 0;
        for (int s = 0; s < 64; s++)
        {
            int c = color[s];
            if (c == EMPTY)
                continue;
            int p = piece[s];
            bb[c * 6 + p] |= 1UL << s;
            occupied |= 1UL << s;
            phase += phaseWeight[p];
            int sq = c == LIGHT ? s : s ^ 56;
            mg[c] += valueMg[p] + pstMg[p][sq];
            eg[c] += valueEg[p] + pstEg[p][sq];
            if (p == KING)
                kingSq[c] = s;
            else if (p != PAWN)
                nonPawn[c] += valueMg[p];
        }
        if (kingSq[0] < 0 || kingSq[1] < 0)
            return 0; // not from a real game; the search treats a missing king as in check anyway
        if (phase > PHASE_FULL)
            phase = PHASE_FULL;

        ulong lightPawns = bb[PAWN], darkPawns = bb[6 + PAWN];
        pawnAttacks[LIGHT] = ((lightPawns & ~FILE_A) >> 9) | ((lightPawns & ~FILE_H) >> 7);
        pawnAttacks[DARK] = ((darkPawns & ~FILE_A) << 7) | ((darkPawns & ~FILE_H) << 9);

        for (int c = 0; c < 2; c++)
        {
            Pawns(c);
            Pieces(b, c, occupied);
        }
        for (int c = 0; c < 2; c++)
        {
            KingSafety(c);
            Passers(c, b.side, occupied);
        }
        if (BitOperations.PopCount(bb[BISHOP]) >= 2) { mg[LIGHT] += BISHOP_PAIR_MG; eg[LIGHT] += BISHOP_PAIR_EG; }
        if (BitOperations.PopCount(bb[6 + BISHOP]) >= 2) { mg[DARK] += BISHOP_PAIR_MG; eg[DARK] += BISHOP_PAIR_EG; }

        int mgScore = mg[LIGHT] - mg[DARK];
        int egScore = eg[LIGHT] - eg[DARK];
        int score = (mgScore * phase + egScore * (PHASE_FULL - phase)) / PHASE_FULL;
        int scale = EndgameScale(score > 0 ? LIGHT : DARK);
        if (scale == 0)
            return 0;
        score = score * scale / 64;
        score += MopUp(score);
        return (b.side == LIGHT ? score : -score) + TEMPO;
    }

    void Pawns(int c)
    {
        ulong own = bb[c * 6 + PAWN], enemy = bb[(c ^ 1) * 6 + PAWN];
        ulong ownAttacks = pawnAttacks[c], enemyAttacks = pawnAttacks[c ^ 1];
        int m = 0, e = 0;
        for (ulong bits = own; bits != 0; bits &= bits - 1)
        {
            int s = BitOperations.TrailingZeroCount(bits);
            int f = s & 7;
            int rank = c == LIGHT ? 7 - (s >> 3) : s >> 3;
            ulong bit = 1UL << s;
            bool opposed = (forwardFile[c, s] & enemy) != 0;
            if ((forwardFile[c, s] & own) != 0)
            {
                m -= DOUBLED_MG;
                e -= DOUBLED_EG;
            }
            bool supported = (ownAttacks & bit) != 0;
            bool phalanx = (own & adjacentFiles[f] & (0xFFUL << (s & 56))) != 0;
            if ((own & adjacentFiles[f]) == 0)
            {
                m -= ISOLATED_MG + (opposed ? 0 : ISOLATED_OPEN_MG);
                e -= ISOLATED_EG;
            }
            else if ((own & supportSpan[c, s]) == 0)
            {
                // Nothing beside or behind can ever defend it, and an enemy pawn holds the square in front.
                int stop = c == LIGHT ? s - 8 : s + 8;
                if ((enemyAttacks & (1UL << stop)) != 0)
                {
                    m -= BACKWARD_MG + (opposed ? 0 : 4);
                    e -= BACKWARD_EG;
                }
            }
            if (supported || phalanx)
            {
                int bonus = phalanx ? 2 : 1;
                m += connectedMg[rank] * bonus / (opposed ? 2 : 1);
                e += connectedEg[rank] * bonus / 2;
            }
        }
        mg[c] += m;
        eg[c] += e;
    }

    // Passed pawns need both kings' squares and the board, so they are scored after the pieces.
    void Passers(int c, int toMove, ulong occupied)
    {
        ulong own = bb[c * 6 + PAWN], enemy = bb[(c ^ 1) * 6 + PAWN];
        int ownKing = kingSq[c], enemyKing = kingSq[c ^ 1];
        bool enemyBare = nonPawn[c ^ 1] == 0;
        int m = 0, e = 0;
        for (ulong bits = own; bits != 0; bits &= bits - 1)
        {
            int s = BitOperations.TrailingZeroCount(bits);
            if ((passedSpan[c, s] & enemy) != 0 || (forwardFile[c, s] & own) != 0)
                continue;
            int rank = c == LIGHT ? 7 - (s >> 3) : s >> 3;
            int stop = c == LIGHT ? s - 8 : s + 8;
            int weight = Math.Max(rank - 2, 0); // how much the endgame details matter
            m += passedMg[rank];
            int value = passedEg[rank];
            // The kings' distances to the square in front: the enemy's far is good, ours near is good.
            value += weight * (5 * distance[enemyKing, stop] - 2 * distance[ownKing, stop]);
            ulong path = forwardFile[c, s];
            if ((occupied & (1UL << stop)) == 0)
            {
                value += 3 * weight;
                if ((path & occupied) == 0)
                    value += 6 * weight;
            }
            else
            {
                value -= 2 * weight; // blocked
            }
            if ((pawnAttacks[c] & (1UL << s)) != 0)
                value += 4 + 3 * rank;
            // Against king and pawns only: outside the enemy king's square it cannot be caught.
            if (enemyBare && (path & occupied) == 0)
            {
                int promotion = c == LIGHT ? s & 7 : 56 + (s & 7);
                int steps = Math.Min(7 - rank, 5);
                int kingSteps = distance[enemyKing, promotion] - (toMove == c ? 0 : 1);
                if (kingSteps > steps)
                    value += UNSTOPPABLE;
            }
            e += value;
        }
        mg[c] += m;
        eg[c] += e;
    }

    void Pieces(ChessEngine b, int c, ulong occupied)
    {
        int[] color = b.color;
        int[] mailbox = ChessEngine.mailbox, mailbox64 = ChessEngine.mailbox64;
        int them = c ^ 1;
        ulong ownPawns = bb[c * 6 + PAWN], enemyPawns = bb[them * 6 + PAWN];
        ulong enemyPawnAttacks = pawnAttacks[them];
        ulong ring = kingRing[kingSq[them]];
        int m = 0, e = 0, units = 0, count = 0;
        for (int p = KNIGHT; p <= QUEEN; p++)
        {
            int[] steps = stepTable[p];
            bool slides = p != KNIGHT;
            for (ulong bits = bb[c * 6 + p]; bits != 0; bits &= bits - 1)
            {
                int s = BitOperations.TrailingZeroCount(bits);
                ulong bit = 1UL << s;
                int reach = 0, hits = 0;
                int frameFrom = mailbox64[s];
                for (int d = 0; d < steps.Length; d++)
                {
                    int step = steps[d];
                    int frame = frameFrom;
                    while (true)
                    {
                        frame += step;
                        int n = mailbox[frame];
                        if (n == -1)
                            break;
                        if (((ring >> n) & 1) != 0)
                            hits++;
                        int occupant = color[n];
                        if (occupant != c && ((enemyPawnAttacks >> n) & 1) == 0)
                            reach++;
                        if (occupant != EMPTY || !slides)
                            break;
                    }
                }
                m += mobilityMg[p] * (reach - mobilityCentre[p]);
                e += mobilityEg[p] * (reach - mobilityCentre[p]);
                if (reach <= 2)
                {
                    m -= TRAPPED * (3 - reach);
                    e -= TRAPPED * (3 - reach);
                }
                if (hits > 0)
                {
                    count++;
                    units += attackWeight[p] + hits;
                }
                if ((enemyPawnAttacks & bit) != 0)
                {
                    m -= PAWN_THREAT_MG;
                    e -= PAWN_THREAT_EG;
                }
                int rank = c == LIGHT ? 7 - (s >> 3) : s >> 3;
                int f = s & 7;
                if (p == KNIGHT || p == BISHOP)
                {
                    // An outpost: in the enemy half, defended by a pawn, and no enemy pawn can ever chase it.
                    if (rank >= 3 && rank <= 5 && (pawnAttacks[c] & bit) != 0
                        && (passedSpan[c, s] & ~fileMask[f] & enemyPawns) == 0)
                    {
                        int div = p == KNIGHT ? 1 : 2;
                        m += OUTPOST_MG / div;
                        e += OUTPOST_EG / div;
                    }
                }
                else if (p == ROOK)
                {
                    if ((fileMask[f] & ownPawns) == 0)
                    {
                        if ((fileMask[f] & enemyPawns) == 0)
                        {
                            m += ROOK_OPEN_MG;
                            e += ROOK_OPEN_EG;
                        }
                        else
                        {
                            m += ROOK_SEMI_MG;
                            e += ROOK_SEMI_EG;
                        }
                    }
                    if (rank == 6)
                    {
                        int enemyKingRank = c == LIGHT ? 7 - (kingSq[them] >> 3) : kingSq[them] >> 3;
                        ulong seventh = 0xFFUL << (s & 56);
                        if (enemyKingRank == 7 || (enemyPawns & seventh) != 0)
                        {
                            m += ROOK_SEVENTH_MG;
                            e += ROOK_SEVENTH_EG;
                        }
                    }
                }
            }
        }
        mg[c] += m;
        eg[c] += e;
        attackUnits[c] = units;
        attackers[c] = count;
    }

    static readonly int[][] stepTable =
    {
        Array.Empty<int>(),
        new[] { -21, -19, -12, -8, 8, 12, 19, 21 },
        new[] { -11, -9, 9, 11 },
        new[] { -10, -1, 1, 10 },
        new[] { -11, -10, -9, -1, 1, 9, 10, 11 },
        Array.Empty<int>(),
    };

    // The king's shelter: own pawns close in front on its file and the two beside it, open files there;
    // and the enemy pieces bearing on its ring. Middle game only (the blend fades it out).
    void KingSafety(int c)
    {
        int king = kingSq[c];
        int them = c ^ 1;
        int kf = king & 7;
        int kingRank = c == LIGHT ? 7 - (king >> 3) : king >> 3;
        ulong own = bb[c * 6 + PAWN], enemy = bb[them * 6 + PAWN];
        int shelter = 0;
        if (kingRank <= 1)
        {
            for (int f = Math.Max(0, kf - 1); f <= Math.Min(7, kf + 1); f++)
            {
                ulong ahead = own & fileMask[f] & FrontOfRank(c, kingRank);
                int w = f == kf ? 2 : 1;
                if (ahead == 0)
                {
                    shelter -= 14 * w;
                    if ((enemy & fileMask[f]) == 0)
                        shelter -= 12; // an open file towards the king
                }
                else
                {
                    int nearest = c == LIGHT ? 63 - BitOperations.LeadingZeroCount(ahead) : BitOperations.TrailingZeroCount(ahead);
                    int distanceAhead = Math.Abs((nearest >> 3) - (king >> 3));
                    if (distanceAhead == 2)
                        shelter -= 5 * w;
                    else if (distanceAhead > 2)
                        shelter -= 11 * w;
                }
                // Enemy pawns storming close to the king.
                ulong storm = enemy & fileMask[f] & FrontOfRank(c, kingRank);
                if (storm != 0)
                {
                    int nearest = c == LIGHT ? 63 - BitOperations.LeadingZeroCount(storm) : BitOperations.TrailingZeroCount(storm);
                    int distanceAhead = Math.Abs((nearest >> 3) - (king >> 3));
                    if (distanceAhead <= 3)
                        shelter -= 6 * (4 - distanceAhead);
                }
            }
        }
        mg[c] += shelter;

        // The other side's pressure on this king.
        int units = attackUnits[them];
        int count = attackers[them];
        if (count >= 2 || (count == 1 && bb[them * 6 + QUEEN] != 0 && units >= 8))
        {
            if (shelter < -20)
                units += 2;
            int danger = units * units * 3 / 4;
            if (bb[them * 6 + QUEEN] == 0)
                danger /= 2;
            mg[c] -= Math.Min(danger, DANGER_CAP);
            eg[c] -= Math.Min(danger, DANGER_CAP) / 8;
        }
    }

    // The squares on the ranks in front of the given rank, as seen from colour c.
    static ulong FrontOfRank(int c, int rank)
    {
        int row = c == LIGHT ? 7 - rank : rank; // board row of that rank (0 = rank 8)
        return c == LIGHT ? (row == 0 ? 0 : ~0UL >> (64 - 8 * row)) : (row == 7 ? 0 : ~0UL << (8 * (row + 1)));
    }

    // Out of 64, how much of the endgame score the stronger side can expect to turn into a win.
    int EndgameScale(int strong)
    {
        int weak = strong ^ 1;
        int strongPawns = BitOperations.PopCount(bb[strong * 6 + PAWN]);
        if (strongPawns == 0)
        {
            int edge = nonPawn[strong] - nonPawn[weak];
            // No pawn and at most a minor piece more: usually no mate.
            if (edge <= valueMg[BISHOP])
                return nonPawn[strong] <= valueMg[BISHOP] ? 0 : 8;
            if (edge < valueMg[ROOK])
                return 24;
        }
        // Bishops on squares of opposite colours, nothing else but pawns: drawish.
        ulong lightBishops = bb[BISHOP], darkBishops = bb[6 + BISHOP];
        if (nonPawn[0] == valueMg[BISHOP] && nonPawn[1] == valueMg[BISHOP]
            && BitOperations.PopCount(lightBishops) == 1 && BitOperations.PopCount(darkBishops) == 1
            && ((lightBishops & LIGHT_SQUARES) != 0) != ((darkBishops & LIGHT_SQUARES) != 0))
            return 32;
        return 64;
    }

    // Against a bare king the stronger side is paid for driving it to the edge and coming close with its
    // own, without which a deep search still cannot see the mate and wanders.
    int MopUp(int score)
    {
        int strong = score > 0 ? LIGHT : DARK;
        int weak = strong ^ 1;
        if (nonPawn[weak] != 0 || bb[weak * 6 + PAWN] != 0 || nonPawn[strong] < valueMg[ROOK])
            return 0;
        int wk = kingSq[weak], sk = kingSq[strong];
        int row = wk >> 3, column = wk & 7;
        int fromCentre = Math.Max(3 - row, row - 4) + Math.Max(3 - column, column - 4);
        int bonus = 20 * fromCentre + 6 * (14 - distance[wk, sk] * 2);
        return strong == LIGHT ? bonus : -bonus;
    }
}
