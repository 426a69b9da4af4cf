/*
 * Plays whole games on a headless Host, from launch through menu, moves and end screen, and checks
 * the rules state, the scene nodes and the stored preferences against each other. Launch builds
 * the scene and returns the host with its controller, StartTwoPlayer brings it to the board, and
 * Play makes one move by two taps. Time moves only when a test steps the host, so each wait has to
 * cover the animation or fade before the next tap. Tests that launch twice share prefsDir, which
 * is how the second host sees what the first one stored.
 */
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;
using Kestryn.Rules;
using Kestryn.Tests.Game.Support;

namespace Kestryn.Tests.Game;

/// <summary>
/// The controller, its components and the board presentation on the real runtime, headless: taps go
/// through the game camera and the squares' colliders, preferences into a real store file.
/// </summary>
public sealed class RuntimeGameTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name keeps tests
    /// apart while two launches inside one test still share the directory.
    /// </summary>
    private readonly string prefsDir = Path.Combine(Path.GetTempPath(), "kestryn-game-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A directory that is already gone raises DirectoryNotFoundException, which is an
        // IOException, so it is ignored here just like a file still in use.
        try { Directory.Delete(prefsDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The services are headless except for the preferences, which go to a JSON store in prefsDir.
    /// The fixed seed keeps random choices repeatable. The controller is read only after two steps,
    /// and another 0.6 seconds pass before the test begins. The caller owns the returned host and
    /// must dispose it.
    /// </summary>
    private (Host host, mainScript ms) Launch()
    {
        var log = new MemoryLog();
        var services = ServiceSet.Headless(log);
        services.Preferences = new JsonPreferenceStore(prefsDir, log);
        var host = new Host(new HostOptions { Services = services, RandomSeed = 7 });
        host.Start(MiniGameScene.Build);
        host.Step(2);
        var ms = (mainScript)host.Scene!.Controller!;
        host.StepSeconds(0.6);
        return (host, ms);
    }

    /// <summary>
    /// Takes the route a player would: mode, name, start button. The help screen is switched off
    /// first, and only player 1's name is filled in. Squares can be tapped once this returns,
    /// because taps depend on where the camera stands.
    /// </summary>
    private static void StartTwoPlayer(Host host, mainScript ms)
    {
        ms.showHelpScreen = false;
        ms.setModeType((int)MODE_TYPE.TWO_PLAYER);
        host.Scene!.FindAny("Canvas/AllParent/" + mainScript.PATH_ENTERNAME_NAME1)!.GetComponent<Kestryn.Platform.UI.InputField>()!.Text = "Anna";
        ms.onClickStartGameBtn();
        Assert.True(host.StepUntil(() => ms.curScreen == "InGame", 5), "in-game screen");
        host.StepSeconds(1.5);                        // the camera settles behind white
    }

    /// <summary>
    /// A move is four characters, source then target: "e2e4" taps e2, then e4. The selection is
    /// checked between the taps, so a tap that missed its square fails there and not later as a
    /// missing move. The last wait matters for the next call, whose taps go through a camera that
    /// may have changed sides.
    /// </summary>
    private static void Play(Host host, mainScript ms, string move)
    {
        host.TapSquare(move.Substring(0, 2));
        Assert.Equal(move.Substring(0, 2), ms.selectedPieceAt);
        host.TapSquare(move.Substring(2, 2));
        Assert.True(ms.bCurrentlyAnimMoving, "animation of " + move);
        Assert.True(host.StepUntil(() => !ms.bCurrentlyAnimMoving, 6), "end of " + move);
        host.StepSeconds(2.5);                        // the turn-switch fade hands the view over
    }

    [Fact]
    public void TwoPlayerMateByTapsOnTheRuntime()
    {
        var (host, ms) = Launch();
        using (host)
        {
            StartTwoPlayer(host, ms);
            Play(host, ms, "f2f3");
            // Piece nodes are named after their square, so a finished move shows as a renamed
            // node: f3 exists and f2 does not.
            Assert.NotNull(host.Scene!.Find("PiecesParent/Piece_f3"));
            Assert.Null(host.Scene.Find("PiecesParent/Piece_f2"));
            Play(host, ms, "e7e5");
            Play(host, ms, "g2g4");
            // The mating move is tapped directly, so that the notification is read as soon as
            // bGameOver turns true, without the 2.5 seconds that Play adds.
            host.TapSquare("d8");
            host.TapSquare("h4");
            Assert.True(host.StepUntil(() => ms.bGameOver, 6), "game over");
            var notif = host.Scene.FindAny("Canvas/AllParent/" + mainScript.PATH_NOTIFICATION)!.GetComponent<notificationScript>()!;
            Assert.Equal("CHECKMATE!", notif.notifText);
            Assert.True(host.StepUntil(() => ms.curScreen == "GameOver", 8), "end screen");
            var title = host.Scene.FindAny("Canvas/AllParent/" + mainScript.PATH_GAMEOVER_TITLE)!.GetComponent<Kestryn.Platform.UI.Text>()!;
            Assert.Equal("GAME COMPLETE", title.Value);
            Assert.Equal(1, host.Services.Preferences.GetInt("totalGamesPlayedVsHuman", 0));
            // The fallback is 1, so reading 0 proves that the flag is really cleared in the store
            // and not merely missing.
            Assert.Equal(0, host.Services.Preferences.GetInt("sgSavedGameExists", 1));
            Assert.Empty(host.Runtime.Exceptions);
        }
    }

    [Fact]
    public void SavedGameComesBackInASecondHostOnTheSamePreferenceDirectory()
    {
        // Declared outside the first using block, because it is compared after that host has been
        // disposed.
        string fen;
        var (first, ms) = Launch();
        using (first)
        {
            StartTwoPlayer(first, ms);
            Play(first, ms, "e2e4");
            Play(first, ms, "d7d5");
            Play(first, ms, "e4d5");
            Play(first, ms, "d8d5");
            fen = ms.chessManager!.getFEN();
            first.Step(2);                             // the store writes its file at the next frame
            Assert.Empty(first.Runtime.Exceptions);
        }
        var (second, ms2) = Launch();
        using (second)
        {
            // Only the first field, the placement of the pieces, is compared here; the side to
            // move is checked below through curMovingSide.
            Assert.Equal(fen.Split(' ')[0], ms2.chessManager!.getFEN().Split(' ')[0]);
            // The pawn exchange on d5 cost each side one piece, so each tray has its first slot,
            // 0, filled before Continue is even pressed.
            Assert.NotNull(second.Scene!.Find("PiecesOutParent/w0"));
            Assert.NotNull(second.Scene.Find("PiecesOutParent/b0"));
            Assert.True(second.Scene.FindAny("Canvas/AllParent/" + mainScript.PATH_CONTINUE_BTN)!.ActiveSelf);
            ms2.showHelpScreen = false;
            ms2.onClickContinueBtn();
            Assert.True(second.StepUntil(() => ms2.curScreen == "InGame", 5), "in-game screen");
            Assert.Equal(TURN.PLAYER_1, ms2.chessManager.curMovingSide);
            Assert.Equal(new[] { 1, 1 }, ms2.capturedCountArray);
            Assert.Empty(second.Runtime.Exceptions);
        }
    }

    [Fact]
    public void CorruptedPreferenceFileLosesOnlyItselfAndTheGameStartsFromDefaults()
    {
        // The directory must exist before the first launch so that the store finds a file whose
        // JSON breaks off in the middle of a key.
        Directory.CreateDirectory(prefsDir);
        File.WriteAllText(Path.Combine(prefsDir, JsonPreferenceStore.FileName), "{ \"startupCounter\": 4, \"sgSavedGa");
        var (host, ms) = Launch();
        using (host)
        {
            // The readable part of the broken file is not salvaged: a kept counter of 4 would not
            // have become 1 at this start.
            Assert.Equal(1, ms.startupCounter);
            Assert.False(ms.sgSavedGameExists);
            Assert.Equal(ChessManager.START_POSITION_LIST, ms.chessManager!.curPositionList);
            // The unreadable file is kept under a new name beside the store, exactly one copy of
            // it.
            Assert.Single(Directory.GetFiles(prefsDir, JsonPreferenceStore.FileName + ".corrupt-*"));
            StartTwoPlayer(host, ms);
            // Both moves are needed: a game is first saved after Black's reply, not after White's
            // move.
            Play(host, ms, "e2e4");
            Play(host, ms, "e7e5");
            host.Step(2);
        }
        var (again, ms2) = Launch();
        using (again)
        {
            // The counter going from 1 to 2 shows that the file written after the damage can be
            // read again.
            Assert.Equal(2, ms2.startupCounter);
            Assert.True(ms2.sgSavedGameExists);
        }
    }

    /// <summary>
    /// Runs at the lowest and the highest difficulty, since the reply must arrive within the same
    /// 10 seconds at both.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ComputerAnswersThroughTheBackgroundServiceWithThinkingShown(int level)
    {
        var (host, ms) = Launch();
        using (host)
        {
            ms.showHelpScreen = false;
            ms.setModeType((int)MODE_TYPE.SINGLE_PLAYER);
            ms.chessDifficulty = level;
            host.Scene!.FindAny("Canvas/AllParent/" + mainScript.PATH_ENTERNAME_NAME1)!.GetComponent<Kestryn.Platform.UI.InputField>()!.Text = "Anna";
            ms.onClickStartGameBtn();
            Assert.True(host.StepUntil(() => ms.curScreen == "InGame", 5), "in-game screen");
            host.StepSeconds(1.5);
            var blinking = host.Scene.FindAny("Canvas/AllParent/" + mainScript.PATH_BLINKING_TEXT)!;
            foreach (string move in new[] { "e2e3", "h2h3" })
            {
                host.TapSquare(move.Substring(0, 2));
                host.TapSquare(move.Substring(2, 2));
                Assert.True(host.StepUntil(() => !ms.bCurrentlyAnimMoving, 6), "end of " + move);
                // One more frame after the human move has ended, so that the thinking text has
                // been switched on before it is checked.
                host.Step();
                Assert.True(blinking.ActiveSelf);
                Assert.Equal("Thinking...", blinking.FindChild("Text")!.GetComponent<Kestryn.Platform.UI.Text>()!.Value);
                var cm = ms.chessManager!;
                // The reply is complete only when all three hold: the turn is back with player 1,
                // no piece is moving and no move text is left to carry out. Tapping earlier would
                // start the next move in the middle of the reply.
                Assert.True(host.StepUntil(() => cm.curMovingSide == TURN.PLAYER_1 && !ms.bCurrentlyAnimMoving && cm.movesToDo == "", 10),
                    "the computer's reply");
                Assert.False(blinking.ActiveSelf);
            }
            // Two human moves and two replies at four characters each make 16. A lost or doubled
            // reply would change the length.
            Assert.Equal(16, ms.chessManager!.curMovesList.Length);
            Assert.Empty(host.Runtime.Exceptions);
        }
    }

    /// <summary>
    /// One long game reaches all the special moves, so each step relies on the position left by the
    /// one before. The tray numbers build up in the same way: the black pieces taken on d5, c7 and
    /// b8 become b0, b1 and b2.
    /// </summary>
    [Fact]
    public void CastlingEnPassantPromotionAndUndoOnTheRuntime()
    {
        var (host, ms) = Launch();
        using (host)
        {
            StartTwoPlayer(host, ms);
            var scene = host.Scene!;
            // The knight and the bishop leave g1 and f1 first, since castling needs both squares
            // empty. The single move e1g1 must then rename two nodes, king and rook.
            foreach (string m in new[] { "g1f3", "a7a5", "e2e4", "a5a4", "f1c4", "h7h6", "e1g1", "b7b5" })
                Play(host, ms, m);
            Assert.NotNull(scene.Find("PiecesParent/Piece_g1"));
            Assert.NotNull(scene.Find("PiecesParent/Piece_f1"));
            Assert.Null(scene.Find("PiecesParent/Piece_e1"));
            Assert.Null(scene.Find("PiecesParent/Piece_h1"));

            foreach (string m in new[] { "e4e5", "d7d5", "e5d6" }) Play(host, ms, m);   // en passant
            // The captured pawn stood on d5, not on d6 where the capturing pawn landed, so its
            // node has to be removed separately.
            Assert.Null(scene.Find("PiecesParent/Piece_d5"));
            Assert.NotNull(scene.Find("PiecesOutParent/b0"));

            foreach (string m in new[] { "h6h5", "d6c7", "h5h4", "c7b8" }) Play(host, ms, m);   // c7xb8=Q
            Assert.Equal("wQ", ms.chessManager!.whatAt("b8"));
            // Gives the exchange of the pawn for a queen time to finish; afterwards no node named
            // Piece_OLD may remain.
            host.StepSeconds(2.5);
            Assert.NotNull(scene.Find("PiecesParent/Piece_b8"));
            Assert.Null(scene.Find("PiecesParent/Piece_OLD"));
            Assert.NotNull(scene.Find("PiecesOutParent/b2"));

            // Taking back c7b8 has to reverse three things at once: the queen is a pawn on c7
            // again, the knight stands on b8, and its tray piece b2 is gone.
            ms.undoMove();
            host.Step(2);
            Assert.Equal("wp", ms.chessManager.whatAt("c7"));
            Assert.NotNull(scene.Find("PiecesParent/Piece_c7"));
            Assert.NotNull(scene.Find("PiecesParent/Piece_b8"));       // the black knight is back
            Assert.Null(scene.Find("PiecesOutParent/b2"));
            // The position list takes five characters per piece, so its length divided by 5 must
            // equal the number of piece nodes. A leftover or missing node breaks this even if its
            // square is not checked above.
            Assert.Equal(ms.chessManager.curPositionList.Length / 5, scene.Find("PiecesParent")!.ChildCount);
            Assert.Empty(host.Runtime.Exceptions);
        }
    }

    [Fact]
    public void ScriptPlaysAGameThroughTheControllersOperationsAndFields()
    {
        var (host, ms) = Launch();
        using (host)
        {
            ms.showHelpScreen = false;
            var output = new StringWriter();
            var runner = new ScriptRunner(host, output);
            // Run returns the number of failed steps, and the collected output becomes the failure
            // message. The script checks the saved-game flag twice: 0 after e4 with Black to move,
            // 1 after e5. The expected FEN ends in a space, which is part of the text that getFEN
            // returns.
            int failures = runner.Run("""
                call setModeType 1
                call switchScreen EnterName
                wait 1
                expect screen EnterName
                type EnterName/NamePlayer1 Anna
                call onClickStartGameBtn
                wait 2
                expect screen InGame
                tap e2
                expect field selectedPieceAt e2
                tap e4
                wait 3
                expect field currentTurn PLAYER_2
                expect field waitingForMove True
                expect pref sgSavedGameExists 0
                tap e7
                tap e5
                wait 3
                expect pref sgSavedGameExists 1
                expect fen "rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w QKqk e6 0 2 "
                key back
                wait 1
                expect screen Pause
                expect field bGamePaused True
                """);
            Assert.True(failures == 0, output.ToString());
        }
    }

    [Fact]
    public void TossNotificationSlidesInAndATapOnceInPlaceEndsItEarly()
    {
        var (host, ms) = Launch();
        using (host)
        {
            StartTwoPlayer(host, ms);
            var notif = host.Scene!.FindAny("Canvas/AllParent/" + mainScript.PATH_NOTIFICATION)!;
            var script = notif.GetComponent<notificationScript>()!;
            Assert.True(host.StepUntil(() => notif.ActiveSelf, 3), "toss notification");
            Assert.Equal("Anna will move first.", script.notifText);
            host.Tap(new System.Numerics.Vector2(5, 5));        // still sliding in: ignored
            // A target still at 0 shows that the early tap did not send the notification away.
            Assert.Equal(0f, script.slide.notifAnimTarget);
            // The value falls as the notification slides in, and taps count only below this limit,
            // so the second tap has to wait for it.
            Assert.True(host.StepUntil(() => script.slide.notifAnimValue < NotificationSlide.TappableBelow, 2), "in place");
            host.Tap(new System.Numerics.Vector2(5, 5));
            Assert.True(host.StepUntil(() => ms.tossDone, 1), "dismissed early");
            Assert.False(notif.ActiveSelf);
            // The clock runs from the loading of the scene, so the limit covers launch, menu and
            // camera time as well as the notification.
            Assert.True(host.Runtime.Time.TimeSinceLevelLoad < 6.5, "well before its 5 s timeout");
        }
    }
}
