/*
 * Tests the opening-book lookup against the compiled-in table, against a three-position table
 * small enough to check by hand, and through the engine's own move request. Expected hashes and
 * moves come from the fixtures' Table, which sums the stored deltas independently of the lookup,
 * and FEN texts become keys through the engine's hash. Fixed seeds make the tests that sample many
 * draws give the same result on each run.
 */
using Kestryn.Engine;
using static Kestryn.Tests.Book.BookFixtures;

namespace Kestryn.Tests.Book;

public class BookLookupTests
{
    /// <summary>
    /// Sorted because a dictionary promises no order, while the gap search and the first and last
    /// hash below rely on ascending keys.
    /// </summary>
    static readonly int[] Hashes = Table.Keys.Order().ToArray();

    /// <summary>
    /// A miss becomes "none" because MoveText(0) would read as the plausible move "a8a8". ToArray
    /// makes the draws at once and only once.
    /// </summary>
    static string[] Draw(OBookMem book, int key, int times) =>
        Enumerable.Range(0, times).Select(_ => book.OBookGet(key)).Select(m => m == 0 ? "none" : MoveText(m)).ToArray();

    [Fact]
    public void StartPositionGivesEachOfItsSevenMovesOverTime()
    {
        var book = new OBookMem(12345);
        // With seven moves, 400 draws leave practically no chance of missing one. Comparing the
        // whole set also fails on an extra move or a "none".
        string[] drawn = Draw(book, Hash(StartFen), 400);
        Assert.Equal(
            new[] { "c2c4", "d2d3", "d2d4", "e2e4", "f2f4", "g1f3", "g2g3" },
            drawn.Distinct().Order());
    }

    [Fact]
    public void AfterE4WithItsEnPassantSquareGivesTheEightReplies()
    {
        var book = new OBookMem(7);
        string[] drawn = Draw(book, Hash(AfterE4Fen), 500);
        Assert.Equal(
            new[] { "c7c5", "c7c6", "d7d5", "d7d6", "e7e5", "e7e6", "g7g6", "g8f6" },
            drawn.Distinct().Order());
    }

    [Fact]
    public void AfterE4WithoutTheEnPassantSquareIsNotFound()
    {
        // Only the en-passant field changes, so a miss shows that this square is part of the key.
        string withoutEp = AfterE4Fen.Replace(" e3 ", " - ");
        Assert.Equal(0, new OBookMem(1).OBookGet(Hash(withoutEp)));
    }

    public static TheoryData<string, int> KeysOutsideTheBook()
    {
        // Neighbours must differ by more than 1, or Hashes[gap] + 1 would itself be a book hash.
        // With 10 and 12, both gap cases give 11.
        int gap = Enumerable.Range(0, Hashes.Length - 1).First(i => Hashes[i + 1] - Hashes[i] > 1);
        return new TheoryData<string, int>
        {
            { "zero", 0 },
            { "negative", -1 },
            { "most negative", int.MinValue },
            { "below the first hash", Hashes[0] - 1 },
            { "one", 1 },
            { "between two hashes", Hashes[gap] + 1 },
            { "just below a hash", Hashes[gap + 1] - 1 },
            { "above the last hash", Hashes[^1] + 1 },
            { "largest key", int.MaxValue },
        };
    }

    [Theory]
    [MemberData(nameof(KeysOutsideTheBook))]
    public void KeyThatIsNoBookHashGivesZeroWithoutDrawing(string what, int key)
    {
        var random = new CountingRandom(3);
        var book = new OBookMem(random);
        // Checks the test data first: a positive key that happens to be in the table fails here
        // under its own name.
        Assert.True(key <= 0 || !Table.ContainsKey(key), what);
        Assert.Equal(0, book.OBookGet(key));
        // CountingRandom counts only Next(int), so that is the overload whose use is measured
        // here.
        Assert.Equal(0, random.Draws);
    }

    [Fact]
    public void EveryBookPositionIsFoundAndGivesOneOfItsMovesWithOneDraw()
    {
        var random = new CountingRandom(11);
        var book = new OBookMem(random);
        foreach ((int hash, short[] moves) in Table)
        {
            int before = random.Draws;
            Assert.Contains(book.OBookGet(hash), moves);
            Assert.Equal(before + 1, random.Draws);
        }
    }

    [Fact]
    public void PositionWithOneMoveAlwaysGetsThatMove()
    {
        var book = new OBookMem(5);
        var single = Table.Where(p => p.Value.Length == 1).Take(50).ToList();
        // Without this, an empty selection would let the loop pass with nothing checked.
        Assert.NotEmpty(single);
        foreach ((int hash, short[] moves) in single)
            for (int i = 0; i < 10; i++)
                Assert.Equal(moves[0], book.OBookGet(hash));
    }

    [Fact]
    public void SameSeedGivesTheSameChoices()
    {
        int key = Hash(StartFen);
        Assert.Equal(Draw(new OBookMem(99), key, 50), Draw(new OBookMem(99), key, 50));
    }

    [Fact]
    public void ClockSeededBookHoldsTheWholeTable()
    {
        var book = new OBookMem();
        // The seed differs from run to run, so the last check asks only for some move and not for
        // a particular one.
        Assert.Equal(OBookData.Index.ToArray(), book.ob_idx);
        Assert.Equal(OBookData.Moves.ToArray(), book.ob_moves);
        Assert.NotEqual(0, book.OBookGet(Hash(StartFen)));
    }

    // A three-position table (hashes 10, 15, 40) to probe the scan where the real data has no such case.
    static OBookMem Small(Random random) =>
        new([10, 1, 5, 2, 25, 1], [100, 200, 201, 300], random);

    [Theory]
    [InlineData(10, new short[] { 100 })]
    [InlineData(15, new short[] { 200, 201 })]
    [InlineData(40, new short[] { 300 })]
    [InlineData(9, new short[] { 0 })]
    [InlineData(11, new short[] { 0 })]
    [InlineData(16, new short[] { 0 })]
    [InlineData(41, new short[] { 0 })]
    public void SmallTableAnswersOnlyItsOwnHashes(int key, short[] expected)
    {
        var book = Small(new Random(2));
        // Key 15 owns the second and third moves, so a wrong offset would let 100 or 300 in. A
        // hundred draws bring out both 200 and 201.
        var drawn = Enumerable.Range(0, 100).Select(_ => book.OBookGet(key)).Distinct().Order();
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void ChoiceAmongMovesIsRoughlyUniform()
    {
        var book = new OBookMem(2024);
        int key = Hash(StartFen);
        var counts = Enumerable.Range(0, 7000).GroupBy(_ => book.OBookGet(key)).ToDictionary(g => g.Key, g => g.Count());
        // A miss would add the key 0 as an eighth group and fail here.
        Assert.Equal(7, counts.Count);
        // 1000 expected per move; a fixed seed keeps the figure stable, the bound catches a skewed draw.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void EngineAnswersTheOpeningFromTheBook()
    {
        var engine = new ChessEngine(new OBookMem(8));
        var answers = Enumerable.Range(0, 60).Select(_ => engine.GetNextMove(AfterE4Fen, null, 4)).Distinct().Order();
        Assert.Equal(new[] { "c7c5", "c7c6", "d7d5", "d7d6", "e7e5", "e7e6", "g7g6", "g8f6" }, answers);
    }
}
