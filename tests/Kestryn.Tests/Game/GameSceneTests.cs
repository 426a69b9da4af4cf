/*
 * Plays the game scene from outside, with clicks, typed names, the back key and board taps, and
 * checks the controller's fields, the scene's elements and the stored preferences. Launch builds a
 * game on a store in the test's own directory, StartFromTheMenus walks from the main menu into a
 * running game, and Play makes one move there. Screens and moves are animated, so the steps wait
 * with StepUntil before the next input; input sent too early would meet the wrong screen.
 */
using Kestryn.Content;
using Kestryn.Game;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;
using Kestryn.Rules;
using Kestryn.Tests.Fixtures;

namespace Kestryn.Tests.Game;

/// <summary>The controller in the real game scene, headless, driven by clicks on its buttons and taps on the board.</summary>
public sealed class GameSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so tests don't share a directory, but two launches
    /// within one test do. That is how a restart of the program is played.
    /// </summary>
    private readonly string prefsDir = Path.Combine(Path.GetTempPath(), "kestryn-scene-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The games end before their directory is deleted. A failed delete, or a directory that
        // was never created, raises an IOException and must not fail the test.
        foreach (var g in games) g.Dispose();
        try { Directory.Delete(prefsDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Kept here so that Dispose can end the games even when a test stops at a failed assertion.
    /// </summary>
    private readonly List<HeadlessGame> games = new();

    /// <summary>The game scene on the runtime's headless fixture, with its store in this test's directory.</summary>
    private (Host host, mainScript ms) Launch()
    {
        var game = HeadlessGame.WithGameScene(new JsonPreferenceStore(prefsDir, new MemoryLog()), seed: 3);
        games.Add(game);
        game.Frames(2);
        var ms = (mainScript)game.Controller!;
        game.Wait(1.0);
        return (game.Host, ms);
    }

    /// <summary>
    /// Presses a button the way a player could: path is relative to Canvas/AllParent, and the click
    /// is made only after checking that nothing else lies over the button. The step at the end lets
    /// the scene handle the click.
    /// </summary>
    private static void Click(Host host, string path)
    {
        var ms = (mainScript)host.Scene!.Controller!;
        // No transition is running when the value is 0 and no target is set; "null" is a text
        // here, not a null reference.
        Assert.True(host.StepUntil(() => ms.btnAnimValue == 0f && ms.screenToGoAfterMenuAnim == "null", 3), "screen in place");
        Assert.True(host.TryElementPoint("Canvas/AllParent/" + path, out var p, out var problem), problem);
        var hit = host.ElementAt(p);
        // The element on top may be the button, something inside it, or an element whose path ends
        // in the button's own name. Anything else would catch the player's click instead.
        Assert.True(hit != null && (hit.GetPath().Contains(path) || hit.GetPath().EndsWith(path.Split('/')[^1])),
            $"{path} is covered by {hit?.GetPath()}");
        host.Click("Canvas/AllParent/" + path);
        host.Step();
    }

    private static void StartFromTheMenus(Host host, mainScript ms, string modeButton)
    {
        // With the help screen on, the start button leads to Help, which waits for a tap, and the
        // wait for "InGame" below would run out.
        ms.showHelpScreen = false;
        Click(host, "MainMenu/ButtonsParent/Contents/PlayBtn");
        Assert.True(host.StepUntil(() => ms.curScreen == "ModeTypeSelect", 3), "mode choice");
        host.StepSeconds(0.5);
        Click(host, "ModeTypeSelect/BG/" + modeButton);
        Assert.True(host.StepUntil(() => ms.curScreen == "EnterName", 3), "player setup");
        host.StepSeconds(0.5);
        host.Type("Canvas/AllParent/EnterName/NamePlayer1", "Anna");
        host.Step();
        Click(host, "EnterName/StartBtn");
        Assert.True(host.StepUntil(() => ms.curScreen == "InGame", 3), "in game");
        host.StepSeconds(1.5);
    }

    /// <summary>
    /// Takes the from-square and the to-square out of the move, so "e2e4" taps e2 and then e4.
    /// Characters after the fourth are ignored.
    /// </summary>
    private static void Play(Host host, mainScript ms, string move)
    {
        host.TapSquare(move.Substring(0, 2));
        // Fails at once if the first tap selected nothing; otherwise the error would only show as
        // a move that never came.
        Assert.Equal(move.Substring(0, 2), ms.selectedPieceAt);
        host.TapSquare(move.Substring(2, 2));
        Assert.True(host.StepUntil(() => !ms.bCurrentlyAnimMoving && ms.chessManager!.movesToDo == "", 6), "end of " + move);
        // Lets the fade that hands the board to the other player pass, so that it doesn't meet the
        // next tap.
        host.StepSeconds(2.5);
    }

    [Fact]
    public void TwoPlayerGameToMateFromTheMenusInTheRealScene()
    {
        var (host, ms) = Launch();
        using (host)
        {
            Assert.Equal("MainMenu", ms.curScreen);
            StartFromTheMenus(host, ms, "TwoPlayersBtn");
            Assert.Equal(MODE_TYPE.TWO_PLAYER, ms.modeType);
            // These four moves are fool's mate, the shortest game that ends in checkmate.
            Play(host, ms, "f2f3");
            Play(host, ms, "e7e5");
            Play(host, ms, "g2g4");
            Play(host, ms, "d8h4");
            Assert.True(ms.bGameOver);
            Assert.True(host.StepUntil(() => ms.curScreen == "GameOver", 8), "end screen");
            var title = host.Scene!.FindAny("Canvas/AllParent/GameOver/Title")!.GetComponent<Text>()!;
            Assert.Equal("GAME COMPLETE", title.Value);
            // The default given is the opposite of what is expected, so a key that was never
            // written fails the test as well.
            Assert.Equal(0, host.Services.Preferences.GetInt("sgSavedGameExists", 1));
            Assert.Equal(1, host.Services.Preferences.GetInt("totalGamesPlayedVsHuman", 0));
            Click(host, "GameOver/MainMenuBtn");
            Assert.True(host.StepUntil(() => ms.curScreen == "MainMenu", 3), "main menu");
            Assert.False(host.Scene.FindAny("Canvas/AllParent/" + mainScript.PATH_CONTINUE_BTN)!.ActiveSelf);
            Assert.Empty(host.Runtime.Exceptions);
        }
    }

    [Fact]
    public void ComputerRepliesAndThePauseScreenShowsTheLevelInTheRealScene()
    {
        var (host, ms) = Launch();
        using (host)
        {
            StartFromTheMenus(host, ms, "VsComputerBtn");
            Assert.Equal(MODE_TYPE.SINGLE_PLAYER, ms.modeType);
            Play(host, ms, "e2e4");
            var cm = ms.chessManager!;
            Assert.True(host.StepUntil(() => cm.curMovingSide == TURN.PLAYER_1 && !ms.bCurrentlyAnimMoving && cm.movesToDo == "", 10), "reply");
            // A plain move adds four characters to the list, so 8 means Anna's move and one reply.
            Assert.Equal(8, cm.curMovesList.Length);
            host.PressBack();
            Assert.True(host.StepUntil(() => ms.curScreen == "Pause", 3), "pause");
            // The level's name follows the label and is left open here.
            Assert.StartsWith("Current Turn:  Anna\nDifficulty:  ", ms.pauseStatsText);
            Click(host, "Pause/BG/QuitBtn");
            Assert.True(host.StepUntil(() => ms.curScreen == "MessageBox", 3),
                "confirmation");
            // Btn2 is the YES answer. Quitting this way keeps the saved game, which is why the
            // continue button is active afterwards.
            Click(host, "MessageBox/BG/Buttons/Btn2");
            Assert.True(host.StepUntil(() => ms.curScreen == "MainMenu", 3), "main menu");
            Assert.True(host.Scene!.FindAny("Canvas/AllParent/" + mainScript.PATH_CONTINUE_BTN)!.ActiveSelf);
            Assert.Empty(host.Runtime.Exceptions);
        }
    }

    [Fact]
    public void RulesTabsShowOneGroupAndPutTheMarkerBehindTheChosenTab()
    {
        var (host, ms) = Launch();
        using (host)
        {
            var scene = host.Scene!;
            // Fetched before the click, because choosing a tab moves the marker under that tab and
            // this path would no longer lead to it.
            var marker = scene.FindAny("Canvas/AllParent/Rules/BG/TabGroup/TabBtn0/SelectedArrow")!;
            ms.switchScreen("Rules");
            Assert.True(host.StepUntil(() => ms.curScreen == "Rules", 3), "rules");
            Click(host, "Rules/BG/TabGroup/TabBtn3");
            for (int i = 0; i < 5; i++)
                Assert.Equal(i == 3, scene.FindAny("Canvas/AllParent/Rules/BG/Group" + i)!.ActiveSelf);
            Assert.Equal("TabBtn3", marker.Parent!.Name);
            // The first child is drawn before its siblings, so index 0 puts the marker behind the
            // tab's other content.
            Assert.Equal(0, marker.GetSiblingIndex());
            Assert.True(marker.ActiveSelf);
            host.PressBack();
            Assert.True(host.StepUntil(() => ms.curScreen == "MainMenu", 3), "main menu");
            Assert.Empty(host.Runtime.Exceptions);
        }
    }

    [Fact]
    public void SavedGameWithCapturesComesBackInTheTrayAfterARestartOfTheProgram()
    {
        var (first, ms) = Launch();
        using (first)
        {
            StartFromTheMenus(first, ms, "TwoPlayersBtn");
            foreach (string m in new[] { "e2e4", "d7d5", "e4d5", "d8d5" }) Play(first, ms, m);
            // e4d5 takes a black pawn and d8d5 takes the white pawn back: one captured piece for
            // each side.
            Assert.Equal(new[] { 1, 1 }, ms.capturedCountArray);
        }
        // The first host is closed by now, so the second knows the game only through the
        // preferences in the shared directory.
        var (second, ms2) = Launch();
        using (second)
        {
            var scene = second.Scene!;
            // Continue has not been pressed yet, so the saved position and its captured pieces are
            // already loaded at the start.
            Assert.NotNull(scene.Find("PiecesOutParent/w0"));
            Assert.NotNull(scene.Find("PiecesOutParent/b0"));
            Assert.Equal("bQ", ms2.chessManager!.whatAt("d5"));
            Assert.True(scene.FindAny("Canvas/AllParent/" + mainScript.PATH_CONTINUE_BTN)!.ActiveSelf);
            ms2.showHelpScreen = false;
            Click(second, "MainMenu/ButtonsParent/Contents/ContinueBtn");
            Assert.True(second.StepUntil(() => ms2.curScreen == "InGame", 3), "in game");
            Assert.Equal(MODE_TYPE.TWO_PLAYER, ms2.modeType);
            second.StepSeconds(1.5);
            // After four half-moves White is to move. If the restart had lost that, the knight
            // could not be selected and Play would fail.
            Play(second, ms2, "b1c3");
            Assert.Equal("wN", ms2.chessManager.whatAt("c3"));
            Assert.NotNull(scene.Find("PiecesOutParent/w0"));
            Assert.Empty(second.Runtime.Exceptions);
        }
    }

    [Fact]
    public void ComputerWithWhiteOpensAfterTheTossInTheRealScene()
    {
        var (host, ms) = Launch();
        using (host)
        {
            ms.showHelpScreen = false;
            Click(host, "MainMenu/ButtonsParent/Contents/PlayBtn");
            Assert.True(host.StepUntil(() => ms.curScreen == "ModeTypeSelect", 3), "mode choice");
            Click(host, "ModeTypeSelect/BG/VsComputerBtn");
            Assert.True(host.StepUntil(() => ms.curScreen == "EnterName", 3), "player setup");
            host.Type("Canvas/AllParent/EnterName/NamePlayer1", "Anna");
            // One click on the colour gives Anna black, and so the computer white.
            Click(host, "EnterName/ColorPlayer1");
            Assert.False(ms.player1isWhite);
            Click(host, "EnterName/StartBtn");
            Assert.True(host.StepUntil(() => ms.curScreen == "InGame", 3), "in game");
            // FindAny also finds inactive elements, so the panel can be fetched before the toss
            // shows it.
            var notif = host.Scene!.FindAny("Canvas/AllParent/" + mainScript.PATH_NOTIFICATION)!;
            Assert.True(host.StepUntil(() => notif.ActiveSelf, 4), "toss");
            Assert.Equal("Will [ CPU ] will move first.", notif.FindChild("Text")!.GetComponent<Text>()!.Value);
            Assert.Equal("", ms.chessManager!.curMovesList);
            var cm = ms.chessManager;
            // Four characters are the computer's one move; waitingForMove then tells that the turn
            // has passed to Anna.
            Assert.True(host.StepUntil(() => cm.curMovesList.Length == 4 && !ms.bCurrentlyAnimMoving && ms.waitingForMove, 15), "computer's first move");
            Assert.True(ms.tossDone);
            // The computer's opening move alone leaves no saved game. A missing key passes too,
            // since the default is also 0.
            Assert.Equal(0, host.Services.Preferences.GetInt("sgSavedGameExists", 0));
        }
    }
}
