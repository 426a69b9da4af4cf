/*
 * Checks on which screens the game's title is visible and how the console behind the version line
 * opens and answers. The title slides, so a test first lets it come to rest with waitForTitle and
 * only then asks titleInView. The console is reached by openAbout followed by ten calls of Click
 * through tap; consoleWithSavedGame does all this on a store that already holds a saved position.
 * The commands are then typed into one field and their answers read from another.
 */
using System.Numerics;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Screens;

/// <summary>Where the game's title shows, and the testers' console behind the version line of "About".</summary>
public class TitleAndConsoleTests
{
    private const string CONSOLE_BTN = "About/BG/ConsoleBtn";
    private const string OUTPUT = "Console/BG/Group/DebugDataField";
    private const string COMMAND = "Console/BG/Group/InputCmdField";

    /// <summary>Whether any part of the title is inside the window.</summary>
    private static bool titleInView(Player s)
    {
        // Takes the smallest and largest x of all four corners, so their order doesn't matter, and
        // tests for overlap with the window from left to right only. A title from -400 to -10 is
        // out and one from -400 to 10 is in; height plays no part.
        var r = s.Ui<RectTransform>("GameName");
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetScreenCorners(c);
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        return maxX > 0f && minX < s.G.Screen.Width;
    }

    /// <summary>
    /// Compares the position with its target, because a title still on its way could be in view on
    /// a screen it is about to leave. Fails after three seconds.
    /// </summary>
    private static void waitForTitle(Player s) =>
        s.G.WaitUntil(() => MathF.Abs(s.Ms.gameNamePos - s.Ms.gameNameTargetPos) < 0.0005f, 3, "title at rest");

    /// <summary>
    /// Button, the screen it opens, and whether the title remains there. It stays only for the mode
    /// choice and "About".
    /// </summary>
    public static TheoryData<string, string, bool> MainMenuButtons => new()
    {
        { "MainMenu/ButtonsParent/Contents/PlayBtn", "ModeTypeSelect", true },
        { "MainMenu/ButtonsParent/Contents/AboutBtn", "About", true },
        { "MainMenu/ButtonsParent/Contents/StatsBtn", "Stats", false },
        { "MainMenu/ButtonsParent/Contents/RulesBtn", "Rules", false },
        { "MainMenu/ButtonsParent/Contents/SettingsBtn", "Settings", false },
        { "MainMenu/ButtonsParent/Contents/CustomizeBtn", "Customize", false },
        { "MainMenu/HighScoresBtn", "HighScores", false },
    };

    [Theory]
    [MemberData(nameof(MainMenuButtons))]
    public void TheTitleLeavesForEveryScreenWhoseWayBackBringsItIn(string button, string screen, bool titleStays)
    {
        using var s = new Player(skipHelp: true);
        waitForTitle(s);
        Assert.True(titleInView(s));
        s.Click(button);
        s.ExpectScreen(screen);
        waitForTitle(s);
        Assert.Equal(titleStays, titleInView(s));
        s.G.Back();
        s.ExpectScreen("MainMenu");
        waitForTitle(s);
        Assert.True(titleInView(s));
    }

    [Theory]
    [InlineData("VsComputerBtn", "EnterName")]
    [InlineData("TwoPlayersBtn", "EnterName")]
    [InlineData("SoloBtn", "EnterNameSolo")]
    public void PlayerSetupHasNoTitleAndItsBackKeyBringsItIn(string modeButton, string setup)
    {
        using var s = new Player(skipHelp: true);
        s.OpenSetup(modeButton);
        waitForTitle(s);
        Assert.False(titleInView(s));
        s.G.Back();
        // Both modes that use "EnterName" go back to the mode choice, while the solo setup goes
        // straight back to the main menu; the title must return on either.
        s.ExpectScreen(setup == "EnterName" ? "ModeTypeSelect" : "MainMenu");
        waitForTitle(s);
        Assert.True(titleInView(s));
    }

    /// <summary>
    /// Calls startNewGame from the main menu with the title at rest in view, so no setup screen has
    /// moved it out beforehand.
    /// </summary>
    [Fact]
    public void AGameStartedWithoutTheSetupScreensDoesNotKeepTheTitleOverTheBoard()
    {
        using var s = new Player(skipHelp: true);
        waitForTitle(s);
        s.G.Call("startNewGame", "False");
        s.ExpectScreen("InGame");
        s.G.Wait(0.5);                 // the title stands still while the game is on; it must be out by then
        Assert.False(titleInView(s));
    }

    private static void openAbout(Player s)
    {
        s.Click("MainMenu/ButtonsParent/Contents/AboutBtn");
        s.ExpectScreen("About");
    }

    private static void tap(Player s, int times)
    {
        for (int i = 0; i < times; i++) s.Click(CONSOLE_BTN);
    }

