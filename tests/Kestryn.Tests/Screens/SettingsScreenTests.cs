/*
 * Drives the settings screen of a headless game and compares the controller's fields, the
 * preference store and the drawn elements. A test reaches the screen through OpenFromMainMenu or
 * OpenFromPause, because the place it was opened from changes the music factor and the screen that
 * Back returns to. Moving a control changes the controller's field at once, G.Back writes the
 * values to the store, and Reopen then shows which of them were really stored.
 */
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Screens;

/// <summary>The settings screen: each control changes its setting at once; the back action stores them all.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// The constant shares its name with the widget type: in Ui&lt;Slider&gt;(Slider) the type
    /// argument is the widget and the argument in brackets is this path.
    /// </summary>
    private const string Slider = "Settings/BG/MusicSlider";

    private static void OpenFromMainMenu(Player s)
    {
        s.Click("MainMenu/ButtonsParent/Contents/SettingsBtn");
        s.ExpectScreen("Settings");
    }

    /// <summary>
    /// Starts a game by calling the controller's handlers instead of clicking through the setup
    /// screens, with the player's name filled in before the start handler runs. Back in the running
    /// game opens Pause, whose own button leads to the same Settings screen.
    /// </summary>
    private static void OpenFromPause(Player s)
    {
        s.G.Call("setModeType", "1");
        s.Field("EnterName/NamePlayer1").Text = "Anna";
        s.G.Call("onClickStartGameBtn");
        s.ExpectScreen("InGame");
        s.G.Back();
        s.ExpectScreen("Pause");
        s.Click("Pause/BG/SettingsBtn");
        s.ExpectScreen("Settings");
    }

    /// <summary>
    /// Looks the field up by reflection, which without binding flags finds public fields only. A
    /// misspelled name ends in a null reference and a field that is not a bool in a failed cast, so
    /// a wrong InlineData row can't pass unnoticed.
    /// </summary>
    private static bool Flag(mainScript ms, string field) => (bool)typeof(mainScript).GetField(field)!.GetValue(ms)!;

    /// <summary>
    /// The field name serves three times: as the controller's field, as the preference key and as
    /// the value read again after Reopen. The tab number picks the group that must be visible
    /// before its toggle is clicked.
    /// </summary>
    [Theory]
    [InlineData(0, "Group0/SoundToggle", "soundEnabled")]
    [InlineData(1, "Group1/ShowLegalMovesToggle", "showLegalMovesEnabled")]
    [InlineData(1, "Group1/ShowLastMoveToggle", "showLastMoveEnabled")]
    [InlineData(2, "Group2/CameraLockToggle", "cameraLockEnabled")]
    [InlineData(2, "Group2/TurnOrientationToggle", "turnOrientationEnabled")]
    public void ToggleTakesEffectAtOnceAndIsStoredWhenTheScreenIsLeft(int tab, string toggle, string field)
    {
        var s = new Player(skipHelp: true);
        try
        {
            // Taken from the controller rather than written down, so the test holds for settings
            // that start on as well as off.
            bool before = Flag(s.Ms, field);
            OpenFromMainMenu(s);
            Assert.True(s.Shown("Settings/BG/Group" + tab));
            Assert.Equal(before, s.Ui<Toggle>("Settings/BG/" + toggle).IsOn);   // shows the current value

            s.Click("Settings/BG/" + toggle + "/Background");   // the box: the caption takes no press
            Assert.Equal(!before, Flag(s.Ms, field));
            // The key must still be absent here; this separates taking effect at once from being
            // stored on leaving.
            Assert.False(s.Prefs.HasKey(field));

            s.G.Back();
            s.ExpectScreen("MainMenu");
            // The setting is stored as 1 or 0. The default of -1 makes a missing key fail in both
            // cases: a toggle that was on must now read 0, not -1.
            Assert.Equal(!before ? 1 : 0, s.Prefs.GetInt(field, -1));

            s.Reopen();
            Assert.Equal(!before, Flag(s.Ms, field));
        }
        finally { s.Dispose(); }
    }

    /// <summary>Counts the sound effects the controller plays.</summary>
    private sealed class CountingAudio : Kestryn.Platform.Services.IAudioOutput
    {
        /// <summary>
        /// Counts PlayOneShot calls only; Play and Stop do nothing, so starting or stopping the
        /// music can't change the number.
        /// </summary>
        public int OneShots;
        public void Play(AudioSource source) { }
        public void Stop(AudioSource source) { }
        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => OneShots++;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void SoundSwitchDecidesWhetherEffectsPlay(bool on, int effects)
    {
        using var s = new Player(skipHelp: true);
        OpenFromMainMenu(s);
        // The switch is expected to start on, so only the off case clicks; the next line confirms
        // the state for both.
        if (!on) s.Click("Settings/BG/Group0/SoundToggle/Background");
        Assert.Equal(on, s.Ms.soundEnabled);
        s.G.Back();
        s.ExpectScreen("MainMenu");
        // Installed only after the clicks and the back key, so that their own sounds are not
        // counted and the single playSound call below decides between 1 and 0.
        var audio = new CountingAudio();
        s.G.Runtime.Services.Audio = audio;
        s.Ms.playSound("buttonClick", 1f);
        Assert.Equal(effects, audio.OneShots);
    }

    [Theory]
    [InlineData(true, 3)]     // the selection mark and the two targets of the pawn
    [InlineData(false, 1)]    // the selection mark only
    public void LegalMoveSwitchDecidesWhetherTargetsAreMarked(bool on, int marks)
    {
        using var s = new Player(skipHelp: true);
        OpenFromMainMenu(s);
        if (!on) s.Click("Settings/BG/Group1/ShowLegalMovesToggle/Background");
        s.G.Back();
        s.ExpectScreen("MainMenu");
        s.G.Call("setModeType", "1");
        s.Field("EnterName/NamePlayer1").Text = "Anna";
        s.G.Call("onClickStartGameBtn");
        s.ExpectScreen("InGame");
        s.G.Wait(1.5);
        s.G.TapSquare("e2");
        s.G.Frames(1);
        Assert.Equal("e2", s.Ms.selectedPieceAt);
        // Every mark is a child of one parent. The pawn on e2 may go to e3 or e4, so the count is
        // 1 + 2 = 3 with the switch on and 1 with it off.
        Assert.Equal(marks, s.Ms.moveIndicatorsParentTrans!.ChildCount);
    }

    /// <summary>
    /// Reopens straight from the settings screen, without G.Back. The sound flag and the slider
    /// value 0.2 are therefore lost, and the new controller comes up with sound on and a volume of
    /// 0.75.
    /// </summary>
    [Fact]
    public void ChangesOfAVisitLeftWithoutTheBackActionAreNotStored()
    {
        var s = new Player(skipHelp: true);
        try
        {
            OpenFromMainMenu(s);
            s.Click("Settings/BG/Group0/SoundToggle/Background");
            s.Ui<Slider>(Slider).Value = 0.2f;
            Assert.False(s.Ms.soundEnabled);
            s.Reopen();
            Assert.True(s.Ms.soundEnabled);
            Assert.Equal(0.75f, s.Ms.musicVol);
        }
        finally { s.Dispose(); }
    }

    /// <summary>
    /// The factor scales only the audio source, never the setting: a slider at 0.4 leaves musicVol
    /// at 0.4, while the source plays at 0.4 from the main menu and at 0.4 * 0.6 = 0.24 from the
    /// pause screen.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, "MainMenu")]
    [InlineData(true, 0.6f, "Pause")]
    public void MusicSliderSetsTheVolumeWithTheFactorOfWhereTheScreenWasOpened(bool fromPause, float factor, string backTo)
    {
        var s = new Player(skipHelp: true);
        try
        {
            if (fromPause) OpenFromPause(s); else OpenFromMainMenu(s);
            var music = s.G.Node("music").GetComponent<AudioSource>()!;
            s.Ui<Slider>(Slider).Value = 0.4f;
            Assert.Equal(0.4f, s.Ms.musicVol);
            Assert.Equal(0.4f * factor, music.Volume, 5);

            s.G.Back();
            s.ExpectScreen(backTo);
            Assert.Equal(0.4f, s.Prefs.GetFloat("musicVol", -1f));

            s.Reopen();
            Assert.Equal(0.4f, s.Ms.musicVol);
            Assert.Equal(0.4f, s.Ui<Slider>(Slider).Value);
            // After reopening, the source is at the full 0.4 in both cases, since the factor of
            // the pause screen is not part of what is stored.
            Assert.Equal(0.4f, s.G.Node("music").GetComponent<AudioSource>()!.Volume, 5);
        }
        finally { s.Dispose(); }
    }

    [Fact]
    public void AllFourSectionsShowTogetherWhateverSectionIsAskedForTheFullScreenToggleIsHidden()
    {
        using var s = new Player(skipHelp: true);
        OpenFromMainMenu(s);
        Assert.False(s.Shown("Settings/BG/FullscreenToggle"));
        // Asks for each section in turn, from 3 down to 0, and after each request checks all four
        // groups for being active and opaque.
        for (int section = 3; section >= 0; section--)
        {
            s.G.Call("switchSettingsGroup", section.ToString());
            s.G.Wait(0.5);
            for (int i = 0; i < 4; i++)
            {
                Assert.True(s.Shown("Settings/BG/Group" + i));
                Assert.Equal(1f, s.Ui<CanvasGroup>("Settings/BG/Group" + i).Alpha, 2);
            }
        }
    }

    /// <summary>
    /// In the windowed case the height is 720 - 200 = 520 and the width 520 * 1.7 = 884.
    /// </summary>
    [Theory]
    [InlineData(false, 884, 520)]      // a window 200 lower than the screen, 1.7 times as wide
    [InlineData(true, 1280, 720)]
    public void FullScreenChangeSetsTheResolutionThenRebuildsTheViews(bool fullscreen, int width, int height)
    {
        using var s = new Player(skipHelp: true);
        s.Ms.fullscreenEnabled = fullscreen;
        s.G.Call("applyFullscreenChange");
        s.G.Frames(1);
        Assert.Equal((width, height, fullscreen), (s.G.Screen.Width, s.G.Screen.Height, s.G.Screen.FullScreen));
        // Zero marks the aspect as not yet rebuilt. It must survive the first 1.5 seconds and be
        // overwritten by 2.5 seconds, with 884 / 520 = 1.7 or 1280 / 720 = 1.7778.
        s.Ms.orthoAspect = 0f;
        s.G.Wait(1.5);
        Assert.Equal(0f, s.Ms.orthoAspect);                 // the views wait two seconds
        s.G.Wait(1.0);
        Assert.Equal((float)width / height, s.Ms.orthoAspect, 4);
    }

    [Fact]
    public void A_switch_shows_its_box_in_both_states_and_its_tick_only_when_on()
    {
        using var s = new Player(skipHelp: true);
        OpenFromMainMenu(s);
        var row = "Settings/BG/Group0/SoundToggle";
        // A graphic counts as drawn only when it is enabled, all its parents are active and its
        // alpha is above one half; a faded one counts as hidden.
        static bool Drawn(Graphic g) => g.Enabled && g.Node.ActiveInHierarchy && g.DrawColor.A > 0.5f;
        var box = s.Ui<Image>(row + "/Box");
        var tick = s.Ui<Text>(row + "/Background/Checkmark");
        var hollow = s.Ui<Image>(row + "/Background");
        // Two passes cover both states from whichever the switch starts in: the click at the end
        // of the first pass sets up the second.
        for (int i = 0; i < 2; i++)
        {
            bool on = s.Ui<Toggle>(row).IsOn;
            Assert.True(Drawn(box), $"on={on}: the box is not drawn");
            Assert.Equal(on, Drawn(tick));
            Assert.Equal(!on, Drawn(hollow));
            // The box lies behind the tick and the hollow: drawn before them, and at least as large.
            Assert.True(box.Node.GetSiblingIndex() < hollow.Node.GetSiblingIndex());
            Assert.True(box.RectTransform.Rect.Width >= tick.RectTransform.Rect.Width);
            s.Click(row + "/Background");
            Assert.Equal(!on, s.Ui<Toggle>(row).IsOn);
        }
    }
}
