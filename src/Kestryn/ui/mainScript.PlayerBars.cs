using Kestryn.Rules;

namespace Kestryn.Game;

// The two player bars of the game view: avatar, name, colour, the pieces that side has captured with
// the material difference ("+3"), the clock, and the side to move marked. The bottom bar is the side
// the board is seen from, so it follows the two-player view turn and the flip key.
public partial class mainScript
{
    public const string PATH_BAR_TOP = "InGame/PlayerBarTop";
    public const string PATH_BAR_BOTTOM = "InGame/PlayerBarBottom";
    public const string PATH_MOVE_ENTRY = "InGame/MoveEntry";
    public const string PATH_MOVE_ENTRY_TEXT = "InGame/MoveEntry/Text";
    public const string PATH_MOVE_ENTRY_MESSAGE = "InGame/MoveEntry/Message";
    public const string PATH_HINT_BTN = "InGame/HintBtn";
    public const string PATH_ENTERNAME_CLOCK_TEXT = "EnterName/ClockBtn/Text";
    public const string PATH_ENTERNAME_HINTS_TOGGLE = "EnterName/OptionsGroup/Group/CommonGroup/HintsToggle";
    public const int BAR_CAPTURED_SLOTS = 15;

    // Piece values for the material difference, and the order captured pieces are shown in.
    private const string CAPTURE_ORDER = "pNBRQ";
    private static readonly int[] CAPTURE_VALUES = { 1, 3, 3, 5, 9 };
    private static readonly string[] SYMBOL_NAMES = { "Pawn", "Knight", "Bishop", "Rook", "Queen" };

    /// <summary>The bar paths' children, made once so that a refresh builds no path texts.</summary>
    private static readonly string[][] BAR_CHILDREN = buildBarChildren();

    // What the bars show now; a frame whose state equals this changes nothing.
    private int barShownSignature = int.MinValue;

    /// <summary>The colour shown in the bottom bar: the side the board is seen from.</summary>
    public TURN bottomBarColour => viewFromBlack() ? TURN.PLAYER_2 : TURN.PLAYER_1;

    private static string[][] buildBarChildren()
    {
        var all = new string[2][];
        string[] bars = { PATH_BAR_TOP, PATH_BAR_BOTTOM };
        for (int b = 0; b < 2; b++)
        {
            var list = new List<string> { bars[b] + "/ToMove", bars[b] + "/Avatar", bars[b] + "/Colour", bars[b] + "/Name", bars[b] + "/Clock", bars[b] + "/Advantage", bars[b] + "/CapturedStrip", bars[b] + "/BG" };
            for (int i = 0; i < BAR_CAPTURED_SLOTS; i++) list.Add(bars[b] + "/Captured/" + i);
            all[b] = list.ToArray();
        }
        return all;
    }

    private const int BAR_TO_MOVE = 0, BAR_AVATAR = 1, BAR_COLOUR = 2, BAR_NAME = 3, BAR_CLOCK = 4, BAR_ADVANTAGE = 5, BAR_STRIP = 6, BAR_FACE = 7, BAR_FIRST_CAPTURED = 8;
    private const float BAR_HEIGHT = 104f, BAR_COMPACT_HEIGHT = 72f;

    /// <summary>Per frame: refreshes the bars when what they show has changed.</summary>
    private void playerBarsUpdate()
    {
        var cm = chessManager;
        if (cm == null || curScreen != "InGame") return;
        int signature = barSignature(cm);
        if (signature == barShownSignature) return;
        barShownSignature = signature;
        refreshPlayerBars();
    }

    /// <summary>A hash of everything the bars show, made without allocating.</summary>
    private int barSignature(ChessManager cm)
    {
        var h = new HashCode();
        h.Add(bottomBarColour);
        h.Add(cm.curMovingSide);
        h.Add(bGameOver);
        h.Add(capturedCountArray[0]);
        h.Add(capturedCountArray[1]);
        h.Add(cm.curMovesList.Length);
        h.Add(player1isWhite);
        h.Add(playerNames[0]);
        h.Add(playerNames[1]);
        h.Add(chosenAvatar[0]);
        h.Add(chosenAvatar[1]);
        h.Add(gameClock == null ? -1 : gameClock.ShownSeconds(TURN.PLAYER_1));
        h.Add(gameClock == null ? -1 : gameClock.ShownSeconds(TURN.PLAYER_2));
        return h.ToHashCode();
    }

