namespace Kestryn.Engine;

// The alpha-beta and quiescence searches of DeepSearch, and the moves they make on the shared board.
public sealed partial class DeepSearch
{
    // Reductions of late quiet moves by depth and move number: log(depth) * log(number) / 2.
    static readonly byte[,] lmrTable = BuildLmrTable();

    static byte[,] BuildLmrTable()
    {
        var table = new byte[64, 64];
        for (int d = 1; d < 64; d++)
            for (int n = 1; n < 64; n++)
                table[d, n] = (byte)Math.Clamp(0.5 + Math.Log(d) * Math.Log(n) / 2.0, 0, 60);
        return table;
    }

    // The static evaluation of each ply on the path (NO_EVAL in check), to see whether it is improving.
    readonly int[] evalStack = new int[ChessEngine.MAX_PLY + 2];
    // The move that led to each ply (empty after a null move), for the counter-move table.
    readonly Move[] moveStack = new Move[ChessEngine.MAX_PLY + 2];
    // The quiet move that last refuted a move, by that move's origin and target.
    readonly Move[,] counterMoves = new Move[64, 64];

    int Search(int alpha, int beta, int depth, bool nullAllowed)
    {
        if (depth <= 0)
            return Quiesce(alpha, beta);
        if ((++nodes & 2047) == 0)
            Poll();
        if (aborted)
            return 0;

        int ply = b.ply;
        bool pvNode = beta - alpha > 1;
        ulong key = keys[rootIndex + ply];
        bool inCheck = InCheck(b.side);

        if (ply > 0)
        {
            if (IsRepetition(key))
                return 0;
            // Fifty moves without capture or pawn move draw, unless this very move gave mate.
            if (b.fifty >= 100 && (!inCheck || HasLegalMove()))
                return 0;
            // No line from here can beat a mate already found nearer the root.
            alpha = Math.Max(alpha, -MATE + ply);
            beta = Math.Min(beta, MATE - ply - 1);
            if (alpha >= beta)
                return alpha;
        }
        if (ply >= MAX_SEARCH_PLY)
            return Evaluate();

        Move ttMove = default;
        int ttEval = TranspositionTable.NO_EVAL;
        bool ttHit = tt.Probe(key, out TranspositionTable.Entry entry);
        if (ttHit)
        {
            ttMove = entry.move;
            ttEval = entry.eval;
            if (!pvNode && ply > 0 && entry.depth >= depth)
            {
                int s = FromTable(entry.score, ply);
                if (entry.flag == TranspositionTable.EXACT
                    || (entry.flag == TranspositionTable.LOWER && s >= beta)
                    || (entry.flag == TranspositionTable.UPPER && s <= alpha))
                    return s;
            }
        }

        if (inCheck)
            depth++;

        int staticEval = inCheck ? -INF : ttEval != TranspositionTable.NO_EVAL ? ttEval : Evaluate();
        evalStack[ply] = inCheck ? TranspositionTable.NO_EVAL : staticEval;
        // Better than two plies ago (the same side to move): prune less, reduce less.
        bool improving = !inCheck && ply >= 2 && evalStack[ply - 2] != TranspositionTable.NO_EVAL && staticEval > evalStack[ply - 2];

        if (!pvNode && !inCheck && ply > 0 && Math.Abs(beta) < MATE_BOUND)
        {
            // So far ahead that a quiet move will not bring it back within reach: cut at once.
            if (depth <= 7 && staticEval - (improving ? 70 : 90) * depth >= beta)
                return staticEval;

            // Giving the opponent a free move still leaves us above beta: a real move will too.
            if (nullAllowed && depth >= 3 && staticEval >= beta && HasPieces(b.side))
            {
                int r = 3 + depth / 6 + Math.Min((staticEval - beta) / 200, 2);
                MakeNull();
                int s = -Search(-beta, -beta + 1, depth - 1 - r, false);
                TakeBackNull();
                if (aborted)
                    return 0;
                if (s >= beta)
                    return s >= MATE_BOUND ? beta : s;
            }
        }

        // No move from the table to search first: a shallower look is cheaper than a blind full one.
        if (ttMove.IsEmpty && depth >= 4 && !inCheck)
            depth--;

        b.GeneratePlyMoves();
        int start = b.moveIndexList[ply], end = b.moveIndexList[ply + 1];
        Move previous = moveStack[ply];
        Move counter = previous.IsEmpty ? default : counterMoves[previous.from, previous.to];
        ScoreMoves(start, end, ttMove, ply, counter);

        int originalAlpha = alpha;
        int best = -INF;
        Move bestMove = default;
        int legal = 0, quiets = 0;
        int lateMoves = 3 + 2 * depth * depth + (improving ? depth * depth : 0);
        for (int i = start; i < end; i++)
        {
            PickNext(i, end);
            Move m = b.moveList[i].move;
            int orderScore = b.moveList[i].score;
            bool quiet = (m.bits & (Move.CAPTURE | Move.PROMOTION)) == 0;

            bool prunable = !pvNode && !inCheck && legal > 0 && best > -MATE_BOUND;
            // A capture that loses much material at a shallow depth.
            if (prunable && !quiet && depth <= 3 && orderScore < 0 && (m.bits & Move.PROMOTION) == 0 && StaticExchange(m) < -90 * depth)
                continue;

            if (!MakeMove(m))
                continue;
            bool givesCheck = InCheck(b.side);
            // Shallow, quiet and far below alpha, or late with a poor history: not worth a look, unless
            // it gives check.
            if (prunable && quiet && !givesCheck && depth <= 4 && orderScore < KILLER_SCORE
                && (quiets >= lateMoves || staticEval + 100 * depth + 60 <= alpha))
            {
                TakeBackMove();
                continue;
            }
            moveStack[ply + 1] = m;
            legal++;
            int newDepth = depth - 1;
            int score;
            if (legal == 1)
            {
                score = -Search(-beta, -alpha, newDepth, true);
            }
            else
            {
                int r = 0;
                if (depth >= 3 && quiet && !inCheck && !givesCheck && legal > 2 && orderScore < KILLER_SCORE)
                {
                    r = lmrTable[Math.Min(depth, 63), Math.Min(legal, 63)];
                    if (pvNode)
                        r--;
                    if (!improving)
                        r++;
                    if (orderScore == COUNTER_SCORE)
                        r--;
                    else
                        r -= Math.Clamp(orderScore / 5000, -2, 2);
                    r = Math.Clamp(r, 0, newDepth - 1);
                }
                score = -Search(-alpha - 1, -alpha, newDepth - r, true);
                if (score > alpha && r > 0)
                    score = -Search(-alpha - 1, -alpha, newDepth, true);
                if (score > alpha && score < beta)
                    score = -Search(-beta, -alpha, newDepth, true);
            }
            TakeBackMove();
            if (aborted)
                return 0;

            if (score > best)
            {
                best = score;
                bestMove = m;
                if (score > alpha)
                {
                    alpha = score;
                    if (ply == 0)
                    {
                        rootBest = m;
                        rootBestScore = score;
                    }
                    if (score >= beta)
                    {
                        if (quiet)
                        {
                            RewardQuiet(m, depth, ply, quiets);
                            if (!previous.IsEmpty)
                                counterMoves[previous.from, previous.to] = m;
                        }
                        break;
                    }
                }
            }
            if (quiet && quiets < 64)
                quietsTried[ply, quiets++] = m;
        }

        if (legal == 0)
            return inCheck ? -MATE + ply : 0;

        byte flag = best >= beta ? TranspositionTable.LOWER
            : best > originalAlpha ? TranspositionTable.EXACT
            : TranspositionTable.UPPER;
        tt.Store(key, flag == TranspositionTable.UPPER ? default : bestMove, ToTable(best, ply), depth, flag,
            inCheck ? TranspositionTable.NO_EVAL : staticEval);
        return best;
    }

