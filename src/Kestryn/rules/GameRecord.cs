using System.Globalization;
using System.Text;

namespace Kestryn.Rules;

/// <summary>One move of a record: the move, its SAN, its moves-list entry and the halfmove clock after it.</summary>
public readonly record struct RecordedMove(ChessMove Move, string San, string Entry, int HalfmoveClock);

/// <summary>
/// The record of one game as a whole: where it started (the normal start or a FEN with its clocks), its
/// moves in SAN, its PGN tags and result. It follows the rules object's moves list (<see cref="SyncTo"/>),
/// gives the position after any move for review, and is what PGN is written from and read into.
/// </summary>
public sealed class GameRecord
{
    /// <summary>The normal start position in common FEN.</summary>
    public const string StandardStartFen = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1";

    // ---- State ------------------------------------------------------------------------------------

    /// <summary>The FEN the game started from; "" for the normal start position.</summary>
    public string StartFen { get; }

    /// <summary>PGN tags in their order (names unique); the Seven Tag Roster is filled in on writing.</summary>
    public List<KeyValuePair<string, string>> Tags { get; } = new();

    /// <summary>"1-0", "0-1", "1/2-1/2" or "*" (going on, or unknown).</summary>
    public string Result { get; set; } = "*";

    private readonly List<RecordedMove> moves = new();
    private readonly int startHalfmove;
    private readonly int startFullmove;
    private readonly bool blackStarts;

    /// <summary>The position after the last move, kept so that a new move costs one move's work.</summary>
    private ChessManager end;

    // ---- Construction -----------------------------------------------------------------------------

