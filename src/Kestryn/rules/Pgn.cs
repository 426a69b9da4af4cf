/*
 * Turns game records into PGN text and PGN text back into game records. Writing runs from Write
 * through appendTag and appendWrapped, with the moves taken from the record as one SAN line.
 * Reading pulls tokens from a Tokens reader that ReadAll creates and hands to readGame; a call
 * takes one game and leaves the reader at the start of the next, so calls follow text order.
 * Main-line moves go to GameRecord.TryAdd, which plays them on the position reached so far. A
 * fault in the text surfaces as PgnException, which TryReadAll turns into a message.
 */
using System.Globalization;
using System.Text;

namespace Kestryn.Rules;

/// <summary>PGN that cannot be read: where (line, token) and why.</summary>
public sealed class PgnException : FormatException
{
    public int Line { get; }
    /// <summary>
    /// Empty when the fault has no token to show, such as an unclosed variation at the end of the
    /// text; the message then leaves out the quoted part.
    /// </summary>
    public string Token { get; }
    public string Reason { get; }

    public PgnException(int line, string token, string reason)
        : base(token.Length > 0 ? $"line {line}: \"{token}\": {reason}" : $"line {line}: {reason}")
    {
        Line = line;
        Token = token;
        Reason = reason;
    }
}

/// <summary>
/// Portable Game Notation: writing a <see cref="GameRecord"/> (the Seven Tag Roster first, then the
/// other tags, SetUp and FEN for a game from a position, the moves wrapped at 80 columns) and reading
/// games back. Comments, variations, NAGs and "!"/"?" marks are read over and dropped; every move is
/// checked on the rules object, and the first fault stops the reading with its line and token.
/// </summary>
public static class Pgn
{
    /// <summary>
    /// The array order is the order of writing, and Write also uses it to keep these tags from
    /// appearing a second time among the others.
    /// </summary>
    public static readonly string[] SevenTagRoster = { "Event", "Site", "Date", "Round", "White", "Black", "Result" };

    private static readonly string[] Results = { "1-0", "0-1", "1/2-1/2", "*" };

    // ---- Writing --------------------------------------------------------------------------------

    public static string Write(GameRecord record)
    {
        var sb = new StringBuilder(256 + record.Count * 8);
        // Result comes from the record's property, not from its tag, so the header and the result
        // behind the moves agree.
        foreach (string name in SevenTagRoster)
            appendTag(sb, name, name == "Result" ? record.Result : record.Tag(name) ?? defaultOf(name));
        foreach (var tag in record.Tags)
        {
            // SetUp and FEN are derived from StartFen below, so an entry of that name in Tags
            // cannot contradict the real start.
            if (Array.IndexOf(SevenTagRoster, tag.Key) >= 0 || tag.Key is "SetUp" or "FEN") continue;
            appendTag(sb, tag.Key, tag.Value);
        }
        if (record.StartFen.Length > 0)
        {
            appendTag(sb, "SetUp", "1");
            appendTag(sb, "FEN", record.FenAt(0));
        }
        sb.Append('\n');

        string text = record.SanLine();
        // A game without moves is written as its result alone. Breaking at blanks may part "12."
        // from its move, which the reader accepts because they are separate tokens anyway.
        appendWrapped(sb, text.Length > 0 ? text + " " + record.Result : record.Result, 79);
        sb.Append('\n');
        return sb.ToString();
    }

    private static string defaultOf(string name) => name switch
    {
        "Date" => "????.??.??",
        _ => "?",
    };

    /// <summary>
    /// readString undoes the escaping, so quotes and backslashes survive writing and reading back,
    /// while control characters do not.
    /// </summary>
    private static void appendTag(StringBuilder sb, string name, string value)
    {
        sb.Append('[').Append(name).Append(" \"");
        foreach (char c in value)
        {
            // A tag value is one line: controls become blanks; quote and backslash are escaped.
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (char.IsControl(c)) sb.Append(' ');
            else sb.Append(c);
        }
        sb.Append("\"]\n");
    }

