using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;
using Kestryn.Rules;
using Kestryn.Tests.Fixtures;

namespace Kestryn.Tests.EndToEnd;

/// <summary>
/// A player on the real game scene, headless: starts at the main menu and only uses what a player can
/// use — buttons where they are drawn, taps on squares, typing, the back key. Every step fails the test
/// when a component threw or when the element to press is covered by another.
/// </summary>
internal sealed class Player : IDisposable
{
    public const string UI = "Canvas/AllParent/";

    public HeadlessGame G { get; private set; }
    public mainScript Ms => (mainScript)G.Controller!;
    public ChessManager Cm => Ms.chessManager!;

    public Player(IPreferenceStore? prefs = null, int seed = 1)
    {
        G = HeadlessGame.WithGameScene(prefs ?? new MemoryPreferenceStore(), seed);
        G.Wait(1.0);
        Settle();
    }

    /// <summary>Closes the program (preferences saved) and opens it again on the same store.</summary>
    public void Reopen()
    {
        G = G.Restart();
        G.Wait(1.0);
        Settle();
    }

    public void Dispose() => G.Dispose();

    public void Settle() =>
        G.WaitUntil(() => Ms.btnAnimValue == 0f && Ms.screenToGoAfterMenuAnim == "null" && Ms.whatToDoAfterMenuAnim == "", 5,
            "screen in place on " + Ms.curScreen);

    public void ExpectScreen(string name, double seconds = 6)
    {
        G.WaitUntil(() => Ms.curScreen == name, seconds, $"on screen {name}");
        Settle();
    }

    public void Click(string path)
    {
        Settle();
        Assert.True(G.Host.TryElementPoint(UI + path, out var point, out var problem), problem);
        var hit = G.Host.ElementAt(point);
        Assert.True(hit != null && hit.GetPath().Contains(path, StringComparison.Ordinal), $"{path} is covered by {hit?.GetPath()}");
        G.Click(UI + path);
        G.Frames(1);
    }

    public void Back()
    {
        G.Back();
        G.Frames(1);
    }

    public string Text(string path) => G.Text(UI + path);
    public bool Shown(string path) => G.IsActive(UI + path);

    /// <summary>Main menu → mode → setup → start; the help screen (first start) is tapped away.</summary>
    public void StartFromMenu(string modeButton, string name1 = "Anna", bool hardest = false)
    {
        Click("MainMenu/ButtonsParent/Contents/PlayBtn");
        ExpectScreen("ModeTypeSelect");
        Click("ModeTypeSelect/BG/" + modeButton);
        ExpectScreen("EnterName");
        var field = G.Node(UI + mainScript.PATH_ENTERNAME_NAME1).GetComponent<InputField>()!;
        if (field.Text.Length > 0) G.Type(UI + mainScript.PATH_ENTERNAME_NAME1, new string('\b', field.Text.Length + 1));
        G.Type(UI + mainScript.PATH_ENTERNAME_NAME1, name1);
        if (hardest) SlideToTheRightEnd(mainScript.PATH_ENTERNAME_LEVEL_SLIDER);
        Click("EnterName/StartBtn");
        IntoTheGame();
    }

    /// <summary>After a start or continue: the help screen (due in the first runs) is tapped away.</summary>
    public void IntoTheGame()
    {
        G.WaitUntil(() => Ms.curScreen is "InGame" or "Help", 6, "game or help");
        if (Ms.curScreen == "Help")
        {
            Settle();
            G.Tap(new Vector2(640, 360));
        }
        ExpectScreen("InGame");
    }

    void SlideToTheRightEnd(string path)
    {
        var slider = G.Node(UI + path).GetComponent<Slider>()!;
        Assert.True(G.Host.TryElementPoint(UI + path, out var centre, out var problem), problem);
        G.Host.Drag(centre, centre + new Vector2(600, 0), 0.3);
        Assert.Equal(slider.MaxValue, slider.Value);
    }

    /// <summary>Waits until the side to move can pick a piece (toss, animation and turn-switch fade done).</summary>
    public void WaitForHumanTurn(double seconds = 15) =>
        G.WaitUntil(() => Ms.tossDone && Ms.waitingForMove && !Ms.bCurrentlyAnimMoving && Cm.movesToDo == ""
                          && !Shown(mainScript.PATH_TURN_SWITCH_FADE) && !Ms.bGamePaused, seconds, "a human's turn");

    /// <summary>One move by two taps ("e2e4"); a fifth letter answers the promotion question.</summary>
    public void Play(string move)
    {
        WaitForHumanTurn();
        int before = Cm.curMovesList.Length;
        G.TapSquare(move[..2]);
        Assert.Equal(move[..2], Ms.selectedPieceAt);
        G.TapSquare(move[2..4]);
        G.WaitUntil(() => Cm.curMovesList.Length > before || Ms.curScreen == "PromoteAsk", 5, "move " + move + " taken");
        G.WaitUntil(() => !Ms.bCurrentlyAnimMoving && Cm.movesToDo == "", 8, "end of " + move);
    }

    /// <summary>Waits for the computer's answer to be played and animated.</summary>
    public string AwaitComputer()
    {
        int before = Cm.curMovesList.Length;
        G.WaitUntil(() => Cm.curMovesList.Length > before && !Ms.bCurrentlyAnimMoving && Cm.movesToDo == "", 20, "the computer's answer");
        return Cm.curMovesList[before..];
    }

    /// <summary>Opens the pause menu with the pause button and confirms one of its actions.</summary>
    public string Confirm(string button, bool yes)
    {
        Click(button);
        ExpectScreen("MessageBox");
        string text = Text(mainScript.PATH_MSGBOX_TEXT);
        Click(yes ? mainScript.PATH_MSGBOX_BTN2 : mainScript.PATH_MSGBOX_BTN1);
        return text;
    }

    public int TrayCount() => G.Node("PiecesOutParent").Children.Count(c => c.ActiveSelf);
    public int BoardCount() => G.Node("PiecesParent").Children.Count(c => c.ActiveSelf);
    public IEnumerable<string> TrayNames() => G.Node("PiecesOutParent").Children.Where(c => c.ActiveSelf).Select(c => c.Name).OrderBy(n => n);
}
