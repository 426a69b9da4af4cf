/*
 * Drives whole games through a test host that runs the main script on simulated time, then checks
 * the script's state, the shown texts, the fake board and the preference store. A test gets its
 * game from StartWithClock or StartGame, or from Continue, which writes a chosen position and
 * extra saved keys to the store before the host is built on it. It then calls handlers by name,
 * plays or types moves, and steps time forward. Order matters: the toss, the view's fade and the
 * message box each take time, so tests wait for them before acting on what follows.
 */
using Kestryn.Game;
using Kestryn.Rules;
using Kestryn.Tests.Game;
using Kestryn.Tests.Game.Support;
using static Kestryn.Tests.Game.Support.GameDriver;

namespace Kestryn.Tests.Club;

/// <summary>The club features on the stepped host: clocks on its simulated time, typed moves, the
/// endings a player asks for, the draw rules after a move, and hints.</summary>
public class ClubPlayTests
{
    // ---- helpers -------------------------------------------------------------------------------------

    private static TestGameHost StartWithClock(string control, MODE_TYPE mode = MODE_TYPE.TWO_PLAYER, IPrefStore? store = null)
    {
        // Mode, names and time control go in before the start button is pressed. The host comes
        // back while the toss is still running, so a test that needs a ticking clock calls
        // AwaitToss next. The names return in later messages and bars.
        var h = NewHost(store);
        h.Call("setModeType", (int)mode);
        h.SetInput(mainScript.PATH_ENTERNAME_NAME1, "Anna");
        h.SetInput(mainScript.PATH_ENTERNAME_NAME2, "Will");
        h.Call("setTimeControl", control);
        h.Call("onClickStartGameBtn");
        h.Until(() => h.ms.curScreen == "InGame", 5f, "in-game screen");
        return h;
    }

    /// <summary>A saved game with white to move, continued; extra keys (clock, half-move count) go into the store first.</summary>
    private static TestGameHost Continue(string fen, MODE_TYPE mode = MODE_TYPE.TWO_PLAYER, bool player1White = true,
        Action<MemoryPrefStore>? extra = null)
    {
        // The extra keys are written after the basic save, so they can add to it or replace parts
        // of it, and before the host gets the store.
        var store = UndoTests.SavedGame(fen, mode, player1White);
        store.SetString("playerNames1", "Will");
        extra?.Invoke(store);
        var h = NewHost(store);
        h.Call("onClickContinueBtn");
        h.Until(() => h.ms.curScreen == "InGame", 5f, "in-game screen");
        return h;
    }

    /// <summary>
    /// Until the toss is done, white's clock stands still, so time measured from an earlier point
    /// would come out short.
    /// </summary>
    private static void AwaitToss(TestGameHost h) => h.Until(() => h.ms.tossDone, 10f, "the toss");

    /// <summary>
    /// Only for games set up with a time control: the clock is taken as present without a check.
    /// </summary>
    private static double Left(TestGameHost h, TURN colour) => h.ms.gameClock!.Remaining(colour);

    /// <summary>
    /// Waits for the box first, as it may not be the current screen yet when the caller has just
    /// asked for it. The two frames afterwards let the answer take effect before the caller looks
    /// at the result.
    /// </summary>
    private static void Answer(TestGameHost h, bool yes)
    {
        h.Until(() => h.ms.curScreen == "MessageBox", 3f, "the message box");
        h.Call(yes ? "messageBoxOnYes" : "messageBoxOnCancel");
        h.Frames(2);
    }

    /// <summary>
    /// Sends one character at a time, so backspace and Enter act in their place: "e5\b4\n" enters e
    /// and 5, removes the 5, adds 4 and submits "e4".
    /// </summary>
    private static void Type(TestGameHost h, string keys)
    {
        foreach (char c in keys) h.TypeKeys(c.ToString());
    }

    // ---- clocks ---------------------------------------------------------------------------------------

