/*
 * Moves the game's lasting state between the controller's fields and the preference store. The
 * load path reads settings first, brings out-of-range values back into range, then reads the
 * lifetime counters and the last saved game, whose position is checked before it can be continued.
 * Saving is split by occasion: player setup, settings, board customization, the game in progress,
 * play time and single counters each write their own keys. The fields are shared with the rest of
 * the controller, and each key must be spelled the same where it is read and where it is written.
 */
using Kestryn.Board;

namespace Kestryn.Game;

// Everything kept between runs, in the preference store. A flag is stored as 1 or 0 and read as true
// only for 1; most readers pass the field's current value as the default.
public partial class mainScript
{

    /// <summary>
    /// Fields are filled raw and corrected afterwards, so code that uses them must wait until this
    /// returns. A missing key leaves most settings at the value the field already has. boardView
    /// must exist by now, because it reads its own choices from the same store.
    /// </summary>
    public void loadSavedData()
    {
        var p = prefs;
        // A missing or negative count is taken as 0, so the first start stores 1; at int.MaxValue
        // the count stays put instead of wrapping.
        startupCounter = saturatingIncrement(Math.Max(0, p.GetInt("startupCounter", 0)));
        p.SetInt("startupCounter", startupCounter);

        playerNames[0] = p.GetString("playerNames0", playerNames[0]);
        playerNames[1] = p.GetString("playerNames1", playerNames[1]);
        chosenAvatar[0] = p.GetInt("chosenAvatar0", chosenAvatar[0]);
        chosenAvatar[1] = p.GetInt("chosenAvatar1", chosenAvatar[1]);
        toPromoteVal = p.GetInt("toPromoteVal", toPromoteVal);
        chessDifficulty = p.GetInt("chessDifficulty", chessDifficulty);
        undoOptionEnabled = getFlag("undoOptionEnabled", undoOptionEnabled);
        soundEnabled = getFlag("soundEnabled", soundEnabled);
        musicVol = p.GetFloat("musicVol", musicVol);
        sensitivityValue = p.GetFloat("sensitivityValue", sensitivityValue);
        boardNumberingEnabled = getFlag("boardNumberingEnabled", boardNumberingEnabled);
        turnOrientationEnabled = getFlag("turnOrientationEnabled", turnOrientationEnabled);
        fullscreenEnabled = getFlag("fullscreenEnabled", fullscreenEnabled);
        showLegalMovesEnabled = getFlag("showLegalMovesEnabled", showLegalMovesEnabled);
        showLastMoveEnabled = getFlag("showLastMoveEnabled", showLastMoveEnabled);
        cameraLockEnabled = getFlag("cameraLockEnabled", cameraLockEnabled);
        selectedTable = p.GetInt("selectedTable", selectedTable);
        boardView.loadCustomization(p);
        selectedCheckers = p.GetInt("selectedCheckers", selectedCheckers);
        // Set without consulting the store, so a load leaves it false whatever saveSettings wrote.
        roomEnabled = false;
        tableExtrasEnabled = getFlag("tableExtrasEnabled", tableExtrasEnabled);

        // Values this game never writes (a level or promotion choice out of range) are brought back into range.
        chessDifficulty = Math.Clamp(chessDifficulty, 1, difficultyNames.Length - 1);
        loadOpponentChoice();
        // Only the lower bound is handled here; clampStoredSettings below also applies the upper
        // one, toPromoteArray.Length.
        if (toPromoteVal < 0) toPromoteVal = 0;
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison catches both ends. The two players fall back to different avatars, 0 and 7.
        if ((uint)chosenAvatar[0] >= (uint)avatarNames.Length) chosenAvatar[0] = 0;
        if ((uint)chosenAvatar[1] >= (uint)avatarNames.Length) chosenAvatar[1] = 7;
        clampStoredSettings();

        loadSavedStats();
        loadLastSavedGame();
    }

    /// <summary>
    /// Missing or negative counters come back as 0 through readCounter. The display text is
    /// derived, not stored: 3725 seconds gives "1h 2m 5s".
    /// </summary>
    public void loadSavedStats()
    {
        var p = prefs;
        totalTimePlayed = readCounter("totalTimePlayed");
        totalGamesPlayedVsCPU = readCounter("totalGamesPlayedVsCPU");
        totalGamesWonVsCPU = readCounter("totalGamesWonVsCPU");
        totalGamesPlayedVsHuman = readCounter("totalGamesPlayedVsHuman");
        totalGamesWonVsHuman = readCounter("totalGamesWonVsHuman");
        totalDraws = readCounter("totalDraws");
        totalEnPassant = readCounter("totalEnPassant");
        totalPromotion = readCounter("totalPromotion");
        totalCheckToOpponent = readCounter("totalCheckToOpponent");
        totalCheckByOpponent = readCounter("totalCheckByOpponent");
        totalTimeFormated = formatTime(totalTimePlayed);
    }

