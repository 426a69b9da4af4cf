using Kestryn.Platform;

namespace Kestryn.Board.Customize;

/// <summary>
/// The player's look of the board: how many choices each button cycles through, what a fresh
/// installation shows, the scene and resource names of each choice, and the label colour that reads
/// well on each border model.
/// </summary>
public static class CustomizeChoices
{
    public const int TotalTables = 5;
    public const int TOTAL_BOARDS_BORDERS = 4;
    public const int TOTAL_CHECKERS = 3;
    public const int TOTAL_PIECE_TYPES = 3;

    public const int TableDefault = 1;
    public const int BoardBorderDefault = 3;
    public const int CheckersDefault = 1;
    public const int PieceTypeDefault = 0;

    /// <summary>Board label colour per border model, light on the dark frames and dark on the light one.</summary>
    public static readonly Color[] TextColorBoardColor =
    {
        new(0.6509804f, 0.5686275f, 0.5058824f, 1f),
        new(0.6509804f, 0.5686275f, 0.5058824f, 1f),
        new(1f, 0.9372549f, 0.827451f, 1f),
        new(0.45490196f, 0.37254903f, 0.30980393f, 1f),
    };

    /// <summary>The choice after this one; after the last comes the first again.</summary>
    public static int Next(int value, int count) => value < 0 || value + 1 >= count ? 0 : value + 1;

    /// <summary>The value when it is one of the choices, else the default (a hand-edited or foreign store).</summary>
    public static int OrDefault(int value, int count, int fallback) => (uint)value < (uint)count ? value : fallback;

    public static string TableNodeName(int index) => "table" + (index + 1) + "parent";
    public static string BorderNodeName(int index) => "boardBorder" + (index + 1) + "parent";
    public static string CheckersResource(int index) => "CheckersTextures/checkers" + (index + 1);

    public const string TableExtrasNode = "TableExtras";
    public const string CheckersNode = "checkersParent/checkers";
    public const string BoardLabelsNode = "checkersParent/CanvasBoardNumbers";
}
