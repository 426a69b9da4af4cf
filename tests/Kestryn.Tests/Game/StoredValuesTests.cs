using Kestryn.Game;
using Kestryn.Tests.Game.Support;
using static Kestryn.Tests.Game.Support.GameDriver;

namespace Kestryn.Tests.Game;

/// <summary>
/// What start-up makes of stored values the game never writes: impossible saved positions are refused
/// and kept aside, settings are clamped, counters saturate; and a continued game keeps its move number.
/// </summary>
public class StoredValuesTests
{
    const string Ok = "rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w QKqk e6 0 2 ";

    static MemoryPrefStore StoreWithSavedGame(string fen)
    {
        var store = new MemoryPrefStore();
        store.SetInt("sgSavedGameExists", 1);
        store.SetString("sgSavedFEN", fen);
        store.SetInt("sgModeSavedType", (int)MODE_TYPE.SINGLE_PLAYER);
        store.SetString("capturedCountArray", "1|0");
        store.SetString("capturedPiecesWhiteArray", "p" + new string('\n', 15));
        store.SetString("sgRecordMoves", "e2e4e7e5");
        // Everything else the player has, which must stay.
        store.SetInt("totalDraws", 4);
        store.SetInt("totalGamesWonVsCPU", 9);
        store.SetString("playerNames0", "Anna");
        store.SetFloat("musicVol", 0.3f);
        store.SetInt("selectedTable", 2);
        return store;
    }

    [Theory]
    [InlineData("7k/8/8/8/8/8/8/K7 w k - 0 1 ", "castling right 'k'")]   // left the game waiting for ever
    [InlineData("7k/8/8/8/8/8/8/8 w - - 0 1 ", "White has no king")]
    [InlineData("7k/8/8/8/8/8/8/K6K w - - 0 1 ", "White has 2 kings")]
    [InlineData("4k2P/8/8/8/8/8/8/4K3 w - - 0 1 ", "pawn on h8")]
    [InlineData("4k3/8/8/8/8/8/8/4K3 w - d6 0 1 ", "without the pawn")]
    [InlineData("4k3/8/8/8/8/8/8/4R1K1 w - - 0 1 ", "Black is in check")]
    [InlineData("qqqqkqqq/qqqqqqqq/qqqqq3/8/8/QQQQQ3/QQQQQQQQ/QQQQKQQQ w - - 0 1 ", "more than 16")]
    [InlineData("garbage", "unreadable")]
    [InlineData(Ok + "x", "unreadable")]                                  // seven fields
    [InlineData("rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR b QKqk - 0 2 ", "Black to move")]
    public void AnImpossibleSavedPositionIsKeptAsideAndNotOffered(string fen, string reason)
    {
        var store = StoreWithSavedGame(fen);
        var h = NewHost(store);

        Assert.False(h.ms.sgSavedGameExists);
        Assert.False(h.IsActive(mainScript.PATH_CONTINUE_BTN));
        Assert.Contains(reason, h.ms.savedGameRefusedReason);
        Assert.Equal(0, store.GetInt("sgSavedGameExists", -1));
        // Kept aside whole, with its reason.
        var (label, why, values) = Assert.Single(store.KeptAside);
        Assert.Equal("savedgame", label);
        Assert.Contains(reason, why);
        Assert.Equal(store.GetString("sgSavedFEN", ""), values["sgSavedFEN"]);
        Assert.Equal(1, values["sgSavedGameExists"]);
        Assert.Equal("1|0", values["capturedCountArray"]);
        Assert.Equal("e2e4e7e5", values["sgRecordMoves"]);
        Assert.True(h.log.Any(l => l.Contains("saved game not continued") && l.Contains(reason)), string.Join("\n", h.log));
        // The rest is as it was; the board behind the menu shows the start position and an empty tray.
        Assert.Equal(4, h.ms.totalDraws);
        Assert.Equal(9, h.ms.totalGamesWonVsCPU);
        Assert.Equal("Anna", h.ms.playerNames[0]);
        Assert.Equal(0.3f, h.ms.musicVol);
        Assert.Equal(2, h.ms.selectedTable);
        Assert.Equal("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ", h.ms.chessManager!.getFEN());
        Assert.Empty(h.boardFake.tray);

        // The player is told once the main menu is up.
        h.Until(() => h.ms.curScreen == "MessageBox", 3f, "the message");
        Assert.Equal(mainScript.MSG_SAVED_GAME_REFUSED, h.ms.messageBox.msgText);
        h.Call("messageBoxOnCancel");
        h.Until(() => h.ms.curScreen == "MainMenu", 3f, "back to the main menu");

        // At the next start there is nothing more to say.
        var again = NewHost(store);
        Assert.Null(again.ms.savedGameRefusedReason);
        Assert.Single(store.KeptAside);
    }

    [Fact]
    public void APossibleSavedPositionIsOfferedAsBefore()
    {
        var store = StoreWithSavedGame(Ok);
        var h = NewHost(store);
        Assert.True(h.ms.sgSavedGameExists);
        Assert.True(h.IsActive(mainScript.PATH_CONTINUE_BTN));
        Assert.Null(h.ms.savedGameRefusedReason);
        Assert.Empty(store.KeptAside);
        Assert.Equal(Ok, h.ms.chessManager!.getFEN());
        h.Wait(2f);
        Assert.Equal("MainMenu", h.ms.curScreen);
    }