    private static void appendWrapped(StringBuilder sb, string text, int width)
    {
        int column = 0;
        foreach (string word in text.Split(' '))
        {
            // The blank counts too: at column 76 a three-letter word would reach 80, over 79, and
            // moves to a new line; at column 75 it still fits. The line break replaces the blank.
            // A word longer than the width is left whole on its own line.
            if (column > 0 && column + 1 + word.Length > width)
            {
                sb.Append('\n');
                column = 0;
            }
            else if (column > 0)
            {
                sb.Append(' ');
                column++;
            }
            sb.Append(word);
            column += word.Length;
        }
    }

    // ---- Reading --------------------------------------------------------------------------------

    /// <summary>Every game of a PGN text, in order.</summary>
    /// <exception cref="PgnException">The text does not read; nothing is returned.</exception>
    public static List<GameRecord> ReadAll(string text)
    {
        var games = new List<GameRecord>();
        var reader = new Tokens(text ?? "");
        // The loop ends because readGame, called with a token waiting, either consumes at least
        // one or throws. A fault in a later game discards the earlier ones too.
        while (reader.Peek().Kind != TokenKind.End)
            games.Add(readGame(reader));
        if (games.Count == 0) throw new PgnException(1, "", "no game found");
        return games;
    }

    /// <summary>The first game of a PGN text.</summary>
    public static GameRecord ReadFirst(string text) => ReadAll(text)[0];

