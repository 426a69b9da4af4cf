/*
 * Plays a match between Kestryn and another UCI engine and sums up score, Elo difference and move
 * times. Run starts the threads, and each Worker draws game numbers from the shared nextGame
 * counter until none are left, playing them with its own two engine processes. PlayGame lets a
 * DeepSearch referee decide legality and the end of the game, then hands the outcome to Record,
 * which adds it to the one shared MatchResult under a lock. Run returns that result after joining
 * the threads, when its totals are final.
 */
using System.Diagnostics;
using System.Globalization;
using Kestryn.Engine;
using Kestryn.Engine.Uci;

namespace Kestryn.Match;

sealed class MatchResult
{
    /// <summary>
    /// Wins and losses are from Kestryn's side, while Faults counts those of either engine.
    /// Adjudicated games are also in one of the first three counts, so Games does not add them.
    /// </summary>
    public int Wins, Draws, Losses, Adjudicated, Faults;
    public readonly List<long> MoveMs = new();
    public TimeSpan Elapsed;

    public int Games => Wins + Draws + Losses;

    public string Summary(MatchOptions o)
    {
        // At least 1, so that a match without games does not divide by zero.
        int n = Math.Max(1, Games);
        double s = (Wins + 0.5 * Draws) / n;
        // Mean squared distance of the game scores 1, 0.5 and 0 from their average. With 6 wins, 2
        // draws and 2 losses, s is 0.7, the variance 0.16 and half about 0.248, giving a range of
        // 45.2 to 94.8 percent.
        double variance = (Wins * Math.Pow(1 - s, 2) + Draws * Math.Pow(0.5 - s, 2) + Losses * Math.Pow(s, 2)) / n;
        double half = 1.96 * Math.Sqrt(variance / n);
        // Inverts the logistic Elo formula: a score of 0.7 gives +147. Scores at or beyond 0 and 1
        // have no finite value, and s - half or s + half can go past them.
        string Elo(double x) => x <= 0 ? "-inf" : x >= 1 ? "+inf" : Math.Round(-400 * Math.Log10(1 / x - 1)).ToString("+0;-0;0", CultureInfo.InvariantCulture);
        long[] t = MoveMs.OrderBy(x => x).ToArray();
        // Takes the entry at the truncated index, without interpolation: for 10 times the median
        // is the sixth smallest. The index is capped at the last entry.
        long P(double q) => t.Length == 0 ? 0 : t[Math.Min(t.Length - 1, (int)(q * t.Length))];
        string opponent = o.OpponentElo > 0 ? $"UCI_Elo {o.OpponentElo}" : "full strength";
        return string.Create(CultureInfo.InvariantCulture,
            $"Kestryn level {o.Level} ({EngineLevels.Name(o.Level)}) vs {Path.GetFileName(o.OpponentPath)} {opponent} at {o.OpponentMs} ms/move: " +
            $"{Games} games, +{Wins} ={Draws} -{Losses}, score {100 * s:0.0}% (95% {100 * Math.Max(0, s - half):0.0}–{100 * Math.Min(1, s + half):0.0}%), " +
            $"Elo diff {Elo(s)} ({Elo(s - half)} to {Elo(s + half)}); adjudicated {Adjudicated}, engine faults {Faults}; " +
            $"Kestryn ms/move median {P(0.5)}, p95 {P(0.95)}, max {(t.Length > 0 ? t[^1] : 0)} over {t.Length} moves; {Elapsed.TotalMinutes:0.0} min");
    }
}

/// <summary>Plays the games of a match on a few threads, each with its own pair of engine processes.</summary>
sealed class MatchRunner
{
    /// <summary>
    /// Counts half-moves including the opening; a game that reaches it is adjudicated a draw.
    /// </summary>
    const int MaxPlies = 400;
    readonly MatchOptions o;
    readonly MatchResult result = new();
    /// <summary>
    /// Changed only through Interlocked, so two workers cannot get the same game.
    /// </summary>
    int nextGame;

    public MatchRunner(MatchOptions options)
    {
        o = options;
        // Each opening is tried on a referee first, so an illegal one throws before any engine
        // process starts; PlayGame relies on this.
        foreach (string line in Openings.Lines)
        {
            var referee = new DeepSearch(null, 4);
            if (!referee.SetPosition(ExternalEngine.StartFen, line.Split(' ')))
                throw new InvalidOperationException("opening not legal: " + line);
        }
    }

    /// <summary>
    /// Call it once per runner, since neither nextGame nor result is reset.
    /// </summary>
    public MatchResult Run()
    {
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, o.Parallel).Select(_ => new Thread(Worker)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        result.Elapsed = clock.Elapsed;
        return result;
    }

