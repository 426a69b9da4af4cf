namespace Kestryn.Engine;

// Tuned numbers of the static evaluation, kept as data, in centipawns. Where they come from: the classic
// piece-square tables and pawn/rook terms of Tom Kerrigan's TSCP evaluation, which the computer opponent's
// evaluation is defined with; they are fixed, not tuned here, and the pinned answers of the worked
// searches (tests/Kestryn.Tests/Engine/WorkedSearchTests.cs) depend on every value. Square tables are written from light's side, rank 8 on the first line and files a to h
// left to right, so index = square; a dark piece reads them through flip.
public sealed partial class ChessEngine
{
    public const int DOUBLED_PAWN_PENALTY = 10;
    public const int ISOLATED_PAWN_PENALTY = 20;
    public const int BACKWARDS_PAWN_PENALTY = 8;
    public const int PASSED_PAWN_BONUS = 20;
    public const int ROOK_SEMI_OPEN_FILE_BONUS = 10;
    public const int ROOK_OPEN_FILE_BONUS = 15;
    public const int ROOK_ON_SEVENTH_BONUS = 20;

    // The king's middle-game term fades with the opponent's pieces in proportion to this much material,
    // and gives way to the endgame table at or below the threshold.
    const int KING_SAFETY_FULL_MATERIAL = 3100;
    const int ENDGAME_MATERIAL = 1200;

    // By piece code PAWN ... KING, EMPTY.
    public static readonly int[] pieceValue = { 100, 300, 300, 500, 900, 0, 0 };

    // The same file on the mirrored rank (a8 <-> a1).
    public static readonly int[] flip = BuildFlip();

    public static readonly int[] pawnPcSq =
    {
          0,   0,   0,   0,   0,   0,   0,   0,
          5,  10,  15,  20,  20,  15,  10,   5,
          4,   8,  12,  16,  16,  12,   8,   4,
          3,   6,   9,  12,  12,   9,   6,   3,
          2,   4,   6,   8,   8,   6,   4,   2,
          1,   2,   3, -10, -10,   3,   2,   1,
          0,   0,   0, -40, -40,   0,   0,   0,
          0,   0,   0,   0,   0,   0,   0,   0,
    };

    public static readonly int[] knightPcSq =
    {
        -10, -10, -10, -10, -10, -10, -10, -10,
        -10,   0,   0,   0,   0,   0,   0, -10,
        -10,   0,   5,   5,   5,   5,   0, -10,
        -10,   0,   5,  10,  10,   5,   0, -10,
        -10,   0,   5,  10,  10,   5,   0, -10,
        -10,   0,   5,   5,   5,   5,   0, -10,
        -10,   0,   0,   0,   0,   0,   0, -10,
        -10, -30, -10, -10, -10, -10, -30, -10,
    };

    public static readonly int[] bishopPcSq =
    {
        -10, -10, -10, -10, -10, -10, -10, -10,
        -10,   0,   0,   0,   0,   0,   0, -10,
        -10,   0,   5,   5,   5,   5,   0, -10,
        -10,   0,   5,  10,  10,   5,   0, -10,
        -10,   0,   5,  10,  10,   5,   0, -10,
        -10,   0,   5,   5,   5,   5,   0, -10,
        -10,   0,   0,   0,   0,   0,   0, -10,
        -10, -10, -20, -10, -10, -20, -10, -10,
    };

    // Middle game: stay behind the pawns, preferably castled.
    public static readonly int[] kingPcSq =
    {
        -40, -40, -40, -40, -40, -40, -40, -40,
        -40, -40, -40, -40, -40, -40, -40, -40,
        -40, -40, -40, -40, -40, -40, -40, -40,
        -40, -40, -40, -40, -40, -40, -40, -40,
        -40, -40, -40, -40, -40, -40, -40, -40,
        -40, -40, -40, -40, -40, -40, -40, -40,
        -20, -20, -20, -20, -20, -20, -20, -20,
          0,  20,  40, -20,   0, -20,  40,  20,
    };

    // Endgame: come to the centre.
    public static readonly int[] kingEndgamePcSq =
    {
          0,  10,  20,  30,  30,  20,  10,   0,
         10,  20,  30,  40,  40,  30,  20,  10,
         20,  30,  40,  50,  50,  40,  30,  20,
         30,  40,  50,  60,  60,  50,  40,  30,
         30,  40,  50,  60,  60,  50,  40,  30,
         20,  30,  40,  50,  50,  40,  30,  20,
         10,  20,  30,  40,  40,  30,  20,  10,
          0,  10,  20,  30,  30,  20,  10,   0,
    };

    static int[] BuildFlip()
    {
        var table = new int[64];
        for (int s = 0; s < 64; s++)
            table[s] = s ^ 56;
        return table;
    }
}
