using Kestryn.Rules;

namespace Kestryn.Bench;

/// <summary>
/// The rules object's two costs the game pays on a tap and after every move: marking the legal targets
/// of the selected piece (64 dCanBeMoved calls) and the after-move tests (check for both colours, mate
/// for both, stalemate for the side to move).
/// </summary>
public sealed class RulesBench : IBench
{
    public string Name => "rules";

    // A queen's-gambit middlegame, both sides still able to castle short, White to move.
    private const string Middlegame = "r2q1rk1/pp2bppp/2n1pn2/3p1b2/2PP4/2N1PN2/PP2BPPP/R1BQK2R w QK - 0 8";
    // Mate in the middlegame: the mate test must try every target of every piece before it can say yes.
    private const string MatedMiddlegame = "r1bqkb1r/pppp1Qpp/2n2n2/4p3/2B1P3/8/PPPP1PPP/RNB1K1NR b QKqk - 0 4";

    private static readonly string[] squares =
        Enumerable.Range(0, 64).Select(i => $"{(char)('a' + i % 8)}{i / 8 + 1}").ToArray();

    public void Run()
    {
        var cm = new ChessManager { startFEN = Middlegame };
        cm.setStartPosition("");
        Console.WriteLine($"position: {cm.getFEN()}");

        foreach (var (what, from) in new[] { ("queen d1", "d1"), ("knight f3", "f3"), ("bishop e2", "e2"), ("pawn c4", "c4"), ("king e1 (castling tried)", "e1") })
        {
            int legal = 0;
            double us = Measure.MicrosPerCall(() =>
            {
                legal = 0;
                for (int i = 0; i < 64; i++)
                    if (cm.dCanBeMoved(from, squares[i])) legal++;
            }, 0.5);
            long bytes = AllocatedPer(() => { for (int i = 0; i < 64; i++) cm.dCanBeMoved(from, squares[i]); });
            Console.WriteLine($"mark targets, {what,-26} 64 x dCanBeMoved: {us,8:F2} us  ({legal} legal, {bytes} B allocated)");
        }

        AfterMoveTests(cm, "middlegame");

        var mated = new ChessManager { startFEN = MatedMiddlegame };
        mated.setStartPosition("");
        AfterMoveTests(mated, "middlegame mate");
    }

    private static void AfterMoveTests(ChessManager cm, string what)
    {
        string toMove = cm.curMovingSide == TURN.PLAYER_1 ? "w" : "b";
        bool any = false;
        void tests()
        {
            any = cm.isCheckToKing("w") | cm.isCheckToKing("b")
                | cm.isMateToKing("w") | cm.isMateToKing("b")
                | cm.isPateToKing(toMove);
        }
        double us = Measure.MicrosPerCall(tests, 0.5);
        long bytes = AllocatedPer(tests);
        Console.WriteLine($"after-move tests, {what,-17} (check w+b, mate w+b, stalemate {toMove}): {us,8:F2} us  " +
                          $"(mate {cm.isMateToKing(toMove)}, any {any}, {bytes} B allocated)");
    }

    private static long AllocatedPer(Action action)
    {
        action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
    }
}
