using System.Globalization;
using System.Text;
using Kestryn.Rules;

namespace Kestryn.Game;

// The record of the game: the moves in SAN beside the board, stepping back through them (review),
// PGN and FEN in and out, and the archive of finished games. It follows the game through positionShown
// and never changes the game itself: review shows an earlier position on the board and the first
// input on the board, or the next move, brings the live position back.
public partial class mainScript
{
    // ---- State -----------------------------------------------------------------------------------

    /// <summary>The whole game from where it began: the moves before a resume, then the rules object's.</summary>
    public GameRecord gameRecord = new();

    /// <summary>The moves from the record's start up to the rules object's start (a resumed game); "" otherwise.</summary>
    private string recordPriorMoves = "";

    /// <summary>The position shown while reviewing: the number of moves played in it; -1 shows the live game.</summary>
    public int reviewPly = -1;

    /// <summary>The move list beside the board is shown (stored under "moveListShown").</summary>
    public bool moveListShown = true;

    /// <summary>Why the last loaded FEN or PGN was refused; "" when it was taken.</summary>
    public string recordLoadError = "";

    /// <summary>Where the last export went; "" before the first.</summary>
    public string recordExportPath = "";

    /// <summary>The start the next new game takes (a loaded FEN or PGN); null for the normal start.</summary>
    private GameRecord? pendingStart;

    /// <summary>The first move-list row shown (rows of two moves, as the numbers go).</summary>
    private int moveListFirstRow;

    private GameArchive? archive;
    private List<GameRecord> archiveGames = new();
    private int archivePage;

    public const int MOVE_LIST_ROWS = 10;
    public const int ARCHIVE_ROWS = 8;
    public const string PATH_MOVE_LIST = "InGame/MoveList";
    public const string PATH_GAMEOVER_EXPORT_BTN = "GameOver/ExportPgnBtn", PATH_GAMEOVER_EXPORT_TEXT = "GameOver/ExportPgnText";
    public const string PATH_MOVE_LIST_BTN = "InGame/MoveListBtn";
    public const string PATH_MOVE_LIST_REVIEW = "InGame/MoveList/ReviewText";
    public const string PATH_MOVE_LIST_EMPTY = "InGame/MoveList/EmptyText";
    public const string PATH_START_POSITION = "EnterName/StartPosition";
    public const string PATH_START_POSITION_INPUT = "EnterName/StartPosition/BG/Input";
    public const string PATH_START_POSITION_ERROR = "EnterName/StartPosition/BG/Error";
    public const string PATH_START_POSITION_NOTE = "EnterName/StartFromText";
    public const string PATH_ARCHIVE = "Stats/Archive";
    public const string PATH_ARCHIVE_EMPTY = "Stats/Archive/BG/EmptyText";
    public const string PATH_ARCHIVE_PAGE = "Stats/Archive/BG/PageText";
    public const string PATH_ARCHIVE_STATUS = "Stats/Archive/BG/StatusText";

    private const string KEY_RECORD_START = "sgRecordStartFEN";
    private const string KEY_RECORD_MOVES = "sgRecordMoves";
    private const string KEY_RECORD_TAGS = "sgRecordTags";
    private const string KEY_MOVE_LIST_SHOWN = "moveListShown";

    // ---- Following the game ----------------------------------------------------------------------

    /// <summary>Hooks the record to the game; runs before start-up so that the first position is seen.</summary>
    private void recordInit()
    {
        positionShown += onRecordPositionShown;
    }