    // Captures and promotions until the position is quiet; in check, every evasion (so mates are seen).
    int Quiesce(int alpha, int beta)
    {
        if ((++nodes & 2047) == 0)
            Poll();
        if (aborted)
            return 0;
        int ply = b.ply;
        if (ply >= MAX_SEARCH_PLY)
            return Evaluate();

        bool inCheck = InCheck(b.side);
        ulong key = keys[rootIndex + ply];
        int ttEval = TranspositionTable.NO_EVAL;
        if (tt.Probe(key, out TranspositionTable.Entry entry))
        {
            int s = FromTable(entry.score, ply);
            if (entry.flag == TranspositionTable.EXACT
                || (entry.flag == TranspositionTable.LOWER && s >= beta)
                || (entry.flag == TranspositionTable.UPPER && s <= alpha))
                return s;
            ttEval = entry.eval;
        }
        int best, standPat = 0;
        if (inCheck)
        {
            best = -MATE + ply;
            b.GeneratePlyMoves();
        }
        else
        {
            standPat = ttEval != TranspositionTable.NO_EVAL ? ttEval : Evaluate();
            if (standPat >= beta)
            {
                if (ttEval == TranspositionTable.NO_EVAL)
                    tt.Store(key, default, ToTable(standPat, ply), -1, TranspositionTable.LOWER, standPat);
                return standPat;
            }
            if (standPat > alpha)
                alpha = standPat;
            best = standPat;
            b.GeneratePlyCaptureMoves();
        }
        int start = b.moveIndexList[ply], end = b.moveIndexList[ply + 1];
        ScoreMoves(start, end, default, ply, default);

        int legal = 0;
        for (int i = start; i < end; i++)
        {
            PickNext(i, end);
            Move m = b.moveList[i].move;
            if (!inCheck)
            {
                bool promotion = (m.bits & Move.PROMOTION) != 0;
                if (promotion && m.promote != ChessEngine.QUEEN)
                    continue;
                // Even winning the piece outright would not reach alpha.
                int victim = (m.bits & Move.EN_PASSANT) != 0 ? ChessEngine.PAWN : b.piece[m.to];
                if (!promotion && victim != ChessEngine.EMPTY && standPat + SeeValue[victim] + 200 <= alpha)
                    continue;
                if (StaticExchange(m) < 0)
                    continue;
            }
            if (!MakeMove(m))
                continue;
            moveStack[ply + 1] = m;
            legal++;
            int score = -Quiesce(-beta, -alpha);
            TakeBackMove();
            if (aborted)
                return 0;
            if (score > best)
            {
                best = score;
                if (score > alpha)
                {
                    alpha = score;
                    if (score >= beta)
                        break;
                }
            }
        }
        if (inCheck && legal == 0)
            return -MATE + ply;
        return best;
    }

