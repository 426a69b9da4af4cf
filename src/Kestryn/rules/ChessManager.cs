namespace Kestryn.Rules;

/// <summary>
/// One game of chess, held for the game controller as text: the position list, the moves list, the
/// castling and en-passant flags and the queue of piece movements the board presentation animates.
/// This file holds the state, the square notation and the operations that put pieces on the board;
/// legality, move execution and FEN live in the other partial files.
/// </summary>
/// <remarks>
/// Every text that leaves the object (position list, moves list, animation queue, square names,
/// <see cref="whatAt"/>, FEN) is exact. Behind them the board is kept as arrays, because the legality
/// trials play and restore hundreds of moves per query and doing that on strings would allocate on
/// every step. The position list is rebuilt from the arrays only when it is read after a change.
/// </remarks>
public sealed partial class ChessManager
{
    // ---- The game's state, in the order the game controller knows it -----------------------------

    /// <summary>
    /// The position list: one 5-character entry per piece ("wpe2;"), in insertion order. A moving piece
    /// keeps its entry's place; a captured piece's entry is cut out.
    /// </summary>
    public string curPositionList
    {
        get => positionListText ??= buildPositionList();
        set => loadPositionList(value ?? "");
    }

    /// <summary>Moves executed since the start position: "e2e4", "e1g1[0]", "e7e8[Q]" concatenated.</summary>
    public string curMovesList = "";

    /// <summary>The colour whose moves come from the touch input; kept here for the game controller only.</summary>
    public TURN humanPlayerSide = TURN.PLAYER_1;

    /// <summary>Colour to move. The caller flips it after each executed move.</summary>
    public TURN curMovingSide = TURN.PLAYER_1;

    /// <summary>A movement has been queued and not yet animated.</summary>
    public bool isMoving;

    /// <summary>Square of the piece that gave the check most recently found; a test without check leaves it.</summary>
    public string inCheckFromPlace = "";

    // Castling state. L = queen's side (a-file rook), R = king's side (h-file rook).
    public bool c0_wKingmoved;
    public bool c0_bKingmoved;
    public bool c0_wLRockmoved;
    public bool c0_wRRockmoved;
    public bool c0_bLRockmoved;
    public bool c0_bRRockmoved;
    public bool c0_w00;
    public bool c0_b00;

    /// <summary>File 1..8 of the pawn that made a two-square step in the last executed move, else 0.</summary>
    public int c0_lastmovepawn;

    /// <summary>Marker letter of the move being executed: "", "0" (castling) or the promotion letter.</summary>
    public string c0_become = "";

    /// <summary>Promotion letter ("Q", "R", "B", "N") the caller chose for the next executed move.</summary>
    public string c0_from_engine_become = "";

    /// <summary>Animation queue: "e2e4", "e1g1h1f1[0]", "e7e8[Q]" ... still to be animated.</summary>
    public string movesToDo = "";

    /// <summary>FEN the game starts from; "" is the normal start position.</summary>
    public string startFEN = "";

    // Full-move number and side to move of the start position, read by setStartPosition, so that a
    // game resumed from a FEN goes on counting from where it was (the engine's book looks at the number).
    private int startFullMove = 1;
    private bool startBlackToMove;

    // ---- The board behind the position list -------------------------------------------------------
    //
    // Square index = (rank - 1) * 8 + (file - 1):
    //
    //   rank 8 | 56 57 58 59 60 61 62 63
    //   rank 7 | 48 49 50 51 52 53 54 55
    //   rank 6 | 40 41 42 43 44 45 46 47
    //   rank 5 | 32 33 34 35 36 37 38 39
    //   rank 4 | 24 25 26 27 28 29 30 31
    //   rank 3 | 16 17 18 19 20 21 22 23
    //   rank 2 |  8  9 10 11 12 13 14 15
    //   rank 1 |  0  1  2  3  4  5  6  7
    //          +-------------------------
    //             a  b  c  d  e  f  g  h    (file 1..8)
    //
    // The square name is file letter + rank digit ("e2" = index 12); the digit pair that the internal
    // operations pass around is rank digit + file digit ("25" = e2).

    /// <summary>Colour letter of the piece on each square, '\0' when empty.</summary>
    private readonly char[] sqColour = new char[64];