    /// <summary>
    /// Order matters: the captured pieces are loaded before the position is checked, because a
    /// refusal resets them along with the flag.
    /// </summary>
    public void loadLastSavedGame()
    {
        var p = prefs;
        sgSavedGameExists = p.GetInt("sgSavedGameExists", 0) == 1;
        sgSavedFEN = p.GetString("sgSavedFEN", "");
        int mode = p.GetInt("sgModeSavedType", 0);
        // Casting an undefined number to an enum raises no error, so it is tested first and
        // replaced by SINGLE_PLAYER.
        sgModeSavedType = Enum.IsDefined(typeof(MODE_TYPE), mode) ? (MODE_TYPE)mode : MODE_TYPE.SINGLE_PLAYER;
        sgPlayerSaved1isWhite = p.GetInt("sgPlayerSaved1isWhite", 1) == 1;

        capturedCountArray = PrefArrays.GetIntArray(p, "capturedCountArray", 0, 2);
        capturedPiecesWhiteArray = toCapturedSlots(PrefArrays.GetStringArray(p, "capturedPiecesWhiteArray", "", PieceCatalog.TraySlots));
        capturedPiecesBlackArray = toCapturedSlots(PrefArrays.GetStringArray(p, "capturedPiecesBlackArray", "", PieceCatalog.TraySlots));
        // deleteLastSavedGame leaves the old counts in the store, so they are dropped here when
        // the flag is off.
        if (!sgSavedGameExists) capturedCountArray = new[] { 0, 0 };
        // A count the arrays cannot back (a damaged value) is cut to what they hold.
        for (int i = 0; i < 2; i++) capturedCountArray[i] = Math.Clamp(capturedCountArray[i], 0, PieceCatalog.TraySlots - 1);
        // A blank position ends the saved game in memory only: the stored flag is not rewritten,
        // and checkSavedGame is skipped, so nothing is kept aside.
        if (sgSavedGameExists && sgSavedFEN.Trim() == "") sgSavedGameExists = false;
        if (sgSavedGameExists) checkSavedGame();

        // Takes the stored side even when the saved game is missing or refused; with no stored
        // value, player 1 is White.
        player1isWhite = sgPlayerSaved1isWhite;
        loadClubState();
        loadLastMoveMarks();
    }

    /// <summary>Always 16 slots in memory, whatever the stored text held.</summary>
    private static string[] toCapturedSlots(string[] stored)
    {
        // Surplus stored entries are dropped and missing ones keep the empty array's value: three
        // stored texts fill slots 0 to 2.
        var slots = EmptyCapturedArray();
        for (int i = 0; i < slots.Length && i < stored.Length; i++) slots[i] = stored[i];
        return slots;
    }

    /// <summary>
    /// The name inputs are applied first, so a name changed by that call is the one stored.
    /// </summary>
    public void savePlayersData()
    {
        applyPlayerNamesInputData();
        var p = prefs;
        p.SetString("playerNames0", playerNames[0]);
        p.SetString("playerNames1", playerNames[1]);
        p.SetInt("chosenAvatar0", chosenAvatar[0]);
        p.SetInt("chosenAvatar1", chosenAvatar[1]);
        p.SetInt("toPromoteVal", toPromoteVal);
        p.SetInt("chessDifficulty", chessDifficulty);
        saveOpponentChoice();
        setFlag("undoOptionEnabled", undoOptionEnabled);
        saveClubPlayerChoices();
    }

    /// <summary>
    /// The toggles have already changed the fields, so this only writes them; switching the display
    /// is left to applyFullscreenChange. Board numbering and the undo option are stored by
    /// saveCustomize and savePlayersData instead.
    /// </summary>
    public void saveSettings()
    {
        var p = prefs;
        p.SetFloat("musicVol", musicVol);
        p.SetFloat("sensitivityValue", sensitivityValue);
        setFlag("turnOrientationEnabled", turnOrientationEnabled);
        setFlag("fullscreenEnabled", fullscreenEnabled);
        setFlag("showLegalMovesEnabled", showLegalMovesEnabled);
        setFlag("showLastMoveEnabled", showLastMoveEnabled);
        setFlag("cameraLockEnabled", cameraLockEnabled);
        setFlag("roomEnabled", roomEnabled);
        setFlag("soundEnabled", soundEnabled);
    }

