/*
 * Fills a preference store with known statistics, opens the statistics screen on it and compares
 * the shown texts with the stored values. The Counters array ties the parts together: its order
 * fixes the number each counter gets in StoreWithStatistics and the number expected on the screen.
 * The reset test then goes through the message box and checks screen and store after each answer.
 */
using Kestryn.Game;
using Kestryn.Platform.Services;

namespace Kestryn.Tests.Screens;

/// <summary>The statistics screen: the stored counters and play time are shown; a confirmed reset clears them.</summary>
public class StatisticsScreenTests
{
    private const string Values = "Stats/BG/Values/";

    /// <summary>
    /// Each name is both the preference key and the name of the text element below Values, so a
    /// rename has to be made in both places.
    /// </summary>
    private static readonly string[] Counters =
    {
        "totalGamesPlayedVsCPU", "totalGamesWonVsCPU", "totalGamesPlayedVsHuman", "totalGamesWonVsHuman", "totalDraws",
        "totalEnPassant", "totalPromotion", "totalCheckToOpponent", "totalCheckByOpponent",
    };

    /// <summary>
    /// Gives the counters 11, 22 and so on up to 99, all different, so that two swapped texts would
    /// be noticed. The play time of 3725 seconds is 3600 + 2 * 60 + 5, shown as 1h 2m 5s.
    /// </summary>
    private static MemoryPreferenceStore StoreWithStatistics()
    {
        var prefs = new MemoryPreferenceStore();
        for (int i = 0; i < Counters.Length; i++) prefs.SetInt(Counters[i], 11 * (i + 1));
        prefs.SetInt("totalTimePlayed", 3725);
        return prefs;
    }

    private static void OpenStats(Player s)
    {
        s.Click("MainMenu/ButtonsParent/Contents/StatsBtn");
        s.ExpectScreen("Stats");
    }

    [Fact]
    public void ShowsTheStoredCountersAndThePlayTime()
    {
        using var s = new Player(StoreWithStatistics(), skipHelp: true);
        OpenStats(s);
        for (int i = 0; i < Counters.Length; i++) Assert.Equal((11 * (i + 1)).ToString(), s.Text(Values + Counters[i]));
        Assert.Equal("1h 2m 5s", s.Text(Values + "totalTimeFormated"));
        s.G.Back();
        s.ExpectScreen("MainMenu");
    }

    /// <summary>
    /// The name comes from the store and is shown in capitals; an empty name drops the "OF" part as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("Anna", "STATISTICS OF ANNA")]
    [InlineData("", "STATISTICS")]
    public void TheTitleSaysWhoseStatisticsTheyAre(string name, string title)
    {
        var prefs = StoreWithStatistics();
        prefs.SetString("playerNames0", name);
        using var s = new Player(prefs, skipHelp: true);
        OpenStats(s);
        Assert.Equal(title, s.Text("Stats/BG/Title"));
    }

    [Fact]
    public void ResetAsksFirstCancelKeepsAndYesClearsShownAndStoredValues()
    {
        var s = new Player(StoreWithStatistics(), skipHelp: true);
        try
        {
            OpenStats(s);
            s.Click("Stats/BG/ResetBtn");
            s.ExpectScreen("MessageBox");
            Assert.Equal(mainScript.MSG_RESET_STATS, s.Text("MessageBox/BG/MessageText"));
            Assert.Equal(("CANCEL", "YES"), (s.Text("MessageBox/BG/Buttons/Btn1/Text"), s.Text("MessageBox/BG/Buttons/Btn2/Text")));
            Assert.False(s.Shown("MessageBox/BG/Buttons/OkBtn"));

            s.Click("MessageBox/BG/Buttons/Btn1");
            s.ExpectScreen("Stats");
            Assert.Equal("11", s.Text(Values + Counters[0]));
            Assert.Equal(3725, s.Prefs.GetInt("totalTimePlayed", 0));

            s.Click("Stats/BG/ResetBtn");
            s.ExpectScreen("MessageBox");
            s.Click("MessageBox/BG/Buttons/Btn2");
            s.ExpectScreen("Stats");
            foreach (string c in Counters)
            {
                Assert.Equal("0", s.Text(Values + c));
                // Read while the statistics screen is still open, so the reset must have written
                // its zeros without waiting for the back key. The default of -1 tells a stored
                // zero from a removed key.
                Assert.Equal(0, s.Prefs.GetInt(c, -1));
            }
            // A play time of zero is shown as two dashes, not as "0h 0m 0s".
            Assert.Equal("- -", s.Text(Values + "totalTimeFormated"));
            Assert.Equal(0, s.Prefs.GetInt("totalTimePlayed", -1));

            // A later reset that is cancelled leaves the zeros; the back key on the box is a cancel.
            s.Click("Stats/BG/ResetBtn");
            s.ExpectScreen("MessageBox");
            s.G.Back();
            s.ExpectScreen("Stats");
            Assert.Equal("- -", s.Text(Values + "totalTimeFormated"));

            // The new scene knows only the store, so zeros shown now prove that the reset itself
            // was kept.
            s.Reopen();
            OpenStats(s);
            Assert.Equal("0", s.Text(Values + Counters[^1]));
            Assert.Equal("- -", s.Text(Values + "totalTimeFormated"));
        }
        finally { s.Dispose(); }
    }
}
