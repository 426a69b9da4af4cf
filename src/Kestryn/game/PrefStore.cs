namespace Kestryn.Game;

/// <summary>The preference-store operations the saved data uses.</summary>
public interface IPrefStore : IPrefText
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue);
    void SetFloat(string key, float value);
    void DeleteAll();

    /// <summary>
    /// Keeps a copy of the values of <paramref name="keys"/> apart from the store for inspection, with the
    /// reason; the values stay. Where the copy went, or null when it could not be kept.
    /// </summary>
    string? KeepAside(string label, IReadOnlyList<string> keys, string reason) => null;
}

/// <summary>A store in memory, for tools and tests that need no file.</summary>
public sealed class MemoryPrefStore : IPrefStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public float GetFloat(string key, float defaultValue) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => values[key] = value;
    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public void DeleteAll() => values.Clear();

    /// <summary>Copies kept by <see cref="KeepAside"/>: label, reason and the values.</summary>
    public List<(string Label, string Reason, Dictionary<string, object> Values)> KeptAside { get; } = new();

    public string? KeepAside(string label, IReadOnlyList<string> keys, string reason)
    {
        var copy = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var k in keys) if (values.TryGetValue(k, out var v)) copy[k] = v;
        KeptAside.Add((label, reason, copy));
        return "memory:" + label;
    }
}
