namespace Kestryn.Engine;

/// <summary>
/// The computer opponent. Each request hands it a FEN text; it rebuilds its own compact position from
/// it, answers from the opening book early in the game, and otherwise searches by iterative-deepening
/// alpha-beta. Every table is allocated here, once; nothing is allocated per node.
/// </summary>
/// <remarks>
/// Squares are numbered from a8 to h1; the row is square / 8 (row 0 is rank 8), the column square % 8:
/// <code>
///      a  b  c  d  e  f  g  h
///   8  0  1  2  3  4  5  6  7
///   7  8  9 10 11 12 13 14 15
///   6 16 17 18 19 20 21 22 23
///   5 24 25 26 27 28 29 30 31
///   4 32 33 34 35 36 37 38 39
///   3 40 41 42 43 44 45 46 47
///   2 48 49 50 51 52 53 54 55
///   1 56 57 58 59 60 61 62 63
/// </code>
/// A light pawn advances to square - 8, a dark pawn to square + 8.
/// </remarks>
public sealed partial class ChessEngine
{
    // Colours and piece codes; a square with no piece holds EMPTY in both arrays.
    public const int LIGHT = 0;
    public const int DARK = 1;
    public const int PAWN = 0;
    public const int KNIGHT = 1;
    public const int BISHOP = 2;
    public const int ROOK = 3;
    public const int QUEEN = 4;
    public const int KING = 5;
    public const int EMPTY = 6;

    public const int SQUARE_NO = 64;
    public const int PIECE_TYPE_NO = 12;
    public const int MAX_PLY = 32;
    public const int MAX_MOV = 1280;

    public const int A8 = 0, B8 = 1, C8 = 2, D8 = 3, E8 = 4, F8 = 5, G8 = 6, H8 = 7;
    public const int A1 = 56, B1 = 57, C1 = 58, D1 = 59, E1 = 60, F1 = 61, G1 = 62, H1 = 63;

    // Castling rights in castle.
    const int LIGHT_KING_SIDE = 1;
    const int LIGHT_QUEEN_SIDE = 2;
    const int DARK_KING_SIDE = 4;
    const int DARK_QUEEN_SIDE = 8;

    public const int Settings_Default_ChessEngineMaxDepth = 10;
    public const int Settings_Default_OpeningBookMaxMoveNo = 5;

    // ---- Position (rebuilt from the FEN of every request) ----
    public readonly int[] color = new int[SQUARE_NO];
    public readonly int[] piece = new int[SQUARE_NO];
    public int side;
    public int xside;
    public int castle;
    public int ep;
    public int fifty;
    public int ply;
    public int moves;
    public readonly HistoryMove[] history = new HistoryMove[MAX_PLY];

    // ---- Move generation: one shared list, one block per ply ----
    public readonly ValuedMove[] moveList = new ValuedMove[MAX_MOV];
    public readonly int[] moveIndexList = new int[MAX_PLY];
    public readonly int[,] heuristicHistory = new int[SQUARE_NO, SQUARE_NO];

    // ---- Evaluation work tables, rebuilt by every Evaluate ----
    public readonly int[,] pawnRank = new int[2, 10];
    public readonly int[] pieceMat = new int[2];
    public readonly int[] pawnMat = new int[2];

    // ---- Search ----
    public readonly Move[,] pv = new Move[MAX_PLY, MAX_PLY];
    public readonly int[] pvLength = new int[MAX_PLY];
    public bool followPV;
    // Work table of the sort: the highest score from each entry of the range being sorted to its end.
    readonly int[] sortSuffixMax = new int[MAX_MOV];
    public Move repMove;

    // Set while a request searches; another thread clears it to abort. Volatile so that the searching
    // thread sees the abort at its next node and a second request sees a running one.
    volatile bool thinking;
    // Aborts so far, the count when the searching request started, and whether a request is using the
    // position: together they keep an aborted request that is still unwinding from disturbing the next.
    volatile int abortCount;
    volatile int searchAbortCount;
    int positionInUse;

    public readonly OBookMem obookmem;

    // Result of the last completed iteration of the last search (for tests and tools).
    internal int lastIterationScore;
    // Nodes entered by Search and QuiescentSearch during the last request (for the bench).
    internal long nodes;

    /// <summary>Creates the engine and its opening book; the flag has no effect (the book is always there).</summary>
    public ChessEngine(bool withOpeningBook)
        : this(new OBookMem())
    {
        _ = withOpeningBook;
    }

    /// <summary>Creates the engine with a book of the caller's (a seeded one in tests).</summary>
    public ChessEngine(OBookMem book)
    {
        ArgumentNullException.ThrowIfNull(book);
        obookmem = book;
        for (int s = 0; s < SQUARE_NO; s++)
        {
            color[s] = EMPTY;
            piece[s] = EMPTY;
        }
        ep = -1;
    }

    /// <summary>Whether a request is searching right now.</summary>
    public bool IsThinking => thinking;
}
