using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Kestryn.Platform.Services;

/// <summary>
/// The preference store as one JSON file: { "version": 1, "int": {…}, "float": {…}, "string": {…} }.
/// Writes are atomic (a temporary file beside it, flushed to disk, then renamed over the old one), so a
/// crash leaves either the old or the new file; temporary files left by a process that died are
/// removed when the store opens.
/// </summary>
/// <remarks>
/// Reading keeps what it can. A byte-order mark is accepted. A value of the wrong kind or out of the range
/// of its type (an integer written as 2.5 or 2147483648, a real of 1e39) is left out, so that its key falls
/// back to its default alone, with one log line naming the key. Only a file that is not a JSON object at
/// all is moved aside, as "prefs.json.corrupt-TIMESTAMP", and the game starts from defaults; a file that
/// cannot be moved aside is never overwritten (the store then keeps its values in memory only). A path
/// that is not a regular file (a FIFO would block the start for ever) is not opened nor written.
/// </remarks>
public sealed class JsonPreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "prefs.json";
    const string TempMark = ".tmp-";
    readonly ILog log;
    bool writable = true;

    public JsonPreferenceStore(string directory, ILog log)
    {
        Directory = directory;
        Path = System.IO.Path.Combine(directory, FileName);
        this.log = log;
        RemoveLeftOverTemporaryFiles();
        Load();
    }

    public string Directory { get; }
    public string Path { get; }

    /// <summary>The file an unreadable store was moved to during loading, if any.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>False when the file is not written (it could not be read nor moved aside, or it is not a regular file).</summary>
    public bool Writable => writable;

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

    // ---- Reading ---------------------------------------------------------------------------------

    void Load()
    {
        switch (FileKind.Of(Path))
        {
            case FileKind.Kind.Missing:
                return;
            case FileKind.Kind.Regular:
                break;
            default:
                writable = false;
                log.Error($"preferences: {Path} is not a regular file; it is left alone, and this run starts from defaults and saves nothing");
                return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not readable is not damaged: the file stays as it is and is not overwritten.
            writable = false;
            log.Error($"preferences: {Path} could not be read ({ex.Message}); this run starts from defaults and saves nothing");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or ArgumentException)
        {
            lock (Gate) Values.Clear();
            SetAside(ex.Message);
        }
    }

    void Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file does not hold an object");
        var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name == "version") continue;
            if (section.Name is not ("int" or "float" or "string"))
            {
                log.Warning($"preferences: unknown section \"{section.Name}\" in {Path} is ignored");
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"preferences: section \"{section.Name}\" in {Path} is not an object; its keys fall back to their defaults");
                continue;
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                object? value = section.Name switch
                {
                    "int" => ReadInt(p.Value),
                    "float" => ReadFloat(p.Value),
                    _ => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null,
                };
                if (value == null)
                {
                    log.Warning($"preferences: \"{p.Name}\" in {Path} is not a usable {KindName(section.Name)} ({Shorten(p.Value.GetRawText())}); it falls back to its default");
                    continue;
                }
                loaded[p.Name] = value;
            }
        }
        lock (Gate)
        {
            Values.Clear();
            foreach (var kv in loaded) Values[kv.Key] = kv.Value;
        }
    }

    /// <summary>A whole number within int (written as 3 or 3.0), else null.</summary>
    static object? ReadInt(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) return null;
        if (e.TryGetInt32(out int i)) return i;
        if (e.TryGetDouble(out double d) && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return null;
    }

    /// <summary>A finite number within float, else null.</summary>
    static object? ReadFloat(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) return null;
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return null;
        return (float)d;
    }

    static string KindName(string section) => section switch { "int" => "whole number", "float" => "real number", _ => "text" };

    static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..37] + "...";

    void SetAside(string reason)
    {
        string target = StampedName(".corrupt-");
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

    /// <summary>Path + mark + a UTC time stamp, with "-2", "-3" … when that name is taken.</summary>
    string StampedName(string mark)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = Path + mark + stamp;
        for (int n = 2; File.Exists(target) || System.IO.Directory.Exists(target); n++)
            target = Path + mark + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    /// <summary>
    /// Removes "prefs.json.tmp-PID" (and "prefs.json.LABEL-TIME.tmp-PID") files whose process is gone (a kill between writing and renaming);
    /// a file of a process still running (another copy of the game on the same folder) stays.
    /// </summary>
    void RemoveLeftOverTemporaryFiles()
    {
        string[] files;
        try
        {
            if (!System.IO.Directory.Exists(Directory)) return;
            // The store's own ("prefs.json.tmp-PID") and those of copies kept aside ("prefs.json.savedgame-….tmp-PID").
            files = System.IO.Directory.GetFiles(Directory, FileName + "*" + TempMark + "*");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in files)
        {
            string name = System.IO.Path.GetFileName(file);
            string pidText = name[(name.LastIndexOf(TempMark, StringComparison.Ordinal) + TempMark.Length)..];
            if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid != Environment.ProcessId && ProcessIsRunning(pid)) continue;
            if (FileKind.Of(file) != FileKind.Kind.Regular) continue;
            try
            {
                File.Delete(file);
                log.Info($"preferences: removed {file}, left by an interrupted write");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"preferences: could not remove {file}: {ex.Message}");
            }
        }
    }

    static bool ProcessIsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    // ---- Writing ---------------------------------------------------------------------------------

    protected override bool WriteOut()
    {
        if (!writable) return false;
        string tmp = Path + TempMark + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            // Checked again at every write: the file may have been replaced since the store opened.
            if (FileKind.Of(Path) is FileKind.Kind.Directory or FileKind.Kind.Other)
            {
                writable = false;
                log.Error($"preferences: {Path} is not a regular file; settings of this run will not be saved");
                return false;
            }
            WriteAtomically(tmp, Path, Serialize(Values.Keys));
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

    static void WriteAtomically(string tmp, string path, byte[] bytes)
    {
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Writes the values of <paramref name="keys"/> to "prefs.json.LABEL-TIMESTAMP" beside the store, in the store's own layout.</summary>
    public override string? KeepAside(string label, IReadOnlyList<string> keys, string reason)
    {
        base.KeepAside(label, keys, reason);
        lock (Gate)
        {
            string target = StampedName("." + label + "-");
            try
            {
                System.IO.Directory.CreateDirectory(Directory);
                WriteAtomically(target + TempMark + Environment.ProcessId.ToString(CultureInfo.InvariantCulture), target,
                    Serialize(keys.Where(Values.ContainsKey), reason));
                return target;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"preferences: could not keep {label} aside as {target}: {ex.Message}");
                return null;
            }
        }
    }

    byte[] Serialize(IEnumerable<string> chosen, string? reason = null)
    {
        var keys = chosen.ToList();
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            if (reason != null) w.WriteString("reason", reason);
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
