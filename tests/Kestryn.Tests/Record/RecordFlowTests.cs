/*
 * Plays the whole game headless through Player and checks that the record stays in step with it in
 * the move list, review, undo, resume, loading, export and archive. Tests typically start from the
 * menu or a script, enter moves as pairs of squares, and compare what the screen shows, what the
 * rules object p.Cm holds and what the record in p.Ms says. Waits stand between the steps because
 * screens and moves take a number of frames. Tests that write files use a temporary folder or file
 * with a random name and delete it in a finally block, so runs do not meet each other's archive.
 */
using Kestryn.Game;
using Kestryn.Platform.Services;
using Kestryn.Rules;
using Kestryn.TestSupport;

namespace Kestryn.Tests.Record;

/// <summary>The record in the running game: the move list, review, resume, loading, export and the archive.</summary>
public class RecordFlowTests
{

    /// <summary>
    /// Looks for the piece's node in the scene, so it tells what the board shows; in a review that
    /// differs from the position in p.Cm.
    /// </summary>
    private static bool PieceAt(Player p, string square) => p.G.Scene.Find("PiecesParent/Piece_" + square) != null;

    /// <summary>
    /// Rows count from 0, so White's second move is Cell(1, "White") as long as the list is not
    /// scrolled.
    /// </summary>
    private static string Cell(int row, string colour) => $"{mainScript.PATH_MOVE_LIST}/Rows/Row{row}/{colour}";

    [Fact]
    public void TheListShowsTheMovesAndReviewStepsThroughThemWithoutChangingTheGame()
    {
        using var p = new Player(skipHelp: true);
        p.StartFromMenu("TwoPlayersBtn");
        foreach (var m in new[] { "e2e4", "e7e5", "g1f3" }) p.Play(m);
        p.WaitForHumanTurn();

        Assert.Equal("1. e4 e5 2. Nf3", p.Ms.recordSanLine);
        Assert.Equal("1.", p.Text(mainScript.PATH_MOVE_LIST + "/Rows/Row0/Number"));
        Assert.Equal("Nf3", p.Text(Cell(1, "White") + "/Text"));
        Assert.True(p.Shown(Cell(1, "White") + "/Mark"), "the last move is marked");
        Assert.False(p.Shown(Cell(0, "White") + "/Mark"));
        // Kept for comparison after the review steps below: they may move the pieces on the board
        // but must leave the rules object as it was.
        string fen = p.Cm.getFEN();

        p.G.Key("Left");
        // reviewPly counts half-moves from the start. Three have been played, so one step back
        // shows the position after two, before Nf3.
        Assert.Equal(2, p.Ms.reviewPly);
        Assert.True(PieceAt(p, "g1") && !PieceAt(p, "f3"), "the knight stands on g1 again");
        Assert.True(p.Shown(Cell(0, "Black") + "/Mark"));
        Assert.Contains("1... e5", p.Text(mainScript.PATH_MOVE_LIST_REVIEW));

        p.G.Key("Home");
        Assert.Equal(0, p.Ms.reviewPly);
        Assert.True(PieceAt(p, "e2") && PieceAt(p, "e7") && !PieceAt(p, "e4"));
        // One more step back at the start must stay at 0 and not fall to -1, which has a meaning
        // of its own.
        p.G.Key("Left");
        Assert.Equal(0, p.Ms.reviewPly);
        p.G.Key("Right");
        Assert.Equal(1, p.Ms.reviewPly);
        Assert.Equal(fen, p.Cm.getFEN());

        p.G.Key("End");
        // The value -1 means that no review is on and the board shows the running game again.
        Assert.Equal(-1, p.Ms.reviewPly);
        Assert.Empty(p.BoardMismatches());

        // A click on a move shows it; a tap on the board brings the game back and takes no move.
        p.Click(Cell(0, "White"));
        Assert.Equal(1, p.Ms.reviewPly);
        Assert.True(PieceAt(p, "e4") && PieceAt(p, "e7"));
        // Black is to move and has a knight on b8, so outside a review this tap could select it.
        // Here it must do no more than end the review, which is why selectedPieceAt is checked;
        // the same knight then moves normally.
        p.G.TapSquare("b8");
        Assert.Equal(-1, p.Ms.reviewPly);
        Assert.Equal("", p.Ms.selectedPieceAt);
        Assert.Empty(p.BoardMismatches());
        p.Play("b8c6");
        Assert.Equal("1. e4 e5 2. Nf3 Nc6", p.Ms.recordSanLine);
    }

