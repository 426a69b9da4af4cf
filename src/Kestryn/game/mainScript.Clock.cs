using System.Globalization;
using Kestryn.Rules;

namespace Kestryn.Game;

// The chess clock: chosen on the player screen, counting only the side to move, standing still while
// the game is paused, while the two-player view fades over, while a notification is up and while a
// move is animated; kept with the saved game; a fallen flag ends the game.
public partial class mainScript
{
    /// <summary>The time control for the next game: "none" or "M+S" (one of <see cref="GameClock.CHOICES"/> from the screen).</summary>
    public string timeControl = "none";
    /// <summary>The running game's clock; null when it is played without one.</summary>
    public GameClock? gameClock;

    // The clock as the saved game holds it (read at start-up, used when that game is continued).
    public string sgClockControl = "none";
    public float sgClockWhite;
    public float sgClockBlack;

    /// <summary>The notification panel is showing (set by showNotification, cleared when it has gone).</summary>
    public bool notificationShowing;

    /// <summary>"WHITE BLACK": the whole seconds the clocks show, or "none" without a clock.</summary>
    public string clockShown => gameClock == null
        ? "none"
        : gameClock.ShownSeconds(TURN.PLAYER_1).ToString(CultureInfo.InvariantCulture) + " " +
          gameClock.ShownSeconds(TURN.PLAYER_2).ToString(CultureInfo.InvariantCulture);

    /// <summary>Chooses the time control of the games started from now on: "M+S" or "none".</summary>
    public void setTimeControl(string control)
    {
        if (!GameClock.TryParse(control, out var clock))
        {
            logLine("setTimeControl: \"" + control + "\" is not M+S or none");
            return;
        }
        timeControl = clock?.Control ?? "none";
        uiSetText(PATH_ENTERNAME_CLOCK_TEXT, timeControlCaption());
    }

    /// <summary>The player screen's clock button: the next of the offered controls.</summary>
    public void onTimeControlBtn()
    {
        int i = Array.IndexOf(GameClock.CHOICES, timeControl);
        setTimeControl(GameClock.CHOICES[(i + 1) % GameClock.CHOICES.Length]);
        playButtonClickSound();
    }

    private string timeControlCaption() => "CLOCK  " + (timeControl == "none" ? "NONE" : timeControl);

    /// <summary>A new game takes the chosen control; a continued saved game its saved times.</summary>
    private void clockOnNewGame(bool isContinue)
    {
        string control = isContinue ? sgClockControl : timeControl;
        GameClock.TryParse(control, out gameClock);
        if (isContinue && gameClock != null && sgClockWhite > 0 && sgClockBlack > 0)
            gameClock.SetRemaining(sgClockWhite, sgClockBlack);
    }

    private bool clockMayRun()
    {
        var cm = chessManager;
        return gameClock != null && cm != null && !bGameOver && !bGamePaused && tossDone && !notificationShowing &&
               (curScreen == "InGame" || curScreen == "PromoteAsk") &&
               !bCurrentlyAnimMoving && cm.movesToDo == "" && !uiIsActive(PATH_TURN_SWITCH_FADE);
    }

    /// <summary>Per frame: the side to move's time runs by the frame's game time.</summary>
    private void clockUpdate()
    {
        if (!clockMayRun()) return;
        var side = chessManager!.curMovingSide;
        if (gameClock!.Run(side, frameDeltaTime)) onFlagFall(side);
    }

    /// <summary>A fallen flag loses, unless the other side could never mate: then it is a draw.</summary>
    private void onFlagFall(TURN colour)
    {
        var cm = chessManager!;
        TURN otherColour = other(colour);
        bool otherCanMate = DrawRules.CanMate(placementOf(cm.getFEN()), otherColour == TURN.PLAYER_1 ? 'w' : 'b');
        string name = playerNames[(int)playerOfColour(colour)];
        if (otherCanMate)
            endGameNow(END_REASON.TIME_OUT, name + " LOST ON TIME", draw: false, winner: playerOfColour(otherColour));
        else
            endGameNow(END_REASON.TIME_OUT_NO_MATERIAL, "TIME OUT, DRAW BY INSUFFICIENT MATERIAL", draw: true, winner: TURN.PLAYER_1);
    }

    /// <summary>The computer's wait before its answer, kept short when a clock runs (see <see cref="GameClock.ComputerReplyDelay"/>).</summary>
    private float computerReplyDelay(float usual)
    {
        if (gameClock == null) return usual;
        return (float)gameClock.ComputerReplyDelay(chessManager!.curMovingSide, usual);
    }

    private void saveClock()
    {
        var p = prefs;
        sgClockControl = gameClock?.Control ?? "none";
        sgClockWhite = gameClock == null ? 0f : (float)gameClock.Remaining(TURN.PLAYER_1);
        sgClockBlack = gameClock == null ? 0f : (float)gameClock.Remaining(TURN.PLAYER_2);
        p.SetString("sgClockControl", sgClockControl);
        p.SetFloat("sgClockWhite", sgClockWhite);
        p.SetFloat("sgClockBlack", sgClockBlack);
    }

    private void loadClock()
    {
        var p = prefs;
        string control = p.GetString("timeControl", timeControl);
        timeControl = GameClock.TryParse(control, out var c) ? c?.Control ?? "none" : "none";
        sgClockControl = p.GetString("sgClockControl", "none");
        sgClockWhite = p.GetFloat("sgClockWhite", 0f);
        sgClockBlack = p.GetFloat("sgClockBlack", 0f);
    }

    /// <summary>The player (not the colour) who has the given colour.</summary>
    private TURN playerOfColour(TURN colour) => player1isWhite ? colour : other(colour);
}
