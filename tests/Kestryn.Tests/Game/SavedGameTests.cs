/*
 * Follows a saved game through its life: written while playing, restored by a new host on the same
 * store, resumed from the menu and cleared when the game ends. GameDriver supplies the steps:
 * NewHost acts as a program start, StartGame also brings the game to the board, and Play and
 * PlayAll make moves. Tests that restart pass one MemoryPrefStore to both hosts, while the others
 * look at h.store. The save is written when the turn returns to White, so a test needs a full pair
 * of moves before it can expect one.
 */
using Kestryn.Game;
using Kestryn.Rules;
using Kestryn.Tests.Game.Support;
using static Kestryn.Tests.Game.Support.GameDriver;

namespace Kestryn.Tests.Game;

/// <summary>The saved game across program starts, continuing in memory, quitting, play time and resets.</summary>
public class SavedGameTests
{
    [Fact]
    public void SavedGameSurvivesARestartWithItsCapturedPiecesInTheTray()
    {
        var store = new MemoryPrefStore();
        var first = StartGame(MODE_TYPE.TWO_PLAYER, store: store);
        // White takes pawns on d5 and c6, and Black then takes the bishop on c6. That leaves one
        // white and two black pieces captured, which the counts "1|2" and the tray slots below
        // repeat.
        PlayAll(first, "e2e4", "d7d5", "e4d5", "g8f6", "f1b5", "c7c6", "b5c6");
        Play(first, "b8c6");
        string fen = first.ms.chessManager!.getFEN();
        Assert.Equal(1, store.GetInt("sgSavedGameExists", 0));
        Assert.Equal(fen, store.GetString("sgSavedFEN", ""));
        Assert.Equal("1|2", store.GetString("capturedCountArray", ""));
        // The text has 16 slots, so one letter is followed by 15 line feeds, and two letters by 14
        // after the one between them. White pieces are stored in upper case, black ones in lower
        // case.
        Assert.Equal("B" + new string('\n', 15), store.GetString("capturedPiecesWhiteArray", ""));
        Assert.Equal("p\np" + new string('\n', 14), store.GetString("capturedPiecesBlackArray", ""));
        Assert.Equal((int)MODE_TYPE.TWO_PLAYER, store.GetInt("sgModeSavedType", -1));

        var second = NewHost(store);                // the program started again
        // The same position, move number included.
        Assert.Equal(fen, second.ms.chessManager!.getFEN());
        Assert.Equal("wB", second.boardFake.tray["w0"]);
        Assert.Equal("bp", second.boardFake.tray["b0"]);
        Assert.Equal("bp", second.boardFake.tray["b1"]);
        Assert.True(second.IsActive(mainScript.PATH_CONTINUE_BTN));

        second.Call("onClickContinueBtn");
        second.Until(() => second.ms.curScreen == "InGame", 5f, "in-game screen");
        Assert.Equal(MODE_TYPE.TWO_PLAYER, second.ms.modeType);
        // The tray was already filled at start-up, so continuing must not add the three pieces a
        // second time.
        Assert.Equal(3, second.boardFake.tray.Count);
        second.Until(() => second.notifText.EndsWith(" will move first."), 4f, "toss");
        Play(second, "d1e2");
        Assert.Equal("wQ", second.ms.chessManager.whatAt("e2"));
        Assert.Equal(3, second.boardFake.tray.Count);
    }

    /// <summary>
    /// The game is left after three half-moves, while the save holds only the first two. That
    /// difference lets the test tell whether Continue resumes from memory or from the store.
    /// </summary>
    [Fact]
    public void QuitAndContinueInTheSameRunResumesWithoutATossButWithWhoseMove()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        PlayAll(h, "e2e4", "e7e5", "g1f3");
        h.Call("askQuitGame");
        h.Until(() => h.ms.curScreen == "MessageBox", 3f, "confirmation");
        Assert.Equal("ARE YOU SURE YOU WANT TO QUIT THE GAME?", h.ms.messageBox.msgText);
        h.Call("messageBoxOnYes");
        h.Until(() => h.ms.curScreen == "MainMenu", 3f, "main menu");
        Assert.True(h.IsActive(mainScript.PATH_CONTINUE_BTN));   // saved after 1...e5
        // The toss of the original start is already in the list, so only notifications after this
        // count are searched below.
        int notes = h.notifications.Count;

