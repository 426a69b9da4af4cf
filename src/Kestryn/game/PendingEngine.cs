// Temporary stand-in for the engine until the engine branch is merged; removed at that merge.
namespace Kestryn.Engine;

public class ChessEngine
{
    public string? GetNextMove(string fen, string? repetitionMoveCandidate, int depth) =>
        throw new NotSupportedException("engine not merged yet");
}
