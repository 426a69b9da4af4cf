/*
 * Gives the game flow in mainScript one private method per board operation, so the rest of the
 * class doesn't have to name the board view. Each method forwards its arguments unchanged to
 * boardView and adds no check, state or error handling. The order of calls, such as starting a
 * move's animation, updating it and finishing it, is therefore up to the callers.
 */
namespace Kestryn.Game;

// The board presentation's operations as the game flow calls them.
public partial class mainScript
{
    /// <summary>
    /// Read from the host at each call and not kept, so host must be set before the first link
    /// call, and a board exchanged there is used from the next call on.
    /// </summary>
    private IBoardView boardView => host.board;
    private void link_findSceneObjects() => boardView.findSceneObjects();
    private void link_positionToBoard(bool should2d3d) => boardView.positionToBoard(should2d3d);
    private void link_positionToOutBoard() => boardView.positionToOutBoard();
    private void link_destroyAllPieceNodes() => boardView.destroyAllPieceNodes();
    private void link_destroyBoardPieceNodes() => boardView.destroyBoardPieceNodes();
    private void link_destroyOutPiece(string nodeName) => boardView.destroyOutPiece(nodeName);
    private bool link_hasBoardPieceAt(string square) => boardView.hasBoardPieceAt(square);
    private void link_beginPieceMotion() => boardView.beginPieceMotion();
    private void link_sendPieceOut(string square, string nodeName) => boardView.sendPieceOut(square, nodeName);
    private void link_startMoveAnimation() => boardView.startMoveAnimation();
    private void link_pieceMovementUpdate() => boardView.pieceMovementUpdate();
    private void link_finishMovedPieceNode() => boardView.finishMovedPieceNode();
    private void link_promotionExchange() => boardView.promotionExchange();
    private void link_forgetPieceGoingOut() => boardView.forgetPieceGoingOut();
    /// <summary>
    /// Square and colour name are both strings, so swapped arguments would still compile.
    /// </summary>
    private void link_createIndicator(string square, string colourName) => boardView.createIndicator(square, colourName);
    private void link_destroyAllIndicators() => boardView.destroyAllIndicators();
    private void link_showCheckIndicator() => boardView.showCheckIndicator();
    private void link_hideCheckIndicator() => boardView.hideCheckIndicator();
    /// <summary>
    /// The three flags are passed by position; keep their order the same here, in IBoardView and at
    /// the callers, because the compiler can't notice a swap.
    /// </summary>
    private void link_resetCueAndCamDirection(bool withAnim, bool alsoResetZoom, bool alsoRotY) => boardView.resetCueAndCamDirection(withAnim, alsoResetZoom, alsoRotY);
    private void link_cameraToMainMenu() => boardView.cameraToMainMenu();
    private void link_cameraInitForMainMenu() => boardView.cameraInitForMainMenu();
    private bool link_isTopView() => boardView.isTopView;
    private void link_activate_2d_3d(string mode) => boardView.activate_2d_3d(mode);
    private void link_rotate2dPiecesForTurnSwitch(float angle) => boardView.rotate2dPiecesForTurnSwitch(angle);
    private void link_blurGameView(bool on) => boardView.blurGameView(on);
    private void link_cameraTouchInputUpdate() => boardView.cameraTouchInputUpdate();
    private void link_cameraFollowUpdate() => boardView.cameraFollowUpdate();
    /// <summary>
    /// The caller hands over the preference store, and the board view does its own reading and
    /// writing in it, so its keys are not known here.
    /// </summary>
    private void loadBoardCustomization(IPrefStore p) => boardView.loadCustomization(p);
    private void saveBoardCustomization(IPrefStore p) => boardView.saveCustomization(p);
}
