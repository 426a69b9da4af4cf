/*
 * Checks how UciEngine and ExternalEngine start a program, talk UCI to it, name its faults and end
 * its process. The test runner builds a new instance for each test case, so the constructor writes
 * a fresh fake engine into its own directory and Dispose removes it again. A test picks the
 * misbehaviour by the argument it passes at start, provokes it with a move request, and compares
 * the fault reported. Process ids are read while the engine object is still usable, because the
 * check that the process has ended comes after its end.
 */
using System.Diagnostics;
using Kestryn.Engine.Uci;

namespace Kestryn.Tests.Engine;

/// <summary>
/// The UCI client against a small fake engine (a shell script) that misbehaves on purpose, and against
/// the real Stockfish when it is installed.
/// </summary>
public class UciEngineTests : IDisposable
{
    /// <summary>
    /// The first argument is the mode. It matters at "uci" (silent), at "go" and at "quit" (deaf);
    /// a mode without a branch of its own, such as "good", falls to the last pattern and answers
    /// e2e4. The raw string drops the common indentation, which puts "#!" at the very start of the
    /// file, where the system needs it to find the interpreter.
    /// </summary>
    const string FakeScript = """
        #!/bin/sh
        mode="$1"
        while IFS= read -r line; do
          case "$line" in
            uci)
              [ "$mode" = silent ] && continue
              echo "id name Fake $mode"
              echo "option name UCI_LimitStrength type check default false"
              echo "option name UCI_Elo type spin default 1500 min 1000 max 2500"
              echo "option name Skill Level type spin default 20 min 0 max 20"
              echo uciok ;;
            isready) echo readyok ;;
            go*)
              case "$mode" in
                crash) exit 3 ;;
                hang|deaf) ;;
                nonsense) echo "bestmove banana" ;;
                empty) echo "bestmove" ;;
                illegal) echo "bestmove e2e5" ;;
                none) echo "bestmove (none)" ;;
                flood) i=0; while [ $i -lt 30000 ]; do echo "info string noise $i"; i=$((i+1)); done; echo "bestmove e2e4" ;;
                *) echo "info depth 1 score cp 31"; echo "bestmove e2e4 ponder e7e5" ;;
              esac ;;
            quit) [ "$mode" = deaf ] || exit 0 ;;
          esac
        done
        """;

    /// <summary>
    /// The GUID keeps test instances that run at the same time from overwriting or deleting each
    /// other's script.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestryn-uci-" + Guid.NewGuid().ToString("N"));
    readonly string fake;