    /// <summary>Forces the next frame to redraw the bars (a new game, names changed).</summary>
    private void invalidatePlayerBars() => barShownSignature = int.MinValue;

    private void refreshPlayerBars()
    {
        var cm = chessManager!;
        int material = materialBalance(placementOf(cm.getFEN()));     // white minus black
        TURN bottom = bottomBarColour;
        refreshBar(BAR_CHILDREN[1], bottom, material);
        refreshBar(BAR_CHILDREN[0], other(bottom), material);
    }

    /// <summary>The name as the bar shows it: the computer's mark on its own line, so it never breaks inside.</summary>
    private static string barName(string name) =>
        name.EndsWith(CPU_SUFFIX, StringComparison.Ordinal) ? name[..^CPU_SUFFIX.Length] + "\n" + CPU_MARK : name;

    private void refreshBar(string[] paths, TURN colour, int whiteMinusBlack)
    {
        var cm = chessManager!;
        TURN player = playerOfColour(colour);
        bool white = colour == TURN.PLAYER_1;
        uiSetActive(paths[BAR_TO_MOVE], !bGameOver && cm.curMovingSide == colour);
        uiSetAvatar(paths[BAR_AVATAR], chosenAvatar[(int)player]);
        uiSetPicture(paths[BAR_COLOUR], white ? "Textures/UI/colorWhite" : "Textures/UI/colorBlack");
        uiSetText(paths[BAR_NAME], barName(playerNames[(int)player]));
        uiSetActive(paths[BAR_CLOCK], gameClock != null);
        if (gameClock != null) uiSetText(paths[BAR_CLOCK], GameClock.Format(gameClock.ShownSeconds(colour)));

        int lead = white ? whiteMinusBlack : -whiteMinusBlack;
        uiSetActive(paths[BAR_ADVANTAGE], lead > 0);
        if (lead > 0) uiSetText(paths[BAR_ADVANTAGE], "+" + lead.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The pieces this side has taken: the other colour's captured list, shown by value.
        int taken = white ? capturedCountArray[1] : capturedCountArray[0];
        string[] list = white ? capturedPiecesBlackArray : capturedPiecesWhiteArray;
        int slot = 0;
        for (int kind = 0; kind < CAPTURE_ORDER.Length; kind++)
        {
            for (int i = 0; i < taken && i < list.Length; i++)
            {
                if (list[i].Length != 1 || list[i][0] != CAPTURE_ORDER[kind] || slot >= BAR_CAPTURED_SLOTS) continue;
                string path = paths[BAR_FIRST_CAPTURED + slot++];
                uiSetActive(path, true);
                uiSetPicture(path, "PieceSymbols/" + (white ? "b" : "w") + SYMBOL_NAMES[kind]);
            }
        }
        // The light strip behind the pieces only while there are pieces on it (empty, it read as a grey bar);
        // with no clock and nothing taken the bar is only as tall as its avatar and name.
        uiSetActive(paths[BAR_STRIP], slot > 0);
        bool compact = gameClock == null && slot == 0 && lead <= 0;
        uiSetHeight(paths[BAR_FACE], compact ? BAR_COMPACT_HEIGHT : BAR_HEIGHT);
        uiSetHeight(paths[BAR_TO_MOVE], (compact ? BAR_COMPACT_HEIGHT : BAR_HEIGHT) + 12f);
        for (; slot < BAR_CAPTURED_SLOTS; slot++) uiSetActive(paths[BAR_FIRST_CAPTURED + slot], false);
    }

    /// <summary>White's material minus black's on the board, by the usual values (pawn 1, minor 3, rook 5, queen 9).</summary>
    public static int materialBalance(string placement)
    {
        int sum = 0;
        foreach (char c in placement)
        {
            if (c == ' ') break;
            int k = CAPTURE_ORDER.IndexOf(char.ToUpperInvariant(c) == 'P' ? 'p' : char.ToUpperInvariant(c));
            if (k < 0) continue;
            sum += char.IsUpper(c) ? CAPTURE_VALUES[k] : -CAPTURE_VALUES[k];
        }
        return sum;
    }
}
