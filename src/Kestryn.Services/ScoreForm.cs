using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kestryn.Services;

/// <summary>A submission after checking: every field parsed, the name cleaned for the table's text format.</summary>
public readonly record struct ScoreEntry(int GameId, long Uid, string Name, int Score);

/// <summary>Checks the fields of a score submission and the table query.</summary>
public static class ScoreForm
{
    /// <summary>Longest name kept, after cleaning, in text elements (what a reader counts as one character).</summary>
    public const int MaxNameLength = 32;
    /// <summary>Player ids are drawn from 0 up to but excluding 9999999.</summary>
    public const long MaxUid = 9_999_998;
    /// <summary>A score is a count of games won; anything above this is not a real one.</summary>
    public const int MaxScore = 1_000_000;
    /// <summary>Longest name field looked at at all, in UTF-16 units: room for 32 emoji sequences of several code points each.</summary>
    const int MaxFieldLength = 512;
    /// <summary>The name of a player whose name is empty, as the game itself names one.</summary>
    public const string DefaultName = "Player";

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
    /// The name as it is stored and shown. The table's separators ("," between fields, line breaks
    /// between rows), other control characters and white space become one blank; characters that show
    /// nothing (format characters such as zero-width spaces, bidirectional controls and the byte-order
    /// mark, fillers, variation selectors without a base, unpaired surrogates) are removed, except the
    /// joiner inside an emoji sequence. The result is composed (NFC), cut to 32 text elements and
    /// trimmed; an empty result is "Player".
    /// </summary>
    public static string CleanName(string? name)
    {
        var text = name.AsSpan();
        var sb = new StringBuilder(Math.Min(text.Length, MaxFieldLength));
        bool blank = false;
        Rune lastBase = default;
        bool hasBase = false;
        while (!text.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(text, out var r, out int used) != OperationStatus.Done) { text = text[used..]; continue; }
            text = text[used..];
            if (IsSeparator(r)) { blank = sb.Length > 0; hasBase = false; continue; }
            if (IsInvisible(r))
            {
                bool joinsEmoji = r.Value == 0x200D && hasBase && IsPictographic(lastBase)
                    && Rune.DecodeFromUtf16(text, out var next, out _) == OperationStatus.Done && IsPictographic(next);
                bool selectsVariation = r.Value is >= 0xFE00 and <= 0xFE0F && hasBase;
                if (!joinsEmoji && !selectsVariation) continue;
            }
            else if (!IsMark(r)) { lastBase = r; hasBase = true; }
            if (blank) { sb.Append(' '); blank = false; }
            sb.Append(r.ToString());
        }
        var s = UnicodeNormalization.ToNfc(sb.ToString());
        var elements = StringInfo.ParseCombiningCharacters(s);
        if (elements.Length > MaxNameLength) s = s[..elements[MaxNameLength]].TrimEnd();
        return s.Length == 0 ? DefaultName : s;
    }

    static bool IsSeparator(Rune r) =>
        r.Value == ',' || Rune.IsControl(r) || Rune.IsWhiteSpace(r) || r.Value is 0x2028 or 0x2029 or 0x2800
        || Rune.GetUnicodeCategory(r) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    // Format characters and the other code points that display nothing by default.
    static bool IsInvisible(Rune r) =>
        Rune.GetUnicodeCategory(r) == UnicodeCategory.Format
        || r.Value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFFA0
        || r.Value is >= 0x180B and <= 0x180F
        || r.Value is >= 0xFE00 and <= 0xFE0F
        || r.Value is >= 0xE0000 and <= 0xE0FFF;

    static bool IsMark(Rune r) =>
        Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    static bool IsPictographic(Rune r) =>
        r.Value is >= 0x1F000 and <= 0x1FAFF || Rune.GetUnicodeCategory(r) == UnicodeCategory.OtherSymbol;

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
        if (name == null || name.Length > MaxFieldLength) { problem = "playerName"; return false; }
        if (!TryParseNumber(score, MaxScore, out long s)) { problem = "gameScore"; return false; }
        if (!TryParseNumber(game, int.MaxValue, out long g) || !gameIds.Contains((int)g)) { problem = "gameId"; return false; }
        if (!TryParseNumber(uid, MaxUid, out long u)) { problem = "uid"; return false; }
        entry = new ScoreEntry((int)g, u, CleanName(name), (int)s);
        problem = "";
        return true;
    }
}
