namespace Kestryn.Game;

// A continued game shows the marks of its last move as the board showed them when it was saved: the
// squares are kept with the saved game under a key of their own.
public partial class mainScript
{
    public const string PREF_SAVED_LAST_MOVE = "sgLastMove";

    /// <summary>The saved game's marked move ("e7e5"), or "".</summary>
    public string sgLastMove = "";

    private void saveLastMoveMarks() =>
        prefs.SetString(PREF_SAVED_LAST_MOVE, isSquare(moveFromPlace) && isSquare(moveToPlace) ? moveFromPlace + moveToPlace : "");

    private void loadLastMoveMarks()
    {
        string v = prefs.GetString(PREF_SAVED_LAST_MOVE, "");
        sgLastMove = v.Length == 4 && isSquare(v[..2]) && isSquare(v[2..]) ? v : "";
    }

    private void markSavedLastMove()
    {
        if (sgLastMove == "") return;
        moveFromPlace = sgLastMove[..2];
        moveToPlace = sgLastMove[2..];
        if (!showLastMoveEnabled) return;
        boardView.createIndicator(moveFromPlace, "red");
        boardView.createIndicator(moveToPlace, "red");
    }

    private static bool isSquare(string? s) => s is { Length: 2 } && s[0] >= 'a' && s[0] <= 'h' && s[1] >= '1' && s[1] <= '8';

    /// <summary>Back in the same run: the marks the quit took away.</summary>
    private void markLiveLastMove()
    {
        if (!showLastMoveEnabled || !isSquare(moveFromPlace) || !isSquare(moveToPlace)) return;
        boardView.destroyAllIndicators();
        boardView.createIndicator(moveFromPlace, "red");
        boardView.createIndicator(moveToPlace, "red");
    }
}
