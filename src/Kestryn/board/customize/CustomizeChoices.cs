using Kestryn.Platform;

namespace Kestryn.Board.Customize;

/// <summary>
/// The player's look of the board: how many choices each button cycles through, what a fresh
/// installation shows, the scene and resource names of each choice, and the label colour that reads
/// well on each border model.
/// </summary>
public static class CustomizeChoices
{
    public const int TOTAL_TABLES = 5;
    public const int TOTAL_BOARDS_BORDERS = 4;
    public const int TOTAL_CHECKERS = 3;
    public const int TOTAL_PIECE_TYPES = 3;

    public const int TABLE_DEFAULT = 1;
    public const int BOARD_BORDER_DEFAULT = 3;
    public const int CHECKERS_DEFAULT = 1;
    public const int PIECE_TYPE_DEFAULT = 0;

    /// <summary>Board label colour per border model, light on the dark frames and dark on the light one.</summary>
    public static readonly Color[] textColorBoardColor =
    {
        new(0.6509804f, 0.5686275f, 0.5058824f, 1f),
        new(0.6509804f, 0.5686275f, 0.5058824f, 1f),
        new(1f, 0.9372549f, 0.827451f, 1f),
        new(0.45490196f, 0.37254903f, 0.30980393f, 1f),
    };

    /// <summary>The choice after this one; after the last comes the first again.</summary>
    public static int next(int value, int count) => value < 0 || value + 1 >= count ? 0 : value + 1;

    /// <summary>The value when it is one of the choices, else the default (a hand-edited or foreign store).</summary>
    public static int orDefault(int value, int count, int fallback) => (uint)value < (uint)count ? value : fallback;

    public static string tableNodeName(int index) => "table" + (index + 1) + "parent";
    public static string borderNodeName(int index) => "boardBorder" + (index + 1) + "parent";
    public static string checkersResource(int index) => "CheckersTextures/checkers" + (index + 1);

    public const string TABLE_EXTRAS_NODE = "TableExtras";
    public const string CHECKERS_NODE = "checkersParent/checkers";
    public const string BOARD_LABELS_NODE = "checkersParent/CanvasBoardNumbers";
}
