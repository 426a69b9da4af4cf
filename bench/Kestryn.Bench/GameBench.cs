/*
 * Times the game controller's frames while the computer searches, and the delay from a press on a
 * target square to the start of the move animation. The first measurement drives the real game
 * scene in a headless Host, the other two a SteppedGameHost. The two search measurements seed a
 * saved game, press Continue and play a human move so that the computer starts thinking. Progress
 * is followed by polling controller state between frames, and the in-game screen has to be up
 * before squares are tapped.
 */
using System.Diagnostics;
using Kestryn.Content;
using Kestryn.Game;
using Kestryn.TestSupport;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;

namespace Kestryn.Bench;

/// <summary>
/// The game controller's frame while the computer searches at Hard (the search runs on a worker, so the
/// frame must stay cheap), and the time from a tap on a target square to the start of its animation.
/// Runs on the scene-free stepped host: the figures are the controller's own work per frame.
/// </summary>
public sealed class GameBench : IBench
{
    public string Name => "game";

    // A middlegame well past the opening book, so that Hard really searches.
    private const string MIDDLEGAME = "r1bq1rk1/pp2bppp/2n1pn2/2pp4/3P4/2PBPN2/PP1N1PPP/R1BQ1RK1 w - - 0 9 ";

    public void Run()
    {
        RuntimeFrameTimeWhileSearching();
        FrameTimeWhileSearching();
        TapToAnimationStart();
    }

    /// <summary>The whole headless frame of the runtime with the real game scene, frames not waiting for the search.</summary>
    private static void RuntimeFrameTimeWhileSearching()
    {
        var frames = new List<double>();
        var tapToStart = new List<double>();
        int searches = 0;
        var services = ServiceSet.Headless(new MemoryLog());
        var p = services.Preferences;
        // The saved game and its settings must be in the preferences before Continue is pressed:
        // human plays White, White is to move, difficulty is 4.
        p.SetInt("sgSavedGameExists", 1);
        p.SetString("sgSavedFEN", MIDDLEGAME);
        p.SetInt("sgModeSavedType", (int)MODE_TYPE.SINGLE_PLAYER);
        p.SetInt("sgPlayerSaved1isWhite", 1);
        p.SetInt("chessDifficulty", 4);
        p.SetInt("startupCounter", 9);
        using var host = new Host(new HostOptions { Services = services, Clock = ClockMode.RealTime, RandomSeed = 5 });
        host.Start(GameScene.Build);
        host.Step(2);
        var ms = (mainScript)host.Scene!.Controller!;
        // The host runs on the real-time clock, so frames are spaced by sleeping; without it a
        // wait of n frames would pass in almost no time. 40 frames take at least 0.64 s and 120 at
        // least 1.92 s.
        void paced(int n) { for (int i = 0; i < n; i++) { host.Step(); Thread.Sleep(16); } }
        paced(40);
        ms.onClickContinueBtn();
        paced(120);                                   // screen swap and camera settle
        var sw = new Stopwatch();
        // Move 0 is the warm-up and stays out of the collected figures, so at most 15 moves count;
        // a finished game ends the loop sooner.
        for (int move = 0; move < 16 && !ms.bGameOver; move++)
        {
            var (from, to) = AnyLegalMove(ms);
            // The piece is selected before the timer starts, so only the press on the target is
            // measured.
            host.TapSquare(from);
            sw.Restart();
            host.PointerDown(SquarePoint(host, to));
            host.Step();
            double pressFrame = sw.Elapsed.TotalMilliseconds;
            // After the first move, a press counts only if the animation is already running at the
            // end of that single frame.
            if (ms.bCurrentlyAnimMoving && move > 0) tapToStart.Add(pressFrame);
            else if (move == 0) Console.WriteLine($"runtime: first (cold) press on a target to animation start: {pressFrame:F3} ms");
            // The release comes after the reading, so its cost is not part of the press frame.
            host.PointerUp(SquarePoint(host, to));
            while (ms.bCurrentlyAnimMoving) paced(1);
            // One stopwatch bounds both waits: 2 s for thinking to begin, and 120 s from the same
            // starting point for it to end.
            var search = Stopwatch.StartNew();
            while (!ms.computerIsThinking && !ms.bGameOver && search.Elapsed.TotalSeconds < 2) paced(1);
            while (ms.computerIsThinking && search.Elapsed.TotalSeconds < 120)
            {
                sw.Restart();
                host.Step();
                double t = sw.Elapsed.TotalMilliseconds;
                if (move > 0) frames.Add(t);     // the first search warms up
                // Fills the frame up to 16.6 ms, so a frame of 2.1 ms sleeps 14.5 ms. The time was
                // read before the sleep and does not include it.
                if (t < 16.6) Thread.Sleep(TimeSpan.FromMilliseconds(16.6 - t));
            }
            if (move > 0) searches++;
            // The next pass taps for the human, so it has to wait until the controller expects a
            // move and movesToDo is empty, or the game is over.
            var cm = ms.chessManager!;
            while (!ms.bGameOver && !(ms.waitingForMove && cm.movesToDo == "")) paced(1);
            paced(10);
        }
        // Steady state on the in-game screen, human to move: nothing should be allocated per frame.
        paced(60);
        // These 600 frames run without pacing. The integer division rounds down, so a total under
        // 600 bytes prints as 0, and allocations on other threads are not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) host.Step();
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
        Console.WriteLine($"runtime headless in-game idle frame: {perFrame} bytes allocated per frame (frame thread)");
        Console.WriteLine($"runtime headless frame while the computer searches at Hard: {frames.Count} frames over {searches} searches");
        // DefaultIfEmpty keeps Max from throwing when no frame was collected. The limit is only
        // printed, not enforced.
        Console.WriteLine($"  frame time: median {Measure.Percentile(frames, 0.5):F3} ms, p99 {Measure.Percentile(frames, 0.99):F3} ms, max {frames.DefaultIfEmpty(0).Max():F3} ms (limit 5 ms)");
        Console.WriteLine($"runtime: press on a target to animation start (one frame): median {Measure.Percentile(tapToStart, 0.5):F3} ms, max {tapToStart.DefaultIfEmpty(0).Max():F3} ms over {tapToStart.Count} taps");
    }

