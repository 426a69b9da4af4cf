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

    /// <summary>Keys in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (Gate) { var k = Values.Keys.ToList(); k.Sort(StringComparer.Ordinal); return k; } }
    }
}

/// <summary>
/// The preference store as one JSON file. Writes are atomic (a temporary file beside it, flushed to
/// disk, then renamed over the old one), so a crash leaves either the old or the new file. A file that
/// cannot be read or parsed is moved aside as "prefs.json.corrupt-TIMESTAMP" and reported in the log;
/// the game then starts from defaults. A file that cannot be moved aside is never overwritten: the
/// store then keeps its values in memory only.
/// </summary>
public sealed class JsonPreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "prefs.json";
    readonly ILog log;
    bool writable = true;

    public JsonPreferenceStore(string directory, ILog log)
    {
        Directory = directory;
        Path = System.IO.Path.Combine(directory, FileName);
        this.log = log;
        Load();
    }

    public string Directory { get; }
    public string Path { get; }

    /// <summary>The file an unreadable store was moved to during loading, if any.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>"$XDG_CONFIG_HOME/kestryn", else "~/.config/kestryn" (the platform's application-data folder elsewhere).</summary>
    public static string DefaultDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "kestryn");
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".config", "kestryn");
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Kestryn");
    }

    void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            var bytes = File.ReadAllBytes(Path);
            Parse(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidDataException or InvalidOperationException or ArgumentException)
        {
            lock (Gate) Values.Clear();
            SetAside(ex.Message);
        }
    }

    void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file does not hold an object");
        var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name == "version") continue;
            if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"\"{section.Name}\" is not an object");
            foreach (var p in section.Value.EnumerateObject())
            {
                loaded[p.Name] = section.Name switch
                {
                    "int" => p.Value.GetInt32(),
                    "float" => p.Value.GetSingle(),
                    "string" => p.Value.GetString() ?? throw new InvalidDataException($"\"{p.Name}\" is not a text"),
                    _ => throw new InvalidDataException($"unknown section \"{section.Name}\""),
                };
            }
        }
        lock (Gate)
        {
            Values.Clear();
            foreach (var kv in loaded) Values[kv.Key] = kv.Value;
        }
    }

    void SetAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = Path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = Path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(Path, target);
            SetAsidePath = target;
            log.Warning($"preferences: {Path} could not be read ({reason}); kept it as {target} and started from defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            writable = false;
            log.Error($"preferences: {Path} could not be read ({reason}) nor moved aside ({ex.Message}); settings of this run will not be saved");
        }
    }

    protected override bool WriteOut()
    {
        if (!writable) return false;
        string tmp = Path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"preferences: could not write {Path}: {ex.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            // Stop retrying every frame; the next change tries again.
            return true;
        }
    }

    byte[] Serialize()
    {
        var keys = Values.Keys.ToList();
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            WriteSection(w, "int", keys, v => v is int);
            WriteSection(w, "float", keys, v => v is float);
            WriteSection(w, "string", keys, v => v is string);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    void WriteSection(Utf8JsonWriter w, string name, List<string> keys, Func<object, bool> pick)
    {
        w.WriteStartObject(name);
        foreach (var k in keys)
        {
            var v = Values[k];
            if (!pick(v)) continue;
            switch (v)
            {
                case int i: w.WriteNumber(k, i); break;
                case float f when float.IsFinite(f): w.WriteNumber(k, f); break;
                case float: w.WriteNumber(k, 0); break; // JSON has no infinity; the game never stores one
                case string s: w.WriteString(k, s); break;
            }
        }
        w.WriteEndObject();
    }
}