    // ---- Moves on the shared board, keeping the key of every position on the path ----

    bool MakeMove(Move m)
    {
        int us = b.side;
        int from = m.from, to = m.to;
        int moving = b.piece[from];
        int captured = b.piece[to];
        int oldCastle = b.castle;
        ulong oldEp = PositionKeys.EnPassant(b);
        int index = rootIndex + b.ply;
        if (!b.Make(m))
            return false;
        int placed = (m.bits & Move.PROMOTION) != 0 ? m.promote : moving;
        ulong k = keys[index] ^ PositionKeys.SideKey
            ^ PositionKeys.Piece(us, moving, from) ^ PositionKeys.Piece(us, placed, to)
            ^ PositionKeys.Castle(oldCastle) ^ PositionKeys.Castle(b.castle)
            ^ oldEp ^ PositionKeys.EnPassant(b);
        if (captured != ChessEngine.EMPTY)
            k ^= PositionKeys.Piece(us ^ 1, captured, to);
        if ((m.bits & Move.EN_PASSANT) != 0)
            k ^= PositionKeys.Piece(us ^ 1, ChessEngine.PAWN, us == ChessEngine.LIGHT ? to + 8 : to - 8);
        if ((m.bits & Move.CASTLE) != 0)
        {
            (int rookFrom, int rookTo) = to switch
            {
                ChessEngine.G1 => (ChessEngine.H1, ChessEngine.F1),
                ChessEngine.C1 => (ChessEngine.A1, ChessEngine.D1),
                ChessEngine.G8 => (ChessEngine.H8, ChessEngine.F8),
                _ => (ChessEngine.A8, ChessEngine.D8),
            };
            k ^= PositionKeys.Piece(us, ChessEngine.ROOK, rookFrom) ^ PositionKeys.Piece(us, ChessEngine.ROOK, rookTo);
        }
        keys[index + 1] = k;
        if (moving == ChessEngine.KING)
            kingSquare[us] = to;
        return true;
    }

