using System.Diagnostics;
using Kestryn.Engine;

namespace Kestryn.Bench;

/// <summary>
/// positions the position check accepts but that lie far from normal play: time and nodes per request
/// at each level, where the node budget decides how long the worst of them takes.
/// </summary>
public sealed class EngineExtremeBench : IBench
{
    public string Name => "engine-extreme";

    static readonly (string Fen, string What)[] positions =
    {
        ("rnbqkbnr/qqqqqqqq/8/8/8/8/QQQQQQQQ/RNBQKBNR w KQkq - 0 10 ", "nine queens a side"),
        ("rrrrkrrr/8/8/8/8/8/8/RRRRKRRR w - - 0 10 ", "seven rooks a side"),
        ("n1n1k1n1/1n1n1n1n/8/8/8/8/N1N1N1N1/1N1NKN1N w - - 0 10 ", "seven knights a side"),
        ("bbbbkbbb/8/8/8/8/8/8/BBBBKBBB w - - 0 10 ", "seven bishops a side"),
    };

    public void Run()
    {
        var e = new ChessEngine(false);
        Console.WriteLine("position                 level   ms        nodes   answer");
        foreach (var (fen, what) in positions)
        {
            for (int level = 1; level <= 4; level++)
            {
                var sw = Stopwatch.StartNew();
                string? answer = e.GetNextMove(fen, null, level);
                Console.WriteLine($"{what,-24} {level,5} {sw.Elapsed.TotalMilliseconds,8:F1} {e.nodes,12}   {answer ?? "(none)"}");
            }
        }
    }
}
