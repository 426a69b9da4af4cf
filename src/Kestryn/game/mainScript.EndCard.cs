using Kestryn.Rules;

namespace Kestryn.Game;

// The end card's extras: the result in words under its title, and a way to put the card aside and
// look at the final position (a button or a key), until a click brings the card back.
public partial class mainScript
{
    public const string PATH_GAMEOVER_RESULT = "GameOver/ResultText";
    public const string PATH_GAMEOVER_VIEW_BOARD_BTN = "GameOver/ViewBoardBtn";
    public const string KEY_VIEW_BOARD = "Space";
    public const string EN_DASH_SEPARATOR = " \u2014 ";

    /// <summary>The end card is put aside and the final position shows.</summary>
    public bool endCardHidden;
    private bool endCardJustHidden;
    // How far the pointer has travelled since it went down while the card is aside: a drag orbits the board
    // and leaves the card aside; only a click (little travel) brings it back.
    private float endCardPressTravel;
    private const float END_CARD_CLICK_TRAVEL = 10f;

    // Everything the card draws over the board; its own paths do not change.
    private static readonly string[] endCardParts =
    {
        "GameOver/Dim", "GameOver/Title", PATH_GAMEOVER_RESULT, "GameOver/BG", "GameOver/PlayAgainBtn", "GameOver/MainMenuBtn",
        PATH_GAMEOVER_VIEW_BOARD_BTN,
    };

    /// <summary>"White wins — checkmate", "Draw — stalemate": who won, by colour, and how.</summary>
    public string resultInWords()
    {
        if (gameWasDraw)
        {
            string how = gameEndReason switch
            {
                END_REASON.INSUFFICIENT_MATERIAL => "insufficient material",
                END_REASON.SEVENTY_FIVE_MOVES => "75-move rule",
                END_REASON.FIFTY_MOVES_CLAIMED => "50-move rule",
                END_REASON.DRAW_AGREED => "agreed",
                END_REASON.TIME_OUT_NO_MATERIAL => "time out, no mating material",
                _ => repeatCountTFR == 3 ? "threefold repetition" : "stalemate",
            };
            return "Draw" + EN_DASH_SEPARATOR + how;
        }
        bool whiteWon = (gameWinner == TURN.PLAYER_1) == player1isWhite;
        string reason = gameEndReason switch
        {
            END_REASON.RESIGNED => whiteWon ? "Black resigns" : "White resigns",
            END_REASON.TIME_OUT => "on time",
            _ => "checkmate",
        };
        return (whiteWon ? "White" : "Black") + " wins" + EN_DASH_SEPARATOR + reason;
    }

    private void endCardShown()
    {
        endCardHidden = false;
        foreach (string p in endCardParts) uiSetActive(p, true);
        uiSetText(PATH_GAMEOVER_RESULT, resultInWords());
    }

    /// <summary>The end card's VIEW BOARD button (and its key): the card goes, the final position shows unblurred.</summary>
    public void onClickViewBoard()
    {
        if (curScreen != "GameOver" || endCardHidden) return;
        endCardHidden = true;
        endCardJustHidden = true;
        foreach (string p in endCardParts) uiSetActive(p, false);
        boardView.blurGameView(false);
    }

    private void showEndCardAgain()
    {
        endCardHidden = false;
        foreach (string p in endCardParts) uiSetActive(p, true);
        boardView.blurGameView(true);
    }

    /// <summary>
    /// Per frame: the key puts the card aside; while it is aside the board turns and zooms as in the game, and a
    /// click (not the one that hid it, nor the end of a drag) or the key brings it back.
    /// </summary>
    private void endCardUpdate()
    {
        if (curScreen != "GameOver") { endCardHidden = false; return; }
        if (!endCardHidden)
        {
            if (keyPressed(KEY_VIEW_BOARD)) onClickViewBoard();
            return;
        }
        if (endCardJustHidden) { endCardJustHidden = false; endCardPressTravel = 0f; return; }
        if (Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == Kestryn.Platform.TouchPhase.Began) endCardPressTravel = 0f;
            else endCardPressTravel += touch.DeltaPosition.Length();
        }
        else if (Input.TouchCount > 1) endCardPressTravel = float.MaxValue;   // a pinch (the wheel) is no click
        if (pointerReleasedThisFrame && endCardPressTravel < END_CARD_CLICK_TRAVEL || keyPressed(KEY_VIEW_BOARD)) showEndCardAgain();
    }
}
