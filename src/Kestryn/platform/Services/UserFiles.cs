namespace Kestryn.Platform.Services;

/// <summary>The desktop's clipboard: text only.</summary>
public interface IClipboard
{
    void SetText(string text);
    string GetText();
}

/// <summary>A clipboard in memory, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; private set; } = "";
    public void SetText(string text) => Text = text ?? "";
    public string GetText() => Text;
}

/// <summary>
/// Where the game keeps files of its own (the archive of finished games) and where it puts files for
/// the player (exported games). Null folders mean the run keeps no files (tests, unless they give one).
/// </summary>
public sealed class UserFolders
{
    public string? DataFolder { get; init; }
    public string? DocumentsFolder { get; init; }

    public static readonly UserFolders None = new();

    /// <summary>
    /// The XDG folders: data in $XDG_DATA_HOME/kestryn (else ~/.local/share/kestryn), documents in
    /// $XDG_DOCUMENTS_DIR, else the user-dirs.dirs entry, else ~/Documents. With a preferences folder
    /// given (a test or a second profile), both live inside it, so nothing leaks into the user's own.
    /// </summary>
    public static UserFolders FromEnvironment(string? prefsDir)
    {
        if (!string.IsNullOrEmpty(prefsDir))
            return new UserFolders { DataFolder = prefsDir, DocumentsFolder = Path.Combine(prefsDir, "Documents") };
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? xdgData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string dataRoot = !string.IsNullOrEmpty(xdgData) && Path.IsPathRooted(xdgData) ? xdgData : Path.Combine(home, ".local", "share");
        return new UserFolders { DataFolder = Path.Combine(dataRoot, "kestryn"), DocumentsFolder = Documents(home) };
    }

    private static string Documents(string home)
    {
        string? env = Environment.GetEnvironmentVariable("XDG_DOCUMENTS_DIR");
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return env;
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string dirs = Path.Combine(!string.IsNullOrEmpty(config) ? config : Path.Combine(home, ".config"), "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs))
                foreach (string line in File.ReadLines(dirs))
                {
                    // XDG_DOCUMENTS_DIR="$HOME/Documents"
                    string t = line.Trim();
                    if (!t.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal)) continue;
                    string value = t.Substring("XDG_DOCUMENTS_DIR=".Length).Trim('"').Replace("$HOME", home);
                    if (Path.IsPathRooted(value) && value.TrimEnd('/') != home.TrimEnd('/')) return value;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Path.Combine(home, "Documents");
    }
}