    private void onRecordPositionShown(PositionChange change)
    {
        var cm = chessManager!;
        switch (change)
        {
            case PositionChange.Start:
                moveListShown = prefs.GetInt(KEY_MOVE_LIST_SHOWN, 1) == 1;
                restoreRecord();
                break;
            case PositionChange.NewGame:
                uiSetText(PATH_GAMEOVER_EXPORT_TEXT, "");
                gameRecord = pendingRecordOrNew();
                recordPriorMoves = "";
                break;
        }
        if (!gameRecord.SyncTo(recordPriorMoves + cm.curMovesList))
        {
            // Cannot happen with moves the rules object played; if it does, the list starts afresh here.
            logLine("record: the moves list does not replay; the list starts again at this position");
            gameRecord = new GameRecord(GameRecord.CommonFen(cm, 0, 1));
            recordPriorMoves = "";
            gameRecord.SyncTo(cm.curMovesList);
        }
        reviewPly = -1;
        // An archived game on the board is not the saved game: its keys stay as they are.
        if (change != PositionChange.Start && !archiveReviewOpen) saveRecord();
        refreshMoveList();
    }

    private GameRecord pendingRecordOrNew()
    {
        var start = pendingStart;
        pendingStart = null;
        uiSetText(PATH_START_POSITION_NOTE, "");
        if (start == null) return new GameRecord();
        // The moves were played into the rules object; the record replays them from its start.
        var fresh = new GameRecord(start.StartFen.Length > 0 ? start.StartFen : null);
        fresh.Tags.AddRange(start.Tags.Where(t => t.Key != "Result"));
        return fresh;
    }

    /// <summary>The moves-list start the next new game takes: the pending FEN and moves, or the normal start.</summary>
    private (string fen, string moves) pendingStartPosition()
        => pendingStart == null ? ("", "") : (pendingStart.StartFen, pendingStart.MovesList);

    // ---- The saved game's record -----------------------------------------------------------------

    /// <summary>
    /// Stored beside the saved game after every move: where the record starts, its moves and tags. The
    /// saved position is written only with White to move, so the record may be a move ahead; on resume it
    /// is cut back to the saved position.
    /// </summary>
    private void saveRecord()
    {
        var p = prefs;
        p.SetString(KEY_RECORD_START, gameRecord.StartFen);
        p.SetString(KEY_RECORD_MOVES, gameRecord.MovesList);
        p.SetString(KEY_RECORD_TAGS, string.Join("\n", gameRecord.Tags.Select(t => t.Key + "=" + t.Value)));
    }

    private void restoreRecord()
    {
        var cm = chessManager!;
        recordPriorMoves = "";
        gameRecord = new GameRecord();
        if (!sgSavedGameExists) return;

        var p = prefs;
        string start = p.GetString(KEY_RECORD_START, "");
        string moves = p.GetString(KEY_RECORD_MOVES, "");
        string saved = positionKey(cm.getFEN());
        var record = p.HasKey(KEY_RECORD_MOVES) && (start == "" || PositionCheck.Problem(start) == null)
            ? new GameRecord(start.Length > 0 ? start : null)
            : null;
        if (record != null)
        {
            record.SyncTo(moves);
            int at = record.Count;
            while (at >= 0 && positionKey(record.PositionAt(at).getFEN()) != saved) at--;
            if (at >= 0)
            {
                record.TruncateTo(at);
                foreach (string line in p.GetString(KEY_RECORD_TAGS, "").Split('\n'))
                {
                    int eq = line.IndexOf('=');
                    if (eq > 0) record.SetTag(line.Substring(0, eq), line.Substring(eq + 1));
                }
                gameRecord = record;
                recordPriorMoves = record.MovesList;
                return;
            }
        }
        // An older saved game, or one whose record does not lead to it: its position, an empty list.
        gameRecord = new GameRecord(GameRecord.CommonFen(cm, 0, 1));
    }

    /// <summary>What makes two positions the same for resuming: placement, side, castling, en passant.</summary>
    private static string positionKey(string fen)
    {
        var f = fen.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return f.Length < 4 ? fen : string.Join(' ', f[0], f[1], string.Concat(f[2].OrderBy(c => c)), f[3]);
    }

    // ---- Review ----------------------------------------------------------------------------------

    /// <summary>The key that shows or hides the move list (letters type into the move field).</summary>
    public const string KEY_MOVE_LIST = "F5";