    void TakeBackMove()
    {
        b.TakeBack();
        Move m = b.history[b.ply].move;
        if (b.piece[m.from] == ChessEngine.KING)
            kingSquare[b.side] = m.from;
    }

    // The kings' squares, kept move by move, so that the check test need not look for the king.
    readonly int[] kingSquare = new int[2];

    bool InCheck(int side) => kingSquare[side] < 0 || b.Attacks(kingSquare[side], side ^ 1);

    void FindKings()
    {
        // A side without a king (not from a real game) counts as in check, as the engine's own test has it.
        kingSquare[0] = kingSquare[1] = -1;
        for (int s = 0; s < ChessEngine.SQUARE_NO; s++)
            if (b.piece[s] == ChessEngine.KING)
                kingSquare[b.color[s]] = s;
    }

    // The null move: the side to move passes. The shared board has no such move, so it is done here by
    // hand; the fifty counter is cleared so the repetition test never looks across it.
    readonly int[] nullEp = new int[ChessEngine.MAX_PLY];
    readonly int[] nullFifty = new int[ChessEngine.MAX_PLY];

    void MakeNull()
    {
        int ply = b.ply;
        int index = rootIndex + ply;
        keys[index + 1] = keys[index] ^ PositionKeys.SideKey ^ PositionKeys.EnPassant(b);
        nullEp[ply] = b.ep;
        moveStack[ply + 1] = default;
        nullFifty[ply] = b.fifty;
        b.ep = -1;
        b.fifty = 0;
        b.side ^= 1;
        b.xside ^= 1;
        // The child's block starts where this node's (still empty) block starts.
        b.moveIndexList[ply + 1] = b.moveIndexList[ply];
        b.ply = ply + 1;
    }

    void TakeBackNull()
    {
        int ply = --b.ply;
        b.side ^= 1;
        b.xside ^= 1;
        b.ep = nullEp[ply];
        b.fifty = nullFifty[ply];
    }

    // A position seen before since the last capture or pawn move (in the game or on this path) is
    // scored a draw: repeating it once is as good as repeating it twice for either side.
    bool IsRepetition(ulong key)
    {
        int index = rootIndex + b.ply;
        int stop = Math.Max(0, index - b.fifty);
        for (int i = index - 2; i >= stop; i -= 2)
            if (keys[i] == key)
                return true;
        return false;
    }

    bool HasLegalMove()
    {
        b.GeneratePlyMoves();
        int ply = b.ply;
        for (int i = b.moveIndexList[ply]; i < b.moveIndexList[ply + 1]; i++)
        {
            if (b.Make(b.moveList[i].move))
            {
                b.TakeBack();
                return true;
            }
        }
        return false;
    }

    // A side with only king and pawns may be in zugzwang, where passing would be the best move.
    bool HasPieces(int side)
    {
        for (int s = 0; s < ChessEngine.SQUARE_NO; s++)
            if (b.color[s] == side && b.piece[s] != ChessEngine.PAWN && b.piece[s] != ChessEngine.KING)
                return true;
        return false;
    }

    // Mate scores are stored as distances from the node, not from the root.
    static int ToTable(int score, int ply) =>
        score >= MATE_BOUND ? score + ply : score <= -MATE_BOUND ? score - ply : score;

    static int FromTable(int score, int ply) =>
        score >= MATE_BOUND ? score - ply : score <= -MATE_BOUND ? score + ply : score;
}
