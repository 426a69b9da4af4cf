using Kestryn.Rules;

namespace Kestryn.Game;

// What start-up makes of stored values this game would never have written: settings brought into
// their meaningful range, counters that saturate instead of wrapping, and a saved game whose position
// play could not have reached, which is kept aside instead of being continued.
public partial class mainScript
{
    public const string MSG_SAVED_GAME_REFUSED = "THE SAVED GAME COULD NOT BE CONTINUED. IT WAS KEPT ASIDE.";

    /// <summary>Range of the camera drag factor: a tenth of the normal speed to five times it.</summary>
    public const float SENSITIVITY_MIN = 0.1f, SENSITIVITY_MAX = 5f;
    private const float MUSIC_VOL_DEFAULT = 0.75f, SENSITIVITY_DEFAULT = 1f;

    /// <summary>The keys of the saved game (with its record, clocks and half-move clock), kept aside together when it is refused.</summary>
    public static readonly string[] SAVED_GAME_KEYS =
    {
        "sgSavedGameExists", "sgSavedFEN", "sgModeSavedType", "sgPlayerSaved1isWhite",
        "capturedCountArray", "capturedPiecesWhiteArray", "capturedPiecesBlackArray",
        "sgRecordStartFEN", "sgRecordMoves", "sgRecordTags", "sgClockControl", "sgClockWhite", "sgClockBlack",
        "sgHalfmoveClock",
    };

    /// <summary>Why the saved game was not continued at this start, or null.</summary>
    public string? savedGameRefusedReason;

    private void clampStoredSettings()
    {
        musicVol = clampedReal(musicVol, 0f, 1f, MUSIC_VOL_DEFAULT);
        sensitivityValue = clampedReal(sensitivityValue, SENSITIVITY_MIN, SENSITIVITY_MAX, SENSITIVITY_DEFAULT);
        // 0..3 preset a piece, 4 asks (the player-setup slider's range).
        toPromoteVal = Math.Clamp(toPromoteVal, 0, toPromoteArray.Length);
    }

    private static float clampedReal(float value, float min, float max, float fallback)
        => float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;

    /// <summary>A lifetime counter as stored, never below 0.</summary>
    private int readCounter(string key) => Math.Max(0, prefs.GetInt(key, 0));

    private static int saturatingIncrement(int value) => value == int.MaxValue ? value : value + 1;

    /// <summary>
    /// The saved game's position must be one play can reach, with White to move (it is written only
    /// then). Otherwise it is not offered: its keys are kept aside beside the store for inspection, the
    /// flag is cleared, and the player is told once the menu shows. Everything else stays.
    /// </summary>
    private void checkSavedGame()
    {
        string? problem = savedGameProblem(sgSavedFEN);
        if (problem == null) return;
        string? aside = prefs.KeepAside("savedgame", SAVED_GAME_KEYS, problem);
        logLine($"saved game not continued: {problem}; position \"{sgSavedFEN.Trim()}\"; "
            + (aside != null ? "kept as " + aside : "it could not be kept aside"));
        sgSavedGameExists = false;
        prefs.SetInt("sgSavedGameExists", 0);
        capturedCountArray = new[] { 0, 0 };
        capturedPiecesWhiteArray = EmptyCapturedArray();
        capturedPiecesBlackArray = EmptyCapturedArray();
        savedGameRefusedReason = problem;
    }

    public static string? savedGameProblem(string fen)
    {
        string? problem = PositionCheck.Problem(fen);
        if (problem != null) return problem;
        return fen.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[1] == "w"
            ? null
            : "Black to move, but a game is saved with White to move";
    }

    /// <summary>A delayed call from start-up, so that the box opens over the main menu once it is up.</summary>
    public void showSavedGameRefusedInvoke()
    {
        if (curScreen == "MainMenu") messageBoxOk(MSG_SAVED_GAME_REFUSED, "");
    }
}
