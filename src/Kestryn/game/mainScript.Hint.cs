using Kestryn.Engine;
using Kestryn.Rules;

namespace Kestryn.Game;

// A hint: the engine's suggestion at the Hard depth, searched off the frame thread by an engine object
// of its own, marked on the board for a few seconds. It never touches the game: the search works on a
// FEN, and an answer that comes back for another position than the one shown is dropped.
public partial class mainScript
{
    /// <summary>The hint search depth: the Hard level's.</summary>
    public const int HINT_DEPTH = 4;
    public const float HINT_SECONDS = 4f;

    /// <summary>Hints are allowed in the games started from now on (a switch on the player screen).</summary>
    public bool hintsAllowed = true;
    /// <summary>The last hint shown ("g1f3"), kept until the next one is asked for.</summary>
    public string hintMove = "";
    public bool hintShowing;
    public bool hintSearchRunning;

    private ChessEngine? hintEngine;
    private string hintFen = "";
    private volatile bool hintReady;
    private string? hintWorkerAnswer;

    /// <summary>A hint can be asked for: allowed, the game running, a human to move, the computer not thinking.</summary>
    public bool hintAvailable =>
        hintsAllowed && gameRunning && waitingForMove && !computerIsThinking && !hintSearchRunning && !moveInProgress() &&
        chessManager!.curMovingSide == chessManager.humanPlayerSide && curScreen == "InGame" && reviewPly < 0;

    public void askHint()
    {
        if (!hintAvailable) return;
        var cm = chessManager!;
        clearHint();
        hintFen = cm.getFEN();
        string fen = hintFen;
        var engine = hintEngine ??= new ChessEngine(true);
        hintSearchRunning = true;
        hintReady = false;
        startBackgroundSearch(() => engine.GetNextMove(fen, null, HINT_DEPTH), answer =>
        {
            hintWorkerAnswer = answer;
            hintReady = true;
        });
    }

    /// <summary>Frame thread: shows a hint whose search has finished, if the position is still the one it was asked for.</summary>
    private void pollHint()
    {
        if (!hintReady) return;
        hintReady = false;
        hintSearchRunning = false;
        string? answer = hintWorkerAnswer;
        var cm = chessManager;
        // Not over an earlier position that the move list shows, nor for another position than the one asked about.
        if (answer == null || answer.Length < 4 || cm == null || bGameOver || reviewPly >= 0 || cm.getFEN() != hintFen) return;
        string from = answer.Substring(0, 2), to = answer.Substring(2, 2);
        if (!cm.dCanBeMoved(from, to)) return;

        hintMove = answer;
        hintShowing = true;
        boardView.destroyAllIndicators();
        boardView.createIndicator(from, "blue");
        boardView.createIndicator(to, "green");
        host.CancelInvoke(nameof(clearHintInvoke));
        host.Invoke(nameof(clearHintInvoke), HINT_SECONDS);
    }

    public void clearHintInvoke() => clearHint();

    private bool hintButtonLit = true;

    /// <summary>The hint button is dimmed while no hint can be asked for (the computer thinks, a move is played).</summary>
    private void showHintButtonState()
    {
        if (chessManager == null || curScreen != "InGame") return;
        bool lit = hintAvailable;
        if (lit == hintButtonLit) return;
        hintButtonLit = lit;
        uiSetAlpha(PATH_HINT_BTN, lit ? 1f : 0.4f);
    }

    /// <summary>Takes the hint's marks away, giving the last move its marks back.</summary>
    private void clearHint()
    {
        host.CancelInvoke(nameof(clearHintInvoke));
        if (!hintShowing) return;
        hintShowing = false;
        // A selection made meanwhile has replaced the marks already.
        if (selectedPieceAt != "" || bCurrentlyAnimMoving) return;
        boardView.destroyAllIndicators();
        if (showLastMoveEnabled && moveFromPlace != "" && moveToPlace != "")
        {
            boardView.createIndicator(moveFromPlace, "red");
            boardView.createIndicator(moveToPlace, "red");
        }
    }

    public void onHintsAllowedToggle(bool val) => hintsAllowed = val;
}