    /// <summary>The first legal move of the human's colour in square order.</summary>
    private static (string from, string to) AnyLegalMove(mainScript ms)
    {
        var cm = ms.chessManager!;
        // Piece codes from whatAt begin with the colour letter, so a prefix test finds the human's
        // own pieces.
        string own = cm.humanPlayerSide == Kestryn.Rules.TURN.PLAYER_1 ? "w" : "b";
        foreach (string from in ms.allMovesPlacesIDs)
        {
            if (!cm.whatAt(from).StartsWith(own, StringComparison.Ordinal)) continue;
            // Pawn moves to rank 8 or 1 are passed over, so no promotion is ever played: a white
            // pawn on e7 is not sent to e8, but another piece may go there.
            foreach (string to in ms.allMovesPlacesIDs)
                if (cm.dCanBeMoved(from, to) && !(cm.whatAt(from) == own + "p" && (to[1] == '8' || to[1] == '1'))) return (from, to);
        }
        // Also reached when pawn moves to the last rank are the only legal ones.
        throw new InvalidOperationException("no legal move");
    }

    /// <summary>
    /// Turns a square that cannot be mapped to a screen point into an exception carrying the host's
    /// explanation.
    /// </summary>
    private static System.Numerics.Vector2 SquarePoint(Host host, string square) =>
        host.TrySquarePoint(square, out var p, out var problem) ? p : throw new InvalidOperationException(problem);