    /// <summary>Stored values in range of their type but meaningless, and what start-up makes of them.</summary>
    [Theory]
    [InlineData("musicVol", 1e30f, 1f)]
    [InlineData("musicVol", -5f, 0f)]
    [InlineData("musicVol", float.NaN, 0.75f)]
    [InlineData("musicVol", float.PositiveInfinity, 0.75f)]
    [InlineData("musicVol", 0.4f, 0.4f)]
    [InlineData("sensitivityValue", 1e30f, mainScript.SENSITIVITY_MAX)]
    [InlineData("sensitivityValue", -1f, mainScript.SENSITIVITY_MIN)]
    [InlineData("sensitivityValue", 0f, mainScript.SENSITIVITY_MIN)]
    [InlineData("sensitivityValue", float.NaN, 1f)]
    [InlineData("sensitivityValue", 2f, 2f)]
    public void RealSettingsAreClampedWhenRead(string key, float stored, float expected)
    {
        var store = new MemoryPrefStore();
        store.SetFloat(key, stored);
        var h = NewHost(store);
        float actual = key == "musicVol" ? h.ms.musicVol : h.ms.sensitivityValue;
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("toPromoteVal", 99, 4)]
    [InlineData("toPromoteVal", -3, 0)]
    [InlineData("chessDifficulty", 1000, 4)]
    [InlineData("chessDifficulty", int.MinValue, 1)]
    [InlineData("totalDraws", -5, 0)]
    [InlineData("totalTimePlayed", int.MinValue, 0)]
    [InlineData("totalDraws", int.MaxValue, int.MaxValue)]
    public void WholeNumberSettingsAndCountersAreBroughtIntoRange(string key, int stored, int expected)
    {
        var store = new MemoryPrefStore();
        store.SetInt(key, stored);
        var h = NewHost(store);
        int actual = key switch
        {
            "toPromoteVal" => h.ms.toPromoteVal,
            "chessDifficulty" => h.ms.chessDifficulty,
            "totalDraws" => h.ms.totalDraws,
            _ => h.ms.totalTimePlayed,
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void TheStartupCounterSaturatesInsteadOfWrapping()
    {
        var store = new MemoryPrefStore();
        store.SetInt("startupCounter", int.MaxValue - 1);
        NewHost(store);
        Assert.Equal(int.MaxValue, store.GetInt("startupCounter", 0));
        var h = NewHost(store);
        Assert.Equal(int.MaxValue, store.GetInt("startupCounter", 0));
        Assert.Equal(int.MaxValue, h.ms.startupCounter);
        store.SetInt("startupCounter", -7);
        NewHost(store);
        Assert.Equal(1, store.GetInt("startupCounter", 0));
    }

    [Fact]
    public void ACounterAtItsLimitStaysThereWhenCounted()
    {
        var store = new MemoryPrefStore();
        store.SetInt("totalGamesPlayedVsHuman", int.MaxValue);
        var h = StartGame(MODE_TYPE.TWO_PLAYER, store: store);
        // Fool's mate: the game ends and is counted.
        PlayAll(h, "f2f3", "e7e5", "g2g4", "d8h4");
        h.Until(() => h.ms.bGameOver, 5f, "the end of the game");
        Assert.Equal(int.MaxValue, store.GetInt("totalGamesPlayedVsHuman", 0));
        Assert.Equal(int.MaxValue, h.ms.totalGamesPlayedVsHuman);
    }

    /// <summary>
    /// Saved after 1.e4 e5 ("… 0 2"), continued after a new start, then 2.Nf3 Nc6 played: the next save
    /// is "… 0 3", and every other field is what the position says.
    /// </summary>
    [Fact]
    public void AContinuedGameKeepsItsMoveNumberAndClock()
    {
        var store = new MemoryPrefStore();
        var first = StartGame(MODE_TYPE.TWO_PLAYER, store: store);
        PlayAll(first, "e2e4", "e7e5");
        Assert.Equal("rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w QKqk e6 0 2 ", store.GetString("sgSavedFEN", ""));

        var second = NewHost(store);
        second.Call("onClickContinueBtn");
        second.Until(() => second.ms.curScreen == "InGame", 5f, "in-game screen");
        second.Until(() => second.notifText.EndsWith(" will move first."), 4f, "toss");
        PlayAll(second, "g1f3", "b8c6");

        string[] saved = store.GetString("sgSavedFEN", "").Split(' ');
        Assert.Equal("r1bqkbnr/pppp1ppp/2n5/4p3/4P3/5N2/PPPP1PPP/RNBQKB1R", saved[0]);
        Assert.Equal("w", saved[1]);
        Assert.Equal("QKqk", saved[2]);
        Assert.Equal("-", saved[3]);
        Assert.Equal("0", saved[4]);   // the half-move clock is always written as 0
        Assert.Equal("3", saved[5]);   // was "2" again before: the book was asked in mid-game
        Assert.Equal("", saved[6]);    // the trailing space
        Assert.Equal(7, saved.Length);
        // The real half-move clock is kept beside the FEN: two knight moves since the last pawn move.
        Assert.Equal(2, store.GetInt("sgHalfmoveClock", -1));

        // And once more across a second continue.
        var third = NewHost(store);
        third.Call("onClickContinueBtn");
        third.Until(() => third.ms.curScreen == "InGame", 5f, "in-game screen");
        third.Until(() => third.notifText.EndsWith(" will move first."), 4f, "toss");
        PlayAll(third, "f1c4", "f8c5");
        Assert.Equal("4", store.GetString("sgSavedFEN", "").Split(' ')[5]);
        Assert.Equal(4, store.GetInt("sgHalfmoveClock", -1));
    }
}
