/*
 * Feeds command lines straight into UciServer.Handle and reads the replies from a writer held in
 * memory, so no process or console is involved. Session joins the two: it sends lines, then polls
 * the collected text until the search thread has written a new "bestmove". Levels 1 to 4 are
 * compared with fixed answers and with the game's ChessEngine, while the stronger levels are
 * checked for limits, thread counts and legal moves. The last test looks at the time budget alone,
 * without running a search.
 */
using Kestryn.Engine;
using Kestryn.Engine.Uci;
using Kestryn.Uci;

namespace Kestryn.Tests.Engine;

/// <summary>The UCI server: the protocol, and levels 1–4 answering as the game's levels.</summary>
public class UciServerTests
{
    // The server writes from its search thread while the test reads: both sides take the same lock.
    sealed class LockedWriter : TextWriter
    {
        readonly System.Text.StringBuilder text = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) { lock (text) text.Append(value); }
        public override void Write(string? value) { lock (text) text.Append(value); }
        /// <summary>
        /// Text and line end go in under one lock, so a reader cannot see a line without its end.
        /// The end is '\n' on each platform, which is what Session splits on.
        /// </summary>
        public override void WriteLine(string? value) { lock (text) text.Append(value).Append('\n'); }
        public override string ToString() { lock (text) return text.ToString(); }
    }

    sealed class Session
    {
        readonly LockedWriter output = new();
        public readonly UciServer Server;

        public Session()
        {
            Server = new UciServer(output);
        }

        public string Text => output.ToString();

        public void Send(params string[] lines)
        {
            foreach (string l in lines)
                Server.Handle(l);
        }

        // Sends the lines and waits for the search's "bestmove" line; returns the move.
        public string BestMove(params string[] lines)
        {
            // The writer keeps the output of earlier searches, so the old answers are counted
            // before sending. With one "bestmove" already there, the loop waits for a second;
            // counting after sending could include a fast new answer and wait in vain.
            int before = Text.Split('\n').Count(l => l.StartsWith("bestmove", StringComparison.Ordinal));
            Send(lines);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline)
            {
                var moves = Text.Split('\n').Where(l => l.StartsWith("bestmove", StringComparison.Ordinal)).ToList();
                if (moves.Count > before)
                    return moves[^1].Trim().Split(' ')[1];
                Thread.Sleep(5);
            }
            throw new TimeoutException("no bestmove: " + Text);
        }
    }

    [Fact]
    public void HandshakeNamesTheLevelOption()
    {
        var s = new Session();
        s.Send("uci", "isready");
        Assert.Contains("id name Kestryn", s.Text);
        Assert.Contains("option name Level type spin default 6 min 1 max 6", s.Text);
        Assert.Contains($"option name Threads type spin default {EngineLevels.MasterThreads} min 1 max {DeepSearch.MAX_THREADS}", s.Text);
        Assert.Contains("uciok", s.Text);
        Assert.Contains("readyok", s.Text);
        // Handle returns false for "quit".
        Assert.False(s.Server.Handle("quit"));
    }

    [Fact]
    public void ThreadsOptionSetsTheSearchThreadsOfTheDeepLevels()
    {
        var s = new Session();
        Assert.Equal(EngineLevels.MasterThreads, s.Server.Threads);
        s.Send("setoption name Level value 5");
        Assert.Equal(1, s.Server.Threads); // Expert's own count
        // Threads is set while level 5 is active and read after the change to level 6: a count
        // given explicitly outlasts the change of level.
        s.Send("setoption name Threads value 3", "setoption name Level value 6");
        Assert.Equal(3, s.Server.Threads);
        // A value above the maximum is cut to the maximum, not ignored; otherwise the count would
        // still be 3.
        s.Send("setoption name Threads value 99");
        Assert.Equal(DeepSearch.MAX_THREADS, s.Server.Threads);
        s.Send("setoption name Threads value 2");
        string move = s.BestMove("position fen r1bq1rk1/pp2bppp/2n1pn2/3p4/2PP4/2N1PN2/PP3PPP/R2QKB1R w KQ - 0 8", "go movetime 150");
        var board = new DeepSearch(null, 4);
        // No particular move is expected here. SetPosition serves as the legality check: it must
        // accept the answer as a move from the same position.
        Assert.True(board.SetPosition("r1bq1rk1/pp2bppp/2n1pn2/3p4/2PP4/2N1PN2/PP3PPP/R2QKB1R w KQ - 0 8", new[] { move }), move);
        s.Server.Quit();
    }

    [Theory]
    // The worked requests of the game's engine: the position, the level, the game's answer.
    [InlineData("6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 30", 1, "a1a7")]
    [InlineData("6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 30", 2, "a1a8")]
    [InlineData("4k3/8/2p5/3p4/8/8/8/3QK3 w - - 0 40", 1, "d1d5")]
    [InlineData("4k3/8/2p5/3p4/8/8/8/3QK3 w - - 0 40", 2, "d1e2")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 6", 3, "d2d4")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 6", 4, "e2e4")]
    public void GameLevelsAnswerAsTheGame(string fen, int level, string expected)
    {
        var s = new Session();
        // The expected moves are those WorkedSearchTests pins for a depth equal to the level, so
        // the 50 ms move time must not change the answer.
        Assert.Equal(expected, s.BestMove($"setoption name Level value {level}", "position fen " + fen, "go movetime 50"));
    }

    [Fact]
    public void GameLevelsMatchTheGameEngineAlongAGame()
    {
        // Past the book (move 6 on), the game's engine handed the game's FEN must give the server's answer.
        var s = new Session();
        var game = new ChessEngine(true);
        var moves = "d2d4 g8f6 c2c4 e7e6 b1c3 f8b4 e2e3 e8g8 f1d3 d7d5 g1f3 c7c5".Split(' ').ToList();
        var board = new DeepSearch(null, 4);
        for (int ply = 0; ply < 6; ply++)
        {
            // The board is set up anew from the start position each round, because the move list
            // has grown by one.
            board.SetPosition(ExternalEngine.StartFen, moves);
            // The levels run 2, 3, 4, 2, 3, 4 while the sides alternate, so White and Black each
            // meet all three levels.
            int level = 2 + ply % 3;
            string gameFen = FenWriter.Write(board.Board, 0, board.Board.moves);
            string? expected = game.GetNextMove(gameFen, null, level);
            string got = s.BestMove($"setoption name Level value {level}", "position startpos moves " + string.Join(' ', moves), "go");
            Assert.Equal(expected, got);
            // The answer was just found equal to the game engine's, so both go on from the same
            // position.
            moves.Add(got);
        }
    }

    [Fact]
    public void StrongLevelsHonourMoveTimeAndDepth()
    {
        var s = new Session();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string m = s.BestMove("position startpos moves e2e4 e7e5 g1f3 b8c6 f1b5 a7a6 b5a4 g8f6 e1g1 f8e7", "go movetime 300");
        // The margin over the requested 300 ms leaves room for a slow machine.
        Assert.True(clock.ElapsedMilliseconds < 2000, $"{clock.ElapsedMilliseconds} ms");
        Assert.Matches("^[a-h][1-8][a-h][1-8]$", m);
        // White mates at once with a1a8, hence the "mate 1" score expected below.
        s.BestMove("position fen 6k1/5ppp/8/8/8/8/8/R5K1 w - - 0 30", "go depth 3");
        Assert.Contains("score mate 1", s.Text);
        Assert.Contains("info depth 3 ", s.Text);
    }

    [Fact]
    public void StopEndsAnInfiniteSearchWithAMove()
    {
        var s = new Session();
        s.Send("position fen r1bq1rk1/pp2bppp/2n1pn2/3p4/2PP4/2N1PN2/PP3PPP/R2QKB1R w KQ - 0 8", "go infinite");
        // Gives a search that wrongly ends by itself time to show its move before the check.
        Thread.Sleep(200);
        Assert.DoesNotContain("bestmove", s.Text);
        // Send does not wait for an answer, so the next check requires the move to be written by
        // the time Handle returns from "stop".
        s.Send("stop");
        Assert.Contains("bestmove ", s.Text);
    }

    [Fact]
    public void NoMoveAnswersNullMove()
    {
        var s = new Session();
        // The queen on g7, guarded by the king on g6, mates the king on h8. The second request
        // sends no position, so it asks level 3 about the same mate.
        Assert.Equal("0000", s.BestMove("position fen 7k/6Q1/6K1/8/8/8/8/8 b - - 0 1", "go movetime 100"));
        Assert.Equal("0000", s.BestMove("setoption name Level value 3", "go"));
    }

    [Theory]
    [InlineData("wtime 1000 btime 1000", 0, 900)]   // a twentieth of the clock, less than the level's budget
    [InlineData("wtime 600000 btime 600000", 0, 1000)] // the level's own budget
    [InlineData("wtime 1000 btime 1000 winc 400 binc 400", 1, 900)]
    public void ClockCapsTheBudget(string go, int side, int atMost)
    {
        var command = GoCommand.Parse(("go " + go).Split(' '));
        SearchLimits limits = command.LimitsFor(EngineLevels.MASTER, side);
        Assert.True(limits.HardTimeMs <= atMost && limits.HardTimeMs > 0, $"{limits}");
        // A twentieth of 1000 ms is 50 ms. The row with increments starts with the same text and
        // may use more, so the "inc" test leaves it out.
        if (go.StartsWith("wtime 1000 btime 1000", StringComparison.Ordinal) && !go.Contains("inc"))
            Assert.True(limits.HardTimeMs <= 50, $"{limits}");
    }
}
