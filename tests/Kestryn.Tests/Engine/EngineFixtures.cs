using Kestryn.Engine;

namespace Kestryn.Tests.Engine;

/// <summary>Shared helpers for the engine tests.</summary>
internal static class EngineFixtures
{
    public const string StartFen = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ";

    /// <summary>An engine whose book never answers (an empty table), so searches always run.</summary>
    public static ChessEngine WithoutBook() => new(new OBookMem(Array.Empty<int>(), Array.Empty<short>(), new Random(1)));

    public static ChessEngine At(string fen)
    {
        var engine = WithoutBook();
        engine.Initialize(fen);
        return engine;
    }

    /// <summary>Number of move sequences of the given length that Make accepts.</summary>
    public static long Perft(ChessEngine engine, int depth)
    {
        engine.GeneratePlyMoves();
        int first = engine.moveIndexList[engine.ply];
        int last = engine.moveIndexList[engine.ply + 1];
        long count = 0;
        for (int i = first; i < last; i++)
        {
            if (!engine.Make(engine.moveList[i].move))
                continue;
            count += depth == 1 ? 1 : Perft(engine, depth - 1);
            engine.TakeBack();
        }
        return count;
    }

    /// <summary>The legal moves of the current position as coordinate texts, in generation order.</summary>
    public static List<string> LegalMoves(ChessEngine engine)
    {
        engine.GeneratePlyMoves();
        var result = new List<string>();
        int first = engine.moveIndexList[engine.ply];
        int last = engine.moveIndexList[engine.ply + 1];
        for (int i = first; i < last; i++)
        {
            Move m = engine.moveList[i].move;
            if (!engine.Make(m))
                continue;
            engine.TakeBack();
            result.Add(m.ToString()!);
        }
        return result;
    }

    /// <summary>A copy of everything Make and TakeBack may touch, to check that a position came back.</summary>
    public static string Snapshot(ChessEngine e) =>
        string.Join(",", e.color) + "|" + string.Join(",", e.piece) + $"|{e.side} {e.xside} {e.castle} {e.ep} {e.fifty} {e.ply}";
}