    [Fact]
    public void OnlyTheSideToMoveLosesTimeAndAMoveAddsTheIncrement()
    {
        // "1+2" is one minute for each side plus two seconds for each move made, hence the 60 in
        // both places.
        var h = StartWithClock("1+2");
        Assert.Equal("60 60", h.ms.clockShown);
        h.Wait(1f);
        Assert.Equal(60.0, Left(h, TURN.PLAYER_1));      // the toss notification is still up
        AwaitToss(h);
        // Three seconds off 60 leaves 57; the tenth on either side allows for whole frames.
        h.Wait(3f);
        Assert.InRange(Left(h, TURN.PLAYER_1), 56.9, 57.1);
        Assert.Equal(60.0, Left(h, TURN.PLAYER_2));

        double before = Left(h, TURN.PLAYER_1);
        Play(h, "e2e4");
        // Plus the increment, less the two frames of the taps; the animation does not count.
        Assert.InRange(Left(h, TURN.PLAYER_1), before + 1.9, before + 2.0);
        // Black's time stands still while the view fades over to black.
        Assert.True(h.IsActive(mainScript.PATH_TURN_SWITCH_FADE));
        // Black must still have its full minute when the fade ends. Only the two seconds waited
        // after that are charged, which leaves about 58.
        h.Until(() => !h.IsActive(mainScript.PATH_TURN_SWITCH_FADE), 5f, "the end of the fade");
        Assert.Equal(60.0, Left(h, TURN.PLAYER_2), 2);
        h.Wait(2f);
        Assert.InRange(Left(h, TURN.PLAYER_2), 57.9, 58.1);
    }

    [Fact]
    public void PauseStopsTheClock()
    {
        var h = StartWithClock("3+0");
        AwaitToss(h);
        h.Back();
        h.Until(() => h.ms.bGamePaused, 3f, "the pause");
        double paused = Left(h, TURN.PLAYER_1);
        // Five seconds is far more than a frame, and the comparison is exact, so even a single
        // charged frame would fail.
        h.Wait(5f);
        Assert.Equal(paused, Left(h, TURN.PLAYER_1));
        h.Back();
        h.Until(() => !h.ms.bGamePaused, 5f, "the end of the pause");
        // Equal times alone would also pass with a dead clock, so the test ends by showing that it
        // runs again.
        h.Wait(1f);
        Assert.True(Left(h, TURN.PLAYER_1) < paused);
    }

    [Fact]
    public void ANotificationThatBlocksPlayStopsTheClock()
    {
        // Black's pawn on d5 with d6 as the en-passant square lets e5d6 capture in passing, the
        // move that raises the notification.
        var h = Continue("4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 40 ", extra: s =>
        {
            s.SetString("sgClockControl", "5+0");
            s.SetFloat("sgClockWhite", 100f);
            s.SetFloat("sgClockBlack", 100f);
        });
        AwaitToss(h);
        Play(h, "e5d6");          // en passant: its notification is up for 3 s
        Assert.True(h.ms.notificationShowing);
        // It is black's turn now, so black's is the clock that would run. The one second waited
        // lies well inside the three the notification stays up.
        double black = Left(h, TURN.PLAYER_2);
        h.Wait(1f);
        Assert.Equal(black, Left(h, TURN.PLAYER_2));
    }

    [Fact]
    public void AResumedGameGoesOnWithTheTimesItHad()
    {
        var h = StartWithClock("5+0");
        AwaitToss(h);
        // Four seconds from 300 leave white about 296, inside the range checked below. Black's
        // share of the next wait depends on the length of the fade, so black is only required to
        // have less than 300.
        h.Wait(4f);
        Play(h, "e2e4");
        h.Wait(4f);             // the fade, then black thinks
        Play(h, "e7e5");        // white to move: the game is saved with its clocks
        float white = h.store.GetFloat("sgClockWhite", 0), black = h.store.GetFloat("sgClockBlack", 0);
        Assert.InRange(white, 295f, 297f);
        Assert.True(black < 300f);
        Assert.Equal("5+0", h.store.GetString("sgClockControl", ""));

        // A second host on the same store stands for a restart: nothing but the saved keys carries
        // over.
        var again = NewHost(h.store);
        again.Call("onClickContinueBtn");
        again.Until(() => again.ms.curScreen == "InGame", 5f, "in-game screen");
        Assert.Equal("5+0", again.ms.gameClock!.Control);
        // Read as soon as the game screen is up, before any thinking time is charged. Three
        // decimals absorb the conversion between the stored float and the clock's double.
        Assert.Equal(white, (float)Left(again, TURN.PLAYER_1), 3);
        Assert.Equal(black, (float)Left(again, TURN.PLAYER_2), 3);
    }

