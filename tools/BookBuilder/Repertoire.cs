namespace Kestryn.Tools.BookBuilder;

/// <summary>One line of play from the initial position, with the place in the file it came from.</summary>
public sealed record RepertoireLine(int LineNumber, IReadOnlyList<string> Moves);

/// <summary>
/// Reads the repertoire text. Moves are coordinate texts ("e2e4", "e7e8q"); "#" starts a comment; an
/// indented line continues the nearest line above it that is indented less; the last move of a line may
/// list alternatives separated by "|".
/// </summary>
public static class Repertoire
{
    public static IReadOnlyList<RepertoireLine> Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new List<RepertoireLine>();
        // The open outline: each entry is a line's indent and the moves from the start to its end.
        var open = new List<(int Indent, string[] Moves, bool HasAlternatives)>();
        string[] rows = text.Split('\n');
        for (int r = 0; r < rows.Length; r++)
        {
            int lineNumber = r + 1;
            string row = rows[r].TrimEnd('\r');
            int hash = row.IndexOf('#');
            if (hash >= 0)
                row = row[..hash];
            if (row.Trim().Length == 0)
                continue;
            if (row.Contains('\t'))
                throw new BookBuildException(fileName, lineNumber, "indent with spaces, not tabs");

            int indent = 0;
            while (row[indent] == ' ')
                indent++;
            while (open.Count > 0 && open[^1].Indent >= indent)
                open.RemoveAt(open.Count - 1);
            if (open.Count > 0 && open[^1].HasAlternatives)
                throw new BookBuildException(fileName, lineNumber,
                    "a line ending in alternatives cannot be continued; write each alternative as its own line");

            string[] tokens = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string[] prefix = open.Count > 0 ? open[^1].Moves : [];
            string[] alternatives = tokens[^1].Split('|');
            var body = new List<string>(prefix);
            for (int t = 0; t < tokens.Length - 1; t++)
                body.Add(CheckMoveText(tokens[t], fileName, lineNumber));
            foreach (string alternative in alternatives)
            {
                var moves = new List<string>(body) { CheckMoveText(alternative, fileName, lineNumber) };
                result.Add(new RepertoireLine(lineNumber, moves));
            }
            body.Add(alternatives[0]);
            open.Add((indent, body.ToArray(), alternatives.Length > 1));
        }
        return result;
    }

    static string CheckMoveText(string move, string fileName, int lineNumber)
    {
        bool valid = (move.Length == 4 || move.Length == 5)
            && IsFile(move[0]) && IsRank(move[1]) && IsFile(move[2]) && IsRank(move[3])
            && (move.Length == 4 || "nbrq".Contains(move[4]));
        if (!valid)
            throw new BookBuildException(fileName, lineNumber, $"cannot read move \"{move}\"");
        return move;
    }

    static bool IsFile(char c) => c >= 'a' && c <= 'h';

    static bool IsRank(char c) => c >= '1' && c <= '8';
}
