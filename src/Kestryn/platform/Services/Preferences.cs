using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kestryn.Platform.Services;

/// <summary>
/// Persistent key-value store of the player's settings and saved game: integers, reals and texts by
/// key. A key holds one type at a time; reading it as another type gives the default. Changes are
/// written by <see cref="Save"/> (the runtime also saves at the start of the frame after a change).
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes the values now.</summary>
    void Save();
    bool HasUnsavedChanges { get; }
    /// <summary>The stored value as text in the invariant culture (whatever its type), or null when the key is missing.</summary>
    string? Describe(string key);

    /// <summary>
    /// Keeps a copy of the values of <paramref name="keys"/> for inspection, apart from the store (beside
    /// its file, where it has one), with a line saying why; the values themselves stay. Returns where
    /// the copy went, or null when it could not be kept.
    /// </summary>
    string? KeepAside(string label, IReadOnlyList<string> keys, string reason) => null;
}

/// <summary>Preference values in memory (tests; and the state behind the file store).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly object Gate = new();
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    bool dirty;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
            Values[key] = value;
            dirty = true;
        }
    }

    public bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }

    public void DeleteKey(string key) { lock (Gate) if (Values.Remove(key)) dirty = true; }

    public void DeleteAll() { lock (Gate) { if (Values.Count > 0) dirty = true; Values.Clear(); } }

    public bool HasUnsavedChanges { get { lock (Gate) return dirty; } }

    public void Save()
    {
        lock (Gate)
        {
            if (WriteOut()) dirty = false;
        }
    }

    /// <summary>Writes the values (called under the lock); true when they are safely stored.</summary>
    protected virtual bool WriteOut() => true;

    /// <summary>The stored value as the script command "expect pref" shows it, or null when the key is missing.</summary>
    public string? Describe(string key)
    {
        lock (Gate)
        {
            if (!Values.TryGetValue(key, out var v)) return null;
            return v switch
            {
                float f => f.ToString(CultureInfo.InvariantCulture),
                int i => i.ToString(CultureInfo.InvariantCulture),
                _ => (string)v,
            };
        }
    }

    /// <summary>Copies kept by <see cref="KeepAside"/> in memory: label, reason and the values.</summary>
    public List<(string Label, string Reason, Dictionary<string, object> Values)> KeptAside { get; } = new();

    public virtual string? KeepAside(string label, IReadOnlyList<string> keys, string reason)
    {
        lock (Gate)
        {
            var copy = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var k in keys) if (Values.TryGetValue(k, out var v)) copy[k] = v;
            KeptAside.Add((label, reason, copy));
            return "memory:" + label;
        }
    }

    /// <summary>Keys in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (Gate) { var k = Values.Keys.ToList(); k.Sort(StringComparer.Ordinal); return k; } }
    }
}

