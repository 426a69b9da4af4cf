/*
 * Subscribes to positionShown and compares what was announced with the rules object's position and
 * the board at that very moment. Listen serves the full scene, where it is attached after start-up
 * and so records only later changes. The start-up announcement is tested with a SteppedGameHost
 * instead, which takes the subscription as a constructor argument.
 */
using Kestryn.Game;
using Kestryn.Platform.Services;

namespace Kestryn.Tests.EndToEnd;

/// <summary>The "position shown" step: raised once per change of the shown position, with the board already showing it.</summary>
public class PositionShownTests
{
    /// <summary>Records each announcement with the rules object's position and whether the piece nodes agreed with it then.</summary>
    static List<(PositionChange change, string fen, string board)> Listen(Player p)
    {
        var seen = new List<(PositionChange, string, string)>();
        // The strings are built inside the handler, so they keep the state at the announcement; an
        // empty board string means no mismatch.
        p.Ms.positionShown += change => seen.Add((change, p.Cm.getFEN(), string.Join("; ", p.BoardMismatches())));
        return seen;
    }

    [Fact]
    public void NewGameMovesCaptureUndoAndContinueAreEachAnnouncedOnceWithTheBoardInAgreement()
    {
        var store = new MemoryPreferenceStore();
        using var p = new Player(store, skipHelp: true);
        var seen = Listen(p);
        var expected = new List<(PositionChange, string)>();

        p.StartFromMenu("TwoPlayersBtn");
        expected.Add((PositionChange.NewGame, p.Cm.getFEN()));
        foreach (var m in new[] { "e2e4", "d7d5", "e4d5" })
        {
            p.Play(m);
            expected.Add((PositionChange.Move, p.Cm.getFEN()));
        }
        p.WaitForHumanTurn();
        p.Click(mainScript.PATH_UNDO_BTN);
        p.G.WaitUntil(() => p.Cm.whatAt("e4") == "wp", 5, "the capture taken back");
        expected.Add((PositionChange.Undo, p.Cm.getFEN()));
        p.WaitForHumanTurn();

        // Compares kind, full FEN, order and number: one new game, three moves and one undo, so a
        // doubled or missing announcement fails.
        Assert.Equal(expected, seen.Select(s => (s.change, s.fen)));
        Assert.All(seen, s => Assert.Equal("", s.board));

        p.Click("InGame/PauseBtn");
        p.ExpectScreen("Pause");
        p.Confirm("Pause/BG/QuitBtn", yes: true);
        p.ExpectScreen("MainMenu");
        // Must be read before Reopen, which replaces the game and with it the controller behind
        // Ms.
        string saved = p.Ms.sgSavedFEN;
        p.Reopen();
        // The new controller has no subscribers from the old one, so listening starts afresh,
        // before the click on continue.
        seen = Listen(p);
        p.Click(mainScript.PATH_CONTINUE_BTN);
        p.IntoTheGame();
        var continued = Assert.Single(seen);
        Assert.Equal(PositionChange.ContinuedGame, continued.change);
        Assert.Equal(Position(saved), Position(continued.fen));
        Assert.Equal("", continued.board);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartUpAnnouncesTheInitialOrTheSavedPosition(bool withSavedGame)
    {
        var store = new MemoryPrefStore();
        // The position after e2e4 e7e5, which differs from the initial one, so falling back to a
        // new board would be noticed.
        const string savedFen = "rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w KQkq - 0 2";
        if (withSavedGame)
        {
            // What a running game leaves in the store: its position and that there is one.
            var first = new SteppedGameHost(store);
            first.Call("setModeType", (int)MODE_TYPE.TWO_PLAYER);
            first.Call("onClickStartGameBtn");
            first.RunUntil(() => first.ms.curScreen == "InGame", 5f);
            // startFEN has to be set first, because setStartPosition builds the position from it;
            // only then is there something to save.
            first.ms.chessManager!.startFEN = savedFen;
            first.ms.chessManager.setStartPosition("");
            first.ms.saveCurrentGame();
        }
        var seen = new List<(PositionChange, string, string)>();
        // The announcement comes while the host is being constructed, so a handler added
        // afterwards would miss it.
        var h = new SteppedGameHost(store, ms => ms.positionShown += change =>
            seen.Add((change, ms.chessManager!.getFEN(), ((SceneFreeBoard)ms.boardView).Describe())));
        var (change, fen, board) = Assert.Single(seen);
        Assert.Equal(PositionChange.Start, change);
        // A separate rules object gives the expected position without touching the store or the
        // host.
        var reference = new Kestryn.Rules.ChessManager();
        if (withSavedGame) reference.startFEN = savedFen;
        reference.setStartPosition("");
        // Only the first four FEN fields count, so for the saved position the final "0 2" is left
        // out.
        Assert.Equal(Position(reference.getFEN()), Position(fen));
        Assert.Equal(Describe(h.ms.chessManager!), board);
    }

    /// <summary>Placement, side to move, castling rights and en passant square: the position without its counters.</summary>
    static string Position(string fen) => string.Join(" ", fen.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(4));

    /// <summary>The rules object's position in the stand-in board's notation.</summary>
    static string Describe(Kestryn.Rules.ChessManager cm)
    {
        var all = new List<string>();
        // Empty squares fail the length test and are skipped; a white king on e1 becomes "wKe1".
        for (char f = 'a'; f <= 'h'; f++)
            for (char r = '1'; r <= '8'; r++)
                if (cm.whatAt($"{f}{r}") is { Length: 2 } piece) all.Add(piece + f + r);
        // Sorts by the square after the two-letter piece code, file before rank, so the initial
        // position begins with "wRa1,wpa2,bpa7,bRa8".
        return string.Join(",", all.OrderBy(s => s[2..], StringComparer.Ordinal));
    }
}