    [Fact]
    public void TheVersionLineShowsTheVersionSetInTheBuildProperties()
    {
        // The build properties hold the one version number; the package and the archive take it from there.
        var props = System.Xml.Linq.XDocument.Load(Kestryn.Tests.Book.BookFixtures.RepoFile("Directory.Build.props"));
        // SingleOrDefault gives null when there is no Version element, which the next line reports
        // with a clear message, and throws when there are several.
        string? version = props.Descendants("Version").SingleOrDefault()?.Value;
        Assert.False(string.IsNullOrWhiteSpace(version), "no <Version> in Directory.Build.props");
        Assert.Equal(version, LibraryInfo.Version);
        using var s = new Player(skipHelp: true);
        openAbout(s);
        Assert.Equal("Version " + version, s.Text(CONSOLE_BTN + "/Text"));
    }

    /// <summary>
    /// The first round shows that nine taps are not enough and the tenth opens the console. The
    /// second round shows that the count starts over: taps 11 to 19 stay on "About" and the 20th
    /// opens it again.
    /// </summary>
    [Fact]
    public void EveryTenthTapOnTheVersionLineOpensTheConsole()
    {
        using var s = new Player(skipHelp: true);
        openAbout(s);
        tap(s, 9);
        // Leaves a second for a screen switch to happen, so that one starting late after the ninth
        // tap would be caught.
        s.G.Wait(1);
        Assert.Equal("About", s.Ms.curScreen);
        tap(s, 1);
        s.ExpectScreen("Console");
        waitForTitle(s);
        Assert.False(titleInView(s));
        Assert.Equal("", s.Field(OUTPUT).Text);   // no saved game

        s.G.Back();
        s.ExpectScreen("About");
        waitForTitle(s);
        Assert.True(titleInView(s));
        tap(s, 9);
        s.G.Wait(1);
        Assert.Equal("About", s.Ms.curScreen);
        tap(s, 1);
        s.ExpectScreen("Console");
    }

    /// <summary>
    /// The space at the end belongs to the value: the tests expect the output field to return the
    /// stored string character for character.
    /// </summary>
    private const string SAVED_FEN = "rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w QKqk e6 0 2 ";

    /// <summary>
    /// The store is filled before the Player is built, so that the scene starts with the saved
    /// game. The caller owns the returned Player and has to dispose it.
    /// </summary>
    private static Player consoleWithSavedGame()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("sgSavedGameExists", 1);
        prefs.SetString("sgSavedFEN", SAVED_FEN);
        var s = new Player(prefs, skipHelp: true);
        openAbout(s);
        tap(s, 10);
        s.ExpectScreen("Console");
        return s;
    }

    [Fact]
    public void TheConsoleOpensOnTheSavedGamesPosition()
    {
        using var s = consoleWithSavedGame();
        Assert.Equal(SAVED_FEN, s.Field(OUTPUT).Text);
    }

    /// <summary>
    /// Upper and lower case are treated alike, but the text is not trimmed: "fps " with a space
    /// behind it is unknown, as is an empty command. "debug" answers with the saved position.
    /// </summary>
    public static TheoryData<string, string> Commands => new()
    {
        { "cheat", "Cheats Enabled" },
        { "CHEAT", "Cheats Enabled" },
        { "debug", SAVED_FEN },
        { "fps ", "Unknown Command!" },
        { "help", "Unknown Command!" },
        { "", "Unknown Command!" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void ACommandAnswersInTheOutputField(string command, string output)
    {
        using var s = consoleWithSavedGame();
        if (command != "") s.Type(COMMAND, command);
        s.Click("Console/BG/Group/EnterBtn");
        Assert.Equal(output, s.Field(OUTPUT).Text);
    }

    /// <summary>
    /// The counter and the text are two components of the same node, each with its own Enabled
    /// flag, so both are checked after every command.
    /// </summary>
    [Theory]
    [InlineData("fps")]
    [InlineData("FPS")]
    public void TheFpsCommandSwitchesTheCounterAndItsTextTogether(string on)
    {
        using var s = consoleWithSavedGame();
        var counter = s.Ui<Kestryn.UI.Widgets.fps>("fps");
        var text = s.Ui<Text>("fps");
        Assert.False(counter.Enabled);
        Assert.False(text.Enabled);

        s.Type(COMMAND, on);
        s.Click("Console/BG/Group/EnterBtn");
        Assert.Equal("FPS Enabled", s.Field(OUTPUT).Text);
        Assert.True(counter.Enabled);
        Assert.True(text.Enabled);
        // Long enough for the counter to refresh, which it does every half second of game time.
        s.G.Wait(1.2);
        Assert.EndsWith(".00", text.Value);          // a steady 60 frames per second, two decimals
        Assert.StartsWith("  60", text.Value);

        // Without this, the earlier command would still be in the field when "fps false" is typed.
        s.Clear(COMMAND);
        s.Type(COMMAND, "fps false");
        s.Click("Console/BG/Group/EnterBtn");
        Assert.Equal("FPS Disabled", s.Field(OUTPUT).Text);
        Assert.False(counter.Enabled);
        Assert.False(text.Enabled);
    }
}
