using System.Globalization;
using System.Text;

namespace Kestryn.Game;

/// <summary>The few preference-store operations the array encodings need.</summary>
public interface IPrefText
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
}

/// <summary>
/// Array values kept in the preference store as text. The encodings are part of the stored data:
/// integers in decimal joined by "|", texts joined by a line feed, no separator at either end.
/// </summary>
public static class PrefArrays
{
    private const char INT_SEPARATOR = '|';
    private const char TEXT_SEPARATOR = '\n';

    /// <summary>Encodes {3, 1} as "3|1". An empty array is not stored.</summary>
    public static bool SetIntArray(IPrefText store, string key, int[] values)
    {
        if (values.Length == 0) return false;
        store.SetString(key, EncodeInts(values));
        return true;
    }

    public static string EncodeInts(int[] values)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(INT_SEPARATOR);
            sb.Append(values[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Exactly <paramref name="size"/> elements: part i of the stored text into element i, missing parts 0;
    /// every element the default when the key is missing. A part that is not a decimal integer reads as 0
    /// and extra parts are ignored, so a damaged value never throws.
    /// </summary>
    public static int[] GetIntArray(IPrefText store, string key, int defaultValue, int size)
    {
        var result = new int[size];
        if (!store.HasKey(key))
        {
            Array.Fill(result, defaultValue);
            return result;
        }
        string[] parts = store.GetString(key, "").Split(INT_SEPARATOR);
        for (int i = 0; i < size && i < parts.Length; i++)
            result[i] = int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
        return result;
    }

    /// <summary>Joins the elements with single line feeds; a missing (null) element is written as empty text.</summary>
    public static bool SetStringArray(IPrefText store, string key, string?[] values)
    {
        if (values.Length == 0) return false;
        store.SetString(key, EncodeStrings(values));
        return true;
    }

    public static string EncodeStrings(string?[] values) => string.Join(TEXT_SEPARATOR, values.Select(v => v ?? ""));

    /// <summary>
    /// One element per stored part (not cut or padded); <paramref name="size"/> copies of the default when
    /// the key is missing.
    /// </summary>
    public static string[] GetStringArray(IPrefText store, string key, string defaultValue, int size)
    {
        if (!store.HasKey(key))
        {
            var result = new string[size];
            Array.Fill(result, defaultValue);
            return result;
        }
        return store.GetString(key, "").Split(TEXT_SEPARATOR);
    }
}