    [Fact]
    public void TheWheelOverTheListScrollsItARowPerNotch()
    {
        using var p = new Player(skipHelp: true);
        string file = Path.Combine(Path.GetTempPath(), $"kestryn-wheel-{Guid.NewGuid():N}.pgn");
        File.WriteAllText(file, "1. e4 e5 2. Nf3 d6 3. d4 Bg4 4. dxe5 Bxf3 5. Qxf3 dxe5 6. Bc4 Nf6 7. Qb3 Qe7 8. Nc3 c6\n"
            + "9. Bg5 b5 10. Nxb5 cxb5 11. Bxb5+ Nbd7 12. O-O-O Rd8 13. Rxd7 Rxd7 14. Rd1 Qe6 15. Bxd7+ Nxd7 *\n");
        try
        {
            // Loading a file gives a long list without playing it out; the wait lets the game
            // screen open before it is checked.
            var (failures, output) = p.G.RunScript($"load pgn {file}\nwait 3\nexpect screen InGame");
            Assert.True(failures == 0, output);
        }
        finally { File.Delete(file); }
        string first = mainScript.PATH_MOVE_LIST + "/Rows/Row0/Number";
        // The game has 15 move numbers and the list shows ten rows at its end, so the first row is
        // 15 - 10 + 1 = 6.
        Assert.Equal("6.", p.Text(first));                   // the last ten move numbers

        // Places the pointer before the wheel turns, because the pointer decides whether the list
        // takes the scroll, and runs two frames for it to show. Positive notches go towards the
        // first move.
        void WheelAt(System.Numerics.Vector2 at, float notches)
        {
            p.G.Runtime.Input.Feed.SetPointer(at);
            p.G.Runtime.Input.Feed.AddScroll(new System.Numerics.Vector2(0, notches));
            p.G.Frames(2);
        }
        // Asks the host for a point on the list instead of fixing coordinates here; the problem
        // text explains a failure.
        Assert.True(p.G.Host.TryElementPoint("Canvas/AllParent/" + mainScript.PATH_MOVE_LIST, out var over, out var problem), problem);
        WheelAt(over, 2);
        Assert.Equal("4.", p.Text(first));
        // Nine notches from row 4 would lead above the first move, so the list must stop at 1.
        WheelAt(over, 9);
        Assert.Equal("1.", p.Text(first));                   // not past the top
        WheelAt(over, -1);
        Assert.Equal("2.", p.Text(first));
        WheelAt(new System.Numerics.Vector2(200, 360), -3);  // beside the list: not its wheel
        Assert.Equal("2.", p.Text(first));
        WheelAt(over, -20);
        Assert.Equal("6.", p.Text(first));                   // not past the end
    }

    [Fact]
    public void UndoKeepsTheListInStepAndTheButtonAndKeyHideIt()
    {
        using var p = new Player(skipHelp: true);
        p.StartFromMenu("TwoPlayersBtn");
        foreach (var m in new[] { "d2d4", "d7d5", "c2c4" }) p.Play(m);
        p.WaitForHumanTurn();
        // Both sides are played by people, so one undo takes back one half-move, c2c4, and leaves
        // Black's d7d5 in place.
        p.Click("InGame/LeftSideBtnsParent/UndoMoveBtn/Btn");
        p.G.WaitUntil(() => p.Cm.curMovesList == "d2d4d7d5", 5, "undo");
        Assert.Equal("1. d4 d5", p.Ms.recordSanLine);
        // White's second move is gone, and its cell must be hidden, not left with the old text.
        Assert.False(p.Shown(Cell(1, "White")));

        Assert.True(p.Shown(mainScript.PATH_MOVE_LIST));
        p.WaitForHumanTurn();
        p.Click(mainScript.PATH_MOVE_LIST_BTN);
        Assert.False(p.Shown(mainScript.PATH_MOVE_LIST));
        // The choice is stored as a preference, not just held by the panel; the F5 key then
        // reverses what the button did.
        Assert.Equal("0", p.G.Pref("moveListShown"));
        p.G.Key("F5");
        Assert.True(p.Shown(mainScript.PATH_MOVE_LIST));
    }

