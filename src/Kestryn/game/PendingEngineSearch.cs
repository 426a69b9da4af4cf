// Temporary: the engine branch does not have its search yet. An instance method of the same name takes
// precedence over this extension as soon as it exists; this file goes then.
namespace Kestryn.Engine;

internal static class PendingEngineSearch
{
    public static string? GetNextMove(this ChessEngine engine, string fen, string? repetitionMoveCandidate, int depth) =>
        throw new NotSupportedException("engine search not merged yet");
}