    public static TheoryData<string, bool, string> FlagFalls => new()
    {
        // position (white's flag falls), draw, end message
        { "k7/8/8/8/8/8/8/KQ6 w - - 0 40 ", true, "TIME OUT, DRAW BY INSUFFICIENT MATERIAL" },   // black has a lone king
        { "k7/p7/8/8/8/8/8/KQ6 w - - 0 40 ", false, "Anna LOST ON TIME" },                       // black's pawn can mate
    };

    [Theory]
    [MemberData(nameof(FlagFalls))]
    public void AFallenFlagLosesUnlessTheOtherSideCannotMate(string fen, bool draw, string message)
    {
        // White has half a second and makes no move, so its flag falls soon after the toss.
        var h = Continue(fen, extra: s =>
        {
            s.SetString("sgClockControl", "1+0");
            s.SetFloat("sgClockWhite", 0.5f);
            s.SetFloat("sgClockBlack", 60f);
        });
        AwaitToss(h);
        h.Until(() => h.ms.bGameOver, 3f, "the flag fall");
        Assert.Equal(draw, h.ms.gameWasDraw);
        Assert.Equal(message, h.notifText);
        // The game counts as played either way, and as a draw only in the first case. No win is
        // counted, since Anna, as white, is the one who ran out of time.
        Assert.Equal(1, h.store.GetInt("totalGamesPlayedVsHuman", 0));
        Assert.Equal(draw ? 1 : 0, h.store.GetInt("totalDraws", 0));
        Assert.Equal(0, h.store.GetInt("totalGamesWonVsHuman", 0));
        if (!draw) Assert.Equal(TURN.PLAYER_2, h.ms.gameWinner);
        h.Until(() => h.ms.curScreen == "GameOver", 8f, "end screen");
        // The end screen is briefer than the notification: the draw drops its reason, and the loss
        // gets the general title without a name.
        Assert.Equal(draw ? "TIME OUT, DRAW" : "GAME COMPLETE", h.Text(mainScript.PATH_GAMEOVER_TITLE));
    }

    [Fact]
    public void TheComputerAnswersQuicklyWhenItsTimeIsShort()
    {
        var h = Continue("k7/p7/8/8/8/8/8/KQ6 w - - 0 40 ", MODE_TYPE.SINGLE_PLAYER, extra: s =>
        {
            s.SetString("sgClockControl", "1+0");
            s.SetFloat("sgClockWhite", 60f);
            s.SetFloat("sgClockBlack", 4f);
        });
        Play(h, "b1b2");
        AwaitComputer(h, 10f);
        Assert.False(h.ms.bGameOver);
        // A fortieth of 4 s is 0.1 s, which leaves about 3.9. A wait of one second or more would
        // leave 3.0 at best and fail.
        Assert.InRange(Left(h, TURN.PLAYER_2), 3.8, 4.0);     // waited a fortieth of its time, not 1-2 s
    }

    // ---- typed moves ---------------------------------------------------------------------------------

    public static TheoryData<string, string, string, string> TypedMoves => new()
    {
        // position, typed (\n is Enter), piece expected on a square ("e4=wp") or "" , message
        { "", "e4\n", "e4=wp", "" },
        { "", "e2-e4\n", "e4=wp", "" },
        { "", "e2e4\n", "e4=wp", "" },
        { "", "Nf3\n", "f3=wN", "" },
        { "", "e5\b4\n", "e4=wp", "" },
        { "", "e5\n", "", TypedMove.MSG_ILLEGAL + "e5" },
        { "", "e2e5\n", "", TypedMove.MSG_ILLEGAL + "e2e5" },
        { "", "xyz\n", "", TypedMove.MSG_NOT_A_MOVE + "xyz" },
        { "4k3/8/8/8/8/8/8/1N2KN2 w - - 0 40 ", "Nd2\n", "", TypedMove.MSG_AMBIGUOUS + "Nd2" },
        { "4k3/8/8/8/8/8/8/1N2KN2 w - - 0 40 ", "Nbd2\n", "d2=wN", "" },
        { "4k3/8/8/8/8/8/8/R3K2R w QK - 0 40 ", "O-O\n", "g1=wK", "" },
        { "4k3/8/8/8/8/8/8/R3K2R w QK - 0 40 ", "O-O-O\n", "c1=wK", "" },
        { "k7/4P3/8/8/8/8/8/4K3 w - - 0 40 ", "e7e8q\n", "e8=wQ", "" },
        { "k7/4P3/8/8/8/8/8/4K3 w - - 0 40 ", "e8=N\n", "e8=wN", "" },
    };

