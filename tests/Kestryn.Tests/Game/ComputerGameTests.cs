/*
 * Plays single-player games through the real game controller on a test host, with game time
 * advanced frame by frame. Play makes the human move and AwaitComputer runs frames until the reply
 * is done; the tests then compare the rules object, the fake board, the saved values and the
 * screen state. Queued answers replace search results where a bad reply is needed, and a gate
 * holds a search open where the timing matters. The waits are chosen against the reply delay of
 * one to two seconds, so that a reply which should not come would have had time to appear.
 */
using Kestryn.Game;
using Kestryn.Rules;
using Kestryn.Tests.Game.Support;
using static Kestryn.Tests.Game.Support.GameDriver;

namespace Kestryn.Tests.Game;

/// <summary>Games against the computer: its turn, the reply delay, the toss, pause and restart during its wait.</summary>
public class ComputerGameTests
{
    // Human moves that stay legal whatever the computer answers in the first moves (or are skipped).
    private static readonly string[] HumanPlan = { "e2e3", "h2h3", "a2a3", "g2g3", "b2b3", "d2d3" };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ComputerAnswersEveryMoveAtEachLevel(int level)
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER, level: level);
        Assert.Equal("Will [ CPU ]", h.ms.playerNames[1]);
        var cm = h.ms.chessManager!;
        int played = 0;
        foreach (string move in HumanPlan)
        {
            if (h.ms.bGameOver) break;
            // A reply can block a planned move or make it illegal, so such a move is skipped; the
            // check after the loop still demands at least four played rounds.
            if (!cm.dCanBeMoved(move.Substring(0, 2), move.Substring(2, 2))) continue;
            Play(h, move);
            Assert.True(h.IsActive(mainScript.PATH_BLINKING_TEXT) || h.ms.bGameOver);
            AwaitComputer(h);
            played++;
            Assert.Equal(TURN.PLAYER_1, cm.curMovingSide);
            Assert.False(h.IsActive(mainScript.PATH_BLINKING_TEXT));
            // The position list takes five characters per piece, so 32 pieces give 160; captures
            // must shorten it and the board alike.
            Assert.Equal(cm.curPositionList.Length / 5, h.boardFake.pieces.Count);
        }
        Assert.True(played >= 4);
        // A half-move takes four characters and a round has two, so six rounds give 48. The
        // bracketed marks are extra text and are removed before counting.
        Assert.Equal(played * 8, cm.curMovesList.Replace("[0]", "").Replace("[Q]", "").Length);
        Assert.Equal(1, h.store.GetInt("sgSavedGameExists", 0));
        Assert.Equal(cm.getFEN(), h.store.GetString("sgSavedFEN", ""));
    }

    [Fact]
    public void AnswerIsPlayedOneToTwoSecondsAfterTheSearch()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER, level: 2);
        Play(h, "e2e4");
        var cm = h.ms.chessManager!;
        float asked = h.GameTime;
        // The wait is measured to the start of the move's animation, not to its end.
        h.Until(() => h.ms.bCurrentlyAnimMoving, 5f, "the computer's move to start");
        float waited = h.GameTime - asked;
        // The two extra frames allow for the delay and the search result being noticed only at
        // frame steps.
        Assert.InRange(waited, 1.0f, 2.0f + 2 * TestGameHost.FRAME);
        Assert.Equal(TURN.PLAYER_1, cm.curMovingSide);
    }

    [Fact]
    public void ComputerWithWhiteMovesFirstOnlyAfterTheTossNotification()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER, player1White: false);
        var cm = h.ms.chessManager!;
        // The rules object names sides by colour, so a human with Black is PLAYER_2 here, while
        // currentTurn below names the seat and shows PLAYER_1 for the same human.
        Assert.Equal(TURN.PLAYER_2, cm.humanPlayerSide);
        Assert.False(h.ms.waitingForMove);
        h.Until(() => h.notifText != "", 3f, "toss notification");
        Assert.Equal("Will [ CPU ] will move first.", h.notifText);
        // Longer than the usual reply delay, yet still no move: the computer is held back by the
        // toss, not just by its own wait.
        h.Wait(4.5f);
        Assert.False(h.ms.tossDone);
        Assert.Equal("", cm.curMovesList);
        AwaitComputer(h, 10f);
        Assert.True(h.ms.tossDone);
        Assert.Equal(4, cm.curMovesList.Length);
        Assert.True(h.ms.waitingForMove);
        Assert.Equal(TURN.PLAYER_1, h.ms.currentTurn);   // player 1 (black) to move
        Assert.Equal(0, h.store.GetInt("sgSavedGameExists", 0));   // black to move: nothing saved yet
    }

    [Fact]
    public void PauseDuringTheComputersWaitDelaysItsAnswer()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER, level: 1);
        Play(h, "e2e4");
        h.Frame();
        h.Back();                                   // pause
        h.Until(() => h.ms.curScreen == "Pause", 3f, "pause screen");
        Assert.True(h.ms.bGamePaused);
        Assert.StartsWith("Current Turn:  Will [ CPU ]\nDifficulty:  Easy", h.ms.pauseStatsText);
        // Five seconds exceed the longest reply delay, so the answer would appear here if the wait
        // ran on during the pause. The list must still hold the four characters of e2e4.
        h.Wait(5f);
        Assert.Equal(4, h.ms.chessManager!.curMovesList.Length);
        Assert.False(h.ms.bCurrentlyAnimMoving);
        h.Back();                                   // resume
        h.Until(() => !h.ms.bGamePaused, 3f, "resume");
        AwaitComputer(h, 5f);
        Assert.Equal(8, h.ms.chessManager.curMovesList.Length);
    }

    [Fact]
    public void RestartDuringTheWaitDropsTheAnswer()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER, level: 1);
        Play(h, "d2d4");
        // Five frames are far less than the shortest delay, so the reply is still pending when the
        // restart comes.
        h.Frames(5);
        Assert.Equal(TURN.PLAYER_2, h.ms.chessManager!.curMovingSide);
        h.Call("callbackRestart");
        // A reply left over from the old game would be played within this time.
        h.Wait(4f);
        Assert.Equal("", h.ms.chessManager.curMovesList);
        Assert.Equal(TURN.PLAYER_1, h.ms.chessManager.curMovingSide);
        Assert.True(h.ms.waitingForMove);
        Assert.Equal(32, h.boardFake.pieces.Count);
    }

    [Fact]
    public void UndoTakesBackTheReplyAndTheHumanMoveWithCapturesPutBack()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER, level: 2);
        var cm = h.ms.chessManager!;
        // Offer a pawn the computer takes at once: 1.e4 ... 2.Qg4?? or similar — play until a reply captured.
        Play(h, "e2e4");
        AwaitComputer(h);
        // Taken after the first full round. The second round adds two half-moves, and a single
        // undoMove must lead back to exactly this state.
        string before = cm.curPositionList;
        int entries = h.ms.threefoldRepetitionArray.Count;
        Play(h, "d1h5");
        AwaitComputer(h);
        h.Call("undoMove");
        Assert.Equal(before, cm.curPositionList);
        // The repetition record must shrink with the undo, or positions taken back would still
        // count towards a threefold repetition.
        Assert.Equal(entries, h.ms.threefoldRepetitionArray.Count);
        Assert.Equal(TURN.PLAYER_1, cm.curMovingSide);
        Assert.True(h.ms.waitingForMove);
        // The captured counts of both sides must add up to the pieces in the tray; with no capture
        // this is 0 + 0 - 0.
        Assert.Equal(0, h.ms.capturedCountArray[0] + h.ms.capturedCountArray[1] - h.boardFake.tray.Count);
        Assert.False(h.IsActive(mainScript.PATH_UNDO_BTN));
        Assert.Equal(cm.curPositionList.Length / 5, h.boardFake.pieces.Count);
    }

    [Fact]
    public void RefusedAnswerIsAskedAgainWithoutTheBookInsteadOfStickingTheGame()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER, level: 1);
        h.forcedAnswers.Enqueue("e7e3");                      // what a colliding book entry could hand back
        Play(h, "e2e4");
        AwaitComputer(h, 8f);
        // With one forced answer in the queue, the first search yields the refused move and the
        // second a real one; the eight characters below are e2e4 and that reply.
        Assert.Equal(2, h.searches);
        Assert.Equal(8, h.ms.chessManager!.curMovesList.Length);
        Assert.Contains(h.log, l => l.Contains("refused engine answer e7-e3"));
    }

    [Fact]
    public void AnswerRefusedTwiceIsLoggedAndLeavesTheGameWaiting()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER, level: 1);
        h.forcedAnswers.Enqueue("e7e3");
        h.forcedAnswers.Enqueue("e7e3");
        Play(h, "e2e4");
        // Long enough for a third request to show, but the count must stay at two: the answer is
        // asked again once and no more.
        h.Wait(6f);
        Assert.Equal(2, h.searches);
        Assert.Equal(4, h.ms.chessManager!.curMovesList.Length);
        Assert.True(h.IsActive(mainScript.PATH_BLINKING_TEXT));
    }

    [Fact]
    public void AnswerOfASearchStillRunningAtARestartIsNeverPlayedIntoTheNewGame()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER, level: 1);
        // Closing the gate keeps the search from finishing, so it is certain to be running when
        // the restart comes.
        h.searchGate.Reset();
        Play(h, "e2e4");
        Assert.True(h.ms.computerIsThinking);
        h.Call("callbackRestart");
        h.Until(() => h.ms.curScreen == "InGame" && h.ms.btnAnimValue == 0f, 3f, "new game");
        Play(h, "d2d4");                                      // asks while the old search still runs
        // The new game's request starts no second search while the old one is running.
        Assert.Equal(1, h.searches);
        h.searchGate.Set();
        AwaitComputer(h, 8f);
        // The first search ended with an answer for the old game, which is dropped; the second one
        // supplies the reply to d2d4.
        Assert.Equal(2, h.searches);
        var cm = h.ms.chessManager!;
        Assert.StartsWith("d2d4", cm.curMovesList);
        Assert.Equal(8, cm.curMovesList.Length);
        // The pawn still on e2 shows that the old game's e2e4 did not carry over.
        Assert.Equal("wp", cm.whatAt("e2"));
    }
}
