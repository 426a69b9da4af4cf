namespace Kestryn.Game;

// Where the club features (clock, draw rules, hint, keyboard entry, player bars) meet the game flow:
// one call at game set-up, one per frame, and the saved game's extra keys.
public partial class mainScript
{
    /// <summary>Game set-up: the clock, the half-move count, the flip and the marks of the last game go.</summary>
    private void clubOnNewGame(bool isContinue)
    {
        clockOnNewGame(isContinue);
        endingsOnNewGame(isContinue);
        boardFlipped = false;
        hintShowing = false;
        hintMove = "";
        host.CancelInvoke(nameof(clearHintInvoke));
        moveEntryMessage = "";
        clearMoveEntry();
        uiSetActive(PATH_HINT_BTN, hintsAllowed);
        invalidatePlayerBars();
    }

    private bool barsFollowPosition;

    /// <summary>Per frame, after the menu step and the computer's answer.</summary>
    private void clubFrameUpdate()
    {
        if (!barsFollowPosition)
        {
            // The bars redraw whenever the board shows a new position (and when their own state changes).
            positionShown += _ => invalidatePlayerBars();
            barsFollowPosition = true;
        }
        pollHint();
        showHintButtonState();
        keyboardUpdate();
        clockUpdate();
        playerBarsUpdate();
    }

    private void saveClubState()
    {
        saveClock();
        sgHalfmoveClock = halfmoveClock;
        prefs.SetInt("sgHalfmoveClock", halfmoveClock);
    }

    private void loadClubState()
    {
        loadClock();
        hintsAllowed = getFlag("hintsAllowed", hintsAllowed);
        sgHalfmoveClock = prefs.GetInt("sgHalfmoveClock", 0);
    }

    private void saveClubPlayerChoices()
    {
        prefs.SetString("timeControl", timeControl);
        setFlag("hintsAllowed", hintsAllowed);
    }
}
