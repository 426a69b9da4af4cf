/*
 * Turns the command line into a MatchOptions record, hands it to a MatchRunner, and prints the
 * summary of the result, which is also appended to a file when --out is given. Parse returns null
 * for arguments it refuses; the program then writes the usage text to standard error and ends with
 * code 2 before a match is set up. A finished match returns 0 whatever its score.
 */
using System.Globalization;
using Kestryn.Match;

// Plays Kestryn's UCI engine at a level against another UCI engine (Stockfish limited to an Elo by
// default) from the fixed openings, both colours, several games at once, and prints the score with its
// 95 % interval and Kestryn's time per move.
var options = MatchOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(MatchOptions.Usage);
    return 2;
}
var match = new MatchRunner(options);
var result = match.Run();
Console.WriteLine(result.Summary(options));
if (options.OutFile != null)
    File.AppendAllText(options.OutFile, result.Summary(options) + Environment.NewLine, System.Text.Encoding.UTF8);
return 0;

sealed record MatchOptions(int Level, int OpponentElo, int Games, int Parallel, int OpponentMs, string OpponentPath, string? OutFile, int FirstOpening,
    int Threads = 0, int KestrynMs = 0)
{
    public const string Usage =
        "usage: Kestryn.Match [--level 1..6] [--elo N (0: full strength)] [--games N] [--parallel N] [--opponent-ms N] [--opponent PATH] [--out FILE] [--first-opening N]\n" +
        "                     [--threads N (Kestryn's search threads; 0: its level's)] [--kestryn-ms N (a move time instead of the level's budget)]";

    public static MatchOptions? Parse(string[] args)
    {
        var o = new MatchOptions(6, 2200, 200, 6, 100, "/usr/games/stockfish", null, 0);
        for (int i = 0; i < args.Length; i++)
        {
            string next = i + 1 < args.Length ? args[i + 1] : "";
            // The following word is read as a number before the option is known. A missing or
            // unreadable one leaves n at 0, so "--games ten" becomes 0 games and the check at the
            // end refuses it.
            int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n);
            switch (args[i])
            {
                case "--level": o = o with { Level = n }; i++; break;
                case "--elo": o = o with { OpponentElo = n }; i++; break;
                case "--games": o = o with { Games = n }; i++; break;
                // Clamped, not refused: 0 gives 1 and 20 gives 6.
                case "--parallel": o = o with { Parallel = Math.Clamp(n, 1, 6) }; i++; break;
                case "--opponent-ms": o = o with { OpponentMs = n }; i++; break;
                case "--opponent": o = o with { OpponentPath = next }; i++; break;
                case "--out": o = o with { OutFile = next }; i++; break;
                case "--first-opening": o = o with { FirstOpening = n }; i++; break;
                case "--threads": o = o with { Threads = Math.Clamp(n, 0, 16) }; i++; break;
                case "--kestryn-ms": o = o with { KestrynMs = Math.Max(0, n) }; i++; break;
                default: return null;
            }
        }
        // Level is checked here instead of clamped, so "--level 7" shows the usage text.
        return o.Level is >= 1 and <= 6 && o.Games > 0 ? o : null;
    }
}