    /// <summary>Type letter of the piece on each square ("p", "N", "B", "R", "Q", "K").</summary>
    private readonly char[] sqType = new char[64];

    /// <summary>The squares of the position list's entries in list order; the first entryCount are used.</summary>
    private readonly int[] entrySquare = new int[64];
    private int entryCount;

    /// <summary>The position list text, or null when the board has changed since it was last built.</summary>
    private string? positionListText = "";

    /// <summary>The start position list, 32 entries in the order the presentation expects.</summary>
    public const string START_POSITION_LIST =
        "wpa2;wpb2;wpc2;wpd2;wpe2;wpf2;wpg2;wph2;wRa1;wNb1;wBc1;wQd1;wKe1;wBf1;wNg1;wRh1;" +
        "bpa7;bpb7;bpc7;bpd7;bpe7;bpf7;bpg7;bph7;bRa8;bNb8;bBc8;bQd8;bKe8;bBf8;bNg8;bRh8;";

    // Square names and digit pairs by index, so that the hot paths hand out texts without allocating.
    private static readonly string[] SquareNames = new string[64];
    private static readonly string[] DigitPairs = new string[64];

    // whatAt results for the twelve real pieces.
    private static readonly string[] PieceTexts =
    {
        "wp", "wN", "wB", "wR", "wQ", "wK",
        "bp", "bN", "bB", "bR", "bQ", "bK",
    };

    static ChessManager()
    {
        for (int i = 0; i < 64; i++)
        {
            int rank = i / 8 + 1, file = i % 8 + 1;
            SquareNames[i] = string.Concat((char)(file + 96), (char)('0' + rank));
            DigitPairs[i] = string.Concat((char)('0' + rank), (char)('0' + file));
        }
    }

    // ---- Conversions and text functions -------------------------------------------------------------

