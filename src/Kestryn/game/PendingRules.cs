// Temporary stand-in for the rules object until the rules branch is merged; removed at that merge.
// Members are the ones the controller uses, with the behaviour the controller relies on left out.
namespace Kestryn.Rules;

public enum TURN
{
    PLAYER_1 = 0,
    PLAYER_2 = 1,
}

public class ChessManager
{
    public string curPositionList = "";
    public string curMovesList = "";
    public TURN humanPlayerSide = TURN.PLAYER_1;
    public TURN curMovingSide = TURN.PLAYER_1;
    public bool isMoving;
    public string inCheckFromPlace = "";
    public string c0_from_engine_become = "";
    public string movesToDo = "";
    public string startFEN = "";

    public void setStartPosition(string c0_mlist) => throw new NotSupportedException("rules not merged yet");
    public string whatAt(string square) => throw new NotSupportedException("rules not merged yet");
    public bool dCanBeMoved(string from, string to) => throw new NotSupportedException("rules not merged yet");
    public void doMoveTo(string from, string to) => throw new NotSupportedException("rules not merged yet");
    public void takeBack() => throw new NotSupportedException("rules not merged yet");
    public string getFEN() => throw new NotSupportedException("rules not merged yet");
    public bool isCheckToKing(string colour) => throw new NotSupportedException("rules not merged yet");
    public bool isMateToKing(string colour) => throw new NotSupportedException("rules not merged yet");
    public bool isPateToKing(string colour) => throw new NotSupportedException("rules not merged yet");
    public string getKingPos(string colour) => throw new NotSupportedException("rules not merged yet");
}
