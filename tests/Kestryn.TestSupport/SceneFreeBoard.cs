/*
 * Stands in for the scene's board view by moving letter pairs between dictionaries. The controller
 * records a motion with beginPieceMotion and arms a countdown with startMoveAnimation; each
 * pieceMovementUpdate then takes one frame off it, and the last one calls back into
 * ms.onMoveComplete. The node itself only changes square in finishMovedPieceNode, which relies on
 * the start square remembered earlier. Camera, rotation and customization calls do nothing.
 */
using Kestryn.Game;

namespace Kestryn.TestSupport;

/// <summary>
/// The board presentation reduced to what the game flow relies on, without a scene: piece nodes by
/// square, tray nodes by name ("w0", "b3"), markers, the check marker, and a movement that ends after a
/// fixed number of animated frames with one onMoveComplete call.
/// </summary>
public sealed class SceneFreeBoard : IBoardView
{
    public const int MOVE_FRAMES = 20;

    private readonly mainScript ms;
    /// <summary>Board nodes: square → piece letter pair ("wp").</summary>
    public readonly Dictionary<string, string> pieces = new(StringComparer.Ordinal);
    /// <summary>Tray nodes: name → piece letter pair.</summary>
    public readonly Dictionary<string, string> tray = new(StringComparer.Ordinal);
    public readonly List<(string square, string colour)> indicators = new();
    public bool checkShown;
    public bool blurred;
    public bool topView;
    public int onMoveCompleteCalls;
    /// <summary>
    /// Minus one means no movement is running; startMoveAnimation sets it to MOVE_FRAMES.
    /// </summary>
    private int framesLeft = -1;
    private string movingFrom = "";
    private string goingOutName = "";

    public SceneFreeBoard(mainScript ms) => this.ms = ms;

    public void findSceneObjects() { }

    public void positionToBoard(bool should2d3d)
    {
        string list = ms.chessManager!.curPositionList;
        // Each record is five characters, two for the piece, two for the square and one separator,
        // so "wpe2" at the start gives pieces["e2"] = "wp". The last record may lack its
        // separator. Entries are only added or overwritten, so vacated squares stay unless the
        // nodes are destroyed first.
        for (int i = 0; i + 4 < list.Length + 1 && i + 3 < list.Length; i += 5)
            pieces[list.Substring(i + 2, 2)] = list.Substring(i, 2);
    }

    public void positionToOutBoard()
    {
        for (int i = 0; i < ms.capturedCountArray[0]; i++) tray["w" + i] = "w" + ms.capturedPiecesWhiteArray[i];
        for (int i = 0; i < ms.capturedCountArray[1]; i++) tray["b" + i] = "b" + ms.capturedPiecesBlackArray[i];
    }

    public void destroyAllPieceNodes() { pieces.Clear(); tray.Clear(); }
    public void destroyBoardPieceNodes() => pieces.Clear();
    public void destroyOutPiece(string nodeName) => tray.Remove(nodeName);
    public bool hasBoardPieceAt(string square) => pieces.ContainsKey(square);
    public void beginPieceMotion() => movingFrom = ms.moveFromPlace;

    public void sendPieceOut(string square, string nodeName)
    {
        // Throws when the square holds no node. On an ordinary capture this must run before
        // finishMovedPieceNode, which overwrites whatever stands on the target square.
        tray[nodeName] = pieces[square];
        pieces.Remove(square);
        goingOutName = nodeName;
    }

    public void startMoveAnimation() => framesLeft = MOVE_FRAMES;

    public void pieceMovementUpdate()
    {
        if (framesLeft < 0 || ms.chessManager!.movesToDo == "" || !ms.bCurrentlyAnimMoving) return;
        // Starting from 20, nineteen calls return here and the twentieth reaches zero and
        // completes the movement.
        if (--framesLeft > 0) return;
        // Reset before the callback, so that a startMoveAnimation made inside onMoveComplete keeps
        // its new count.
        framesLeft = -1;
        onMoveCompleteCalls++;
        ms.onMoveComplete();
    }

    public void finishMovedPieceNode()
    {
        // Does nothing when the start square has no node, otherwise replaces any entry on the
        // target.
        if (pieces.Remove(movingFrom, out var p)) pieces[ms.moveToPlace] = p;
    }

    public void promotionExchange() => pieces[ms.moveToPlace] = ms.curMovingPieceColor + ms.bc;
    public void forgetPieceGoingOut() => goingOutName = "";
    public void createIndicator(string square, string colourName) => indicators.Add((square, colourName));
    public void destroyAllIndicators() => indicators.Clear();

    public void showCheckIndicator()
    {
        // Only ever turns the marker on; a position without check leaves it as it was until
        // hideCheckIndicator.
        if (ms.chessManager!.isCheckToKing("w") || ms.chessManager.isCheckToKing("b")) checkShown = true;
    }

    public void hideCheckIndicator() => checkShown = false;
    public void resetCueAndCamDirection(bool withAnim, bool alsoResetZoom, bool alsoRotY) { }
    public void cameraToMainMenu() { }
    public void cameraInitForMainMenu() { }
    public bool isTopView => topView;
    public void activate_2d_3d(string mode) { }
    public void rotate2dPiecesForTurnSwitch(float angle) { }
    public void blurGameView(bool on) => blurred = on;
    public void cameraTouchInputUpdate() { }
    public void cameraFollowUpdate() { }
    public void loadCustomization(IPrefStore p) { }
    public void saveCustomization(IPrefStore p) { }

    /// <summary>The board nodes as a position, for comparing with the rules object.</summary>
    public string Describe() => string.Join(",", pieces.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Value + kv.Key));
}
