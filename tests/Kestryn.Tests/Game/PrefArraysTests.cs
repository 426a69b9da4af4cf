/*
 * Pins down the text format in which PrefArrays keeps int and string arrays under one preference
 * key. Each test writes or reads through a fresh MemoryPrefStore, so no key carries over. Ints are
 * joined by bars and read back at exactly the asked size, while texts are joined by line feeds and
 * come back with as many elements as were stored.
 */
using Kestryn.Game;

namespace Kestryn.Tests.Game;

public class PrefArraysTests
{
    [Theory]
    [InlineData(new[] { 3, 1 }, "3|1")]
    [InlineData(new[] { 0, 0 }, "0|0")]
    [InlineData(new[] { -12, 7, 0 }, "-12|7|0")]
    [InlineData(new[] { 15 }, "15")]
    public void IntArrayIsStoredAsDecimalsJoinedByBars(int[] values, string stored)
    {
        var store = new MemoryPrefStore();
        Assert.True(PrefArrays.SetIntArray(store, "k", values));
        // The fallback "?" tells a missing key from a stored text.
        Assert.Equal(stored, store.GetString("k", "?"));
        // The default 9 occurs in no case, so it would show up if the key were taken as missing.
        Assert.Equal(values, PrefArrays.GetIntArray(store, "k", 9, values.Length));
    }

    [Fact]
    public void EmptyIntArrayIsNotStoredAndLeavesTheKeyAlone()
    {
        var store = new MemoryPrefStore();
        store.SetString("k", "1|2");
        Assert.False(PrefArrays.SetIntArray(store, "k", Array.Empty<int>()));
        Assert.Equal("1|2", store.GetString("k", "?"));
    }

    [Theory]
    [InlineData(null, 5, 3, new[] { 5, 5, 5 })]        // missing key: every element the default
    [InlineData("4", 5, 3, new[] { 4, 0, 0 })]         // fewer parts: the rest stay 0
    [InlineData("1|2|3|4", 5, 2, new[] { 1, 2 })]      // more parts than the size: cut
    [InlineData("x|2", 5, 2, new[] { 0, 2 })]          // an unreadable part reads as 0
    [InlineData("", 5, 2, new[] { 0, 0 })]
    public void IntArrayReadAlwaysHasTheAskedSize(string? stored, int def, int size, int[] expected)
    {
        var store = new MemoryPrefStore();
        // Null stands for a key that was never written, which differs from the stored empty text
        // in the last case.
        if (stored != null) store.SetString("k", stored);
        Assert.Equal(expected, PrefArrays.GetIntArray(store, "k", def, size));
    }

    [Fact]
    public void SixteenEmptyTextsAreFifteenLineFeeds()
    {
        var store = new MemoryPrefStore();
        var values = new string[16];
        Array.Fill(values, "");
        PrefArrays.SetStringArray(store, "k", values);
        Assert.Equal(new string('\n', 15), store.GetString("k", "?"));
    }

    [Fact]
    public void TextArrayKeepsOrderAndWritesMissingElementsEmpty()
    {
        var store = new MemoryPrefStore();
        // Elements 2 to 15 stay null and must be written like empty texts.
        var values = new string?[16];
        values[0] = "p";
        values[1] = "N";
        PrefArrays.SetStringArray(store, "k", values);
        // Sixteen elements need 15 separators: one stands between p and N, and 14 follow N.
        Assert.Equal("p\nN" + new string('\n', 14), store.GetString("k", "?"));
        string[] back = PrefArrays.GetStringArray(store, "k", "", 16);
        Assert.Equal(16, back.Length);
        Assert.Equal("p", back[0]);
        Assert.Equal("N", back[1]);
        Assert.All(back.Skip(2), s => Assert.Equal("", s));
    }

    [Theory]
    [InlineData("a\nb\nc", 16, 3)]   // one element per part, not padded
    [InlineData("a", 2, 1)]
    public void TextArrayReadIsNotCutOrPadded(string stored, int size, int expectedLength)
    {
        var store = new MemoryPrefStore();
        store.SetString("k", stored);
        // A caller that needs a fixed length must pad the result itself: three parts give three
        // elements even when 16 are asked for.
        Assert.Equal(expectedLength, PrefArrays.GetStringArray(store, "k", "", size).Length);
    }

    [Fact]
    public void MissingTextArrayIsTheDefaultSizeTimes()
    {
        Assert.Equal(new[] { "d", "d", "d" }, PrefArrays.GetStringArray(new MemoryPrefStore(), "k", "d", 3));
    }
}
