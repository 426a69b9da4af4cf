using System.Diagnostics;
using System.Text;
using Kestryn.Rules;

namespace Kestryn.Bench;

/// <summary>
/// The game record's costs: SAN of a whole 100-move game (what resuming a saved game or opening an
/// archived one pays), one more move (what the move list pays after each move), and reading a PGN file
/// of 1,000 games. The games are random legal games from a fixed seed, made here.
/// </summary>
public sealed class RecordBench : IBench
{
    public string Name => "record";

    public void Run()
    {
        var rng = new Random(20261225);
        var long100 = RandomGame(rng, 200, mustLast: true);
        string list = long100.MovesList;
        Console.WriteLine($"game: {long100.Count} plies, ends {long100.FenAt(long100.Count)}");

        double wholeUs = Measure.MicrosPerCall(() => GameRecord.FromMovesList(null, list), 2.0, 5);
        Console.WriteLine($"SAN of a 100-move game (replay + SAN of {long100.Count} plies): {wholeUs / 1000.0,8:F2} ms");

        var record = GameRecord.FromMovesList(null, list)!;
        string shorter = record.MovesListUpTo(record.Count - 1);
        double oneUs = Measure.MicrosPerCall(() => { record.SyncTo(shorter); record.SyncTo(list); }, 1.0, 20);
        Console.WriteLine($"take back one move and add it again at move 100 (SyncTo twice): {oneUs / 1000.0,8:F2} ms");

        var sw = Stopwatch.StartNew();
        var sb = new StringBuilder(1 << 20);
        int plies = 0;
        for (int g = 0; g < 1000; g++)
        {
            var game = RandomGame(rng, 80, mustLast: false);
            game.SetTag("Event", $"Bench game {g + 1}");
            game.SetTag("White", "White player");
            game.SetTag("Black", "Black player");
            game.SetTag("Date", "2026.12.25");
            plies += game.Count;
            string pgn = Pgn.Write(game);
            // Every tenth game carries a comment, a variation and a NAG for the reader to skip.
            if (g % 10 == 0) pgn = pgn.Replace("\n\n1. ", "\n\n{opening} 1. ").Replace(" 3. ", " (3. a3 $2 {no}) 3. ");
            sb.Append(pgn).Append('\n');
        }
        string file = sb.ToString();
        Console.WriteLine($"made 1,000 games ({plies} plies, {file.Length / 1024} KiB of PGN) in {sw.Elapsed.TotalSeconds:F1} s");

        List<GameRecord>? games = null;
        Pgn.ReadAll(file);
        var runs = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            var t = Stopwatch.StartNew();
            games = Pgn.ReadAll(file);
            runs.Add(t.Elapsed.TotalMilliseconds);
        }
        double median = Measure.Percentile(runs, 0.5);
        Console.WriteLine($"PGN parsing of the 1,000-game file (every move checked), median of 7: {median,8:F1} ms  " +
                          $"({median * 1000.0 / plies:F1} us per move, {games!.Count} games)");
    }

    /// <summary>A random legal game; with <paramref name="mustLast"/> one that reaches <paramref name="plies"/> without ending.</summary>
    private static GameRecord RandomGame(Random rng, int plies, bool mustLast)
    {
        while (true)
        {
            var record = new GameRecord();
            var board = new ChessManager();
            board.setStartPosition("");
            while (record.Count < plies)
            {
                var moves = San.LegalMoves(board);
                if (moves.Count == 0) break;
                var move = moves[rng.Next(moves.Count)];
                record.Add(move);
                San.Play(board, move);
            }
            if (!mustLast || record.Count == plies) return record;
        }
    }
}