    /// <summary>Square name of (rank, file): (1, 5) gives "e1".</summary>
    public static string c0_convE2(int rank, int file)
    {
        if (onBoard(rank, file)) return SquareNames[index(rank, file)];
        return fromCharCode(file + 96) + rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Digit pair of a square name: "e2" gives "25".</summary>
    public static string c0_convH888(string square)
    {
        int sq = squareOf(square);
        if (sq >= 0) return DigitPairs[sq];
        if (square == null || square.Length < 2) return "";
        return (square[1] - '0').ToString(System.Globalization.CultureInfo.InvariantCulture)
             + (square[0] - 96).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Square name of a digit pair: "25" gives "e2".</summary>
    public static string c0_convE777(string pair)
    {
        int sq = squareOfPair(pair);
        if (sq >= 0) return SquareNames[sq];
        if (pair == null || pair.Length < 2) return "";
        return string.Concat(fromCharCode(pair[1] - '0' + 96), pair[0].ToString());
    }

    /// <summary>The one-character text with that character code.</summary>
    public static string fromCharCode(int code) => ((char)code).ToString();

    /// <summary>The code of the character at index; 0 when the index is outside the text.</summary>
    public static int charCodeAt(string text, int index)
        => text != null && index >= 0 && index < text.Length ? text[index] : 0;

    /// <summary>
    /// 0 when the text is empty or does not start with a digit; otherwise the value of its leading
    /// digits (which is the whole text for the numbers this object writes).
    /// </summary>
    public static int parseInt(string text)
    {
        if (string.IsNullOrEmpty(text) || text[0] < '0' || text[0] > '9') return 0;
        long value = 0;
        for (int i = 0; i < text.Length && text[i] >= '0' && text[i] <= '9'; i++)
        {
            value = value * 10 + (text[i] - '0');
            if (value > int.MaxValue) return int.MaxValue;
        }
        return (int)value;
    }

    // ---- Board access -------------------------------------------------------------------------------

    /// <summary>"" for an empty square, else colour + type of the piece there ("wp", "bQ").</summary>
    public string whatAt(string square)
    {
        int sq = squareOf(square);
        if (sq < 0 || sqColour[sq] == '\0') return "";
        return pieceText(sqColour[sq], sqType[sq]);
    }

    /// <summary>
    /// Appends a 4-character entry ("wKe1") to the position list, unless its square is taken: then the
    /// piece already there stays.
    /// </summary>
    public void addPiece(string entry)
    {
        if (entry == null || entry.Length < 4) return;
        addPiece(entry[0], entry[1], entry[2], entry[3]);
    }

    private void addPiece(char colour, char type, char fileLetter, char rankDigit)
    {
        int sq = squareOf(fileLetter, rankDigit);
        // A square name the board cannot hold would break every later search; such an entry is dropped.
        if (sq < 0 || sqColour[sq] != '\0') return;
        putPiece(sq, colour, type);
    }

    /// <summary>Cuts the entry on the square out of the position list; an empty square is left alone.</summary>
    public void c0_clear_at(string square)
    {
        int sq = squareOf(square);
        if (sq >= 0) cutEntry(sq);
    }

    /// <summary>
    /// Queues one piece movement for the presentation when a piece stands on <paramref name="from"/>.
    /// The position list is changed by the caller, not here.
    /// </summary>
    public void c0_just_move_piece(string from, string to)
    {
        int sq = squareOf(from);
        if (sq < 0 || sqColour[sq] == '\0') return;
        movesToDo += from + to;
        isMoving = true;
    }

    // ---- Setting up a position ----------------------------------------------------------------------

    /// <summary>
    /// Replaces the whole state: the pieces (entries with or without ";"), the eight castling flags,
    /// the en-passant file, the moves list and the side to move.
    /// </summary>
    public void setBoardSituation(string c0_figlist, bool c0_wK, bool c0_wLR, bool c0_wRR, bool c0_w_00,
        bool c0_bK, bool c0_bLR, bool c0_bRR, bool c0_b_00, int c0_elpas, string c0_ml, TURN c0_s)
    {
        isMoving = false;
        loadPositionList(c0_figlist ?? "");

        c0_wKingmoved = c0_wK;
        c0_wLRockmoved = c0_wLR;
        c0_wRRockmoved = c0_wRR;
        c0_w00 = c0_w_00;
        c0_bKingmoved = c0_bK;
        c0_bLRockmoved = c0_bLR;
        c0_bRRockmoved = c0_bRR;
        c0_b00 = c0_b_00;
        c0_lastmovepawn = c0_elpas;
        c0_become = "";
        curMovesList = c0_ml ?? "";
        c0_from_engine_become = "";
        curMovingSide = c0_s;
    }

    /// <summary>
    /// Sets up the start position (the normal one, or <see cref="startFEN"/> when set) and replays the
    /// moves of <paramref name="c0_mlist"/> silently, so the object ends in the state those moves reach.
    /// </summary>
    public void setStartPosition(string c0_mlist)
    {
        c0_mlist ??= "";
        if (string.IsNullOrEmpty(startFEN))
        {
            loadPositionList(START_POSITION_LIST);
            c0_wKingmoved = c0_bKingmoved = false;
            c0_wLRockmoved = c0_wRRockmoved = c0_bLRockmoved = c0_bRRockmoved = false;
            c0_w00 = c0_b00 = false;
            c0_lastmovepawn = 0;
            curMovingSide = TURN.PLAYER_1;
        }
        else
        {
            setFEN(startFEN);
        }
        readStartMoveNumber();

        c0_become = "";
        c0_from_engine_become = "";
        isMoving = false;
        curMovesList = "";

        // Replay: 4 characters per move, 3 more when a "[x]" marker follows (its letter is the promotion).
        int i = 0;
        while (i + 4 <= c0_mlist.Length)
        {
            int from = squareOf(c0_mlist[i], c0_mlist[i + 1]);
            int to = squareOf(c0_mlist[i + 2], c0_mlist[i + 3]);
            if (i + 4 < c0_mlist.Length && c0_mlist[i + 4] == '[')
            {
                c0_from_engine_become = i + 5 < c0_mlist.Length ? c0_mlist[i + 5].ToString() : "";
                i += 3;
            }
            else
            {
                c0_from_engine_become = "";
            }
            if (from >= 0 && to >= 0) moveto(from, to, false);
            curMovingSide = curMovingSide == TURN.PLAYER_1 ? TURN.PLAYER_2 : TURN.PLAYER_1;
            i += 4;
        }

        curMovesList = c0_mlist;
    }

    // ---- The board arrays ---------------------------------------------------------------------------

    private static bool onBoard(int rank, int file) => rank >= 1 && rank <= 8 && file >= 1 && file <= 8;

    private static int index(int rank, int file) => (rank - 1) * 8 + (file - 1);

    private static int rankOf(int sq) => sq / 8 + 1;

    private static int fileOf(int sq) => sq % 8 + 1;

    /// <summary>Index of a square name, -1 when it is not one of "a1".."h8".</summary>
    private static int squareOf(string? square)
        => square != null && square.Length == 2 ? squareOf(square[0], square[1]) : -1;

    private static int squareOf(char fileLetter, char rankDigit)
    {
        int file = fileLetter - 96, rank = rankDigit - '0';
        return onBoard(rank, file) ? index(rank, file) : -1;
    }

    /// <summary>Index of a digit pair ("25"), -1 when it does not name a square.</summary>
    private static int squareOfPair(string? pair)
    {
        if (pair == null || pair.Length != 2) return -1;
        int rank = pair[0] - '0', file = pair[1] - '0';
        return onBoard(rank, file) ? index(rank, file) : -1;
    }

    private static string pieceText(char colour, char type)
    {
        int c = colour == 'w' ? 0 : colour == 'b' ? 6 : -1;
        int t = type switch { 'p' => 0, 'N' => 1, 'B' => 2, 'R' => 3, 'Q' => 4, 'K' => 5, _ => -1 };
        return c >= 0 && t >= 0 ? PieceTexts[c + t] : string.Concat(colour, type);
    }

    /// <summary>Appends a piece at the end of the list; the square must be empty.</summary>
    private void putPiece(int sq, char colour, char type)
    {
        sqColour[sq] = colour;
        sqType[sq] = type;
        entrySquare[entryCount++] = sq;
        positionListText = null;
    }

    /// <summary>Removes the entry on the square, keeping the order of the others.</summary>
    private void cutEntry(int sq)
    {
        if (sqColour[sq] == '\0') return;
        int k = entryIndexOf(sq);
        Array.Copy(entrySquare, k + 1, entrySquare, k, entryCount - k - 1);
        entryCount--;
        sqColour[sq] = '\0';
        sqType[sq] = '\0';
        positionListText = null;
    }

    /// <summary>
    /// Moves the piece on <paramref name="from"/> to <paramref name="to"/>; its entry keeps its place.
    /// Whatever stood on the target is cut out first, so a square never holds two entries.
    /// </summary>
    private void renameSquare(int from, int to)
    {
        if (sqColour[from] == '\0' || from == to) return;
        cutEntry(to);
        entrySquare[entryIndexOf(from)] = to;
        sqColour[to] = sqColour[from];
        sqType[to] = sqType[from];
        sqColour[from] = '\0';
        sqType[from] = '\0';
        positionListText = null;
    }

    private int entryIndexOf(int sq)
    {
        for (int k = 0; k < entryCount; k++)
            if (entrySquare[k] == sq) return k;
        return -1;
    }

    /// <summary>Square of the first entry holding colour + "K", -1 when there is none.</summary>
    private int kingSquare(char colour)
    {
        for (int k = 0; k < entryCount; k++)
        {
            int sq = entrySquare[k];
            if (sqColour[sq] == colour && sqType[sq] == 'K') return sq;
        }
        return -1;
    }

    /// <summary>Empties the board and adds the entries of a list whose entries may or may not end in ";".</summary>
    private void loadPositionList(string list)
    {
        Array.Clear(sqColour);
        Array.Clear(sqType);
        entryCount = 0;
        positionListText = null;
        int i = 0;
        while (i + 4 <= list.Length)
        {
            addPiece(list[i], list[i + 1], list[i + 2], list[i + 3]);
            i += i + 4 < list.Length && list[i + 4] == ';' ? 5 : 4;
        }
        positionListText = null;
    }

    private string buildPositionList()
    {
        if (entryCount == 0) return "";
        return string.Create(entryCount * 5, this, static (span, cm) =>
        {
            for (int k = 0; k < cm.entryCount; k++)
            {
                int sq = cm.entrySquare[k];
                span[k * 5] = cm.sqColour[sq];
                span[k * 5 + 1] = cm.sqType[sq];
                span[k * 5 + 2] = (char)('a' + sq % 8);
                span[k * 5 + 3] = (char)('1' + sq / 8);
                span[k * 5 + 4] = ';';
            }
        });
    }
}
