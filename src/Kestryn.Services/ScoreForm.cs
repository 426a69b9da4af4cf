using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kestryn.Services;

/// <summary>A submission after checking: every field parsed, the name cleaned for the table's text format.</summary>
public readonly record struct ScoreEntry(int GameId, long Uid, string Name, int Score);

/// <summary>Checks the fields of a score submission and the table query.</summary>
public static class ScoreForm
{
    /// <summary>Longest name kept, after cleaning.</summary>
    public const int MAX_NAME_LENGTH = 32;
    /// <summary>Player ids are drawn from 0 up to but excluding 9999999.</summary>
    public const long MAX_UID = 9_999_998;
    /// <summary>A score is a count of games won; anything above this is not a real one.</summary>
    public const int MAX_SCORE = 1_000_000;
    /// <summary>Longest field text looked at at all.</summary>
    const int MAX_FIELD_LENGTH = 256;

    /// <summary>Parses a decimal field: digits only (no sign, blanks or leading zeros), within 0..max.</summary>
    public static bool TryParseNumber(string? text, long max, out long value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 10) return false;
        if (text.Length > 1 && text[0] == '0') return false;
        foreach (char c in text) if (c < '0' || c > '9') return false;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= max;
    }

    /// <summary>
    /// The name as it is stored and shown: the table's separators ("," between fields, line breaks between
    /// rows) and other control characters become blanks, blanks are folded, the ends trimmed; an empty
    /// result is "Player" as the game itself names a player without a name.
    /// </summary>
    public static string CleanName(string? name)
    {
        var sb = new StringBuilder(Math.Min(name?.Length ?? 0, MAX_FIELD_LENGTH));
        bool blank = false;
        foreach (char c in name ?? "")
        {
            bool sep = c == ',' || char.IsControl(c) || c == '\u2028' || c == '\u2029' || char.IsWhiteSpace(c);
            if (sep) { blank = sb.Length > 0; continue; }
            if (blank) { sb.Append(' '); blank = false; }
            sb.Append(c);
        }
        var s = sb.ToString();
        if (s.Length > MAX_NAME_LENGTH)
        {
            // Never cut a surrogate pair in half.
            int n = MAX_NAME_LENGTH;
            if (char.IsHighSurrogate(s[n - 1])) n--;
            s = s[..n].TrimEnd();
        }
        return s.Length == 0 ? "Player" : s;
    }

    /// <summary>Constant-time comparison of the submitted key with the configured one.</summary>
    public static bool KeyMatches(string? given, string expected)
    {
        if (given == null) return false;
        var a = Encoding.UTF8.GetBytes(given);
        var b = Encoding.UTF8.GetBytes(expected);
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>Checks the form fields; on failure names the first field that is wrong.</summary>
    public static bool TryRead(Func<string, string?> field, IReadOnlyCollection<int> gameIds, out ScoreEntry entry, out string problem)
    {
        entry = default;
        string? name = field("playerName"), score = field("gameScore"), game = field("gameId"), uid = field("uid");
        if (name == null || name.Length > MAX_FIELD_LENGTH) { problem = "playerName"; return false; }
        if (!TryParseNumber(score, MAX_SCORE, out long s)) { problem = "gameScore"; return false; }
        if (!TryParseNumber(game, int.MaxValue, out long g) || !gameIds.Contains((int)g)) { problem = "gameId"; return false; }
        if (!TryParseNumber(uid, MAX_UID, out long u)) { problem = "uid"; return false; }
        entry = new ScoreEntry((int)g, u, CleanName(name), (int)s);
        problem = "";
        return true;
    }
}
