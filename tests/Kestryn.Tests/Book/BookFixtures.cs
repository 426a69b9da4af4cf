using Kestryn.Engine;

namespace Kestryn.Tests.Book;

/// <summary>Shared helpers for the opening-book tests.</summary>
internal static class BookFixtures
{
    public const string StartFen = "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ";
    public const string AfterE4Fen = "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b QKqk e3 0 1 ";

    public const string RepertoirePath = "tools/BookBuilder/repertoire.txt";
    public const string DataPath = "src/Kestryn/engine/OBookData.g.cs";

    /// <summary>The compiled-in table as hash -> moves, the hash being the running sum of the deltas.</summary>
    public static readonly IReadOnlyDictionary<int, short[]> Table = ReadTable();

    static Dictionary<int, short[]> ReadTable()
    {
        int[] index = OBookData.Index.ToArray();
        short[] moves = OBookData.Moves.ToArray();
        var table = new Dictionary<int, short[]>();
        int hash = 0;
        int first = 0;
        for (int i = 0; i < index.Length; i += 2)
        {
            hash += index[i];
            table.Add(hash, moves[first..(first + index[i + 1])]);
            first += index[i + 1];
        }
        return table;
    }

    /// <summary>The engine's hash of a FEN text.</summary>
    public static int Hash(string fen)
    {
        var engine = new ChessEngine(new OBookMem([], [], new Random(1)));
        engine.Initialize(fen);
        return engine.GetHashCode();
    }

    /// <summary>A book move's coordinate text: origin * 256 + target, squares 0 = a8 ... 63 = h1.</summary>
    public static string MoveText(int code) => Square(code / 256) + Square(code % 256);

    static string Square(int s) => $"{(char)('a' + s % 8)}{(char)('8' - s / 8)}";

    /// <summary>The repository's root, found upwards from the test's output folder.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestryn.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    public static string RepoFile(string relative) => Path.Combine(RepoRoot(), relative);
}

/// <summary>A generator that counts its draws, to see how often the lookup uses it.</summary>
internal sealed class CountingRandom(int seed) : Random(seed)
{
    public int Draws { get; private set; }

    public override int Next(int maxValue)
    {
        Draws++;
        return base.Next(maxValue);
    }
}
