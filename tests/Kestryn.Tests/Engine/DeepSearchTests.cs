using System.Diagnostics;
using Kestryn.Engine;
using Kestryn.Rules;

namespace Kestryn.Tests.Engine;

/// <summary>The stronger search: tactics, draws by rule, limits, allocation and legality.</summary>
public class DeepSearchTests
{
    const string Start = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";

    static (Move move, int score, DeepSearch search) Think(string fen, string? moves, SearchLimits limits)
    {
        var search = new DeepSearch(null, 16);
        Assert.True(search.SetPosition(fen, moves?.Split(' ')));
        Move m = search.Go(limits);
        return (m, search.LastScore, search);
    }

    // What the move does in the position, judged by the engine's own legal-move list after it.
    static (bool check, int replies) After(string fen, string? history, string move)
    {
        var s = new DeepSearch(null, 4);
        var moves = (history?.Split(' ') ?? Array.Empty<string>()).Append(move).ToList();
        Assert.True(s.SetPosition(fen, moves), $"{move} is not legal");
        return (s.Board.InCheck(s.Board.side), s.LegalMoves().Count);
    }

    // The same position with the board turned round and the colours exchanged, and a move in it.
    static string Mirror(string fen)
    {
        string[] f = fen.Split(' ');
        static string Swap(string t) => new(t.Select(c => char.IsUpper(c) ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c)).ToArray());
        string placement = string.Join('/', f[0].Split('/').Reverse().Select(Swap));
        string castling = f[2] == "-" ? "-" : new string(Swap(f[2]).OrderBy(c => "KQkq".IndexOf(c)).ToArray());
        string ep = f[3] == "-" ? "-" : $"{f[3][0]}{(char)('9' - f[3][1] + '0')}";
        return $"{placement} {(f[1] == "w" ? "b" : "w")} {castling} {ep} {f[4]} {f[5]}";
    }

    static string MirrorMove(string m) => $"{m[0]}{(char)('9' - m[1] + '0')}{m[2]}{(char)('9' - m[3] + '0')}{m[4..]}";

    [Theory]
    // what                                    position                                                            best    mate in (plies of the winner), 0: no mate
    [InlineData("mate in 2: knight sacrifice", "r2qkb1r/pp2nppp/3p4/2pNN1B1/2BnP3/3P4/PPP2PPP/R2bK2R w KQkq - 1 1", "d5f6", 3)]
    [InlineData("mate in 3: smothered mate",   "r1b2rk1/pp3Npp/8/8/2Q5/8/PP3PPP/6K1 w - - 0 1",                     "f7h6", 5)]
    [InlineData("mate in 1 on the back rank",  "3r2k1/5ppp/8/8/8/8/2RR1PPP/6K1 w - - 0 1",                          "d2d8", 1)]
    [InlineData("winning the hanging queen",   "4k3/8/8/3q4/8/8/3R4/3K4 w - - 0 1",                                 "d2d5", 0)]
    [InlineData("a free knight, not a defended pawn", "4k3/8/2p5/3p4/6n1/8/8/3QK3 w - - 0 1",                   "d1g4", 0)]
    [InlineData("fifty moves: the capture keeps the win", "6k1/8/8/8/8/8/qP6/6K1 b - - 99 80",                     "a2b2", 0)]
    public void FindsTheMove(string what, string fen, string best, int matePlies)
    {
        // One thread, and four on the shared table: the helpers' entries must not change the answer.
        foreach (int threads in new[] { 1, 4 })
        {
            foreach (bool mirrored in new[] { false, true })
            {
                string position = mirrored ? Mirror(fen) : fen;
                string expected = mirrored ? MirrorMove(best) : best;
                string label = $"{what}{(mirrored ? " (mirrored)" : "")}, {threads} threads";
                var (move, score, search) = Think(position, null, SearchLimits.Depth(8) with { Threads = threads });
                search.Dispose();
                Assert.True(move.ToString() == expected, $"{label}: played {move}");
                if (matePlies > 0)
                    Assert.True(score == DeepSearch.MATE - matePlies, $"{label}: score {score}");
            }
        }
    }

    [Theory]
    [InlineData("k7/2Q5/8/8/8/8/8/K7 w - - 0 1")]
    [InlineData("k7/8/1K6/8/8/8/8/2Q5 w - - 0 1")]
    [InlineData("7k/8/5K2/8/8/8/8/6Q1 w - - 0 1")]
    public void WinningSideNeverStalemates(string fen)
    {
        var (move, score, _) = Think(fen, null, SearchLimits.Depth(8));
        var (check, replies) = After(fen, null, move.ToString()!);
        Assert.True(replies > 0 || check, $"{move} stalemates");
        Assert.True(score > 500, $"{move}: score {score}");
    }

    [Fact]
    public void LosingSideTakesTheFiftyMoveDraw()
    {
        // A queen down, but any quiet move completes the hundred half-moves without capture or pawn move.
        var (_, drawn, _) = Think("6k1/8/8/8/8/8/q7/6K1 w - - 99 80", null, SearchLimits.Depth(6));
        var (_, lost, _) = Think("6k1/8/8/8/8/8/q7/6K1 w - - 0 80", null, SearchLimits.Depth(6));
        Assert.Equal(0, drawn);
        Assert.True(lost < -500, $"without the counter: {lost}");
    }

    // The kings walk e1-f1-e1 and e8-d8-e8 around a white rook; positions recur every four plies.
    const string RookEnding = "4k3/8/8/8/8/8/R7/4K3 w - - 0 1";

    [Fact]
    public void LosingSideRepeatsThePositionForTheDraw()
    {
        // Black to move; d8e8 brings back the position after no moves for the third time.
        var (move, score, _) = Think(RookEnding, "e1f1 e8d8 f1e1 d8e8 e1f1 e8d8 f1e1", SearchLimits.Depth(6));
        Assert.Equal("d8e8", move.ToString());
        Assert.Equal(0, score);
    }

    [Fact]
    public void WinningSideAvoidsTheRepetition()
    {
        // White to move; f1e1 would bring back a position of the game.
        var (move, score, _) = Think(RookEnding, "e1f1 e8d8 f1e1 d8e8 e1f1 e8d8", SearchLimits.Depth(6));
        Assert.NotEqual("f1e1", move.ToString());
        Assert.True(score > 300, $"{move}: {score}");
    }

    [Fact]
    public void HonoursItsTimeLimit()
    {
        var search = new DeepSearch(null, 16);
        search.SetPosition("r1bq1rk1/pp2bppp/2n1pn2/3p4/2PP4/2N1PN2/PP3PPP/R2QKB1R w KQ - 0 8", null);
        search.Go(SearchLimits.Depth(3)); // compiles the search before the clock counts
        var clock = Stopwatch.StartNew();
        Move m = search.Go(SearchLimits.MoveTime(200));
        clock.Stop();
        Assert.False(m.IsEmpty);
        // Generous: a loaded test machine may be slow to hand the thread back.
        Assert.True(clock.ElapsedMilliseconds < 1200, $"{clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void StopsWhenAskedFromAnotherThread()
    {
        var search = new DeepSearch(null, 16);
        search.SetPosition("r1bq1rk1/pp2bppp/2n1pn2/3p4/2PP4/2N1PN2/PP3PPP/R2QKB1R w KQ - 0 8", null);
        var stopper = new Thread(() =>
        {
            Thread.Sleep(100);
            search.Stop();
        });
        stopper.Start();
        var clock = Stopwatch.StartNew();
        Move m = search.Go(new SearchLimits());
        stopper.Join();
        Assert.False(m.IsEmpty);
        // Unlimited, it searched until the stop came, and not long after.
        Assert.True(clock.ElapsedMilliseconds >= 90 && clock.ElapsedMilliseconds < 5000, $"{clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void SearchAllocatesNothingPerNode()
    {
        var search = new DeepSearch(null, 16);
        search.SetPosition("r1bq1rk1/pp2bppp/2n1pn2/3p4/2PP4/2N1PN2/PP3PPP/R2QKB1R w KQ - 0 8", null);
        search.Go(new SearchLimits(MaxNodes: 20_000));
        long before = GC.GetAllocatedBytesForCurrentThread();
        search.Go(new SearchLimits(MaxNodes: 300_000));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(search.Nodes >= 250_000, $"{search.Nodes} nodes");
        Assert.True(allocated < 1024, $"{allocated} bytes over {search.Nodes} nodes");
    }

    [Fact]
    public void NoLegalMoveGivesTheEmptyMove()
    {
        Assert.True(Think("7k/5Q2/6K1/8/8/8/8/8 b - - 0 1", null, SearchLimits.Depth(4)).move.IsEmpty); // stalemate
        Assert.True(Think("7k/6Q1/6K1/8/8/8/8/8 b - - 0 1", null, SearchLimits.Depth(4)).move.IsEmpty);  // mate
    }

    [Theory]
    [InlineData("e2e4 e7e5 g1f3 b8c6", true)]
    [InlineData("e2e4 e7e5 e1e2", true)]
    [InlineData("e2e4 e7e5 e4e5", false)]   // blocked
    [InlineData("e2e4 e7e5 e1g1", false)]   // castling through pieces
    [InlineData("e2e4 zz", false)]
    [InlineData("a2a4 h7h5 a4a5 h5h4 a5a6 h4h3 a6b7 h3g2 b7a8", false)] // promotion without its letter
    [InlineData("a2a4 h7h5 a4a5 h5h4 a5a6 h4h3 a6b7 h3g2 b7a8n g2h1q", true)]
    public void SetPositionAcceptsOnlyLegalMoves(string moves, bool legal)
    {
        var s = new DeepSearch(null, 4);
        Assert.Equal(legal, s.SetPosition(Start, moves.Split(' ')));
    }

    [Fact]
    public void RootFenCountsTheMovesPlayed()
    {
        var s = new DeepSearch(null, 4);
        s.SetPosition(Start, "e2e4 e7e5 g1f3".Split(' '));
        Assert.Equal("rnbqkbnr/pppp1ppp/8/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R b KQkq - 1 2", s.RootFen());
    }

    /// <summary>
    /// Random games played by the rules object: at every position the search's answer (on a small node
    /// budget, and now and then a deeper one) must be a move the rules object allows, and the keys the
    /// search keeps move by move must equal the key computed from the whole board.
    /// </summary>
    [Theory]
    [InlineData(7, 6, 1)]
    [InlineData(2024, 6, 1)]
    [InlineData(31, 4, 4)]
    public void AnswersAreLegalAndKeysAgreeOverRandomGames(int seed, int games, int threads)
    {
        var random = new Random(seed);
        using var search = new DeepSearch(null, 16);
        int positions = 0;
        // Several threads make the answers, so the games' lengths, differ from run to run: play on until enough
        // positions were seen.
        for (int game = 0; game < games || (positions <= 300 && game < 4 * games); game++)
        {
            var cm = new ChessManager();
            cm.setStartPosition("");
            var moves = new List<string>();
            for (int halfMove = 0; halfMove < 200; halfMove++)
            {
                Assert.True(search.SetPosition(Start, moves));
                var legal = search.LegalMoves();
                if (legal.Count == 0)
                    break;
                Move answer = search.Go(new SearchLimits(MaxNodes: positions % 10 == 0 ? 20_000 : 1_500, Threads: threads));
                positions++;
                string text = answer.ToString()!;
                Assert.True(cm.dCanBeMoved(text[..2], text[2..4]), $"{string.Join(' ', moves)}: answered {text}");
                Assert.Contains(text, legal);
                Assert.True(search.KeysAgreeAlongLine(text), $"{string.Join(' ', moves)} {text}: key differs");

                string chosen = random.Next(3) == 0 ? text : legal[random.Next(legal.Count)];
                cm.c0_from_engine_become = chosen.Length > 4 ? chosen[4..].ToUpperInvariant() : "Q";
                cm.doMoveTo(chosen[..2], chosen[2..4]);
                cm.curMovingSide = cm.curMovingSide == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;
                moves.Add(chosen);
            }
        }
        Assert.True(positions > 300, $"{positions} positions");
    }
}
