using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Kestryn.Services;

/// <summary>
/// The score tables in one SQLite file: one row per game and player id with the player's best score.
/// Every statement takes its values as parameters. Equal scores rank by who reached them first.
/// </summary>
public sealed class ScoreStore
{
    public const int TABLE_ROWS = 10;
    /// <summary>Filler for a table with fewer than ten players: an id no player can have, so no row is taken for the player's own.</summary>
    public const string EMPTY_ROW = "-1,---,0";

    readonly string connectionString;

    public ScoreStore(string databasePath)
    {
        var full = Path.GetFullPath(databasePath);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        using var c = Open();
        Execute(c, "PRAGMA journal_mode = WAL;");
        Execute(c, """
            CREATE TABLE IF NOT EXISTS scores (
                game_id INTEGER NOT NULL,
                uid     INTEGER NOT NULL,
                name    TEXT    NOT NULL,
                score   INTEGER NOT NULL,
                reached INTEGER NOT NULL,
                PRIMARY KEY (game_id, uid)
            );
            CREATE INDEX IF NOT EXISTS scores_rank ON scores (game_id, score DESC, reached ASC, uid ASC);
            """);
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Keeps the player's best score; the name is always the latest one sent.</summary>
    public void Submit(ScoreEntry e)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // reached: a running number, so that of two equal scores the earlier one ranks higher.
        cmd.CommandText = """
            INSERT INTO scores (game_id, uid, name, score, reached)
            VALUES ($game, $uid, $name, $score, (SELECT coalesce(max(reached), 0) + 1 FROM scores))
            ON CONFLICT (game_id, uid) DO UPDATE SET
                name = excluded.name,
                reached = CASE WHEN excluded.score > score THEN excluded.reached ELSE reached END,
                score = max(score, excluded.score);
            """;
        cmd.Parameters.AddWithValue("$game", e.GameId);
        cmd.Parameters.AddWithValue("$uid", e.Uid);
        cmd.Parameters.AddWithValue("$name", e.Name);
        cmd.Parameters.AddWithValue("$score", e.Score);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The table as the game reads it: exactly ten lines "id,name,score", best first, filled up with empty rows.</summary>
    public string TopTenText(int gameId)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT uid, name, score FROM scores WHERE game_id = $game
            ORDER BY score DESC, reached ASC, uid ASC LIMIT $rows;
            """;
        cmd.Parameters.AddWithValue("$game", gameId);
        cmd.Parameters.AddWithValue("$rows", TABLE_ROWS);
        var sb = new StringBuilder();
        int n = 0;
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                if (n++ > 0) sb.Append('\n');
                sb.Append(r.GetInt64(0).ToString(CultureInfo.InvariantCulture)).Append(',')
                  // Cleaned again on the way out: a row written by another tool must not break the format.
                  .Append(ScoreForm.CleanName(r.GetString(1))).Append(',')
                  .Append(r.GetInt64(2).ToString(CultureInfo.InvariantCulture));
            }
        }
        for (; n < TABLE_ROWS; n++)
        {
            if (n > 0) sb.Append('\n');
            sb.Append(EMPTY_ROW);
        }
        return sb.ToString();
    }
}