    [Fact]
    public void AResumedGameKeepsItsListAndAnOlderSavedGameShowsAnEmptyOne()
    {
        // The store is made outside the players, so it outlives them and carries the saved game
        // from one run to the next.
        var store = new MemoryPreferenceStore();
        using (var p = new Player(store, skipHelp: true))
        {
            p.StartFromMenu("TwoPlayersBtn");
            // Five half-moves are played, but the reopened game has four: the saved position is
            // one with White to move, so 3. Bb5+ has to be played again after the resume.
            foreach (var m in new[] { "e2e4", "c7c5", "g1f3", "d7d6", "f1b5" }) p.Play(m);
            p.WaitForHumanTurn();
            p.Reopen();
            Assert.Equal("1. e4 c5 2. Nf3 d6", p.Ms.recordSanLine);   // the saved position: White to move after 2...d6
            p.Click(mainScript.PATH_CONTINUE_BTN);
            p.IntoTheGame();
            p.Play("f1b5");
            p.G.WaitUntil(() => p.Ms.recordSanLine == "1. e4 c5 2. Nf3 d6 3. Bb5+", 5, "the list after the resumed move");
            p.G.Key("Home");
            // Ply 0 can be reached because the moves from before the restart were saved as well,
            // not just the last position.
            Assert.Equal(0, p.Ms.reviewPly);
            Assert.True(PieceAt(p, "e2"), "review reaches back before the resume");
            p.G.Key("End");
        }

        // A saved game written before the record had keys of its own.
        store.DeleteKey("sgRecordMoves");
        // Without the two record keys the rest of the saved game must still load: the list is
        // empty, but the pawn on d6 and the empty b5 show the saved position, and Continue is
        // still offered.
        store.DeleteKey("sgRecordStartFEN");
        using var q = new Player(store, skipHelp: true);
        Assert.Equal("", q.Ms.recordSanLine);
        Assert.Equal("bp", q.Cm.whatAt("d6"));
        Assert.Equal("", q.Cm.whatAt("b5"));
        Assert.True(q.Shown(mainScript.PATH_CONTINUE_BTN));
    }

    [Fact]
    public void ScriptsPrintTheListAndThePgnAndLoadPositions()
    {
        using var p = new Player(skipHelp: true);
        // Starts with Black to move at move 31, plays Kf7 and White's castling by tapping squares,
        // and prints the record. With two half-moves played, one step back gives reviewPly 1. The
        // waits give each move time to finish before the next tap.
        var (failures, output) = p.G.RunScript("""
            load fen 4k3/8/8/8/8/8/4P3/4K2R b K - 7 31
            wait 3
            expect screen InGame
            tap e8
            tap f7
            wait 4
            tap e1
            tap g1
            wait 4
            print san
            key Left
            expect field reviewPly 1
            key End
            print pgn
            """);
        Assert.True(failures == 0, output);
        Assert.Contains("san: 31... Kf7 32. O-O+\n", output);
        Assert.Contains("[SetUp \"1\"]\n[FEN \"4k3/8/8/8/8/8/4P3/4K2R b K - 7 31\"]\n\n31... Kf7 32. O-O+ *\nend pgn\n", output);

        // Taken before the three bad lines, to show afterwards that none of them touched the
        // running game.
        string fen = p.Cm.getFEN();
        (failures, output) = p.G.RunScript("load fen 4k3/8/8/8/8/8/8/4KK2 w - - 0 1\nload fen nonsense\nkey Q9");
        // Three failures from three lines mean that a refused position does not end the script;
        // the lines after it still run.
        Assert.Equal(3, failures);
        Assert.Contains("FEN refused: White has 2 kings", output);
        Assert.Contains("unknown key", output);
        Assert.Equal(fen, p.Cm.getFEN());
    }

