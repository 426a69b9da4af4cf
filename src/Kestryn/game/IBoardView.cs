namespace Kestryn.Game;

/// <summary>The board presentation's operations that the game flow calls.</summary>
public interface IBoardView
{
    /// <summary>A press on the mover's piece at the square may become a drag.</summary>
    void dragPieceBegin(string square) { }
    /// <summary>While dragged, the piece follows the pointer above the board.</summary>
    void dragPieceFollowPointer(string square) { }
    /// <summary>The drag has ended: the piece goes back to its square.</summary>
    void dragPieceRelease(string square) { }

    void findSceneObjects();
    void positionToBoard(bool should2d3d);
    void positionToOutBoard();
    void destroyAllPieceNodes();
    void destroyBoardPieceNodes();
    void destroyOutPiece(string nodeName);
    bool hasBoardPieceAt(string square);
    void beginPieceMotion();
    void sendPieceOut(string square, string nodeName);
    void startMoveAnimation();
    void pieceMovementUpdate();
    void finishMovedPieceNode();
    void promotionExchange();
    void forgetPieceGoingOut();
    void createIndicator(string square, string colourName);
    void destroyAllIndicators();
    void showCheckIndicator();
    void hideCheckIndicator();
    void resetCueAndCamDirection(bool withAnim, bool alsoResetZoom, bool alsoRotY);
    void cameraToMainMenu();
    void cameraInitForMainMenu();
    bool isTopView { get; }
    void activate_2d_3d(string mode);
    void rotate2dPiecesForTurnSwitch(float angle);
    void blurGameView(bool on);
    void cameraTouchInputUpdate();
    void cameraFollowUpdate();
    void loadCustomization(IPrefStore p);
    /// <summary>Start-up: shows the chosen table, border, board pattern and piece set. The controller's own
    /// method of this name, when the customization has one, takes the place of this empty default.</summary>
    void customizeInit() { }
    void saveCustomization(IPrefStore p);
}
