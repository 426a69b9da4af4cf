namespace Kestryn.Engine;

/// <summary>
/// One entry of the undo stack: the move made, the piece code that stood on its target square
/// (<see cref="ChessEngine.EMPTY"/> when none, also for an en-passant capture), and the castling rights,
/// en-passant square and fifty-move counter as they were before the move.
/// </summary>
public struct HistoryMove
{
    public Move move;
    public int capture;
    public int castle;
    public int ep;
    public int fifty;

    public HistoryMove(Move move, int capture, int castle, int ep, int fifty)
    {
        this.move = move;
        this.capture = capture;
        this.castle = castle;
        this.ep = ep;
        this.fifty = fifty;
    }
}
