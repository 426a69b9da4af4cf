using System.Globalization;
using System.Text;
using Kestryn.Rules;

namespace Kestryn.Game;

/// <summary>
/// The archive of finished games: one PGN file in the user's data folder, a game appended at each end.
/// The file is rewritten whole through a temporary file and a rename, so a crash leaves the old file or
/// the new one, never half of one. A file that does not read as PGN is moved aside (games.pgn.damaged-
/// TIME) and the archive starts again empty: it never stops the game from starting.
/// </summary>
public sealed class GameArchive
{
    public const string FileName = "games.pgn";

    private readonly string? folder;
    private readonly Action<string> log;

    public GameArchive(string? folder, Action<string> log)
    {
        this.folder = string.IsNullOrEmpty(folder) ? null : folder;
        this.log = log;
    }

    /// <summary>The archive file, or null when this run keeps no files.</summary>
    public string? FilePath => folder == null ? null : Path.Combine(folder, FileName);

    /// <summary>The archived games, oldest first; empty when there is none or the file was damaged.</summary>
    public List<GameRecord> Load()
    {
        string? path = FilePath;
        if (path == null || !File.Exists(path)) return new List<GameRecord>();
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"archive: cannot read {path}: {e.Message}");
            return new List<GameRecord>();
        }
        if (text.Trim().Length == 0) return new List<GameRecord>();
        if (Pgn.TryReadAll(text, out var games, out string error)) return games;

        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            log($"archive: {path} does not read ({error}); kept aside as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"archive: {path} does not read ({error}) and cannot be moved aside: {e.Message}");
        }
        return new List<GameRecord>();
    }

    /// <summary>Appends a finished game; false (with a log line) when it cannot be written.</summary>
    public bool Add(GameRecord game)
    {
        string? path = FilePath;
        if (path == null) return false;
        // Read again just before writing: another copy of the game may have added a game meanwhile.
        var games = Load();
        games.Add(game);
        var sb = new StringBuilder();
        foreach (var g in games) sb.Append(Pgn.Write(g)).Append('\n');
        try
        {
            WriteAtomically(path, sb.ToString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"archive: cannot write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes a whole file through a temporary file beside it, flushed, then renamed over it.</summary>
    public static void WriteAtomically(string path, string text)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
