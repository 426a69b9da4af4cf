using Kestryn.Engine;
using Kestryn.Platform;
using Kestryn.Rules;

namespace Kestryn.Game;

/// <summary>
/// The game controller: everything that runs a game of chess, from start-up to the end screen.
/// Split into partial files by concern (game flow, move selection, computer turn, undo, saved data,
/// pause and quit, move completion here; menus and dialogs in ui/; the board presentation in board/).
/// This file holds the controller's state in one place.
/// </summary>
public partial class mainScript : Component
{
    // ---- The two plain objects the controller owns for the life of the scene -----------------------
    public ChessManager? chessManager;                 // made by chessInit()
    public readonly ChessEngine chessAI = new ChessEngine(true);
    /// <summary>Asked only when an answer of the book was refused; made on first use.</summary>
    private ChessEngine? chessAIWithoutBook;

    // ---- Game control state --------------------------------------------------------------------------
    public MODE_TYPE modeType = MODE_TYPE.SINGLE_PLAYER;
    public GAME_MODE gameMode = GAME_MODE.CLASSIC;
    public bool player1isWhite = true;
    public string[] playerNames = { "", "" };
    public readonly string[] avatarNames =
        { "Alice", "Jack", "Emily", "David", "Anna", "James", "Ashley", "Will", "Jennifer", "Adam", "Player" };
    public int[] chosenAvatar = { 0, 7 };
    public int chessDifficulty = 1;
    public readonly string[] difficultyNames = { "", "Easy", "Normal", "Medium", "Hard" };
    public TURN currentTurn = TURN.PLAYER_1;
    public bool waitingForMove;
    public bool tossDone;
    public bool bGamePaused;
    public bool bGameOver;
    public TURN gameWinner = TURN.PLAYER_1;
    public bool gameWasDraw;
    public int repeatCountTFR;
    public bool bCurrentlyAnimMoving;
    public bool showHelpScreen = true;
    public string scheduledFunctionAfterNotif = "";
    public int scoreValue;
    public bool sgSavedGameAlreadyLoaded;
    public string version = "v" + LibraryInfo.Version;
    public float screenMul = 1f;

    // ---- Move selection --------------------------------------------------------------------------------
    public string selectedPieceAt = "";
    public string currentClickedAt = "";
    public int toPromoteVal;
    public readonly string[] toPromoteArray = { "Q", "R", "B", "N" };
    public readonly string[] allMovesPlacesIDs = BuildSquareNames();

    // ---- Computer turn -----------------------------------------------------------------------------------
    public string requestStr = "";
    public string answerStr = "";
    public string engAnswerForCallback = "";
    public string fenBeforeAIMove = "";

    // ---- Move in progress ------------------------------------------------------------------------------
    public string moveFromPlace = "";
    public string moveToPlace = "";
    public string bc = " ";
    public string curMovingPieceVal = "";
    public string curMovingPieceColor = "";
    public string curMovingPieceType = "";
    public string capturedPieceColor = "";
    public string capturedPieceType = "";
    public string enPassantCapturePlace = "";
    public bool bWasEnPassantCapture;

    // ---- Captured pieces (saved with the running game) ---------------------------------------------
    public int[] capturedCountArray = { 0, 0 };
    public string[] capturedPiecesWhiteArray = EmptyCapturedArray();
    public string[] capturedPiecesBlackArray = EmptyCapturedArray();

    // ---- Repetition and undo bookkeeping ------------------------------------------------------------
    public readonly List<string> threefoldRepetitionArray = new();
    public int[] lastTwoMovesCapturesOrNot = { 0, 0 };
    public int maxUndosAllowed2PlayerMode;
    public bool undoOptionEnabled = true;

    // ---- Settings (stored when the settings screen is left) -------------------------------------------
    public bool soundEnabled = true;
    public float musicVol = 0.75f;
    public bool showLegalMovesEnabled = true;
    public bool showLastMoveEnabled = true;
    public bool cameraLockEnabled;
    public bool turnOrientationEnabled;
    public bool fullscreenEnabled = true;
    public bool roomEnabled = true;
    public float sensitivityValue = 1f;

    // ---- Customization choices kept by the saved data (the board presentation applies them) --------
    public int selectedTable = 1;
    public int selectedCheckers = 1;
    public bool tableExtrasEnabled = true;
    public bool boardNumberingEnabled = true;

    // ---- Saved game ------------------------------------------------------------------------------------
    public bool sgSavedGameExists;
    public string sgSavedFEN = "";
    public MODE_TYPE sgModeSavedType = MODE_TYPE.SINGLE_PLAYER;
    public bool sgPlayerSaved1isWhite = true;
    public int startupCounter;

    // ---- Lifetime statistics -------------------------------------------------------------------------------
    public int totalTimePlayed;
    public int timeAlreadySaved;
    public string totalTimeFormated = "- -";
    public int totalGamesPlayedVsCPU;
    public int totalGamesWonVsCPU;
    public int totalGamesPlayedVsHuman;
    public int totalGamesWonVsHuman;
    public int totalDraws;
    public int totalEnPassant;
    public int totalPromotion;
    public int totalCheckToOpponent;
    public int totalCheckByOpponent;

    // ---- Pause ----------------------------------------------------------------------------------------------
    public string pauseStatsText = "";

    private static string[] BuildSquareNames()
    {
        var names = new string[64];
        for (int rank = 1; rank <= 8; rank++)
            for (int file = 0; file < 8; file++)
                names[(rank - 1) * 8 + file] = $"{(char)('a' + file)}{rank}";
        return names;
    }

    private static string[] EmptyCapturedArray()
    {
        var a = new string[Kestryn.Board.PieceCatalog.TraySlots];
        Array.Fill(a, "");
        return a;
    }
}