    [Fact]
    public void APgnGameStartsFromItsLastPositionWithItsMovesAndTags()
    {
        using var p = new Player(skipHelp: true);
        string file = Path.Combine(Path.GetTempPath(), $"kestryn-load-{Guid.NewGuid():N}.pgn");
        // The comment, the $1 mark and the variation 1... c5 must leave no trace in the game that
        // is started from this text.
        File.WriteAllText(file, "[Event \"Club night\"]\n[White \"Ann\"]\n[Black \"Bo\"]\n\n1. e4 {good} e5 (1... c5) 2. Nf3 $1 Nc6 *\n");
        try
        {
            var (failures, output) = p.G.RunScript($"load pgn {file}\nwait 3\nexpect screen InGame");
            Assert.True(failures == 0, output);
        }
        finally { File.Delete(file); }
        // Four half-moves were read, so it is White's turn, and play goes on from the last
        // position of the file, not from its beginning.
        Assert.Equal("e2e4e7e5g1f3b8c6", p.Cm.curMovesList);
        Assert.Equal("1. e4 e5 2. Nf3 Nc6", p.Ms.recordSanLine);
        Assert.Equal(TURN.PLAYER_1, p.Cm.curMovingSide);
        Assert.Contains("[Event \"Club night\"]", p.Ms.recordPgn);
        Assert.Contains("[White \"Ann\"]", p.Ms.recordPgn);

        var (bad, said) = p.G.RunScript("load pgn /nonexistent/x.pgn");
        Assert.Equal(1, bad);
        Assert.Contains("cannot read", said);
        string broken = Path.Combine(Path.GetTempPath(), $"kestryn-bad-{Guid.NewGuid():N}.pgn");
        File.WriteAllText(broken, "[Event \"x\"]\n\n1. e4 e5\n2. Ke3 *\n");
        try
        {
            (bad, said) = p.G.RunScript($"load pgn {broken}");
            Assert.Equal(1, bad);
            Assert.Contains("PGN refused: line 4: \"Ke3\"", said);
        }
        finally { File.Delete(broken); }
        // Neither the missing file nor the refused one may replace the game that was loaded
        // before.
        Assert.Equal("e2e4e7e5g1f3b8c6", p.Cm.curMovesList);
    }

    [Fact]
    public void TheStartPositionPanelOfPlayerSetupStartsAGameFromAPastedFen()
    {
        using var p = new Player(skipHelp: true);
        p.OpenSetup("TwoPlayersBtn");
        p.Type(mainScript.PATH_ENTERNAME_NAME1, "Ann");
        p.Click("EnterName/StartPositionBtn");
        Assert.True(p.Shown(mainScript.PATH_START_POSITION));
        // A pawn on a1 is not possible, so OK must keep the panel open and show the reason; the
        // text is corrected in the same panel.
        p.G.Clipboard.SetText("4k3/8/8/8/8/8/8/P3K3 w - - 0 1");
        p.Click("EnterName/StartPosition/BG/PasteBtn");
        p.Click("EnterName/StartPosition/BG/OkBtn");
        Assert.Contains("pawn", p.Text(mainScript.PATH_START_POSITION_ERROR));
        Assert.True(p.Shown(mainScript.PATH_START_POSITION));

        p.G.Clipboard.SetText("r3k2r/8/8/8/8/8/8/R3K2R b KQkq - 3 20");
        p.Click("EnterName/StartPosition/BG/PasteBtn");
        p.Click("EnterName/StartPosition/BG/OkBtn");
        Assert.False(p.Shown(mainScript.PATH_START_POSITION));
        Assert.Equal("Starts from the loaded position", p.Text(mainScript.PATH_START_POSITION_NOTE));
        p.Click("EnterName/StartBtn");
        p.IntoTheGame();
        // The rules object writes the castling rights in its own order, sets the half-move clock
        // to 0 and ends with a space, while the record keeps the FEN as it was pasted, with its
        // clock of 3. Both forms are checked, since neither can stand in for the other.
        Assert.Equal("r3k2r/8/8/8/8/8/8/R3K2R b QKqk - 0 20 ", p.Cm.getFEN());
        // Black is to move in the pasted position, so the side to play is PLAYER_2 from the start,
        // and the first move is numbered 20 with three dots.
        Assert.Equal(TURN.PLAYER_2, p.Cm.humanPlayerSide);
        p.Play("e8c8");
        Assert.Equal("20... O-O-O", p.Ms.recordSanLine);
        Assert.Contains("[FEN \"r3k2r/8/8/8/8/8/8/R3K2R b KQkq - 3 20\"]", p.Ms.recordPgn);
    }