    public void saveCustomize()
    {
        var p = prefs;
        p.SetInt("selectedTable", selectedTable);
        boardView.saveCustomization(p);
        p.SetInt("selectedCheckers", selectedCheckers);
        setFlag("tableExtrasEnabled", tableExtrasEnabled);
        setFlag("boardNumberingEnabled", boardNumberingEnabled);
    }

    /// <summary>Written after every completed move that leaves the game going on with White to move.</summary>
    public void saveCurrentGame()
    {
        // Needs a live chessManager. White must be on move, since checkSavedGame refuses a
        // position with Black to move at the next load.
        var p = prefs;
        sgSavedGameExists = true;
        p.SetInt("sgSavedGameExists", 1);
        sgSavedFEN = chessManager!.getFEN();
        p.SetString("sgSavedFEN", sgSavedFEN);
        p.SetInt("sgModeSavedType", (int)modeType);
        setFlag("sgPlayerSaved1isWhite", player1isWhite);
        PrefArrays.SetIntArray(p, "capturedCountArray", capturedCountArray);
        PrefArrays.SetStringArray(p, "capturedPiecesWhiteArray", capturedPiecesWhiteArray);
        PrefArrays.SetStringArray(p, "capturedPiecesBlackArray", capturedPiecesBlackArray);
        saveClubState();
        saveLastMoveMarks();
        // A computer answer still pending when the game was left is played behind the main menu; once that
        // has saved the game, the menu offers to continue it.
        if (curScreen == "MainMenu") uiSetActive(PATH_CONTINUE_BTN, true);
    }

    /// <summary>Only the flag goes; the other saved-game keys stay as they are.</summary>
    public void deleteLastSavedGame()
    {
        sgSavedGameExists = false;
        prefs.SetInt("sgSavedGameExists", 0);
    }

    /// <summary>Adds the game time since the last addition to the play time and stores it.</summary>
    public void saveCommonStats()
    {
        float now = gameTime;
        // Whole seconds are added and the fraction carries over: with 10 already saved and a game
        // time of 75.8, 65 is added and 75 remembered, leaving 0.8 for next time. The sum is a
        // double, so it is capped at int.MaxValue before the cast instead of wrapping.
        totalTimePlayed = (int)Math.Clamp(totalTimePlayed + Math.Floor((double)now - timeAlreadySaved), 0, int.MaxValue);
        timeAlreadySaved = (int)now;
        prefs.SetInt("totalTimePlayed", totalTimePlayed);
        totalTimeFormated = formatTime(totalTimePlayed);
    }

    /// <summary>
    /// Passed by name to the message box in askResetStats. timeAlreadySaved is untouched, so the
    /// next saveCommonStats still counts from the last addition.
    /// </summary>
    public void callbackResetStats()
    {
        totalTimeFormated = "- -";
        totalTimePlayed = 0;
        totalGamesPlayedVsCPU = totalGamesWonVsCPU = totalGamesPlayedVsHuman = totalGamesWonVsHuman = 0;
        totalDraws = totalEnPassant = totalPromotion = totalCheckToOpponent = totalCheckByOpponent = 0;
        var p = prefs;
        foreach (string key in STATS_KEYS) p.SetInt(key, 0);
    }

    /// <summary>
    /// Must list each key loadSavedStats reads; a counter left out would return with its old value
    /// at the next load after a reset.
    /// </summary>
    private static readonly string[] STATS_KEYS =
    {
        "totalTimePlayed", "totalGamesPlayedVsCPU", "totalGamesWonVsCPU", "totalGamesPlayedVsHuman",
        "totalGamesWonVsHuman", "totalDraws", "totalEnPassant", "totalPromotion", "totalCheckToOpponent",
        "totalCheckByOpponent",
    };

    /// <summary>Increments a lifetime counter and stores it at once.</summary>
    private void countStat(ref int counter, string key)
    {
        counter = saturatingIncrement(counter);
        prefs.SetInt(key, counter);
    }

    /// <summary>
    /// A missing key keeps the current value, while a stored 2 turns even a true field off.
    /// </summary>
    private bool getFlag(string key, bool current) => prefs.GetInt(key, current ? 1 : 0) == 1;
    private void setFlag(string key, bool value) => prefs.SetInt(key, value ? 1 : 0);
}