    public UciEngineTests()
    {
        Directory.CreateDirectory(dir);
        fake = Path.Combine(dir, "fake-engine");
        // Source text with CRLF line ends would carry "\r" into the script, and the system would
        // then look for an interpreter named "/bin/sh\r".
        File.WriteAllText(fake, FakeScript.Replace("\r", ""));
        // A newly written file has no execute permission, so starting it would fail without this.
        // The call is supported on Unix systems only.
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which counts as gone;
    /// HasExited covers a process that has ended but can still be looked up.
    /// </summary>
    static bool Gone(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    /// <summary>
    /// The system may show the end of a process a little late, so this polls for up to five
    /// seconds; the check after the loop decides.
    /// </summary>
    static void AssertGone(int pid)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!Gone(pid) && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        Assert.True(Gone(pid), $"process {pid} is still running");
    }

    [Fact]
    public void AWellBehavedEngineAnswersAndEnds()
    {
        var e = UciEngine.Start(fake, new[] { "good" });
        Assert.Equal("Fake good", e.Name);
        Assert.True(e.HasOption("UCI_Elo"));
        Assert.Equal(2500, e.Options["UCI_Elo"].Max);
        e.NewGame();
        Assert.Equal("e2e4", e.BestMove(null, Array.Empty<string>(), 50));
        // The 31 comes from the fake's "info depth 1 score cp 31" line, sent just before its
        // "bestmove".
        Assert.Equal(31, e.LastScore);
        int pid = e.ProcessId;
        e.Dispose();
        AssertGone(pid);
    }

    [Fact]
    public void AMissingProgramIsReported()
    {
        var ex = Assert.Throws<UciEngineException>(() => UciEngine.Start(Path.Combine(dir, "no-such-engine")));
        Assert.Equal(UciFault.Missing, ex.Fault);
    }

    [Fact]
    public void ThePathIsOneProgramNeverAShellLine()
    {
        string marker = Path.Combine(dir, "marker");
        // Run through a shell, this string would start the fake and then create the marker. Taken
        // as one file name it matches no program, hence Missing and no marker.
        var ex = Assert.Throws<UciEngineException>(() => UciEngine.Start($"{fake}; touch {marker}"));
        Assert.Equal(UciFault.Missing, ex.Fault);
        Assert.False(File.Exists(marker));
    }

    [Theory]
    // mode       what the fake does at "go"             fault
    [InlineData("crash", UciFault.Crashed)]     // exits
    [InlineData("hang", UciFault.Hung)]         // never answers
    [InlineData("deaf", UciFault.Hung)]         // never answers and ignores "quit": it must be killed
    [InlineData("nonsense", UciFault.Malformed)] // "bestmove banana"
    [InlineData("empty", UciFault.Malformed)]   // "bestmove" alone
    public void AMisbehavingEngineIsReportedAndEnded(string mode, UciFault fault)
    {
        var e = UciEngine.Start(fake, new[] { mode });
        int pid = e.ProcessId;
        var clock = Stopwatch.StartNew();
        // In the hang and deaf modes no answer ever comes, so the call must give up by itself; the
        // stopwatch bounds the wait together with the killing of the process.
        var ex = Assert.Throws<UciEngineException>(() => e.BestMove(null, new[] { "e2e4" }, 100, 400));
        Assert.Equal(fault, ex.Fault);
        Assert.True(clock.ElapsedMilliseconds < 5000, $"{clock.ElapsedMilliseconds} ms");
        // The test does not dispose the engine: the failed call itself must have ended the
        // process.
        Assert.False(e.IsRunning);
        AssertGone(pid);
    }

    [Fact]
    public void AnEngineSilentAtTheHandshakeIsHung()
    {
        // The fake skips its reply to "uci", so Start itself throws and there is no engine object
        // to dispose.
        var ex = Assert.Throws<UciEngineException>(() => UciEngine.Start(fake, new[] { "silent" }, 300));
        Assert.Equal(UciFault.Hung, ex.Fault);
    }

    [Fact]
    public void AFloodOfOutputIsReadThrough()
    {
        // The fake writes 30000 lines before its move. If the client stopped reading, the pipe
        // would fill, the script would block and "bestmove" would never arrive.
        using var e = UciEngine.Start(fake, new[] { "flood" });
        Assert.Equal("e2e4", e.BestMove(null, Array.Empty<string>(), 100, 20_000));
    }

    [Theory]
    [InlineData("illegal")] // e2e5 from the start position
    [InlineData("none")]    // no move where there are twenty
    public void AnIllegalAnswerIsRefusedAndTheEngineEnded(string mode)
    {
        var e = ExternalEngine.Start(fake, 1800, new[] { mode });
        int pid = e.Process.ProcessId;
        // Both answers are ones the protocol allows in form, so the fault is Illegal and not
        // Malformed; it takes knowledge of the position to refuse them.
        var ex = Assert.Throws<UciEngineException>(() => e.Move(null, Array.Empty<string>()));
        Assert.Equal(UciFault.Illegal, ex.Fault);
        AssertGone(pid);
    }

    [Fact]
    public void StrengthUsesEloWhereOffered()
    {
        using var e = ExternalEngine.Start(fake, 1800, new[] { "good" });
        // The fake offers both UCI_Elo and Skill Level, so this also pins that Elo is preferred;
        // 1800 lies within its range of 1000 to 2500.
        Assert.Equal(ExternalEngine.Control.Elo, e.StrengthControl);
        Assert.Equal("e2e4", e.Move(null, Array.Empty<string>()));
    }

    [Fact]
    public void NoLegalMoveAndTheEngineAgreesGivesNull()
    {
        // This is the same "(none)" answer that is refused at the start position; here it agrees
        // with the rules and becomes null.
        using var e = ExternalEngine.Start(fake, 0, new[] { "none" });
        // Fool's mate: white is mated.
        Assert.Null(e.Move(null, "f2f3 e7e5 g2g4 d8h4".Split(' ')));
    }

    static string? Stockfish() =>
        new[] { "/usr/games/stockfish", "/usr/bin/stockfish", "/usr/local/bin/stockfish" }.FirstOrDefault(File.Exists);

    [SkippableFact]
    public void RealStockfishPlaysLegalMovesAtALimitedStrength()
    {
        string? path = Stockfish();
        Skip.If(path == null, "Stockfish is not installed (Debian package stockfish)");
        using var e = ExternalEngine.Start(path!, 1500);
        Assert.Equal(ExternalEngine.Control.Elo, e.StrengthControl);
        var moves = new List<string>();
        // The list grows by the engine's own answers, so it plays both sides, three moves each,
        // and each request carries the whole game so far.
        for (int i = 0; i < 6; i++)
        {
            string? m = e.Move(null, moves);
            Assert.NotNull(m);
            moves.Add(m!);
        }
        Assert.Equal(6, moves.Count);
        int pid = e.Process.ProcessId;
        // The process must be gone before the check below, so Dispose is called here; the using
        // declaration calls it a second time at the end of the method.
        e.Dispose();
        AssertGone(pid);
    }
}
