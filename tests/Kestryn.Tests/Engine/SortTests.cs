using Kestryn.Engine;

namespace Kestryn.Tests.Engine;

/// <summary>
/// The engine's sort must give exactly the permutation of the plain partition scheme (which decides the
/// order of equal scores); it is checked here against that scheme written out literally.
/// </summary>
public class SortTests
{
    static void ReferenceSort(ValuedMove[] list, int from, int to)
    {
        while (from < to)
        {
            int p = ReferencePartition(list, from, to);
            ReferenceSort(list, from, p - 1);
            from = p + 1;
        }
    }

    static int ReferencePartition(ValuedMove[] list, int from, int to)
    {
        int pivot = list[from].score;
        int i = from + 1, j = to;
        while (i <= j)
        {
            while (i <= j && list[i].score > pivot) i++;
            while (i <= j && list[j].score <= pivot) j--;
            if (i < j)
            {
                (list[i], list[j]) = (list[j], list[i]);
                i++;
                j--;
            }
        }
        (list[from], list[j]) = (list[j], list[from]);
        return j;
    }

    [Theory]
    [InlineData(1, 3)]      // mostly ties
    [InlineData(2, 2)]      // two values only
    [InlineData(3, 1000)]   // few ties
    [InlineData(4, 1)]      // all equal
    public void SameOrderAsThePlainPartitionScheme(int seed, int distinctScores)
    {
        var random = new Random(seed);
        var engine = EngineFixtures.WithoutBook();
        for (int round = 0; round < 300; round++)
        {
            int offset = random.Next(0, 200);
            int length = random.Next(0, 120);
            var reference = new ValuedMove[ChessEngine.MAX_MOV];
            for (int k = 0; k < length; k++)
            {
                // Mostly the low values (quiet moves), now and then a capture-like high one.
                int score = random.Next(8) == 0 ? 1000000 + random.Next(distinctScores) : random.Next(distinctScores);
                var entry = new ValuedMove(new Move(k % 64, k / 64, 0, 0), score);
                engine.moveList[offset + k] = entry;
                reference[offset + k] = entry;
            }

            engine.QuickSortMoveList(offset, offset + length - 1);
            ReferenceSort(reference, offset, offset + length - 1);

            for (int k = offset; k < offset + length; k++)
                Assert.Equal((reference[k].move, reference[k].score), (engine.moveList[k].move, engine.moveList[k].score));
        }
    }
}
