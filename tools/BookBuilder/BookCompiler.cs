using Kestryn.Engine;

namespace Kestryn.Tools.BookBuilder;

/// <summary>A book position: its hash, the half-move at which the repertoire first reaches it, its moves.</summary>
public sealed record BookPosition(int Hash, int Ply, IReadOnlyList<short> Moves);

/// <summary>The compiled book: positions in ascending hash order and the two arrays the engine reads.</summary>
public sealed class OpeningBook
{
    internal OpeningBook(IReadOnlyList<BookPosition> positions)
    {
        Positions = positions;
        PositionsPerPly = new int[BookCompiler.BOOK_PLIES];
        MovesPerPly = new int[BookCompiler.BOOK_PLIES];
        Index = new int[positions.Count * 2];
        var moves = new List<short>();
        int previous = 0;
        for (int k = 0; k < positions.Count; k++)
        {
            BookPosition p = positions[k];
            Index[2 * k] = p.Hash - previous;
            Index[2 * k + 1] = p.Moves.Count;
            previous = p.Hash;
            moves.AddRange(p.Moves);
            PositionsPerPly[p.Ply]++;
            MovesPerPly[p.Ply] += p.Moves.Count;
        }
        Moves = moves.ToArray();
    }

    public IReadOnlyList<BookPosition> Positions { get; }

    /// <summary>Book positions by the half-move (0-7) at which they are first reached.</summary>
    public int[] PositionsPerPly { get; }

    public int[] MovesPerPly { get; }

    /// <summary>(hash delta, move count) pairs, as in the engine's ob_idx.</summary>
    public int[] Index { get; }

    /// <summary>All moves, origin * 256 + target, as in the engine's ob_moves.</summary>
    public short[] Moves { get; }
}

/// <summary>
/// Plays every repertoire line with the engine, so that only moves the engine itself generates and
/// accepts get into the book, and collects the positions of the first eight half-moves by the engine's
/// own position hash; transpositions merge on their own.
/// </summary>
public static class BookCompiler
{
    /// <summary>Moves played from the positions of half-moves 0..7 go into the book.</summary>
    public const int BOOK_PLIES = 8;

    /// <summary>The most moves one book position may have.</summary>
    public const int MAX_MOVES_PER_POSITION = 9;

    /// <summary>The initial position as the rules object writes it (castling letters "QKqk", trailing space).</summary>
    public const string START_FEN = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ";

    // The engine's undo stack holds MAX_PLY moves and generation at a ply writes the index of the next one.
    const int MAX_LINE_LENGTH = ChessEngine.MAX_PLY - 2;

    sealed class Entry(string key, int ply, int lineNumber)
    {
        public readonly string Key = key;
        public readonly int Ply = ply;
        public readonly int LineNumber = lineNumber;
        public readonly List<short> Moves = [];
    }

    public static OpeningBook Build(IEnumerable<RepertoireLine> lines, string fileName)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var engine = new ChessEngine(new OBookMem(0));
        var entries = new Dictionary<int, Entry>();
        foreach (RepertoireLine line in lines)
        {
            if (line.Moves.Count > MAX_LINE_LENGTH)
                throw new BookBuildException(fileName, line.LineNumber,
                    $"line is {line.Moves.Count} half-moves long; at most {MAX_LINE_LENGTH} can be checked");
            engine.Initialize(START_FEN);
            for (int i = 0; i < line.Moves.Count; i++)
            {
                string text = line.Moves[i];
                Move move = FindMove(engine, text)
                    ?? throw new BookBuildException(fileName, line.LineNumber,
                        $"illegal move {text} (half-move {i + 1} of the line)");
                if (i < BOOK_PLIES)
                {
                    if ((move.bits & Move.PROMOTION) != 0)
                        throw new BookBuildException(fileName, line.LineNumber,
                            $"book moves cannot promote: {text}");
                    Record(entries, engine, i, (short)(move.from * 256 + move.to), fileName, line.LineNumber);
                }
                if (!engine.Make(move))
                    throw new BookBuildException(fileName, line.LineNumber,
                        $"illegal move {text} (half-move {i + 1} of the line is refused by the engine)");
            }
        }

        var positions = new List<BookPosition>(entries.Count);
        foreach (KeyValuePair<int, Entry> pair in entries.OrderBy(p => p.Key))
        {
            if (pair.Value.Moves.Count > MAX_MOVES_PER_POSITION)
                throw new BookBuildException(fileName, pair.Value.LineNumber,
                    $"the position before half-move {pair.Value.Ply + 1} has {pair.Value.Moves.Count} book moves; at most {MAX_MOVES_PER_POSITION} are allowed");
            positions.Add(new BookPosition(pair.Key, pair.Value.Ply, pair.Value.Moves.ToArray()));
        }
        return new OpeningBook(positions);
    }

    static void Record(Dictionary<int, Entry> entries, ChessEngine engine, int ply, short code, string fileName, int lineNumber)
    {
        int hash = engine.GetHashCode();
        // The lookup treats 0 as "no position" and walks ascending positive sums.
        if (hash <= 0)
            throw new BookBuildException(fileName, lineNumber, $"position hash {hash} is not positive");
        string key = PositionKey(engine);
        if (!entries.TryGetValue(hash, out Entry? entry))
        {
            entry = new Entry(key, ply, lineNumber);
            entries.Add(hash, entry);
        }
        else if (entry.Key != key)
        {
            // Two different positions with one hash would share their moves; refuse rather than ship
            // moves that are illegal in one of them.
            throw new BookBuildException(fileName, lineNumber,
                $"position hash {hash} is also the hash of a different position reached at line {entry.LineNumber}");
        }
        if (!entry.Moves.Contains(code))
            entry.Moves.Add(code);
    }

    /// <summary>The move of the coordinate text among the moves the engine generates, or null.</summary>
    static Move? FindMove(ChessEngine engine, string text)
    {
        Move wanted = Move.ParseRegularCAN(text);
        int promote = text.Length == 5 ? "nbrq".IndexOf(text[4]) + ChessEngine.KNIGHT : 0;
        engine.GeneratePlyMoves();
        for (int i = engine.moveIndexList[engine.ply]; i < engine.moveIndexList[engine.ply + 1]; i++)
        {
            Move m = engine.moveList[i].move;
            if (m.from == wanted.from && m.to == wanted.to && m.promote == promote)
                return m;
        }
        return null;
    }

    static string PositionKey(ChessEngine engine)
    {
        var chars = new char[ChessEngine.SQUARE_NO + 3];
        for (int s = 0; s < ChessEngine.SQUARE_NO; s++)
            chars[s] = engine.piece[s] == ChessEngine.EMPTY ? '.' : (char)('a' + engine.piece[s] + 6 * engine.color[s]);
        chars[64] = (char)('0' + engine.side);
        chars[65] = (char)('a' + engine.castle);
        chars[66] = (char)('A' + engine.ep + 1);
        return new string(chars);
    }
}