    public static bool TryReadAll(string text, out List<GameRecord> games, out string error)
    {
        try
        {
            games = ReadAll(text);
            error = "";
            return true;
        }
        catch (PgnException e)
        {
            // On failure the caller gets an empty list, not null. Exceptions other than
            // PgnException pass through.
            games = new List<GameRecord>();
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Takes one game: tags, start position, then moves up to a result, the next "[" or the end of
    /// the text. Tags must come first because the FEN decides the position on which the moves are
    /// checked.
    /// </summary>
    private static GameRecord readGame(Tokens reader)
    {
        // Tags.
        var tags = new List<KeyValuePair<string, string>>();
        int tagLine = reader.Peek().Line;
        while (reader.Peek().Kind == TokenKind.TagOpen)
        {
            reader.Next();
            var name = reader.Next();
            if (name.Kind != TokenKind.Symbol) throw new PgnException(name.Line, name.Text, "a tag name was expected after \"[\"");
            var value = reader.Next();
            if (value.Kind != TokenKind.String) throw new PgnException(value.Line, value.Text, $"the value of tag {name.Text} must be in double quotes");
            var close = reader.Next();
            if (close.Kind != TokenKind.TagClose) throw new PgnException(close.Line, close.Text, $"\"]\" was expected to end tag {name.Text}");
            // A repeated tag keeps its last value and takes the later place in the order.
            tags.RemoveAll(t => t.Key == name.Text);
            tags.Add(new(name.Text, value.Text));
        }

        // The start position.
        string? fen = tags.FirstOrDefault(t => t.Key == "FEN").Value;
        // When no tag matches, FirstOrDefault gives a default pair whose Value is null, so a
        // missing tag reads as null.
        string? setUp = tags.FirstOrDefault(t => t.Key == "SetUp").Value;
        // Only this direction is refused: a FEN without SetUp is still used as the start.
        if (setUp == "1" && string.IsNullOrWhiteSpace(fen))
            throw new PgnException(tagLine, "SetUp", "the game starts from a position but has no FEN tag");
        if (!string.IsNullOrWhiteSpace(fen))
        {
            // The GameRecord constructor relies on its caller for this check, so it has to come
            // before the record is built.
            string? problem = PositionCheck.Problem(fen);
            if (problem != null) throw new PgnException(lineOfTag(tagLine, tags, "FEN"), fen, "the FEN tag: " + problem);
        }
        var record = new GameRecord(string.IsNullOrWhiteSpace(fen) ? null : fen);
        foreach (var t in tags)
            if (t.Key is not ("SetUp" or "FEN")) record.Tags.Add(t);

        // Moves, up to the result.
        int depth = 0;
        // Tags with no moves behind them still make a game.
        bool any = tags.Count > 0;
        while (true)
        {
            var tok = reader.Peek();
            if (tok.Kind == TokenKind.End)
            {
                if (depth > 0) throw new PgnException(tok.Line, "", "a variation \"(\" is not closed");
                if (!any) throw new PgnException(tok.Line, "", "no game found");
                break;
            }
            // The "[" is only peeked at, so it stays for the next readGame call. This is how a
            // game without a result ends when another follows.
            if (tok.Kind == TokenKind.TagOpen)
            {
                if (depth > 0) throw new PgnException(tok.Line, "[", "a variation \"(\" is not closed");
                break;
            }
            reader.Next();
            any = true;
            // Each continue goes on with the outer loop; only Symbol tokens get past the switch.
            switch (tok.Kind)
            {
                case TokenKind.VariationOpen:
                    depth++;
                    continue;
                case TokenKind.VariationClose:
                    if (depth == 0) throw new PgnException(tok.Line, ")", "\")\" closes no variation");
                    depth--;
                    continue;
                case TokenKind.Nag:
                case TokenKind.MoveNumber:
                    continue;
                case TokenKind.String:
                case TokenKind.TagClose:
                    if (depth > 0) continue;
                    throw new PgnException(tok.Line, tok.Text, "this does not belong between the moves");
            }
            // Moves and results inside a variation are skipped unread, so they are not checked for
            // legality and cannot end the game.
            if (depth > 0) continue;
            // A result between the moves wins over the Result tag: tag "1-0" with a closing "*"
            // gives "*". What follows starts a new game, even without tags.
            if (Array.IndexOf(Results, tok.Text) >= 0)
            {
                record.Result = tok.Text;
                return finish(record);
            }
            // Covers marks set apart by a blank, as in "e4 !?"; marks attached to a move stay in
            // its token and reach TryAdd.
            if (isAnnotation(tok.Text)) continue;
            if (!record.TryAdd(tok.Text, out var error))
            {
                // The failed move was not added, so Count is its index. Numbers come from the
                // record, not the text: a bad reply to 1. e4 has index 1 and is reported as "move
                // 1...".
                string side = record.IsWhiteMove(record.Count) ? "" : "...";
                throw new PgnException(tok.Line, tok.Text,
                    $"move {record.MoveNumberOf(record.Count)}{(side.Length > 0 ? side : ".")}: {reasonOf(error)}");
            }
        }
        // Without a result in the move text the Result tag decides, if it holds one of the four
        // known values.
        record.Result = record.Tag("Result") is { } r && Array.IndexOf(Results, r) >= 0 ? r : "*";
        return finish(record);
    }

    private static GameRecord finish(GameRecord record)
    {
        record.SetTag("Result", record.Result);
        return record;
    }

    private static int lineOfTag(int firstLine, List<KeyValuePair<string, string>> tags, string name)
        => firstLine + Math.Max(0, tags.FindIndex(t => t.Key == name));

    private static string reasonOf(SanError error) => error.Kind switch
    {
        SanErrorKind.Malformed => "not a move",
        SanErrorKind.Ambiguous => "ambiguous (" + afterColon(error.Message) + ")",
        _ => "illegal (" + afterColon(error.Message) + ")",
    };

    /// <summary>
    /// Cuts at the first ": " only, so "a: b: c" gives "b: c"; a message without it stays whole.
    /// </summary>
    private static string afterColon(string message)
    {
        int at = message.IndexOf(": ", StringComparison.Ordinal);
        return at >= 0 ? message.Substring(at + 2) : message;
    }

    /// <summary>
    /// The length test matters because All is true for an empty string.
    /// </summary>
    private static bool isAnnotation(string t) => t.Length > 0 && t.All(c => c == '!' || c == '?');

    // ---- The tokenizer --------------------------------------------------------------------------

    private enum TokenKind { End, TagOpen, TagClose, String, Symbol, MoveNumber, Nag, VariationOpen, VariationClose }

    private readonly record struct Token(TokenKind Kind, string Text, int Line);

    /// <summary>PGN tokens with their line numbers; comments ("{...}", ";..." and "%" lines) are dropped here.</summary>
    private sealed class Tokens
    {
        private readonly string text;
        private int pos;
        /// <summary>
        /// Must grow for every newline passed. Blanks and brace comments count theirs in read,
        /// skipLine stops before the newline so that read counts it, and readString refuses one.
        /// </summary>
        private int line = 1;
        /// <summary>
        /// One token of lookahead; null means the next Peek has to read, and may throw.
        /// </summary>
        private Token? peeked;

        public Tokens(string text) => this.text = text;

        public Token Peek() => peeked ??= read();

        public Token Next()
        {
            var t = Peek();
            peeked = null;
            return t;
        }

        private Token read()
        {
            while (pos < text.Length)
            {
                char c = text[pos];
                if (c == '\n') { line++; pos++; continue; }
                if (char.IsWhiteSpace(c)) { pos++; continue; }
                // "%" drops a line only in its first column; elsewhere it is part of a word.
                if (c == '%' && (pos == 0 || text[pos - 1] == '\n')) { skipLine(); continue; }
                if (c == ';') { skipLine(); continue; }
                if (c == '{')
                {
                    int start = line;
                    // The first "}" closes the comment, so braces do not nest.
                    int close = text.IndexOf('}', pos + 1);
                    if (close < 0) throw new PgnException(start, "{", "a comment is not closed with \"}\"");
                    for (int i = pos; i < close; i++) if (text[i] == '\n') line++;
                    pos = close + 1;
                    continue;
                }
                break;
            }
            if (pos >= text.Length) return new Token(TokenKind.End, "", line);

            char ch = text[pos];
            switch (ch)
            {
                case '[': pos++; return new Token(TokenKind.TagOpen, "[", line);
                case ']': pos++; return new Token(TokenKind.TagClose, "]", line);
                case '(': pos++; return new Token(TokenKind.VariationOpen, "(", line);
                case ')': pos++; return new Token(TokenKind.VariationClose, ")", line);
                case '"': return readString();
                case '$':
                {
                    int start = pos++;
                    while (pos < text.Length && char.IsDigit(text[pos])) pos++;
                    return new Token(TokenKind.Nag, text.Substring(start, pos - start), line);
                }
            }

            // Delimiters end a word without a blank: "e4)" gives "e4", then ")".
            int s = pos;
            while (pos < text.Length && !char.IsWhiteSpace(text[pos]) && "[](){};\"$".IndexOf(text[pos]) < 0) pos++;
            // Only a stray "}" gets here, since the other delimiters were handled above.
            if (pos == s)
            {
                pos++;
                throw new PgnException(line, text[s].ToString(), "an unexpected character");
            }
            string word = text.Substring(s, pos - s);

            // "12." and "12..." are move numbers; "12.e4" is a number with its move behind it.
            int digits = 0;
            while (digits < word.Length && char.IsDigit(word[digits])) digits++;
            if (digits > 0 && digits < word.Length && word[digits] == '.')
            {
                int dots = digits;
                while (dots < word.Length && word[dots] == '.') dots++;
                // Steps back so the move is read next: in "12.e4" digits is 2 and dots is 3, so
                // pos lands on "e".
                if (dots < word.Length) pos = s + dots;
                return new Token(TokenKind.MoveNumber, word.Substring(0, dots), line);
            }
            // Dots standing alone, as in "12. ... e5", are dropped like a move number.
            if (word.Length > 0 && word.All(c => c == '.')) return new Token(TokenKind.MoveNumber, word, line);
            return new Token(TokenKind.Symbol, word, line);
        }

        private Token readString()
        {
            int start = line;
            var sb = new StringBuilder();
            pos++;
            while (pos < text.Length)
            {
                char c = text[pos++];
                if (c == '"') return new Token(TokenKind.String, sb.ToString(), start);
                // The character after a backslash is taken literally, so \" does not end the
                // value. The newline test comes afterwards and thus catches an escaped newline as
                // well.
                if (c == '\\' && pos < text.Length) c = text[pos++];
                if (c == '\n') throw new PgnException(start, sb.ToString(), "a tag value does not end on its line");
                sb.Append(c);
            }
            throw new PgnException(start, sb.ToString(), "a tag value is not closed with a double quote");
        }

        private void skipLine()
        {
            while (pos < text.Length && text[pos] != '\n') pos++;
        }
    }
}
