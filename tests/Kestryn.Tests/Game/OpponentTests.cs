/*
 * Plays against the computer at its upper levels and against an external engine process, checking
 * how long answers take, what is stored and how the game goes on when an engine fails. Start sets
 * up a game at a level, PlaySomething makes a human move, and AwaitComputer runs frames until the
 * answer is complete. Engines are shell scripts written into the test's directory; each notes its
 * process id in a file, from which FakeGone tells whether the process has ended.
 */
using System.Diagnostics;
using Kestryn.Engine.Uci;
using Kestryn.Game;
using Kestryn.Rules;
using Kestryn.Tests.Game.Support;
using static Kestryn.Tests.Game.Support.GameDriver;

namespace Kestryn.Tests.Game;

/// <summary>The opponents above the four levels: Expert, Master and an external UCI engine, in the game.</summary>
public class OpponentTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "kestryn-opp-" + Guid.NewGuid().ToString("N"));

    public OpponentTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Starts a game in which Anna has white and so makes the first move. A store passed in can
    /// carry an engine path or a level from an earlier game.
    /// </summary>
    static TestGameHost Start(int level, IPrefStore? store = null)
    {
        var h = NewHost(store);
        h.Call("setModeType", (int)MODE_TYPE.SINGLE_PLAYER);
        h.SetInput(mainScript.PATH_ENTERNAME_NAME1, "Anna");
        h.SetInput(mainScript.PATH_ENTERNAME_NAME2, "Will");
        h.ms.player1isWhite = true;
        h.ms.onAILevelSliderValueChange(level);
        h.Call("onClickStartGameBtn");
        h.Until(() => h.ms.curScreen == "InGame", 5f, "in-game screen");
        return h;
    }

    // A move of the human that is legal now (the first of a fixed list that is).
    static void PlaySomething(TestGameHost h)
    {
        var cm = h.ms.chessManager!;
        foreach (string m in new[] { "e2e4", "d2d4", "g1f3", "b1c3", "c2c3", "h2h3", "a2a3", "g2g3", "b2b3" })
        {
            // The computer's replies aren't known beforehand, so the from-square may be empty by
            // now; that is tested before asking whether the move is legal.
            if (cm.whatAt(m[..2]).Length > 0 && cm.dCanBeMoved(m[..2], m[2..]))
            {
                Play(h, m);
                return;
            }
        }
        Assert.Fail("no move of the plan is legal");
    }

    [Theory]
    [InlineData(mainScript.LEVEL_EXPERT)]
    [InlineData(mainScript.LEVEL_MASTER)]
    public void StrongLevelsAnswerWithinTheUsualWait(int level)
    {
        var h = Start(level);
        Assert.Equal(level, h.ms.opponentLevel);
        Assert.Equal(4, h.ms.chessDifficulty); // the four levels' key still holds one of the four
        var cm = h.ms.chessManager!;
        // Stops early if a strong opponent has already won.
        for (int i = 0; i < 3 && !h.ms.bGameOver; i++)
        {
            PlaySomething(h);
            float asked = h.GameTime;
            string before = cm.curMovesList;
            h.Until(() => h.ms.bCurrentlyAnimMoving || h.ms.bGameOver, 10f, "the computer's move to start");
            // Its thinking took part of the 1-2 s, so the wait is never longer than at the other levels.
            Assert.InRange(h.GameTime - asked, 0f, 2.0f + 2 * TestGameHost.FRAME);
            AwaitComputer(h);
            Assert.True(cm.curMovesList.Length > before.Length);
        }
        // The real level has a key of its own, while the older key keeps a value from 1 to 4.
        Assert.Equal(level, h.store.GetInt("opponentLevel", 0));
        Assert.Equal(4, h.store.GetInt("chessDifficulty", 0));
    }

    [Fact]
    public void TheChoiceSurvivesARestartAndContinuesTheGame()
    {
        var store = new MemoryPrefStore();
        var h = Start(mainScript.LEVEL_MASTER, store);
        PlaySomething(h);
        AwaitComputer(h);
        string saved = h.store.GetString("sgSavedFEN", "");
        Assert.NotEqual("", saved);

        var again = NewHost(store);
        Assert.Equal(mainScript.LEVEL_MASTER, again.ms.opponentLevel);
        Assert.Equal("Master", again.ms.opponentName());
        again.Call("onClickContinueBtn");
        again.Until(() => again.ms.curScreen == "InGame", 5f, "in-game screen");
        PlaySomething(again);
        AwaitComputer(again);
        // The continued game must be saved again, with a position that differs from the one before
        // the restart.
        Assert.NotEqual(saved, again.store.GetString("sgSavedFEN", ""));
    }

    [Fact]
    public void AnOlderStoreWithoutTheNewKeyKeepsItsLevel()
    {
        var store = new MemoryPrefStore();
        // Only the older key is set, so the level has to be taken from it.
        store.SetInt("chessDifficulty", 3);
        var h = NewHost(store);
        Assert.Equal(3, h.ms.opponentLevel);
        Assert.Equal("Medium", h.ms.opponentName());
    }

    /// <summary>
    /// Writes an executable script that stores its process id, which the shell gives as $$, and
    /// then runs body. Carriage returns are removed because the shell would read them as part of
    /// the commands.
    /// </summary>
    string FakeEngine(string body)
    {
        string path = Path.Combine(dir, "engine.sh");
        File.WriteAllText(path, "#!/bin/sh\necho $$ > \"" + Path.Combine(dir, "pid") + "\"\n" + body.Replace("\r", ""));
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// Waits up to five seconds, since a process needs a moment to end, so an answer of false costs
    /// the full time. GetProcessById throws ArgumentException when no process has the id, which
    /// counts as gone. The script must have run before, or there is no pid file to read.
    /// </summary>
    bool FakeGone()
    {
        int pid = int.Parse(File.ReadAllText(Path.Combine(dir, "pid")).Trim());
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var p = Process.GetProcessById(pid);
                if (p.HasExited) return true;
            }
            catch (ArgumentException)
            {
                return true;
            }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>
    /// Each row holds a label, what the script does on "go", and the level chosen afterwards. The
    /// engine quits while thinking, moves a pawn three squares, or answers with something that is
    /// no move.
    /// </summary>
    [Theory]
    [InlineData("crash", "exit 3", "HARD")]
    [InlineData("illegal", "echo 'bestmove e7e4'", "MASTER")]
    [InlineData("nonsense", "echo 'bestmove hello'", "HARD")]
    public void AFailingEngineNeverLosesTheGame(string what, string onGo, string choice)
    {
        var store = new MemoryPrefStore();
        // The script answers "uci" and "isready" properly, so the engine is accepted and fails
        // only when asked for a move.
        store.SetString("enginePath", FakeEngine($$"""
            while IFS= read -r line; do
              case "$line" in
                uci) echo "id name Fake"; echo uciok ;;
                isready) echo readyok ;;
                go*) {{onGo}} ;;
                quit) exit 0 ;;
              esac
            done
            """));
        var h = Start(mainScript.LEVEL_ENGINE, store);
        Assert.Equal(mainScript.LEVEL_ENGINE, h.ms.opponentLevel);
        PlaySomething(h);
        h.Until(() => h.ms.curScreen == "MessageBox", 10f, $"the message about the {what} engine");
        Assert.StartsWith("THE CHESS ENGINE FAILED", h.ms.messageBox.msgText);
        Assert.True(FakeGone(), "the engine is still running");
        // Anna's move is in the list and the answer is still missing, so any growth from here is
        // the replacement's move.
        string movesBefore = h.ms.chessManager!.curMovesList;
        Assert.False(h.ms.bGameOver);

        // In this box the cancel button chooses the hard level, which is 4, and the yes button
        // chooses Master.
        h.Call(choice == "HARD" ? "messageBoxOnCancel" : "messageBoxOnYes");
        AwaitComputer(h);
        Assert.Equal(choice == "HARD" ? 4 : mainScript.LEVEL_MASTER, h.ms.opponentLevel);
        Assert.True(h.ms.chessManager!.curMovesList.Length > movesBefore.Length, "the built-in level did not move");
        Assert.False(h.ms.bGameOver);
        Assert.Equal(1, h.store.GetInt("sgSavedGameExists", 0)); // the game goes on and is kept as usual
    }

    [Fact]
    public void WithoutAnEngineTheSliderStopsAtMaster()
    {
        var store = new MemoryPrefStore();
        // No file lies at this path, so no engine is found and the level asked for falls back to
        // Master.
        store.SetString("enginePath", Path.Combine(dir, "no-such-engine"));
        var h = Start(mainScript.LEVEL_ENGINE, store);
        Assert.Null(h.ms.foundEngine);
        Assert.Equal(mainScript.LEVEL_MASTER, h.ms.opponentLevel);
    }

    [SkippableFact]
    public void StockfishPlaysInTheGameAndEndsWithIt()
    {
        string? stockfish = new[] { "/usr/games/stockfish", "/usr/bin/stockfish" }.FirstOrDefault(File.Exists);
        Skip.If(stockfish == null, "Stockfish is not installed (Debian package stockfish)");
        // Started through a wrapper that notes its process id, so the test can see it end.
        var store = new MemoryPrefStore();
        // exec replaces the shell with Stockfish under the same process id, so the id noted by the
        // script is the engine's own.
        store.SetString("enginePath", FakeEngine($"exec \"{stockfish}\"\n"));
        store.SetInt("engineStrength", 0);
        var h = Start(mainScript.LEVEL_ENGINE, store);
        var cm = h.ms.chessManager!;
        for (int i = 0; i < 2; i++)
        {
            PlaySomething(h);
            AwaitComputer(h, 30f);
        }
        // Two rounds are four half-moves of four characters each, 16 in all, once each "[0]" is
        // taken out of the list.
        Assert.Equal(4 * 4, cm.curMovesList.Replace("[0]", "").Length);
        // A running engine makes this check wait out its full five seconds.
        Assert.False(FakeGone(), "the engine ended during the game");
        h.ms.startNewGame(false); // a new set-up ends the engine of the old game
        Assert.True(FakeGone(), "the engine is still running");
    }
}