    /// <summary>A record from the normal start, or from a FEN the caller has found acceptable (<see cref="PositionCheck"/>).</summary>
    public GameRecord(string? startFen = null)
    {
        string fen = (startFen ?? "").Trim();
        StartFen = fen == StandardStartFen ? "" : fen;
        string[] fields = fen.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        blackStarts = fields.Length > 1 && fields[1] == "b";
        startHalfmove = fields.Length > 4 && int.TryParse(fields[4], NumberStyles.None, CultureInfo.InvariantCulture, out int h) ? h : 0;
        startFullmove = fields.Length > 5 && int.TryParse(fields[5], NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f > 0 ? f : 1;
        end = PositionAt(0);
    }

    /// <summary>A record starting from a FEN typed or pasted by a player; false with the reason when it is refused.</summary>
    public static bool TryFromFen(string? fen, out GameRecord record, out string error)
    {
        string text = (fen ?? "").Trim();
        record = null!;
        error = text.Length == 0 ? "no FEN given" : PositionCheck.Problem(text) ?? "";
        if (error.Length > 0) return false;
        record = new GameRecord(text);
        return true;
    }

    /// <summary>A record of a moves list (the rules object's format) played from a start; null when it does not replay.</summary>
    public static GameRecord? FromMovesList(string? startFen, string movesList)
    {
        var record = new GameRecord(startFen);
        return record.SyncTo(movesList) ? record : null;
    }

    // ---- Moves ------------------------------------------------------------------------------------

    public IReadOnlyList<RecordedMove> Moves => moves;

    public int Count => moves.Count;

    /// <summary>The game began with Black to move (from a position).</summary>
    public bool BlackStarts => blackStarts;

    /// <summary>The move number of the first move.</summary>
    public int FirstMoveNumber => startFullmove;

    /// <summary>All moves in the rules object's moves-list format, from <see cref="StartFen"/>.</summary>
    public string MovesList => string.Concat(moves.Select(m => m.Entry));

    /// <summary>The moves-list text of the first <paramref name="count"/> moves.</summary>
    public string MovesListUpTo(int count) => string.Concat(moves.Take(count).Select(m => m.Entry));

    /// <summary>Adds a legal move of the side to move at the end.</summary>
    /// <exception cref="ArgumentException">The move is not legal there.</exception>
    public void Add(ChessMove move)
    {
        string san = San.ToSan(end, move);
        string piece = end.whatAt(move.From);
        bool reset = piece.EndsWith('p') || end.whatAt(move.To).Length > 0;
        int before = end.curMovesList.Length;
        San.Play(end, move);
        int clock = reset ? 0 : (moves.Count == 0 ? startHalfmove : moves[^1].HalfmoveClock) + 1;
        moves.Add(new RecordedMove(move, san, end.curMovesList.Substring(before), clock));
    }

    /// <summary>Adds the move a SAN text names; false with the reason when it names none.</summary>
    public bool TryAdd(string san, out SanError error)
    {
        if (!San.tryParse(San.Copy(end), san, out var move, out error)) return false;
        Add(move);
        return true;
    }

    /// <summary>Keeps the first <paramref name="count"/> moves.</summary>
    public void TruncateTo(int count)
    {
        count = Math.Clamp(count, 0, moves.Count);
        if (count == moves.Count) return;
        moves.RemoveRange(count, moves.Count - count);
        end = PositionAt(count);
    }

    /// <summary>
    /// Makes the record hold exactly the moves of a moves list: the common beginning stays, the rest is
    /// replayed. False (and the record keeps the moves it could play) when a move does not replay.
    /// </summary>
    public bool SyncTo(string movesList)
    {
        movesList ??= "";
        var entries = SplitMovesList(movesList);
        int same = 0;
        while (same < moves.Count && same < entries.Count && moves[same].Entry == entries[same]) same++;
        TruncateTo(same);
        for (int i = same; i < entries.Count; i++)
        {
            var move = EntryToMove(entries[i]);
            if (move == null || !isLegalHere(move.Value)) return false;
            Add(move.Value);
        }
        return true;
    }

    private bool isLegalHere(ChessMove move)
    {
        string piece = end.whatAt(move.From);
        return piece.Length == 2 && piece[0] == San.SideLetter(end) && end.dCanBeMoved(move.From, move.To);
    }

    // ---- Positions --------------------------------------------------------------------------------

    /// <summary>A new rules object standing after the first <paramref name="ply"/> moves (0 = the start).</summary>
    public ChessManager PositionAt(int ply)
    {
        var cm = new ChessManager { startFEN = StartFen };
        cm.setStartPosition(MovesListUpTo(Math.Clamp(ply, 0, moves.Count)));
        return cm;
    }

    /// <summary>Common FEN after <paramref name="ply"/> moves, with the real halfmove clock and move number.</summary>
    public string FenAt(int ply)
    {
        ply = Math.Clamp(ply, 0, moves.Count);
        var cm = ply == moves.Count ? end : PositionAt(ply);
        int half = ply == 0 ? startHalfmove : moves[ply - 1].HalfmoveClock;
        int full = startFullmove + (ply + (blackStarts ? 1 : 0)) / 2;
        return CommonFen(cm, half, full);
    }

    /// <summary>
    /// The rules object's FEN in common form: castling letters as "KQkq", the clocks given, no trailing
    /// space. Placement, side and en-passant square are the rules object's own.
    /// </summary>
    public static string CommonFen(ChessManager cm, int halfmove, int fullmove)
    {
        string[] f = cm.getFEN().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string castling = f[2] == "-" ? "-" : string.Concat("KQkq".Where(f[2].Contains));
        return string.Join(' ', f[0], f[1], castling, f[3],
            halfmove.ToString(CultureInfo.InvariantCulture), fullmove.ToString(CultureInfo.InvariantCulture));
    }

    // ---- Text -------------------------------------------------------------------------------------

    /// <summary>The move number text in front of move <paramref name="index"/>: "12." for White, "12..." for Black.</summary>
    public int MoveNumberOf(int index) => startFullmove + (index + (blackStarts ? 1 : 0)) / 2;

    /// <summary>Whether move <paramref name="index"/> is White's.</summary>
    public bool IsWhiteMove(int index) => (index + (blackStarts ? 1 : 0)) % 2 == 0;

    /// <summary>The moves as one line of SAN with move numbers: "1. e4 e5 2. Nf3", "5... Kd7 6. Rb1".</summary>
    public string SanLine()
    {
        var sb = new StringBuilder(moves.Count * 6);
        for (int i = 0; i < moves.Count; i++)
        {
            if (sb.Length > 0) sb.Append(' ');
            if (IsWhiteMove(i)) sb.Append(MoveNumberOf(i).ToString(CultureInfo.InvariantCulture)).Append(". ");
            else if (i == 0) sb.Append(MoveNumberOf(i).ToString(CultureInfo.InvariantCulture)).Append("... ");
            sb.Append(moves[i].San);
        }
        return sb.ToString();
    }

    /// <summary>The value of a tag, or null.</summary>
    public string? Tag(string name)
    {
        foreach (var t in Tags) if (t.Key == name) return t.Value;
        return null;
    }

    /// <summary>Sets a tag, keeping its place when it is there already.</summary>
    public void SetTag(string name, string value)
    {
        for (int i = 0; i < Tags.Count; i++)
        {
            if (Tags[i].Key != name) continue;
            Tags[i] = new(name, value);
            return;
        }
        Tags.Add(new(name, value));
    }

    // ---- The moves-list format --------------------------------------------------------------------

    /// <summary>The entries of a moves list: 4 characters, 3 more when a "[x]" marker follows.</summary>
    public static List<string> SplitMovesList(string list)
    {
        var result = new List<string>(list.Length / 4);
        int i = 0;
        while (i + 4 <= list.Length)
        {
            int len = i + 4 < list.Length && list[i + 4] == '[' ? 7 : 4;
            if (i + len > list.Length) break;
            result.Add(list.Substring(i, len));
            i += len;
        }
        return result;
    }

    /// <summary>The move of one moves-list entry ("e2e4", "e7e8[N]", "e1g1[0]"), or null when it is not one.</summary>
    public static ChessMove? EntryToMove(string entry)
    {
        if (entry.Length < 4 || !ChessMove.isSquare(entry, 0) || !ChessMove.isSquare(entry, 2)) return null;
        char promo = entry.Length == 7 && "QRBN".IndexOf(entry[5]) >= 0 ? entry[5] : '\0';
        return new ChessMove(entry.Substring(0, 2), entry.Substring(2, 2), promo);
    }
}