        h.Call("onClickContinueBtn");
        h.Until(() => h.ms.curScreen == "InGame", 3f, "in-game screen");
        Assert.True(h.ms.tossDone);
        Assert.Equal("e2e4e7e5g1f3", h.ms.chessManager!.curMovesList);   // the game in memory, not the saved one
        h.Wait(2.2f);
        // Black is to move, so the reminder names player 2, whose default name is Will.
        Assert.Equal("Will to move.", h.notifText);
        Assert.DoesNotContain(h.notifications.Skip(notes), n => n.EndsWith(" will move first."));
        Play(h, "b8c6");
    }

    [Fact]
    public void AnswerPendingWhenQuittingIsPlayedBehindTheMenu()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER);
        Play(h, "e2e4");
        h.Call("callbackQuit");
        h.Until(() => h.ms.curScreen == "MainMenu", 3f, "main menu");
        Assert.Equal("Will", h.ms.playerNames[1]);            // the stored name, without the CPU mark
        Assert.False(h.IsActive(mainScript.PATH_CONTINUE_BTN));  // nothing saved yet: black was to move
        // The game keeps running while the menu is open: the reply is played, the save follows,
        // and the Continue button that was hidden a moment ago appears.
        h.Wait(4f);
        Assert.Equal(8, h.ms.chessManager!.curMovesList.Length);
        Assert.Equal(1, h.store.GetInt("sgSavedGameExists", 0));
        Assert.True(h.IsActive(mainScript.PATH_CONTINUE_BTN));
    }

    [Fact]
    public void ContinuingBeforeThePendingAnswerWasPlayedAsksTheComputerAgain()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER);
        Play(h, "e2e4");
        h.Frame();
        h.Call("callbackQuit");
        h.Call("onClickContinueBtn");                   // cancels every pending call, the answer's too
        AwaitComputer(h, 6f);
        // Eight characters are one move and one reply. Twelve would mean that the cancelled answer
        // had been played as well.
        Assert.Equal(8, h.ms.chessManager!.curMovesList.Length);
        Assert.True(h.ms.waitingForMove);
        Assert.Equal("Will [ CPU ]", h.ms.playerNames[1]);
    }

    [Fact]
    public void PlayTimeIsAddedOnQuitAndOnceAtTheEnd()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        h.Wait(3f);
        h.Call("quitToMainMenu");
        int afterQuit = h.store.GetInt("totalTimePlayed", 0);
        // At least the three seconds waited above must be counted; the upper bound leaves room for
        // the time StartGame itself takes.
        Assert.InRange(afterQuit, 3, 6);

        h.Call("startNewGame", false);
        PlayAll(h, "f2f3", "e7e5", "g2g4", "d8h4");
        h.Until(() => h.ms.curScreen == "GameOver", 8f, "end screen");
        int atEnd = h.store.GetInt("totalTimePlayed", 0);
        Assert.True(atEnd > afterQuit);
        Assert.Equal(mainScript.formatTime(atEnd), h.ms.totalTimeFormated);
        h.Back();                                         // back on the end screen quits to the menu
        h.Until(() => h.ms.curScreen == "MainMenu", 3f, "main menu");
        // The time was already added when the game ended, so leaving the end screen must not add
        // it again.
        Assert.Equal(atEnd, h.store.GetInt("totalTimePlayed", 0));
        Assert.False(h.IsActive(mainScript.PATH_CONTINUE_BTN));
    }

    [Fact]
    public void GameEndDeletesOnlyTheFlagAndTheNextStartShowsTheInitialPosition()
    {
        var store = new MemoryPrefStore();
        var h = StartGame(MODE_TYPE.TWO_PLAYER, store: store);
        PlayAll(h, "f2f3", "e7e5", "g2g4", "d8h4");
        Assert.Equal(0, store.GetInt("sgSavedGameExists", 1));
        // The FEN is still in the store, so the next start has to go by the flag alone to show the
        // initial position.
        Assert.NotEqual("", store.GetString("sgSavedFEN", ""));
        var next = NewHost(store);
        Assert.Equal(ChessManager.START_POSITION_LIST, next.ms.chessManager!.curPositionList);
        Assert.False(next.IsActive(mainScript.PATH_CONTINUE_BTN));
        Assert.Equal(1, next.ms.totalGamesPlayedVsHuman);
    }

    [Fact]
    public void BlackPlayer1IsPreselectedAtTheNextStart()
    {
        var store = new MemoryPrefStore();
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER, player1White: false, store: store);
        // Player 1 has Black, so the computer opens and has to finish before Black can be moved.
        AwaitComputer(h, 12f);
        // The computer's opening move is not fixed here, so the reply is chosen by asking whether
        // g8f6 can be played, with b8c6 as the other choice.
        Play(h, h.ms.chessManager!.dCanBeMoved("g8", "f6") ? "g8f6" : "b8c6");
        Assert.Equal(0, store.GetInt("sgPlayerSaved1isWhite", 1));
        var next = NewHost(store);
        Assert.False(next.ms.player1isWhite);
    }

    /// <summary>
    /// Pairs of a key and its damaged value. Numbers are given as text so that all cases share one
    /// signature; the test parses them for the two keys stored as ints.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "capturedCountArray", "zz|99|4" },
        { "capturedPiecesWhiteArray", "p" },
        { "sgModeSavedType", "7" },
        { "chessDifficulty", "99" },
        { "sgSavedFEN", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ValuesThisGameNeverWritesDoNotBreakStartUp(string key, string value)
    {
        // Starts from a complete, valid save, so only the one damaged value can cause a failure.
        var store = UndoTests.SavedGame("rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w QKqk - 0 2 ", MODE_TYPE.TWO_PLAYER);
        store.SetInt("capturedCountArray", 0);                       // overwritten below where it is the damaged key
        store.SetString("capturedCountArray", "0|0");
        if (key is "sgModeSavedType" or "chessDifficulty") store.SetInt(key, int.Parse(value));
        else store.SetString(key, value);

        var h = NewHost(store);
        h.Call("onClickContinueBtn");
        h.Until(() => h.ms.curScreen == "InGame", 5f, "in-game screen");
        // The damaged count "zz" is no number and still has to end up within the 16 tray slots;
        // likewise the difficulty 99 has to end up between 1 and 4.
        Assert.InRange(h.ms.capturedCountArray[0], 0, 15);
        Assert.InRange(h.ms.chessDifficulty, 1, 4);
        Assert.True(Enum.IsDefined(h.ms.modeType));
        // PrefArrays does not pad text arrays, so the stored "p" reads as a single element and the
        // game itself has to bring it to 16.
        Assert.Equal(16, h.ms.capturedPiecesWhiteArray.Length);
        h.Until(() => h.ms.waitingForMove || h.ms.bCurrentlyAnimMoving, 15f, "a playable game");
    }

    [Fact]
    public void ResetEverythingClearsTheStoreAndWritesZeroStatistics()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        PlayAll(h, "f2f3", "e7e5", "g2g4", "d8h4");
        h.Call("askResetGame");
        h.Until(() => h.ms.curScreen == "MessageBox", 3f, "confirmation");
        Assert.Equal("ALL YOUR PROGRESS AND SETTINGS WILL BE RESET. ARE YOU SURE YOU WANT TO DO THIS?\n(REQUIRES RESTART)", h.ms.messageBox.msgText);
        h.Back();                                         // the back key answers CANCEL
        h.Frames(3);
        // Cancelling leaves the finished game counted, which gives the real reset below something
        // to clear.
        Assert.Equal(1, h.store.GetInt("totalGamesPlayedVsHuman", 0));
        h.Call("askResetGame");
        h.Until(() => h.ms.curScreen == "MessageBox", 3f, "confirmation");
        h.Call("messageBoxOnYes");
        h.Frames(3);
        // The fallback 9 shows that a zero is really stored, whereas the keys checked with HasKey
        // are gone altogether.
        Assert.Equal(0, h.store.GetInt("totalGamesPlayedVsHuman", 9));
        Assert.Equal(0, h.ms.totalGamesPlayedVsHuman);
        Assert.Equal("- -", h.ms.totalTimeFormated);
        Assert.False(h.store.HasKey("playerNames0"));
        Assert.False(h.store.HasKey("startupCounter"));
    }
}
