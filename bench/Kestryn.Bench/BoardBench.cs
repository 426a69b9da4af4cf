using System.Diagnostics;
using Kestryn.Content;
using Kestryn.Game;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;

namespace Kestryn.Bench;

/// <summary>
/// The board presentation on the real game scene (headless host, simulated clock): building the 32
/// piece copies of a position, one step of a move animation (plain move and capture), one camera
/// follow step (in-game orbit and main-menu drift), and what these per-frame steps allocate.
/// </summary>
public sealed class BoardBench : IBench
{
    public string Name => "board";

    public void Run()
    {
        var services = ServiceSet.Headless(new MemoryLog());
        services.Preferences.SetInt("startupCounter", 9);
        using var host = new Host(new HostOptions { Services = services, RandomSeed = 3 });
        host.Start(GameScene.Build);
        host.Step(3);
        var ms = (mainScript)host.Scene!.Controller!;

        PositionToBoard(host, ms);
        MainMenuCamera(host, ms);

        ms.modeType = MODE_TYPE.TWO_PLAYER;
        ms.showHelpScreen = false;
        ms.startNewGame(false);
        host.StepSeconds(3);
        InGameCamera(ms);

        // 1.e4 d5 2.exd5: a plain slide first, then a capture with the victim flying to the tray.
        Animation(host, ms, "e2", "e4", "plain move");
        WaitForTurn(host, ms);
        host.TapSquare("d7"); host.TapSquare("d5");
        host.StepSeconds(1.5);
        WaitForTurn(host, ms);
        Animation(host, ms, "e4", "d5", "capture");
    }

    private static void PositionToBoard(Host host, mainScript ms)
    {
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 300; i++)
        {
            ms.destroyBoardPieceNodes();
            host.Step();                      // the old copies leave at the end of the frame
            sw.Restart();
            ms.positionToBoard(true);
            times.Add(sw.Elapsed.TotalMicroseconds);
        }
        host.Step();
        times.RemoveRange(0, 20);             // warm-up
        Console.WriteLine($"positionToBoard, 32 pieces from their templates: median {Measure.Percentile(times, 0.5):F1} us, p95 {Measure.Percentile(times, 0.95):F1} us");
    }

    private static void MainMenuCamera(Host host, mainScript ms)
    {
        host.StepSeconds(2);                  // past the 1.5 s before the drift starts
        double us = Measure.MicrosPerCall(ms.cameraFollowUpdate, 0.5);
        long bytes = Allocated(ms.cameraFollowUpdate, 10_000);
        Console.WriteLine($"camera follow step, main-menu anchor with drift: {us:F3} us, {bytes} B per call");
    }

    private static void InGameCamera(mainScript ms)
    {
        void step() { ms.cameraTouchInputUpdate(); ms.cameraFollowUpdate(); }
        double us = Measure.MicrosPerCall(step, 0.5);
        long bytes = Allocated(step, 10_000);
        Console.WriteLine($"camera touch + follow step, in-game orbit: {us:F3} us, {bytes} B per call");
    }

    /// <summary>Starts the move by taps, stops the clock mid-flight and measures the step there.</summary>
    private static void Animation(Host host, mainScript ms, string from, string to, string what)
    {
        host.TapSquare(from);
        host.TapSquare(to);
        if (!ms.bCurrentlyAnimMoving) throw new InvalidOperationException($"{from}-{to} did not start moving");
        host.Step(12);                        // about 0.2 s into the flight
        if (!ms.bCurrentlyAnimMoving) throw new InvalidOperationException($"{from}-{to} landed too early to measure");
        // Progress re-blends from its last value, so each call starts again from the same point of the flight.
        float v = ms.moveAnimValue;
        void animStep() { ms.moveAnimValue = v; ms.pieceMovementUpdate(); }
        double us = Measure.MicrosPerCall(animStep, 0.5);
        void boardFrame() { ms.cameraTouchInputUpdate(); ms.cameraFollowUpdate(); animStep(); }
        long bytes = Allocated(boardFrame, 10_000);
        Console.WriteLine($"animation step, {what} (progress {v:F2}): {us:F3} us; animation + camera steps: {bytes} B per frame");

        // Whole runtime frames while the piece flies (every component of the scene, not only the board).
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        while (ms.bCurrentlyAnimMoving && frames < 10) { host.Step(); frames++; }
        long whole = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  whole frames during the flight: {whole / Math.Max(1, frames)} B per frame over {frames} frames");
        while (ms.bCurrentlyAnimMoving) host.Step();
    }

    private static void WaitForTurn(Host host, mainScript ms)
    {
        for (int i = 0; i < 60 * 10 && !(ms.waitingForMove && !ms.bCurrentlyAnimMoving && ms.chessManager!.movesToDo == ""); i++) host.Step();
        host.StepSeconds(3);                  // the two-player turn-switch fade
    }

    private static long Allocated(Action action, int calls)
    {
        for (int i = 0; i < 100; i++) action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }
}