    /// <summary>
    /// Every entry must empty the field and set the expected message, which is empty for a played
    /// move. After that the two outcomes part: a refusal must leave the position alone, an accepted
    /// move must put the piece on its square. With knights on b1 and f1, "Nd2" is refused as
    /// ambiguous, while "Nbd2" names the b1 knight and is played.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypedMoves))]
    public void ATypedMoveIsPlayedWhenLegalElseClearedWithItsReason(string fen, string typed, string expect, string message)
    {
        // An empty FEN in the table means a fresh game from the start position.
        var h = fen == "" ? StartGameNoClock() : Continue(fen);
        string before = h.ms.chessManager!.getFEN();
        Type(h, typed);
        Assert.Equal("", h.ms.moveEntryText);
        Assert.Equal(message, h.ms.moveEntryMessage);
        if (expect == "")
        {
            Assert.Equal(before, h.ms.chessManager.getFEN());
            Assert.True(h.IsActive(mainScript.PATH_MOVE_ENTRY));          // the message shows in the field
            // The tenth of a second takes the wait just past the time the message is shown, after
            // which the field must hide by itself.
            h.Wait(mainScript.MOVE_ENTRY_MESSAGE_SECONDS + 0.1f);
            Assert.False(h.IsActive(mainScript.PATH_MOVE_ENTRY));
            return;
        }
        // An accepted move is animated, so the board is read only once it has settled.
        h.Until(() => MoveSettled(h), 10f, "the typed move");
        // "e4=wp" splits into the square e4 and the piece wp. The rules object writes pawns with a
        // small p and the other pieces with a capital, as in wN.
        string[] sq = expect.Split('=');
        Assert.Equal(sq[1], h.ms.chessManager.whatAt(sq[0]));
    }

    private static TestGameHost StartGameNoClock() => StartGame(MODE_TYPE.TWO_PLAYER);