    /// <summary>Keys of the game view: Left/Right step through the moves, Home/End go to the start and back
    /// to the game, F5 shows or hides the move list.</summary>
    private void recordFrameUpdate()
    {
        if (curScreen != "InGame" || bGamePaused) return;
        if (host.KeyPressedThisFrame(KEY_MOVE_LIST)) onClickMoveListBtn();
        wheelOverMoveList();
        if (host.KeyPressedThisFrame("Left")) reviewStep(-1);
        if (host.KeyPressedThisFrame("Right")) reviewStep(1);
        if (host.KeyPressedThisFrame("Home")) reviewGoTo(0);
        if (host.KeyPressedThisFrame("End")) reviewGoTo(gameRecord.Count);
    }

    private void reviewStep(int delta)
    {
        int shown = reviewPly < 0 ? gameRecord.Count : reviewPly;
        reviewGoTo(shown + delta);
    }

    /// <summary>Shows the position after that many moves; the live position when it is the last.</summary>
    public void reviewGoTo(int ply)
    {
        var cm = chessManager;
        if (cm == null) return;
        // While a move is on its way the board belongs to the animation.
        if (cm.isMoving || cm.movesToDo != "" || bCurrentlyAnimMoving) return;
        ply = Math.Clamp(ply, 0, gameRecord.Count);
        if (ply == gameRecord.Count)
        {
            leaveReview();
            return;
        }
        if (ply == reviewPly) return;
        reviewPly = ply;
        showBoardOf(gameRecord.PositionAt(ply), ply);
        refreshMoveList();
    }

    /// <summary>Back to the live position, when reviewing; true when it was reviewing.</summary>
    public bool leaveReview()
    {
        if (reviewPly < 0) return false;
        reviewPly = -1;
        showBoardOf(chessManager!, gameRecord.Count);
        refreshMoveList();
        return true;
    }

    /// <summary>
    /// Puts a position on the board: its pieces, the last-move marks of the move that led to it and the
    /// check mark. The board presentation reads the position from the controller's rules object, so the
    /// shown one stands in for it while the pieces are placed; the game's own is put back at once.
    /// </summary>
    private void showBoardOf(ChessManager shown, int ply)
    {
        var live = chessManager!;
        boardView.destroyAllIndicators();
        boardView.destroyBoardPieceNodes();
        chessManager = shown;
        try
        {
            boardView.positionToBoard(true);
            if (shown.isCheckToKing("w") || shown.isCheckToKing("b")) boardView.showCheckIndicator();
            else boardView.hideCheckIndicator();
        }
        finally
        {
            chessManager = live;
        }
        if (ply > 0 && showLastMoveEnabled)
        {
            var m = gameRecord.Moves[ply - 1].Move;
            boardView.createIndicator(m.From, "red");
            boardView.createIndicator(m.To, "red");
        }
        selectedPieceAt = "";
        boardView.rotate2dPiecesForTurnSwitch(live.humanPlayerSide == TURN.PLAYER_2 ? 180f : 0f);
    }

    /// <summary>A click on a move of the list: its position (the last move: the game).</summary>
    public void onClickMoveListEntry(string cell)
    {
        if (!int.TryParse(cell, NumberStyles.None, CultureInfo.InvariantCulture, out int c)) return;
        int index = moveIndexOfCell(moveListFirstRow + c / 2, c % 2);
        if (index < 0 || index >= gameRecord.Count) return;
        reviewGoTo(index + 1);
    }

    public void onClickMoveListBtn()
    {
        moveListShown = !moveListShown;
        prefs.SetInt(KEY_MOVE_LIST_SHOWN, moveListShown ? 1 : 0);
        refreshMoveList();
    }

    public void onClickMoveListUp() => scrollMoveList(-MOVE_LIST_ROWS / 2);
    public void onClickMoveListDown() => scrollMoveList(MOVE_LIST_ROWS / 2);

