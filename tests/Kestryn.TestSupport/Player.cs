using System.Numerics;
using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;
using Kestryn.Rules;
using Xunit;

namespace Kestryn.TestSupport;

/// <summary>
/// The steps of every flow test on the real game scene, headless: starts at the main menu and only uses
/// what a player can use — buttons where they are drawn, taps on squares, typing, sliders, the back key.
/// Every step fails the test when a component threw or when the element to press is covered by another.
/// </summary>
public sealed class Player : IDisposable
{
    public const string UI = Kestryn.UI.ScreenTable.Root;

    readonly bool skipHelp;

    public HeadlessGame G { get; private set; }
    public mainScript Ms => (mainScript)G.Controller!;
    public ChessManager Cm => Ms.chessManager!;
    public IPreferenceStore Prefs => G.Preferences;

    /// <param name="skipHelp">The help screen of the first games is not shown (for tests about the screens around a game).</param>
    public Player(IPreferenceStore? prefs = null, int seed = 1, bool skipHelp = false, UserFolders? folders = null)
    {
        this.skipHelp = skipHelp;
        G = HeadlessGame.WithGameScene(prefs ?? new MemoryPreferenceStore(), seed, folders);
        Opened();
    }

    /// <summary>Closes the program (preferences saved) and opens it again on the same store.</summary>
    public void Reopen()
    {
        G = G.Restart();
        Opened();
    }

    void Opened()
    {
        G.Wait(1.0);
        if (skipHelp) Ms.showHelpScreen = false;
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

    public void Type(string path, string text)
    {
        Settle();
        G.Type(UI + path, text);
        G.Frames(1);
    }

    /// <summary>Empties a field as a player would, with backspaces.</summary>
    public void Clear(string path) => Type(path, new string('\b', Field(path).Text.Length + 1));

    public T Ui<T>(string path) where T : class =>
        G.Node(UI + path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on {path}");

    public InputField Field(string path) => Ui<InputField>(path);
    public string Text(string path) => G.Text(UI + path);
    public bool Shown(string path) => G.IsActive(UI + path);
    public Texture? Picture(string path) => Ui<Image>(path).Texture;
    public Texture Resource(string name) => G.Runtime.Resources.Load<Texture>(name)!;

    /// <summary>From the main menu through the mode choice to the setup screen of that mode.</summary>
    public void OpenSetup(string modeButton)
    {
        Click("MainMenu/ButtonsParent/Contents/PlayBtn");
        ExpectScreen("ModeTypeSelect");
        Click("ModeTypeSelect/BG/" + modeButton);
        ExpectScreen(modeButton == "SoloBtn" ? "EnterNameSolo" : "EnterName");
    }

    /// <summary>A two-player game with player 1 named, past the start's first moments (the toss notification is still up).</summary>
    public void StartTwoPlayers(string name1 = "Anna")
    {
        OpenSetup("TwoPlayersBtn");
        Type("EnterName/NamePlayer1", name1);
        Click("EnterName/StartBtn");
        ExpectScreen("InGame");
        G.Wait(1.5);
    }

    /// <summary>Main menu → mode → setup → start; the help screen (first start) is tapped away.</summary>
    public void StartFromMenu(string modeButton, string name1 = "Anna", bool hard = false)
    {
        OpenSetup(modeButton);
        var field = G.Node(UI + mainScript.PATH_ENTERNAME_NAME1).GetComponent<InputField>()!;
        if (field.Text.Length > 0) G.Type(UI + mainScript.PATH_ENTERNAME_NAME1, new string('\b', field.Text.Length + 1));
        G.Type(UI + mainScript.PATH_ENTERNAME_NAME1, name1);
        if (hard) SlideToHard(mainScript.PATH_ENTERNAME_LEVEL_SLIDER);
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

    // Hard is the fourth of the seven places on the level slider: its middle.
    void SlideToHard(string path)
    {
        var slider = G.Node(UI + path).GetComponent<Slider>()!;
        Assert.True(G.Host.TryElementPoint(UI + path, out var centre, out var problem), problem);
        G.Host.Drag(centre, centre + new Vector2(1, 0), 0.3);
        Assert.Equal(mainScript.LEVEL_EXPERT - 1, slider.Value);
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

    /// <summary>
    /// Every square's piece node against the rules object: a node exactly where a piece stands, showing that piece
    /// (colour and kind read from its flat symbol's material). Returns the differences, empty when they agree.
    /// </summary>
    public List<string> BoardMismatches()
    {
        var problems = new List<string>();
        string[] letters = { "R", "N", "B", "Q", "K", "p" };
        string[] kinds = { "Rook", "Knight", "Bishop", "Queen", "King", "Pawn" };
        for (char f = 'a'; f <= 'h'; f++)
        for (char r = '1'; r <= '8'; r++)
        {
            string sq = $"{f}{r}";
            string piece = Cm.whatAt(sq);
            var node = G.Scene.Find("PiecesParent/Piece_" + sq);
            if (piece == "" && node != null) problems.Add($"{sq}: a node but no piece");
            if (piece == "") continue;
            if (node == null) { problems.Add($"{sq}: {piece} has no node"); continue; }
            var flat = node.FindChild("2dPiece")?.GetComponent<Kestryn.Platform.MeshRenderer>()?.SharedMaterial?.Name ?? "";
            string want = "Symbol" + piece[0] + kinds[Array.IndexOf(letters, piece[1..])];
            if (!flat.EndsWith(want, StringComparison.Ordinal)) problems.Add($"{sq}: {piece} shown as {flat}");
            var at = node.Position;
            var pp = G.Node("BoardPlaces/Place_" + sq).Position;
            if (MathF.Abs(pp.X - at.X) > 0.05f || MathF.Abs(pp.Z - at.Z) > 0.05f)
                problems.Add($"{sq}: node at ({at.X:0.00}, {at.Z:0.00}), square at ({pp.X:0.00}, {pp.Z:0.00})");
        }
        int nodes = G.Node("PiecesParent").Children.Count(c => c.ActiveSelf && c.Name.StartsWith("Piece_") && c.Name != "Piece_OLD");
        int pieces = 0;
        for (char f = 'a'; f <= 'h'; f++) for (char r = '1'; r <= '8'; r++) if (Cm.whatAt($"{f}{r}") != "") pieces++;
        if (nodes != pieces) problems.Add($"{nodes} piece nodes for {pieces} pieces");
        return problems;
    }

    public int TrayCount() => G.Node("PiecesOutParent").Children.Count(c => c.ActiveSelf);
    public int BoardCount() => G.Node("PiecesParent").Children.Count(c => c.ActiveSelf);
    public IEnumerable<string> TrayNames() => G.Node("PiecesOutParent").Children.Where(c => c.ActiveSelf).Select(c => c.Name).OrderBy(n => n);

    /// <summary>The first legal move of the side to move, scanning from a1 (a fixed choice, so runs repeat).</summary>
    public static string AnyLegalMove(ChessManager cm)
    {
        string side = cm.getFEN().Split(' ')[1];
        for (char f = 'a'; f <= 'h'; f++)
        for (char r = '1'; r <= '8'; r++)
        {
            string from = $"{f}{r}";
            string piece = cm.whatAt(from);
            if (piece.Length < 2 || piece[0] != side[0]) continue;
            for (char tf = 'h'; tf >= 'a'; tf--)
            for (char tr = '8'; tr >= '1'; tr--)
            {
                string to = $"{tf}{tr}";
                if (to != from && cm.dCanBeMoved(from, to)) return from + to;
            }
        }
        throw new Xunit.Sdk.XunitException("no legal move");
    }
}
