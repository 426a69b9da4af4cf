using System.Text;

namespace Kestryn.Game;

// The settings the controller keeps, the statistics screen's reset and the play-time format.
public partial class mainScript
{
    public void settingsInit()
    {
        uiSetSlider(PATH_MUSIC_SLIDER, musicVol);
        uiSetActive(PATH_FULLSCREEN_TOGGLE, false);
    }

    public void goToSettings()
    {
        switchScreen("Settings");
        gameNameOut();
    }

    public void onSoundEnabledToggle(bool val) => soundEnabled = val;
    public void onShowLegalMovesToggle(bool val) => showLegalMovesEnabled = val;
    public void onShowLastMoveToggle(bool val) => showLastMoveEnabled = val;
    public void onCameraLockToggle(bool val) => cameraLockEnabled = val;
    public void onTurnOrientationToggle(bool val) => turnOrientationEnabled = val;
    public void onFullscreenToggle(bool val) => fullscreenEnabled = val;
    public void onRoomEnabledToggle(bool val) { }
    public void onUndoEnabledToggle(bool val) => undoOptionEnabled = val;
    public void switchSettingsGroup(int val) { }

    public void onMusicSliderValueChange(float val)
    {
        musicVol = val;
        setMenuMusicVol(bGamePaused ? 0.6f : 1f);
    }

    public void askResetStats()
    {
        messageBoxCancelYes("ARE YOU SURE YOU WANT TO RESET THE STATS?", "", nameof(callbackResetStats), DEFAULT_BTNS_TEXT);
    }

    /// <summary>Play time as "1h 2m 5s"; parts that are zero are left out, and nothing played is "- -".</summary>
    public static string formatTime(int t)
    {
        if (t <= 0) return "- -";
        var sb = new StringBuilder();
        if (t >= 3600) sb.Append(t / 3600).Append("h ");
        int minutes = t / 60 % 60;
        if (minutes != 0) sb.Append(minutes).Append("m ");
        int seconds = t % 60;
        if (seconds != 0) sb.Append(seconds).Append('s');
        return sb.ToString();
    }
}
