using Kestryn.Game;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;
using Kestryn.Tests.Fixtures;

namespace Kestryn.Tests.Screens;

/// <summary>The real game scene, headless, driven through its screens by clicks, typing and the back key.</summary>
internal sealed class ScreensGame : IDisposable
{
    public const string UI = "Canvas/AllParent/";

    public HeadlessGame G { get; }
    public mainScript Ms { get; }
    public IPreferenceStore Prefs => G.Preferences;

    public ScreensGame(IPreferenceStore? prefs = null)
    {
        G = HeadlessGame.WithGameScene(prefs ?? new MemoryPreferenceStore());
        G.Wait(1.0);
        Ms = (mainScript)G.Controller!;
        Ms.showHelpScreen = false;
        Settle();
    }

    /// <summary>The same preference store on a new scene, as after closing and opening the application.</summary>
    public ScreensGame Restart()
    {
        G.Dispose();
        return new ScreensGame(Prefs);
    }

    public void Dispose() => G.Dispose();

    /// <summary>No switch pending and the active screen's elements in place.</summary>
    public void Settle() =>
        G.WaitUntil(() => Ms.btnAnimValue == 0f && Ms.screenToGoAfterMenuAnim == "null" && Ms.whatToDoAfterMenuAnim == "", 5, "screen in place");

    public void ExpectScreen(string name)
    {
        G.WaitUntil(() => Ms.curScreen == name, 5, "screen " + name);
        Settle();
    }

    /// <summary>Clicks an element below "Canvas/AllParent/" where a player would, failing when something covers it.</summary>
    public void Click(string path)
    {
        Settle();
        Assert.True(G.Host.TryElementPoint(UI + path, out var point, out var problem), problem);
        var hit = G.Host.ElementAt(point);
        Assert.True(hit != null && hit.GetPath().Contains(path, StringComparison.Ordinal), $"{path} is covered by {hit?.GetPath()}");
        G.Click(UI + path);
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

    /// <summary>Plays one move by two taps and waits until it is animated and the turn has passed.</summary>
    public void Play(string move)
    {
        G.TapSquare(move[..2]);
        Assert.Equal(move[..2], Ms.selectedPieceAt);
        G.TapSquare(move[2..]);
        G.WaitUntil(() => !Ms.bCurrentlyAnimMoving && Ms.chessManager!.movesToDo == "", 6, "end of " + move);
        G.Wait(2.5);
    }
}
