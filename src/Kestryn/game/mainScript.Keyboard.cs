using Kestryn.Rules;

namespace Kestryn.Game;

// Playing from the keyboard: a move typed in SAN or in coordinates and Enter; the keys of the new
// controls (hint, flip, draw, resign, and the player screen's clock and hint switch).
public partial class mainScript
{
    public const int MOVE_ENTRY_MAX = 12;
    public const float MOVE_ENTRY_MESSAGE_SECONDS = 2.5f;

    public const string MSG_NOT_YOUR_TURN = "NOT YOUR TURN";

    // The keys, named as the input names them.
    public const string KEY_FLIP = "Tab";
    public const string KEY_HINT = "F2";
    public const string KEY_OFFER_DRAW = "F3";
    public const string KEY_CLAIM_DRAW = "F4";
    public const string KEY_RESIGN = "F8";
    public const string KEY_CLOCK = "F6";
    public const string KEY_HINTS_SWITCH = "F7";

    /// <summary>What has been typed toward a move.</summary>
    public string moveEntryText = "";
    /// <summary>Why the last entry was not played (shown under the field for a moment), or "".</summary>
    public string moveEntryMessage = "";
    /// <summary>The board is seen from the other side than the one the game would show.</summary>
    public bool boardFlipped;

    /// <summary>Per frame, after the menu step: typed characters and the keys of the new controls.</summary>
    private void keyboardUpdate()
    {
        if (curScreen == "EnterName")
        {
            if (keyPressed(KEY_CLOCK)) onTimeControlBtn();
            if (keyPressed(KEY_HINTS_SWITCH)) { onHintsAllowedToggle(!hintsAllowed); uiSetToggle(PATH_ENTERNAME_HINTS_TOGGLE, hintsAllowed); }
            return;
        }
        if (curScreen != "InGame" || bGamePaused) return;
        if (keyPressed(KEY_FLIP)) flipBoardView();
        if (keyPressed(KEY_HINT)) askHint();
        if (keyPressed(KEY_OFFER_DRAW)) offerDraw();
        if (keyPressed(KEY_CLAIM_DRAW)) claimDraw();
        if (keyPressed(KEY_RESIGN)) resignGame();

        string typed = host.TypedTextThisFrame;
        if (typed.Length == 0 || !gameRunning) return;
        foreach (char c in typed)
        {
            if (c == '\n' || c == '\r') submitMoveEntry();
            else if (c == '\b') { if (moveEntryText.Length > 0) setMoveEntry(moveEntryText[..^1]); }
            else if (!char.IsControl(c) && moveEntryText.Length < MOVE_ENTRY_MAX && (c != ' ' || moveEntryText.Length > 0))
                setMoveEntry(moveEntryText + c);
        }
    }

    private bool keyPressed(string name) => host.KeyPressedThisFrame(name);

    /// <summary>Escape with text in the field clears it, and is not the back key then.</summary>
    private bool moveEntryTakesBackKey()
    {
        if (curScreen != "InGame" || moveEntryText == "") return false;
        clearMoveEntry();
        return true;
    }

    private void setMoveEntry(string text)
    {
        moveEntryText = text;
        if (text != "") { moveEntryMessage = ""; host.CancelInvoke(nameof(clearMoveEntryMessageInvoke)); }
        showMoveEntry();
    }

    private void clearMoveEntry() => setMoveEntry("");

    private void showMoveEntry()
    {
        bool show = moveEntryText != "" || moveEntryMessage != "";
        uiSetActive(PATH_MOVE_ENTRY, show);
        if (!show) return;
        uiSetText(PATH_MOVE_ENTRY_TEXT, moveEntryText == "" ? "" : moveEntryText + "_");
        uiSetText(PATH_MOVE_ENTRY_MESSAGE, moveEntryMessage);
    }

    private void refuseMoveEntry(string message)
    {
        moveEntryText = "";
        moveEntryMessage = message;
        showMoveEntry();
        host.CancelInvoke(nameof(clearMoveEntryMessageInvoke));
        host.Invoke(nameof(clearMoveEntryMessageInvoke), MOVE_ENTRY_MESSAGE_SECONDS);
    }

    public void clearMoveEntryMessageInvoke()
    {
        moveEntryMessage = "";
        showMoveEntry();
    }

    /// <summary>Enter: plays the typed move when it is legal and it is a human's turn; otherwise says why and clears the field.</summary>
    public void submitMoveEntry()
    {
        string text = moveEntryText.Trim();
        if (text == "") return;
        var cm = chessManager!;
        if (!waitingForMove || moveInProgress() || cm.curMovingSide != cm.humanPlayerSide)
        {
            refuseMoveEntry(MSG_NOT_YOUR_TURN);
            return;
        }
        if (!TypedMove.TryRead(cm, text, out var from, out var to, out char promotion, out string problem))
        {
            refuseMoveEntry(problem);
            return;
        }

        clearMoveEntry();
        selectedPieceAt = from;
        currentClickedAt = to;
        cm.c0_from_engine_become = promotion != '\0' ? char.ToUpperInvariant(promotion).ToString()
            : toPromoteVal < toPromoteArray.Length ? toPromoteArray[toPromoteVal] : "Q";
        moveNextStep();
    }

    /// <summary>The Tab key: the board seen from the other side, in the games with a board view to turn.</summary>
    public void flipBoardView()
    {
        if (curScreen != "InGame" || chessManager == null) return;
        boardFlipped = !boardFlipped;
        boardView.resetCueAndCamDirection(false, false, false);
        boardView.rotate2dPiecesForTurnSwitch(chessManager.humanPlayerSide == TURN.PLAYER_2 ? 180f : 0f);
    }
}