    /// <summary>
    /// Repeats the same search in 31 rounds, each with a fresh store and host, so that no round
    /// inherits state from the one before; 30 of them count.
    /// </summary>
    private static void FrameTimeWhileSearching()
    {
        var frames = new List<double>();
        int searches = 0;
        double searchMs = 0;
        // Frames are paced at 60 Hz as a window would run them; the first round warms up and is not counted.
        for (int round = 0; round < 31; round++)
        {
            var store = new MemoryPrefStore();
            store.SetInt("sgSavedGameExists", 1);
            store.SetString("sgSavedFEN", MIDDLEGAME);
            store.SetInt("sgModeSavedType", (int)MODE_TYPE.SINGLE_PLAYER);
            store.SetInt("sgPlayerSaved1isWhite", 1);
            store.SetInt("chessDifficulty", 4);
            store.SetInt("startupCounter", 9);
            // Frames must not wait for the search here, or the loop below would time the search
            // instead of the frames running beside it.
            var h = new SteppedGameHost(store) { framesWaitForSearch = false };
            // The condition is never true, so this runs for the full 0.6 and lets start-up finish.
            h.RunUntil(() => false, 0.6f);
            h.Call("onClickContinueBtn");
            h.RunUntil(() => h.ms.curScreen == "InGame", 3f);
            // A legal one-step pawn move in MIDDLEGAME; it hands the turn to the computer, which
            // starts the search.
            h.Tap("h2");
            h.Tap("h3");
            h.RunUntil(() => h.ms.computerIsThinking, 5f);
            var search = Stopwatch.StartNew();
            var sw = new Stopwatch();
            var roundFrames = new List<double>();
            while (h.ms.computerIsThinking && search.Elapsed.TotalSeconds < 120)
            {
                sw.Restart();
                h.Frame();
                double ms = sw.Elapsed.TotalMilliseconds;
                roundFrames.Add(ms);
                if (ms < 16.6) Thread.Sleep(TimeSpan.FromMilliseconds(16.6 - ms));
            }
            sw.Restart();
            h.Frame();                        // the frame that takes the answer over
            roundFrames.Add(sw.Elapsed.TotalMilliseconds);
            if (round == 0) continue;
            frames.AddRange(roundFrames);
            // The stopwatch is still running, so this is wall time including the pacing sleeps and
            // the take-over frame, precise only to about one frame.
            searchMs += search.Elapsed.TotalMilliseconds;
            searches++;
        }
        Console.WriteLine($"frames while searching at Hard: {frames.Count} over {searches} searches ({searchMs / searches:F0} ms per search)");
        Console.WriteLine($"  frame time: median {Measure.Percentile(frames, 0.5):F3} ms, p99 {Measure.Percentile(frames, 0.99):F3} ms, max {frames.DefaultIfEmpty(0).Max():F3} ms (limit 5 ms)");
    }

    private static void TapToAnimationStart()
    {
        var h = new SteppedGameHost();
        h.RunUntil(() => false, 0.6f);
        h.ms.showHelpScreen = false;
        // With two players no computer reply has to be waited for between samples.
        h.Call("setModeType", (int)MODE_TYPE.TWO_PLAYER);
        h.Call("onClickStartGameBtn");
        h.RunUntil(() => h.ms.curScreen == "InGame", 3f);
        var times = new List<double>();
        // Each is a legal first move for White from the start position, which a new game restores
        // after every sample. Over 400 passes each is played 100 times.
        string[] moves = { "e2e4", "g1f3", "b1c3", "d2d4" };
        var sw = new Stopwatch();
        for (int i = 0; i < 400; i++)
        {
            string m = moves[i % moves.Length];
            h.Tap(m.Substring(0, 2));
            // The pointer is placed before the timer starts, so the reading covers only the frame
            // that handles the press.
            h.SetPointerForBench(m.Substring(2, 2));
            sw.Restart();
            h.Frame();                       // the press frame: selection test, execution, bookkeeping, start
            double ms = sw.Elapsed.TotalMilliseconds;
            // Samples whose animation did not start in this frame are left out; the printed tap
            // count shows how many of the 400 remain.
            if (h.ms.bCurrentlyAnimMoving) times.Add(ms);
            h.ReleasePointerForBench();
            h.RunUntil(() => !h.ms.bCurrentlyAnimMoving, 5f);
            // Called only after the release and the wait for the animation, so that the next
            // sample starts from a fresh board with nothing moving.
            h.Call("startNewGame", false);
            h.RunUntil(() => h.ms.curScreen == "InGame", 3f);
        }
        Console.WriteLine($"tap on a target to animation start (same frame): median {Measure.Percentile(times, 0.5):F3} ms, p99 {Measure.Percentile(times, 0.99):F3} ms over {times.Count} taps");
    }
}
