using System.Collections;
using System.Text;
using Kestryn.Platform;

namespace Kestryn.Game;

// The settings the controller keeps (each control changes its field at once; the settings screen's
// back action stores them), the settings sections, full screen, the statistics reset and the play-time format.
public partial class mainScript
{
    public const string PATH_SETTINGS_GROUP = "Settings/BG/Group";
    public const int SETTINGS_TABS = 4;
    public const string MSG_RESET_STATS = "ARE YOU SURE YOU WANT TO RESET THE STATS?";

    /// <summary>Music volume factor while a game is running (the settings were opened from the pause screen).</summary>
    public const float MUSIC_FACTOR_IN_GAME = 0.6f;
    /// <summary>A window is this much lower than the screen, and 1.7 times as wide as it is high.</summary>
    private const int WINDOW_HEIGHT_MARGIN = 200;
    private const float WINDOW_ASPECT = 1.7f;

    public void settingsInit()
    {
        uiSetSlider(PATH_MUSIC_SLIDER, musicVol);
        uiSetActive(PATH_FULLSCREEN_TOGGLE, false);
        // All four sections show together, each under its heading.
        for (int i = 0; i < SETTINGS_TABS; i++) uiSetActive(PATH_SETTINGS_GROUP + i, true);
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

    /// <summary>The section headings are not tabs: every section is always in view.</summary>
    public void switchSettingsGroup(int val) { }

    public void onMusicSliderValueChange(float val)
    {
        musicVol = Math.Clamp(val, 0f, 1f);
        setMenuMusicVol(bGamePaused ? MUSIC_FACTOR_IN_GAME : 1f);
    }

    public void applyFullscreenChange()
    {
        host.StartRoutine(fullscreenRoutine());
    }

    private IEnumerator fullscreenRoutine()
    {
        var screen = Services.Screen;
        int w = screen.Width, h = screen.Height;
        if (fullscreenEnabled) screen.SetResolution(w, h, true);
        else
        {
            int wh = Math.Max(1, h - WINDOW_HEIGHT_MARGIN);
            screen.SetResolution((int)MathF.Round(wh * WINDOW_ASPECT), wh, false);
        }
        yield return new WaitForSeconds(2f);
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        cameraObjCamera?.ResetProjectionMatrix();
        cameraMatrixInit();
    }

    public void askResetStats()
    {
        messageBoxCancelYes(MSG_RESET_STATS, "", nameof(callbackResetStats), DEFAULT_BTNS_TEXT);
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
