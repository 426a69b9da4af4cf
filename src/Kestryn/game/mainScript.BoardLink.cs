namespace Kestryn.Game;

// The board presentation's operations as the game flow calls them. Each forwards to the board
// presentation's own operation of the same name once that exists on this branch.
public partial class mainScript
{
    private void link_findSceneObjects() { }
    private void link_positionToBoard(bool should2d3d) { }
    private void link_positionToOutBoard() { }
    private void link_destroyAllPieceNodes() { }
    private void link_destroyBoardPieceNodes() { }
    private void link_destroyOutPiece(string nodeName) { }
    private bool link_hasBoardPieceAt(string square) => false;
    private void link_beginPieceMotion() { }
    private void link_sendPieceOut(string square, string nodeName) { }
    private void link_startMoveAnimation() { }
    private void link_pieceMovementUpdate() { }
    private void link_finishMovedPieceNode() { }
    private void link_promotionExchange() { }
    private void link_forgetPieceGoingOut() { }
    private void link_createIndicator(string square, string colourName) { }
    private void link_destroyAllIndicators() { }
    private void link_showCheckIndicator() { }
    private void link_hideCheckIndicator() { }
    private void link_resetCueAndCamDirection(bool withAnim, bool alsoResetZoom, bool alsoRotY) { }
    private void link_cameraToMainMenu() { }
    private void link_cameraInitForMainMenu() { }
    private bool link_isTopView() => false;
    private void link_activate_2d_3d(string mode) { }
    private void link_rotate2dPiecesForTurnSwitch(float angle) { }
    private void link_blurGameView(bool on) { }
    private void link_cameraTouchInputUpdate() { }
    private void link_cameraFollowUpdate() { }
}

public partial class mainScript
{
    // Border and piece set belong to the board presentation's fields; read and written with the rest.
    private void loadBoardCustomization(IPrefStore p) { }
    private void saveBoardCustomization(IPrefStore p) { }
}
