namespace Kestryn.Engine.Uci;

/// <summary>An external engine found on this machine: the program, its arguments and a name to show.</summary>
public sealed record FoundEngine(string Path, string[] Arguments, string DisplayName);

/// <summary>
/// Finds a UCI engine: the program the player named in the settings file, else a known engine on the
/// search path (and the games folders Debian installs engines into).
/// </summary>
public static class EngineLocator
{
    // Programs that speak UCI, with what makes them do so.
    static readonly (string Name, string[] Arguments, string Display)[] known =
    {
        ("stockfish", Array.Empty<string>(), "Stockfish"),
        ("fairy-stockfish", Array.Empty<string>(), "Fairy-Stockfish"),
        ("ethereal", Array.Empty<string>(), "Ethereal"),
        ("gnuchess", new[] { "--uci" }, "GNU Chess"),
    };

    static readonly string[] extraFolders = { "/usr/games", "/usr/local/games" };

    /// <summary>
    /// The engine to offer: <paramref name="configuredPath"/> when it names a program file (it is run as
    /// that one program, never through a shell), else the first known engine found; null when none.
    /// </summary>
    public static FoundEngine? Find(string? configuredPath, string? searchPath = null)
    {
        if (!string.IsNullOrWhiteSpace(configuredPath))
        {
            string path = configuredPath.Trim();
            return IsProgram(path) ? new FoundEngine(path, Array.Empty<string>(), System.IO.Path.GetFileNameWithoutExtension(path)) : null;
        }
        string[] folders = (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(extraFolders)
            .ToArray();
        foreach (var (name, arguments, display) in known)
        {
            foreach (string folder in folders)
            {
                string candidate = System.IO.Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name);
                if (IsProgram(candidate))
                    return new FoundEngine(candidate, arguments, display);
            }
        }
        return null;
    }

    static bool IsProgram(string path)
    {
        try
        {
            if (!File.Exists(path))
                return false;
            if (OperatingSystem.IsWindows())
                return true;
            return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
