/*
 * Pins down the engine's Zobrist key table and the position hash made from it. The first class
 * regenerates the keys from their seed and checks the properties the hash relies on. The second
 * combines keys by hand, compares positions that should hash differently or alike, and walks real
 * moves to see the hash return to its root value.
 */
using Kestryn.Engine;

namespace Kestryn.Tests.Engine;

public class ZobristKeysTests
{
    // Re-makes the table by the recipe written beside it, so that the committed keys (and the book built
    // on them) can always be reproduced.
    [Fact]
    public void KeysAreTheFourFixedOnesThenSplitMix64FromTheSeed()
    {
        var expected = new List<long> { -2111900683, 519304448, -202047450, -184539456 };
        ulong state = ChessEngine.ZOBRIST_SEED;
        // The four fixed keys are already in the list, so the loop draws the other 785.
        while (expected.Count < 789)
        {
            // The sum and the products below must wrap modulo 2^64, which C# does by default
            // outside a checked context.
            state += 0x9E3779B97F4A7C15;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            z ^= z >> 31;
            // The upper half of the output is kept; the cast turns its top bit into the sign,
            // which is then extended to long.
            expected.Add((int)(z >> 32));
        }

        Assert.Equal(expected, ChessEngine.zobristKeys);
    }

    [Fact]
    public void KeysAreDistinctNonZeroSignExtended32BitValues()
    {
        // Two equal keys would cancel each other in the XOR, and a zero key would leave the hash
        // unchanged.
        Assert.Equal(789, ChessEngine.zobristKeys.Distinct().Count());
        Assert.All(ChessEngine.zobristKeys, k =>
        {
            Assert.NotEqual(0, k);
            Assert.Equal(k, (long)(int)k);
        });
    }
}

public class PositionHashTests
{
    [Fact]
    public void HashIsTheFoldedXorOfTheKeys()
    {
        // Light king e1 (index 5 * 64 + 60), dark king e8 ((5 + 6) * 64 + 4), light to move, castling bit 1,
        // en-passant square e3 (781 + 4).
        var engine = EngineFixtures.At("4k3/8/8/8/8/8/8/4K3 w K e3 0 1");
        long[] k = ChessEngine.zobristKeys;
        long h = k[5 * 64 + 60] ^ k[11 * 64 + 4] ^ k[768] ^ k[769] ^ k[785];

        // Sign-extended keys give an h whose upper half is all zeros or all ones, so the fold
        // keeps a non-negative h and inverts the bits of a negative one: 5 stays 5, -5 becomes 4.
        // That is why the hash cannot be negative.
        Assert.Equal(unchecked((int)h ^ (int)(h >> 32)), engine.GetHashCode());
    }

    /// <summary>
    /// The hash goes by the en-passant square the FEN names: after 1.e4 no dark pawn could capture
    /// on e3, yet the two hashes must differ.
    /// </summary>
    [Theory]
    [InlineData("side to move", "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ", "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR b QKqk - 0 1 ")]
    [InlineData("en-passant square named", "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b QKqk e3 0 1 ", "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b QKqk - 0 1 ")]
    [InlineData("dark en-passant square", "rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w QKqk e6 0 2 ", "rnbqkbnr/pppp1ppp/8/4p3/4P3/8/PPPP1PPP/RNBQKBNR w QKqk - 0 2 ")]
    [InlineData("one castling right", "r3k2r/8/8/8/8/8/8/R3K2R w QKqk - 0 1 ", "r3k2r/8/8/8/8/8/8/R3K2R w Kqk - 0 1 ")]
    [InlineData("a piece's colour", "4k3/8/8/8/8/8/8/3QK3 w - - 0 1", "4k3/8/8/8/8/8/8/3qK3 w - - 0 1")]
    public void HashTellsApart(string description, string a, string b)
    {
        Assert.True(EngineFixtures.At(a).GetHashCode() != EngineFixtures.At(b).GetHashCode(), description);
    }

    [Fact]
    public void CountersAndLetterOrderDoNotCount()
    {
        int rulesForm = EngineFixtures.At("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w QKqk - 0 1 ").GetHashCode();
        int standard = EngineFixtures.At("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 12 40").GetHashCode();
        Assert.Equal(rulesForm, standard);
    }

    [Fact]
    public void HashIsNeverNegativeAndComesBackAfterTakeBack()
    {
        var engine = EngineFixtures.At("r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1");
        int root = engine.GetHashCode();
        int seen = 0;
        Walk(2);
        Assert.Equal(root, engine.GetHashCode());
        // Both levels are counted: 48 positions after one move and 2039 after two make 2087.
        Assert.True(seen > 2000);

        void Walk(int depth)
        {
            engine.GeneratePlyMoves();
            // Deeper plies fill later blocks, so this bound still holds when the recursion
            // returns.
            for (int i = engine.moveIndexList[engine.ply]; i < engine.moveIndexList[engine.ply + 1]; i++)
            {
                if (!engine.Make(engine.moveList[i].move))
                    continue;
                Assert.True(engine.GetHashCode() >= 0);
                seen++;
                if (depth > 1)
                    Walk(depth - 1);
                engine.TakeBack();
            }
        }
    }
}