    [Fact]
    public void ATypedMoveOnTheComputersTurnIsRefused()
    {
        // Player 1 has black, so the computer is to move from the start and the entry comes out of
        // turn. The message must give that reason and not call the move illegal.
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER, player1White: false);
        string before = h.ms.chessManager!.getFEN();
        Type(h, "e5\n");
        Assert.Equal(mainScript.MSG_NOT_YOUR_TURN, h.ms.moveEntryMessage);
        Assert.Equal(before, h.ms.chessManager.getFEN());
    }

    [Fact]
    public void EscapeClearsATypedEntryAndIsTheBackKeyOnlyWhenItIsEmpty()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        Type(h, "Nf");
        Assert.Equal("Nf", h.ms.moveEntryText);
        Assert.True(h.IsActive(mainScript.PATH_MOVE_ENTRY));
        // The underscore is only part of the shown text; the entry itself holds just "Nf".
        Assert.Equal("Nf_", h.Text(mainScript.PATH_MOVE_ENTRY_TEXT));
        h.Back();
        Assert.Equal("", h.ms.moveEntryText);
        // A whole second passes so that a pause which starts with a delay would be caught too.
        h.Wait(1f);
        Assert.False(h.ms.bGamePaused);
        Assert.Equal("InGame", h.ms.curScreen);
        h.Back();
        h.Until(() => h.ms.bGamePaused, 3f, "the pause");
    }

    [Fact]
    public void TheFlipKeyTurnsTheViewAndTheBarsFollowIt()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER);
        // The bars are read only after frames have run, since the first check needs them filled
        // in.
        h.Frames(2);
        Assert.Equal(TURN.PLAYER_1, h.ms.bottomBarColour);
        Assert.Equal("Anna", h.Text(mainScript.PATH_BAR_BOTTOM + "/Name"));
        h.PressKey(mainScript.KEY_FLIP);
        h.Frames(1);
        Assert.True(h.ms.boardFlipped);
        Assert.Equal(TURN.PLAYER_2, h.ms.bottomBarColour);
        Assert.Equal("Anna", h.Text(mainScript.PATH_BAR_TOP + "/Name"));
        // The computer's name carries a second line marking it as the CPU, and it moves with the
        // name when the view turns.
        Assert.Equal("Will\n[ CPU ]", h.Text(mainScript.PATH_BAR_BOTTOM + "/Name"));
    }

    [Fact]
    public void TheBarsShowCapturesTheMaterialLeadAndTheSideToMove()
    {
        var h = Continue("4k3/8/8/3p4/4P3/8/8/4K3 w - - 0 40 ");
        h.Frames(2);
        Assert.True(h.IsActive(mainScript.PATH_BAR_BOTTOM + "/ToMove"));
        Assert.False(h.IsActive(mainScript.PATH_BAR_TOP + "/ToMove"));
        // No captures yet: neither bar shows the empty light strip the pieces stand on.
        Assert.False(h.IsActive(mainScript.PATH_BAR_TOP + "/CapturedStrip"));
        Assert.False(h.IsActive(mainScript.PATH_BAR_BOTTOM + "/CapturedStrip"));
        // White's pawn takes the only black pawn, which leaves white one pawn ahead: hence one
        // captured piece and "+1".
        Play(h, "e4d5");
        h.Frames(2);
        // After the capture black is to move; in the two-player game the bottom bar follows the mover.
        Assert.Equal(TURN.PLAYER_2, h.ms.bottomBarColour);
        // White's bar is the top one here because the view has turned to black.
        string white = mainScript.PATH_BAR_TOP;
        Assert.True(h.IsActive(white + "/Captured/0"));
        Assert.Equal("PieceSymbols/bPawn", h.Text(white + "/Captured/0#picture"));
        // The second slot must stay hidden, which shows that exactly one capture is listed.
        Assert.False(h.IsActive(white + "/Captured/1"));
        Assert.True(h.IsActive(white + "/CapturedStrip"));
        Assert.False(h.IsActive(mainScript.PATH_BAR_BOTTOM + "/CapturedStrip"));
        Assert.Equal("+1", h.Text(white + "/Advantage"));
        Assert.False(h.IsActive(mainScript.PATH_BAR_BOTTOM + "/Advantage"));
        Assert.True(h.IsActive(mainScript.PATH_BAR_BOTTOM + "/ToMove"));
    }

    public static TheoryData<string, string, bool> Drags => new()
    {
        // from, dropped on, played
        { "e2", "e4", true },
        { "g1", "f3", true },
        { "e2", "e5", false },     // not a marked square: the piece goes back, the selection stays
        { "e2", "e2", false },
        { "e4", "e5", false },     // a drag that starts on an empty square moves nothing
        { "e7", "e5", false },     // nor one that starts on the other side's piece
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void ADroppedPiecePlaysOnlyOnAMarkedSquare(string from, string to, bool played)
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        string before = h.ms.chessManager!.getFEN();
        h.DragPiece(from, to);
        // Holds for every case: whether or not the move was played, letting go must end the drag.
        Assert.False(h.ms.pieceDragActive);
        if (played)
        {
            h.Until(() => MoveSettled(h), 10f, "the dropped move");
            // The fake board and the rules object are compared with each other, so a piece moved
            // in only one of them fails.
            Assert.Equal(h.ms.chessManager.whatAt(to), h.boardFake.pieces[to]);
            Assert.Equal("", h.ms.chessManager.whatAt(from));
            return;
        }
        h.Frames(3);
        Assert.Equal(before, h.ms.chessManager.getFEN());
        // The pattern matches a two-character piece text starting with w, a piece of the side to
        // move. So e2 to e5 leaves e2 selected, while starting on the empty e4 or on black's e7
        // leaves no selection.
        Assert.Equal(h.ms.chessManager.whatAt(from) is ['w', _] ? from : "", h.ms.selectedPieceAt);
    }

    // ---- resigning and draws ---------------------------------------------------------------------------

    [Fact]
    public void ResigningAgainstTheComputerIsALossForPlayer1()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER);
        Play(h, "e2e4");
        // The computer's reply is awaited so that it is Anna's turn again when she resigns.
        AwaitComputer(h);
        h.Back();
        h.Until(() => h.ms.bGamePaused, 3f, "the pause");
        h.Call("resignGame");
        // Declining comes first, to show that asking to resign does not end the game by itself.
        // The second request must then open a fresh box.
        Answer(h, yes: false);
        Assert.False(h.ms.bGameOver);
        h.Call("resignGame");
        Answer(h, yes: true);
        Assert.True(h.ms.bGameOver);
        // The request was made from the pause, so the end of the game has to lift the pause as
        // well.
        Assert.False(h.ms.bGamePaused);
        Assert.Equal(TURN.PLAYER_2, h.ms.gameWinner);
        Assert.Equal("Anna RESIGNS", h.notifText);
        Assert.Equal(1, h.store.GetInt("totalGamesPlayedVsCPU", 0));
        Assert.Equal(0, h.store.GetInt("totalGamesWonVsCPU", 0));
        // The default of 1 makes a missing key fail: the 0 must really have been written, so that
        // a resigned game cannot be continued.
        Assert.Equal(0, h.store.GetInt("sgSavedGameExists", 1));
        h.Until(() => h.ms.curScreen == "GameOver", 8f, "end screen");
        Assert.Equal("GAME COMPLETE", h.Text(mainScript.PATH_GAMEOVER_TITLE));
    }

    [Fact]
    public void TwoPlayersAgreeADraw()
    {
        var h = StartGame(MODE_TYPE.TWO_PLAYER);
        Play(h, "e2e4");
        h.Call("offerDraw");
        // The box puts the question to the opponent, so in this mode one yes settles the draw.
        Assert.Contains("DO YOU ACCEPT", h.ms.messageBox.msgText);
        Answer(h, yes: true);
        Assert.True(h.ms.bGameOver);
        Assert.True(h.ms.gameWasDraw);
        Assert.Equal(mainScript.MSG_AGREED, h.notifText);
        Assert.Equal(1, h.store.GetInt("totalDraws", 0));
        Assert.Equal(1, h.store.GetInt("totalGamesPlayedVsHuman", 0));
        // An agreed draw adds to the games played and to the draws but is no win.
        Assert.Equal(0, h.store.GetInt("totalGamesWonVsHuman", 0));
        h.Until(() => h.ms.curScreen == "GameOver", 8f, "end screen");
        Assert.Equal(mainScript.MSG_AGREED, h.Text(mainScript.PATH_GAMEOVER_TITLE));
    }

    public static TheoryData<string, bool> DrawOffers => new()
    {
        { "k7/8/8/8/8/8/5Q2/K7 w - - 0 40 ", true },     // the computer (black) is a queen down
        { "k7/8/8/8/8/8/5q2/K7 w - - 0 40 ", false },    // the computer is a queen up
    };

    [Theory]
    [MemberData(nameof(DrawOffers))]
    public void TheComputerTakesADrawOnlyWhenItIsNotBetter(string fen, bool accepts)
    {
        var h = Continue(fen, MODE_TYPE.SINGLE_PLAYER);
        string before = h.ms.chessManager!.getFEN();
        h.Call("offerDraw");
        // This yes confirms the player's own offer; the computer's decision follows from it.
        Answer(h, yes: true);
        h.Frames(2);
        Assert.Equal(accepts, h.ms.bGameOver);
        if (!accepts)
        {
            // The screen name alone could still match the box just answered. The text "null", a
            // string and not a null reference, shows that no change of screen is pending, so this
            // is the box with the refusal.
            h.Until(() => h.ms.curScreen == "MessageBox" && h.ms.screenToGoAfterMenuAnim == "null", 3f, "the answer");
            Assert.Equal(mainScript.MSG_OFFER_DECLINED, h.ms.messageBox.msgText);
            Assert.Equal(before, h.ms.chessManager.getFEN());
            Assert.Equal(0, h.store.GetInt("totalDraws", 0));
            // Its OK leads back to the game, not to the box it answered.
            h.Call("messageBoxOnCancel");
            h.Until(() => h.ms.curScreen == "InGame", 3f, "back in the game");
        }
        else Assert.Equal(1, h.store.GetInt("totalDraws", 0));
    }

    public static TheoryData<int, bool> Claims => new()
    {
        { 99, false },
        { 100, true },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void TheFiftyMoveClaimNeedsAHundredHalfMovesAndTooEarlyAsksNothing(int halfmoves, bool granted)
    {
        // The count comes from the save, so the limit is reached without playing fifty moves. A
        // hundred half-moves are fifty by each side.
        var h = Continue("k7/8/8/8/8/8/8/KR6 w - - 0 80 ", extra: s => s.SetInt("sgHalfmoveClock", halfmoves));
        h.Call("claimDraw");
        h.Until(() => h.ms.curScreen == "MessageBox", 3f, "the message box");
        if (!granted)
        {
            Assert.Equal(MESSAGE_TYPE.OK, h.ms.messageBox.messageType);
            Assert.Equal(mainScript.MSG_CLAIM_TOO_EARLY, h.ms.messageBox.msgText);
            h.Call("messageBoxOnCancel");
            h.Until(() => h.ms.curScreen == "InGame", 3f, "back in the game");
            // Gives a wrongly accepted claim time to end the game before the check.
            h.Wait(0.5f);
            Assert.False(h.ms.bGameOver);
            // One more quiet half-move each way and black may claim.
            Play(h, "b1b2");
            // The rook move neither captures nor moves a pawn, so 99 becomes 100 and the claim
            // that was refused is now allowed.
            Assert.Equal(100, h.ms.halfmoveClock);
            h.Until(() => !h.IsActive(mainScript.PATH_TURN_SWITCH_FADE), 5f, "the fade");
            h.Call("claimDraw");
        }
        // Both cases meet here with a box that asks for confirmation, unlike the plain OK box of a
        // refused claim.
        Assert.Equal(MESSAGE_TYPE.CANCEL_YES, h.ms.messageBox.messageType);
        Answer(h, yes: true);
        Assert.True(h.ms.bGameOver);
        Assert.Equal(mainScript.MSG_FIFTY, h.notifText);
        Assert.Equal(1, h.store.GetInt("totalDraws", 0));
    }

    public static TheoryData<int, string, bool> SeventyFive => new()
    {
        { 149, "b1b2", true },      // the 150th quiet half-move draws
        { 148, "b1b2", false },
        { 149, "a1a2", true },      // a king move counts as quiet too
    };

    [Theory]
    [MemberData(nameof(SeventyFive))]
    public void TheSeventyFiveMoveRuleDrawsOnItsOwn(int halfmoves, string move, bool drawn)
    {
        var h = Continue("k7/8/8/8/8/8/8/KR6 w - - 0 80 ", extra: s => s.SetInt("sgHalfmoveClock", halfmoves));
        Play(h, move);
        // Checked straight after the move with no box answered: at 149 + 1 = 150 the game ends
        // without a claim, at 148 + 1 = 149 it goes on.
        Assert.Equal(drawn, h.ms.bGameOver);
        if (drawn)
        {
            Assert.Equal(mainScript.MSG_SEVENTY_FIVE, h.notifText);
            Assert.Equal(1, h.store.GetInt("totalDraws", 0));
        }
    }

    [Fact]
    public void APawnMoveResetsTheCountAndUndoRestoresIt()
    {
        var h = Continue("k7/p7/8/8/8/8/7P/KR6 w - - 0 80 ", extra: s => s.SetInt("sgHalfmoveClock", 149));
        // Counted as a quiet move this would reach 150 and draw, so the game going on already
        // shows the reset.
        Play(h, "h2h3");
        Assert.False(h.ms.bGameOver);
        Assert.Equal(0, h.ms.halfmoveClock);
        h.Until(() => !h.IsActive(mainScript.PATH_TURN_SWITCH_FADE), 5f, "the fade");
        h.Call("undoMove");
        // The 149 cannot be worked out from the 0 left by the pawn move, so undo has to bring back
        // the remembered count.
        Assert.Equal(149, h.ms.halfmoveClock);
    }

    public static TheoryData<string, bool> Captures => new()
    {
        { "k7/8/8/4p3/8/5N2/8/7K w - - 0 40 ", true },     // Nxe5 leaves king and knight against king
        { "k7/7p/8/4p3/8/5N2/8/7K w - - 0 40 ", false },   // black keeps a pawn
    };

    [Theory]
    [MemberData(nameof(Captures))]
    public void ACaptureThatLeavesNoMatingMaterialDraws(string fen, bool drawn)
    {
        var h = Continue(fen);
        Play(h, "f3e5");
        Assert.Equal(drawn, h.ms.bGameOver);
        // With black's h7 pawn left the game goes on, so there is no ending or total to check.
        if (!drawn) return;
        Assert.Equal(mainScript.MSG_INSUFFICIENT, h.notifText);
        Assert.Equal(1, h.store.GetInt("totalDraws", 0));
        Assert.Equal(1, h.store.GetInt("totalGamesPlayedVsHuman", 0));
        h.Until(() => h.ms.curScreen == "GameOver", 8f, "end screen");
        Assert.Equal(mainScript.MSG_INSUFFICIENT, h.Text(mainScript.PATH_GAMEOVER_TITLE));
    }

    // ---- hints -------------------------------------------------------------------------------------------

    [Fact]
    public void AHintMarksALegalMoveForAWhileAndChangesNothingOfTheGame()
    {
        var h = StartGame(MODE_TYPE.SINGLE_PLAYER);
        var cm = h.ms.chessManager!;
        // Position, move list and position list are noted before the search, so that a trial move
        // left behind in any of them shows up.
        string fen = cm.getFEN(), moves = cm.curMovesList, list = cm.curPositionList;
        h.PressKey(mainScript.KEY_HINT);
        h.Until(() => h.ms.hintShowing, 5f, "the hint");
        string hint = h.ms.hintMove;
        // The hint is coordinate text, origin then target: "e2e4" splits into "e2" and "e4".
        Assert.True(cm.dCanBeMoved(hint.Substring(0, 2), hint.Substring(2, 2)), hint);
        Assert.Contains((hint.Substring(0, 2), "blue"), h.boardFake.indicators);
        Assert.Contains((hint.Substring(2, 2), "green"), h.boardFake.indicators);
        Assert.Equal(fen, cm.getFEN());
        Assert.Equal(moves, cm.curMovesList);
        Assert.Equal(list, cm.curPositionList);
        // The player must still be free to choose another move, with no piece already picked up by
        // the hint.
        Assert.True(h.ms.waitingForMove);
        Assert.Equal("", h.ms.selectedPieceAt);
        // The marks must go by themselves, without a move or a key press.
        h.Wait(mainScript.HINT_SECONDS + 0.1f);
        Assert.False(h.ms.hintShowing);
        Assert.Empty(h.boardFake.indicators);
    }

    [Fact]
    public void NoHintWhenForbiddenOrWhileTheComputerThinks()
    {
        var store = new MemoryPrefStore();
        var h = NewHost(store);
        h.Call("onHintsAllowedToggle", false);
        h.Call("setModeType", (int)MODE_TYPE.SINGLE_PLAYER);
        h.SetInput(mainScript.PATH_ENTERNAME_NAME1, "Anna");
        h.SetInput(mainScript.PATH_ENTERNAME_NAME2, "Will");
        h.Call("onClickStartGameBtn");
        h.Until(() => h.ms.curScreen == "InGame", 5f, "in-game screen");
        // The default of 1 means that only a stored 0 passes, so the choice must have reached the
        // store.
        Assert.Equal(0, store.GetInt("hintsAllowed", 1));
        Assert.False(h.IsActive(mainScript.PATH_HINT_BTN));
        // The host's count of searches is the evidence in all three parts: if it does not rise
        // after askHint, no hint search was started.
        int searches = h.searches;
        h.Call("askHint");
        h.Frames(3);
        Assert.Equal(searches, h.searches);

        // Nor while the move list shows an earlier position.
        var r = StartGame(MODE_TYPE.TWO_PLAYER);
        Play(r, "e2e4");
        r.Until(() => !r.IsActive(mainScript.PATH_TURN_SWITCH_FADE), 5f, "the fade");
        r.ms.reviewPly = 0;        // the move list shows the start position
        searches = r.searches;
        r.Call("askHint");
        r.Frames(3);
        Assert.Equal(searches, r.searches);
        Assert.False(r.ms.hintShowing);
        r.ms.reviewPly = -1;

        var c = StartGame(MODE_TYPE.SINGLE_PLAYER, player1White: false);
        // Frames go on while the search is held at the closed gate, so the computer is sure to be
        // still thinking when the hint is asked for.
        c.framesWaitForSearch = false;
        c.searchGate.Reset();
        c.Until(() => c.ms.computerIsThinking, 10f, "the computer's search");
        // Taken after the computer's own search has begun, so only a search started for the hint
        // could raise it.
        searches = c.searches;
        c.Call("askHint");
        Assert.Equal(searches, c.searches);
        Assert.False(c.ms.hintSearchRunning);
        // Opens the gate again so that the held search can finish and is not left waiting after
        // the test.
        c.searchGate.Set();
    }
}