    [Fact]
    public void FinishedGamesGoIntoTheArchiveThatASecondRunListsReviewsAndExports()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"kestryn-archive-{Guid.NewGuid():N}");
        // Sends both the archive and the exports below one temporary folder, which keeps them out
        // of the user's own folders and lets a single delete remove them.
        var folders = new UserFolders { DataFolder = dir, DocumentsFolder = Path.Combine(dir, "Documents") };
        try
        {
            // The first player is disposed of before the second is made, so what the second lists
            // can only have come from the archive file.
            using (var first = new Player(skipHelp: true, folders: folders))
            {
                first.StartFromMenu("TwoPlayersBtn", name1: "Ann");
                // The shortest possible mate, four half-moves won by Black, which gives the result
                // 0-1 and the "2 moves" in the archive row.
                foreach (var m in new[] { "f2f3", "e7e5", "g2g4", "d8h4" }) first.Play(m);
                first.G.WaitUntil(() => first.Ms.bGameOver, 5, "mate");
            }
            // A damaged file beside it is not the archive; the archive file itself reads.
            Assert.Contains("[Result \"0-1\"]", File.ReadAllText(Path.Combine(dir, GameArchive.FileName)));

            using var second = new Player(skipHelp: true, folders: folders);
            second.Click("MainMenu/ButtonsParent/Contents/StatsBtn");
            second.ExpectScreen("Stats");
            second.Click("Stats/BG/ArchiveBtn");
            Assert.True(second.Shown(mainScript.PATH_ARCHIVE));
            string line = second.Text(mainScript.PATH_ARCHIVE + "/BG/Rows/Row0/Text");
            Assert.Contains("Ann – Will", line);
            Assert.Contains("0-1", line);
            Assert.Contains("2 moves", line);
            // One game was finished, so the second row must be hidden.
            Assert.False(second.Shown(mainScript.PATH_ARCHIVE + "/BG/Rows/Row1"));

            second.Click(mainScript.PATH_ARCHIVE + "/BG/Rows/Row0/ExportBtn");
            string exported = second.Ms.recordExportPath;
            Assert.StartsWith(Path.Combine(dir, "Documents"), exported);
            Assert.Contains("1. f3 e5 2. g4 Qh4# 0-1", File.ReadAllText(exported));
            // The export goes to two places, and the file and the clipboard must hold the same
            // text.
            Assert.Equal(File.ReadAllText(exported), second.G.Clipboard.Text);
            Assert.Equal($"Saved to {exported} and copied to the clipboard", second.Text(mainScript.PATH_ARCHIVE_STATUS));

            // Back closes the archive panel alone; the Stats screen under it stays open, so the
            // archive can be opened again from there.
            second.Back();
            Assert.False(second.Shown(mainScript.PATH_ARCHIVE));
            Assert.Equal("Stats", second.Ms.curScreen);
            second.Click("Stats/BG/ArchiveBtn");
            second.Click(mainScript.PATH_ARCHIVE + "/BG/Rows/Row0/ReviewBtn");
            second.IntoTheGame();
            Assert.Equal("1. f3 e5 2. g4 Qh4#", second.Ms.recordSanLine);
            // A review from the archive opens at the start of the game and not at its end, and the
            // game already counts as over, so End is needed to see the mate.
            Assert.Equal(0, second.Ms.reviewPly);
            Assert.True(second.Ms.bGameOver);
            second.G.Key("End");
            Assert.Equal("wK", second.Cm.whatAt("e1"));
            Assert.Equal("bQ", second.Cm.whatAt("h4"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ReviewingAnArchivedGameKeepsTheSavedGameInProgress()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"kestryn-archive-{Guid.NewGuid():N}");
        var folders = new UserFolders { DataFolder = dir, DocumentsFolder = Path.Combine(dir, "Documents") };
        // One store for both players keeps the saved game beside the archive, the two things that
        // must not overwrite each other here.
        var store = new MemoryPreferenceStore();
        try
        {
            using (var first = new Player(store, skipHelp: true, folders: folders))
            {
                first.StartFromMenu("TwoPlayersBtn");
                foreach (var m in new[] { "f2f3", "e7e5", "g2g4", "d8h4" }) first.Play(m);
                first.G.WaitUntil(() => first.Ms.bGameOver, 5, "mate");
            }

            using var p = new Player(store, skipHelp: true, folders: folders);
            p.StartFromMenu("TwoPlayersBtn");
            foreach (var m in new[] { "d2d4", "d7d5" }) p.Play(m);
            p.WaitForHumanTurn();
            // Reads every saved-game key as int, float and string together, so a change shows up
            // whichever type the key holds. The fallbacks -99 and "?" make an absent key visible
            // in the text.
            Dictionary<string, string> SavedKeys() => mainScript.SAVED_GAME_KEYS.ToDictionary(k => k,
                k => $"{store.GetInt(k, -99)} {store.GetFloat(k, -99f)} {store.GetString(k, "?")}");
            var saved = SavedKeys();
            // Makes sure that a saved game exists at all; without it the later comparison could
            // match two empty states.
            Assert.Equal(1, store.GetInt("sgSavedGameExists", 0));

            // Within the session: from the game to the menu, the archive, a review, and back.
            p.Ms.quitToMainMenu();
            p.ExpectScreen("MainMenu");
            p.Click("MainMenu/ButtonsParent/Contents/StatsBtn");
            p.ExpectScreen("Stats");
            p.Click("Stats/BG/ArchiveBtn");
            p.Click(mainScript.PATH_ARCHIVE + "/BG/Rows/Row0/ReviewBtn");
            p.IntoTheGame();
            Assert.Equal("1. f3 e5 2. g4 Qh4#", p.Ms.recordSanLine);
            // Opening the review starts a game in the same controller, so this is the point where
            // the saved keys could have been overwritten.
            Assert.Equal(saved, SavedKeys());

            p.Ms.quitToMainMenu();
            p.ExpectScreen("MainMenu");
            Assert.True(p.Shown(mainScript.PATH_CONTINUE_BTN), "the game in progress is still offered");
            p.Click(mainScript.PATH_CONTINUE_BTN);
            p.IntoTheGame();
            Assert.Equal("1. d4 d5", p.Ms.recordSanLine);
            // Checks the position besides the move list, and the line after it checks that the
            // "game over" state of the reviewed game has not been carried into the continued one.
            Assert.Equal("wp", p.Cm.whatAt("d4"));
            Assert.False(p.Ms.bGameOver);
            p.Play("c2c4");
            p.G.WaitUntil(() => p.Ms.recordSanLine == "1. d4 d5 2. c4", 5, "the continued game takes moves");

            // After a restart the archived game is reviewed first, then the saved game continued.
            p.Play("e7e6");
            p.WaitForHumanTurn();
            p.Reopen();
            p.Click("MainMenu/ButtonsParent/Contents/StatsBtn");
            p.ExpectScreen("Stats");
            p.Click("Stats/BG/ArchiveBtn");
            // In the new run the review comes before Continue, so the saved game has not been
            // loaded yet and has to survive in the store alone.
            p.Click(mainScript.PATH_ARCHIVE + "/BG/Rows/Row0/ReviewBtn");
            p.IntoTheGame();
            p.Ms.quitToMainMenu();
            p.ExpectScreen("MainMenu");
            p.Click(mainScript.PATH_CONTINUE_BTN);
            p.IntoTheGame();
            Assert.Equal("1. d4 d5 2. c4 e6", p.Ms.recordSanLine);
            Assert.Empty(p.BoardMismatches());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheCurrentGameIsExportedAsPgnWithItsPlayersAndLevel()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"kestryn-export-{Guid.NewGuid():N}");
        try
        {
            using var p = new Player(skipHelp: true, folders: new UserFolders { DataFolder = dir, DocumentsFolder = Path.Combine(dir, "Docs") });
            p.StartFromMenu("VsComputerBtn", name1: "Ann");
            p.Play("e2e4");
            // The export needs the computer's answer on the record, so the test waits for it and
            // then for the turn to come back.
            p.AwaitComputer();
            p.WaitForHumanTurn();
            p.Click(mainScript.PATH_MOVE_LIST + "/ExportBtn");
            // Single also checks that one click writes one file; the pattern leaves the changing
            // part of the name open.
            string pgn = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(dir, "Docs"), "kestryn-*.pgn")));
            Assert.Equal(pgn, p.G.Clipboard.Text);
            Assert.Contains("[White \"Ann\"]\n[Black \"Will [ CPU ]\"]\n[Result \"*\"]\n[Level \"" + p.Ms.difficultyNames[p.Ms.chessDifficulty] + "\"]\n", pgn);
            // The computer's reply is not known in advance, so its SAN is taken from the record:
            // Moves[1] is the second half-move.
            Assert.Contains("\n1. e4 " + p.Ms.gameRecord.Moves[1].San + " *\n", pgn);
            p.G.WaitUntil(() => p.Text(mainScript.PATH_NOTIFICATION + "/Text").StartsWith("Saved to " + dir), 2, "the notification");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheEndScreenSavesTheFinishedGameAsPgn()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"kestryn-end-{Guid.NewGuid():N}");
        try
        {
            using var p = new Player(skipHelp: true, folders: new UserFolders { DataFolder = dir, DocumentsFolder = Path.Combine(dir, "Documents") });
            p.StartFromMenu("TwoPlayersBtn", name1: "Ann");
            foreach (var m in new[] { "f2f3", "e7e5", "g2g4", "d8h4" }) p.Play(m);
            p.ExpectScreen("GameOver", 10);
            // The text is empty until something has been exported, so the message found later must
            // come from this click.
            Assert.Equal("", p.Text(mainScript.PATH_GAMEOVER_EXPORT_TEXT));
            p.Click(mainScript.PATH_GAMEOVER_EXPORT_BTN);
            string exported = p.Ms.recordExportPath;
            Assert.StartsWith(Path.Combine(dir, "Documents"), exported);
            string pgn = File.ReadAllText(exported);
            Assert.Contains("[Result \"0-1\"]", pgn);
            Assert.Contains("1. f3 e5 2. g4 Qh4# 0-1", pgn);
            Assert.Equal(pgn, p.G.Clipboard.Text);
            Assert.Contains("Saved to " + exported, p.Text(mainScript.PATH_GAMEOVER_EXPORT_TEXT));

            p.Click("GameOver/PlayAgainBtn");
            p.G.WaitUntil(() => !p.Ms.bGameOver, 5, "a new game");
            // The message of the last export must not still be there when the next game ends.
            Assert.Equal("", p.Text(mainScript.PATH_GAMEOVER_EXPORT_TEXT));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AResignedGameIsArchivedWithTheWinnersResult()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"kestryn-archive-{Guid.NewGuid():N}");
        try
        {
            // No documents folder is given, since this test archives a game but exports nothing.
            using var p = new Player(skipHelp: true, folders: new UserFolders { DataFolder = dir });
            p.StartFromMenu("TwoPlayersBtn");
            p.Play("e2e4");
            // After 1. e4 it is Black's turn, which makes Black the side that resigns and White
            // the winner.
            p.WaitForHumanTurn();
            p.Ms.resignGame();
            // Resigning asks first; callbackResign gives the answer in place of a click, so the
            // question has to be up before it is called.
            p.G.WaitUntil(() => p.Ms.curScreen == "MessageBox", 3, "the question");
            p.Ms.callbackResign();
            p.G.WaitUntil(() => p.Ms.bGameOver, 3, "the end");
            // A separate archive object on the same folder reads the file back, so the result is
            // checked as stored, not as held by the running game.
            var game = Assert.Single(new GameArchive(dir, _ => { }).Load());
            Assert.Equal("1-0", game.Result);          // Black resigned after 1. e4
            Assert.Equal("1. e4", game.SanLine());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ADamagedArchiveIsKeptAsideAndNeverStopsTheGame()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"kestryn-archive-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, GameArchive.FileName);
        // The open comment makes the whole text unreadable, though a first part of it would parse.
        File.WriteAllText(file, "[Event \"x\"]\n\n1. e4 e5 2. Qxf7 {never closed");
        try
        {
            var log = new List<string>();
            var archive = new GameArchive(dir, log.Add);
            Assert.Empty(archive.Load());
            // Load has moved the file away by now, which leaves the name free for the games added
            // below; the text itself survives under the new name.
            Assert.False(File.Exists(file));
            var aside = Assert.Single(Directory.GetFiles(dir, GameArchive.FileName + ".damaged-*"));
            Assert.Contains("never closed", File.ReadAllText(aside));
            Assert.Contains(log, l => l.Contains("kept aside"));

            var game = new GameRecord();
            Assert.True(game.TryAdd("e4", out _));
            game.Result = "1-0";
            Assert.True(archive.Add(game));
            // Adding the same record again must give a second entry: the archive does not merge
            // equal games.
            Assert.True(archive.Add(game));
            Assert.Equal(2, archive.Load().Count);
            // Looks for leftovers, since no temporary file may remain beside the archive after the
            // two additions.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