    /// <summary>A row per wheel notch while the pointer is over the shown list (the window does not zoom then).</summary>
    private void wheelOverMoveList()
    {
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel == 0f || !uiIsActive(PATH_MOVE_LIST)) return;
        var list = host.UiComponentInChildren<Kestryn.Platform.UI.RectTransform>(PATH_MOVE_LIST);
        if (list == null || !list.ContainsScreenPoint(Input.MousePosition)) return;
        int rows = (int)MathF.Round(-wheel);
        scrollMoveList(rows != 0 ? rows : -Math.Sign(wheel));
    }

    private void scrollMoveList(int rows)
    {
        moveListFirstRow = Math.Clamp(moveListFirstRow + rows, 0, Math.Max(0, moveListRowCount() - MOVE_LIST_ROWS));
        drawMoveListRows();
    }

    // ---- The move list panel ---------------------------------------------------------------------

    /// <summary>Rows of the list: one per move number; a game begun by Black has an empty White cell first.</summary>
    private int moveListRowCount() => (gameRecord.Count + (gameRecord.BlackStarts ? 1 : 0) + 1) / 2;

    /// <summary>The move in a row's cell (0 White, 1 Black), or -1 for an empty cell.</summary>
    private int moveIndexOfCell(int row, int colour)
    {
        int index = row * 2 + colour - (gameRecord.BlackStarts ? 1 : 0);
        return index >= 0 && index < gameRecord.Count ? index : -1;
    }

    /// <summary>Brings the list in line with the record: the marked move kept in view, the review line.</summary>
    private void refreshMoveList()
    {
        uiSetActive(PATH_MOVE_LIST, moveListShown);
        int marked = (reviewPly < 0 ? gameRecord.Count : reviewPly) - 1;
        int rows = moveListRowCount();
        if (marked >= 0)
        {
            int row = (marked + (gameRecord.BlackStarts ? 1 : 0)) / 2;
            if (row < moveListFirstRow || row >= moveListFirstRow + MOVE_LIST_ROWS)
                moveListFirstRow = Math.Max(0, row - MOVE_LIST_ROWS + 1);
        }
        else
        {
            moveListFirstRow = 0;
        }
        moveListFirstRow = Math.Clamp(moveListFirstRow, 0, Math.Max(0, rows - MOVE_LIST_ROWS));
        drawMoveListRows();

        uiSetActive(PATH_MOVE_LIST_EMPTY, gameRecord.Count == 0);
        uiSetText(PATH_MOVE_LIST_REVIEW, reviewPly < 0
            ? ""
            : reviewPly == 0 ? "Start position · End: back to the game" : $"After {moveLabel(reviewPly - 1)} · End: back to the game");
    }

    private void drawMoveListRows()
    {
        int marked = (reviewPly < 0 ? gameRecord.Count : reviewPly) - 1;
        for (int r = 0; r < MOVE_LIST_ROWS; r++)
        {
            int row = moveListFirstRow + r;
            string path = $"{PATH_MOVE_LIST}/Rows/Row{r}";
            bool any = moveIndexOfCell(row, 0) >= 0 || moveIndexOfCell(row, 1) >= 0;
            uiSetActive(path, any);
            if (!any) continue;
            int number = gameRecord.FirstMoveNumber + row;
            uiSetText(path + "/Number", number.ToString(CultureInfo.InvariantCulture) + ".");
            for (int c = 0; c < 2; c++)
            {
                int index = moveIndexOfCell(row, c);
                string cell = path + (c == 0 ? "/White" : "/Black");
                uiSetText(cell + "/Text", index >= 0 ? gameRecord.Moves[index].San : (c == 0 && row == 0 ? "..." : ""));
                uiSetActive(cell + "/Mark", index >= 0 && index == marked);
            }
        }
    }

    private string moveLabel(int index)
        => gameRecord.MoveNumberOf(index).ToString(CultureInfo.InvariantCulture)
           + (gameRecord.IsWhiteMove(index) ? ". " : "... ") + gameRecord.Moves[index].San;

    // ---- PGN out ---------------------------------------------------------------------------------

    /// <summary>The moves as one line of SAN with move numbers (the script's "print san").</summary>
    public string recordSanLine => gameRecord.SanLine();

    /// <summary>The whole PGN of the current game, tags included (the script's "print pgn").</summary>
    public string recordPgn => Pgn.Write(recordForExport(gameRecord, currentResult()));

    /// <summary>The record with its Seven Tag Roster filled from the game: names, date, result, level.</summary>
    private GameRecord recordForExport(GameRecord record, string result)
    {
        var export = GameRecord.FromMovesList(record.StartFen.Length > 0 ? record.StartFen : null, record.MovesList)!;
        export.Tags.AddRange(record.Tags);
        export.Result = result;
        if (export.Tag("Event") == null)
            export.SetTag("Event", modeType == MODE_TYPE.TWO_PLAYER ? "Game between two players" : "Game against the computer");
        if (export.Tag("Site") == null) export.SetTag("Site", "Kestryn");
        if (export.Tag("Date") == null) export.SetTag("Date", DateTime.Now.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture));
        if (export.Tag("Round") == null) export.SetTag("Round", "-");
        if (export.Tag("White") == null || export.Tag("Black") == null)
        {
            string p1 = playerNames[0].Length > 0 ? playerNames[0] : "Player 1";
            string p2 = playerNames[1].Length > 0 ? playerNames[1] : "Player 2";
            export.SetTag("White", player1isWhite ? p1 : p2);
            export.SetTag("Black", player1isWhite ? p2 : p1);
            if (modeType != MODE_TYPE.TWO_PLAYER && export.Tag("Level") == null)
                export.SetTag("Level", difficultyNames[Math.Clamp(chessDifficulty, 1, difficultyNames.Length - 1)]);
        }
        return export;
    }

    /// <summary>The result of the game so far as PGN writes it.</summary>
    private string currentResult()
    {
        if (!bGameOver) return "*";
        if (gameWasDraw) return "1/2-1/2";
        // The winner is a player (mate, resignation, time); player 1 plays White when player1isWhite.
        bool whiteWon = (gameWinner == TURN.PLAYER_1) == player1isWhite;
        return whiteWon ? "1-0" : "0-1";
    }

    /// <summary>Saves the current game as PGN in the documents folder, copies it, and says where it went.</summary>
    public void onClickExportGame() => exportRecord(recordForExport(gameRecord, currentResult()));

    private void exportRecord(GameRecord record)
    {
        string pgn = Pgn.Write(record);
        host.Clipboard?.SetText(pgn);
        string? folder = host.Folders.DocumentsFolder;
        if (folder == null)
        {
            tellExport("PGN copied to the clipboard");
            return;
        }
        string name = "kestryn-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, name + ".pgn");
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{name}-{i}.pgn");
        try
        {
            GameArchive.WriteAtomically(path, pgn);
            recordExportPath = path;
            tellExport("Saved to " + path + "\nand copied to the clipboard");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logLine($"export: cannot write {path}: {e.Message}");
            tellExport("Could not save the game; PGN copied to the clipboard");
        }
    }

    /// <summary>The notification shows on the game screen; over the archive its own line says it.</summary>
    private void tellExport(string message)
    {
        if (curScreen == "InGame") showNotification(message, 5f);
        if (curScreen == "GameOver") uiSetText(PATH_GAMEOVER_EXPORT_TEXT, message);
        uiSetText(PATH_ARCHIVE_STATUS, message.Replace("\n", " "));
    }

    // ---- FEN and PGN in --------------------------------------------------------------------------

    /// <summary>
    /// Takes a FEN, a PGN text or the path of a PGN file as the start of the next new game; "" when it was
    /// taken, else the reason (and nothing changes).
    /// </summary>
    public string setStartFromText(string text)
    {
        string t = (text ?? "").Trim();
        if (t.Length == 0) return recordLoadError = "Paste a FEN or a PGN game first";
        if (!t.Contains('\n') && (t.EndsWith(".pgn", StringComparison.OrdinalIgnoreCase) || File.Exists(t)))
        {
            try { t = File.ReadAllText(t); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return recordLoadError = "Cannot read the file: " + e.Message;
            }
        }
        GameRecord record;
        if (looksLikeFen(t))
        {
            if (!GameRecord.TryFromFen(t, out record, out string error)) return recordLoadError = "FEN refused: " + error;
        }
        else
        {
            if (!Pgn.TryReadAll(t, out var games, out string error)) return recordLoadError = "PGN refused: " + error;
            record = games[0];
        }
        pendingStart = record;
        recordLoadError = "";
        uiSetText(PATH_START_POSITION_NOTE, record.Count > 0
            ? $"Starts after {record.Count} moves of the loaded game"
            : "Starts from the loaded position");
        return "";
    }

    private static bool looksLikeFen(string t)
        => !t.Contains('\n') && !t.Contains('[') && !t.Contains('.') && t.Count(c => c == '/') == 7;

    /// <summary>The script's "load fen": a two-player game from that position.</summary>
    public void loadFenGame(string fen) => loadGameFrom(fen, fenOnly: true);

    /// <summary>The script's "load pgn": a two-player game from the last position of the (first) game.</summary>
    public void loadPgnGame(string pgn) => loadGameFrom(pgn, fenOnly: false);

    private void loadGameFrom(string text, bool fenOnly)
    {
        if (fenOnly && !looksLikeFen((text ?? "").Trim()))
        {
            string t = (text ?? "").Trim();
            recordLoadError = "FEN refused: " + (GameRecord.TryFromFen(t, out _, out string e) ? "not a FEN" : e);
            return;
        }
        if (setStartFromText(text) != "") return;
        modeType = MODE_TYPE.TWO_PLAYER;
        if (playerNames[0] == "") playerNames[0] = "Player 1";
        playerNames[1] = playerNames[1].Replace(CPU_SUFFIX, "");
        player1isWhite = true;
        startNewGame(false);
    }

    // ---- The start-position panel of player setup ------------------------------------------------

    public void onClickStartPositionBtn()
    {
        uiSetText(PATH_START_POSITION_ERROR, "");
        uiSetActive(PATH_START_POSITION, true);
    }

    public void onClickStartPositionPaste()
    {
        string text = host.Clipboard?.GetText() ?? "";
        var field = host.UiComponentInChildren<Kestryn.Platform.UI.InputField>(PATH_START_POSITION_INPUT);
        if (field != null) field.Text = text;
    }

    public void onClickStartPositionOk()
    {
        string error = setStartFromText(uiGetInput(PATH_START_POSITION_INPUT, ""));
        uiSetText(PATH_START_POSITION_ERROR, error);
        if (error == "") uiSetActive(PATH_START_POSITION, false);
    }

    public void onClickStartPositionCancel()
    {
        uiSetActive(PATH_START_POSITION, false);
    }

    private bool closeStartPositionIfOpen()
    {
        if (!uiIsActive(PATH_START_POSITION)) return false;
        onClickStartPositionCancel();
        return true;
    }

    /// <summary>Forgets a loaded start.</summary>
    public void onClickStartPositionClear()
    {
        pendingStart = null;
        uiSetText(PATH_START_POSITION_NOTE, "");
    }

    // ---- The archive -----------------------------------------------------------------------------

    private GameArchive archiveStore => archive ??= new GameArchive(host.Folders.DataFolder, logLine);

    /// <summary>Called once when a game has ended: it goes into the archive with its result.</summary>
    private void archiveFinishedGame()
    {
        if (modeType == MODE_TYPE.SOLO && gameRecord.Count == 0) return;
        var record = recordForExport(gameRecord, currentResult());
        record.SetTag("Time", DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture));
        gameRecord.Result = record.Result;
        archiveStore.Add(record);
    }

    /// <summary>The archive screen over the statistics: finished games, newest first.</summary>
    public void onClickArchiveBtn()
    {
        archiveGames = archiveStore.Load();
        archiveGames.Reverse();
        archivePage = 0;
        uiSetText(PATH_ARCHIVE_STATUS, "");
        uiSetActive(PATH_ARCHIVE, true);
        drawArchive();
    }

    public void onClickArchiveClose() => uiSetActive(PATH_ARCHIVE, false);

    /// <summary>The back key on the statistics screen closes the archive first.</summary>
    private bool closeArchiveIfOpen()
    {
        if (!uiIsActive(PATH_ARCHIVE)) return false;
        onClickArchiveClose();
        return true;
    }

    public void onClickArchivePrev() { archivePage = Math.Max(0, archivePage - 1); drawArchive(); }

    public void onClickArchiveNext()
    {
        archivePage = Math.Min(Math.Max(0, (archiveGames.Count - 1) / ARCHIVE_ROWS), archivePage + 1);
        drawArchive();
    }

    private void drawArchive()
    {
        uiSetActive(PATH_ARCHIVE_EMPTY, archiveGames.Count == 0);
        int pages = Math.Max(1, (archiveGames.Count + ARCHIVE_ROWS - 1) / ARCHIVE_ROWS);
        uiSetText(PATH_ARCHIVE_PAGE, archiveGames.Count == 0 ? "" : $"{archivePage + 1} / {pages}");
        for (int r = 0; r < ARCHIVE_ROWS; r++)
        {
            int i = archivePage * ARCHIVE_ROWS + r;
            string path = $"{PATH_ARCHIVE}/BG/Rows/Row{r}";
            uiSetActive(path, i < archiveGames.Count);
            if (i < archiveGames.Count) uiSetText(path + "/Text", archiveLine(archiveGames[i]));
        }
    }

    /// <summary>"2026.12.25  Ann – Will [ CPU ]  1-0  23 moves".</summary>
    public static string archiveLine(GameRecord g)
    {
        int moves = (g.Count + 1) / 2;
        return $"{g.Tag("Date") ?? "?"}   {g.Tag("White") ?? "?"} – {g.Tag("Black") ?? "?"}   {g.Result}   {moves} move{(moves == 1 ? "" : "s")}";
    }

    /// <summary>Opens an archived game on the board for review (a finished game takes no moves).</summary>
    public void onClickArchiveReview(string row)
    {
        if (!archiveRow(row, out var game)) return;
        pendingStart = null;
        var start = new GameRecord(game.StartFen.Length > 0 ? game.StartFen : null);
        start.Tags.AddRange(game.Tags);
        start.SyncTo(game.MovesList);
        pendingStart = start;
        uiSetActive(PATH_ARCHIVE, false);
        modeType = MODE_TYPE.TWO_PLAYER;
        if (playerNames[0] == "") playerNames[0] = "Player 1";
        playerNames[1] = playerNames[1].Replace(CPU_SUFFIX, "");
        archiveReviewStarting = true;
        startNewGame(false);
        if (game.Result != "*")
        {
            bGameOver = true;
            gameRecord.Result = game.Result;
        }
        reviewGoTo(0);
    }

    /// <summary>An archived game is on the board (set by the new game it starts, cleared by the next one);
    /// the saved game in progress stays stored meanwhile and is what Continue brings back.</summary>
    public bool archiveReviewOpen;
    private bool archiveReviewStarting;

    /// <summary>The board holds the archived game: the saved game comes back from the store, as at start-up.</summary>
    private void reloadSavedGameAfterArchiveReview()
    {
        loadLastSavedGame();
        boardView.destroyAllPieceNodes();
        chessInit();
        modeType = sgModeSavedType;
        player1isWhite = sgPlayerSaved1isWhite;
        sgSavedGameAlreadyLoaded = false;
    }

    public void onClickArchiveExport(string row)
    {
        if (archiveRow(row, out var game)) exportRecord(game);
    }

    private bool archiveRow(string row, out GameRecord game)
    {
        game = null!;
        if (!int.TryParse(row, NumberStyles.None, CultureInfo.InvariantCulture, out int r)) return false;
        int i = archivePage * ARCHIVE_ROWS + r;
        if (i < 0 || i >= archiveGames.Count) return false;
        game = archiveGames[i];
        return true;
    }
}
