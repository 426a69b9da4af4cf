using Kestryn.Game;
using Kestryn.Rules;

namespace Kestryn.Tests.Game.Support;

/// <summary>Steps shared by the flow tests: starting games through the screens and playing moves by taps.</summary>
public static class GameDriver
{
    public static TestGameHost NewHost(IPrefStore? store = null)
    {
        var h = new TestGameHost(store);
        h.Wait(0.6f);   // the menu system starts moving half a second after the scene loaded
        h.ms.showHelpScreen = false;
        return h;
    }

    public static TestGameHost StartGame(MODE_TYPE mode, bool player1White = true, int level = 1, IPrefStore? store = null,
        int toPromote = 0)
    {
        var h = NewHost(store);
        h.Call("setModeType", (int)mode);
        h.SetInput(mainScript.PATH_ENTERNAME_NAME1, "Anna");
        h.SetInput(mainScript.PATH_ENTERNAME_NAME2, "Will");
        h.ms.player1isWhite = player1White;
        h.ms.chessDifficulty = level;
        h.ms.toPromoteVal = toPromote;
        h.Call("onClickStartGameBtn");
        h.Until(() => h.ms.curScreen == "InGame", 5f, "in-game screen");
        return h;
    }

    public static bool MoveSettled(TestGameHost h) =>
        !h.ms.bCurrentlyAnimMoving && h.ms.chessManager!.movesToDo == "" && !h.ms.chessManager.isMoving;

    /// <summary>Plays one human move by two taps ("e2e4") and waits until its animation has completed.</summary>
    public static void Play(TestGameHost h, string move)
    {
        h.Tap(move.Substring(0, 2));
        Assert.Equal(move.Substring(0, 2), h.ms.selectedPieceAt);
        h.Tap(move.Substring(2, 2));
        if (h.ms.curScreen == "PromoteAsk" || h.ms.screenToGoAfterMenuAnim == "PromoteAsk") return;
        Assert.True(h.ms.bCurrentlyAnimMoving || MoveSettled(h), "the move " + move + " did not start");
        h.Until(() => MoveSettled(h), 10f, "end of move " + move);
    }

    public static void PlayAll(TestGameHost h, params string[] moves)
    {
        foreach (string m in moves) Play(h, m);
    }

    /// <summary>Waits until the computer has answered and its move has been animated.</summary>
    public static void AwaitComputer(TestGameHost h, float seconds = 60f)
    {
        var cm = h.ms.chessManager!;
        h.Until(() => h.ms.bGameOver || (cm.curMovingSide == cm.humanPlayerSide && MoveSettled(h)), seconds, "the computer's move");
    }
}