    UciEngine StartKestryn()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Kestryn.Uci.dll");
        var e = UciEngine.Start("dotnet", new[] { dll });
        e.SetOption("Level", o.Level.ToString(CultureInfo.InvariantCulture));
        // With 0 the option is not sent and the engine keeps its own thread count.
        if (o.Threads > 0)
            e.SetOption("Threads", o.Threads.ToString(CultureInfo.InvariantCulture));
        e.WaitReady();
        return e;
    }

    UciEngine StartOpponent()
    {
        var e = UciEngine.Start(o.OpponentPath);
        e.SetOption("Threads", "1");
        e.SetOption("Hash", "16");
        if (o.OpponentElo > 0)
        {
            // By the UCI convention UCI_Elo takes effect only while UCI_LimitStrength is on.
            e.SetOption("UCI_LimitStrength", "true");
            e.SetOption("UCI_Elo", o.OpponentElo.ToString(CultureInfo.InvariantCulture));
        }
        e.WaitReady();
        return e;
    }

    void Worker()
    {
        UciEngine? kestryn = null, opponent = null;
        try
        {
            while (true)
            {
                // Increment returns the new value, so subtracting 1 makes game numbers start at 0.
                int g = Interlocked.Increment(ref nextGame) - 1;
                if (g >= o.Games)
                    return;
                // Processes are kept from game to game and started again only after one has
                // stopped running.
                if (kestryn == null || !kestryn.IsRunning)
                    kestryn = StartKestryn();
                if (opponent == null || !opponent.IsRunning)
                    opponent = StartOpponent();
                // Games 2k and 2k + 1 share an opening with colours swapped, so neither engine
                // gains from a one-sided line. With FirstOpening 0, games 4 and 5 both use opening
                // 2; the remainder wraps past the end of the list.
                string opening = Openings.Lines[(o.FirstOpening + g / 2) % Openings.Lines.Length];
                bool kestrynWhite = g % 2 == 0;
                PlayGame(g, opening, kestrynWhite, kestryn, opponent);
            }
        }
        finally
        {
            kestryn?.Dispose();
            opponent?.Dispose();
        }
    }

    // 1: Kestryn won, 0: drawn, -1: lost.
    void PlayGame(int index, string opening, bool kestrynWhite, UciEngine kestryn, UciEngine opponent)
    {
        var referee = new DeepSearch(null, 4);
        var moves = opening.Split(' ').ToList();
        // Counts occurrences by position key, starting with the position after the opening; those
        // passed inside it are not counted.
        var seen = new Dictionary<ulong, int>();
        string reason;
        int outcome; // from white's point of view
        bool adjudicated = false;
        int winStreak = 0, drawStreak = 0;
        var times = new List<long>();
        try
        {
            kestryn.NewGame();
            opponent.NewGame();
        }
        catch (UciEngineException e)
        {
            Record(index, 0, true, $"engine fault at new game: {e.Message}", times);
            return;
        }
        while (true)
        {
            referee.SetPosition(ExternalEngine.StartFen, moves);
            ChessEngine b = referee.Board;
            ulong key = PositionKeys.Compute(b);
            seen[key] = seen.GetValueOrDefault(key) + 1;
            // Tested before the draw rules, so a mate delivered as the fifty-move count reaches
            // 100 is still a win.
            if (referee.LegalMoves().Count == 0)
            {
                bool mated = b.InCheck(b.side);
                // The side to move is the one mated, so light in check gives -1.
                outcome = mated ? (b.side == ChessEngine.LIGHT ? -1 : 1) : 0;
                reason = mated ? "mate" : "stalemate";
                break;
            }
            if (seen[key] >= 3) { outcome = 0; reason = "repetition"; break; }
            // The counter is in half-moves: 100 are fifty by each side.
            if (b.fifty >= 100) { outcome = 0; reason = "fifty moves"; break; }
            if (InsufficientMaterial(b)) { outcome = 0; reason = "material"; break; }
            if (moves.Count >= MaxPlies) { outcome = 0; reason = "length"; adjudicated = true; break; }

            bool whiteToMove = b.side == ChessEngine.LIGHT;
            bool kestrynToMove = whiteToMove == kestrynWhite;
            UciEngine mover = kestrynToMove ? kestryn : opponent;
            string? answer;
            var watch = Stopwatch.StartNew();
            try
            {
                // Without a fixed time Kestryn is sent a clock of 600000 ms for each side instead
                // of a time per move.
                answer = kestrynToMove
                    ? o.KestrynMs > 0
                        ? mover.BestMove(null, moves, o.KestrynMs)
                        : mover.BestMove(null, moves, EngineLevels.BudgetMs(o.Level) + 2000, 3000, "go wtime 600000 btime 600000")
                    : mover.BestMove(null, moves, o.OpponentMs);
            }
            catch (UciEngineException e)
            {
                // The engine that failed loses. If Kestryn is black and faults, the outcome is 1,
                // a win for white.
                outcome = kestrynToMove ? (kestrynWhite ? -1 : 1) : (kestrynWhite ? 1 : -1);
                Interlocked.Increment(ref result.Faults);
                reason = $"{(kestrynToMove ? "Kestryn" : "opponent")} fault: {e.Fault} {e.Message}";
                break;
            }
            if (kestrynToMove)
                times.Add(watch.ElapsedMilliseconds);
            // A missing answer is treated like an illegal one and loses the game; only moves the
            // referee accepts reach the list it replays.
            if (answer == null || !referee.TryParseLegal(answer, out _))
            {
                outcome = kestrynToMove ? (kestrynWhite ? -1 : 1) : (kestrynWhite ? 1 : -1);
                Interlocked.Increment(ref result.Faults);
                reason = $"{(kestrynToMove ? "Kestryn" : "opponent")} illegal move {answer ?? "(none)"}";
                break;
            }
            moves.Add(answer);

            // Adjudication from the opponent's own score (white's point of view), agreed by Kestryn's when it gives one.
            if (!kestrynToMove && opponent.LastScore is int score)
            {
                // Scores come from each engine's own side, so black's are negated: 1200 reported
                // by a black opponent becomes -1200. whiteToMove was read before the move and so
                // still names the side that just played.
                int white = whiteToMove ? score : -score;
                int? ours = kestryn.LastScore is int k ? (kestrynWhite ? k : -k) : null;
                // Kestryn must see the same winner by at least 500, unless it gave no score.
                bool agreeWin = Math.Abs(white) >= 1000 && (ours == null || Math.Sign(ours.Value) == Math.Sign(white) && Math.Abs(ours.Value) >= 500);
                // Streaks advance only on opponent moves that come with a score, and one that does
                // not qualify resets the count.
                winStreak = agreeWin ? winStreak + 1 : 0;
                bool quiet = Math.Abs(white) <= 15 && (ours == null || Math.Abs(ours.Value) <= 30);
                // Level scores count towards a draw only from 160 half-moves on, so a balanced
                // early game is played out.
                drawStreak = quiet && moves.Count >= 160 ? drawStreak + 1 : 0;
                if (winStreak >= 5) { outcome = Math.Sign(white); reason = "adjudicated win"; adjudicated = true; break; }
                if (drawStreak >= 10) { outcome = 0; reason = "adjudicated draw"; adjudicated = true; break; }
            }
        }
        int forKestryn = kestrynWhite ? outcome : -outcome;
        if (adjudicated)
            Interlocked.Increment(ref result.Adjudicated);
        // The fault flag is false because faults during play were already counted in the loop.
        Record(index, forKestryn, false, $"{reason}, {moves.Count} plies, {(kestrynWhite ? "white" : "black")}: {string.Join(' ', moves.Take(12))} …", times);
    }

    void Record(int index, int forKestryn, bool fault, string text, List<long> times)
    {
        // The lock also covers the console line, so the running totals printed with a game include
        // exactly the games recorded so far.
        lock (result)
        {
            if (fault)
                result.Faults++;
            if (forKestryn > 0) result.Wins++;
            else if (forKestryn < 0) result.Losses++;
            else result.Draws++;
            result.MoveMs.AddRange(times);
            // The mark is from Kestryn's side, so 1-0 is a Kestryn win even when it played black.
            string mark = forKestryn > 0 ? "1-0" : forKestryn < 0 ? "0-1" : "½-½";
            Console.WriteLine($"game {index + 1}: Kestryn {mark} ({text}) [{result.Wins}/{result.Draws}/{result.Losses}]");
        }
    }

    /// <summary>
    /// True for bare kings or a single knight or bishop on the whole board; with two minor pieces,
    /// even one on each side, play goes on.
    /// </summary>
    static bool InsufficientMaterial(ChessEngine b)
    {
        int minors = 0;
        for (int s = 0; s < 64; s++)
        {
            int p = b.piece[s];
            if (p == ChessEngine.PAWN || p == ChessEngine.ROOK || p == ChessEngine.QUEEN)
                return false;
            if (p == ChessEngine.KNIGHT || p == ChessEngine.BISHOP)
                minors++;
        }
        return minors <= 1;
    }
}
