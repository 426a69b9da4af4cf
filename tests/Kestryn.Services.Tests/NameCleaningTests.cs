using System.Globalization;
using Kestryn.Services;

namespace Kestryn.Services.Tests;

public sealed class NameCleaningTests
{
    static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    [Theory]
    [InlineData("\u200B\u200B", "Player")]             // zero-width spaces only
    [InlineData("\uFEFF", "Player")]                   // a lone byte-order mark
    [InlineData("\u202E\u202D", "Player")]             // bidirectional overrides only
    [InlineData("\u202Eevil", "evil")]                 // right-to-left override before a name
    [InlineData("\u2066x\u2069\u200E\u200F", "x")]     // isolates and marks
    [InlineData("a\u200Bb\u00ADc\u2060d", "abcd")]     // zero-width space, soft hyphen, word joiner
    [InlineData("\u3164\u115F\u1160\uFFA0", "Player")] // Hangul fillers
    [InlineData("\u200D", "Player")]                   // a joiner with nothing to join
    [InlineData("a\u200Db", "ab")]                     // a joiner between letters
    [InlineData("\uFE0F", "Player")]                   // a variation selector without a base
    [InlineData("\u2800 \u2800", "Player")]            // braille blanks
    [InlineData("x \u200B y", "x y")]                  // blanks around an invisible one fold to one
    public void CharactersThatShowNothingAreRemoved(string name, string shown) =>
        Assert.Equal(shown, ScoreForm.CleanName(name));

    [Fact]
    public void UnpairedSurrogatesAreRemoved() => // not as theory data: the runner cannot carry them
        Assert.Equal("ab\U0001F600", ScoreForm.CleanName("a\uD800b\uDC00\uD83D\uDE00\uDE00"));

    [Theory]
    [InlineData("e\u0301", "\u00E9")]                  // a letter and a combining accent compose
    [InlineData("A\u030A", "\u00C5")]
    [InlineData("\u212B", "\u00C5")]                   // the Angstrom sign is a singleton for Å
    [InlineData("a\u0323\u0302", "\u1EAD")]            // marks in class order compose
    [InlineData("a\u0302\u0323", "\u1EAD")]            // and out of order too
    [InlineData("\u1100\u1161\u11A8", "\uAC01")]       // Hangul jamo into a syllable
    [InlineData("\u0958", "\u0915\u093C")]             // excluded from composition: stays decomposed
    [InlineData("Zo\u00EB", "Zo\u00EB")]               // composed already
    [InlineData("\u0301x", "\u0301x")]                 // a mark with nothing before it stays
    public void NamesAreComposed(string name, string shown) =>
        Assert.Equal(shown, ScoreForm.CleanName(name));

    public static TheoryData<string, string> Emoji => new()
    {
        { Repeat("\U0001F600", 32), Repeat("\U0001F600", 32) },                     // 32 emoji: 64 UTF-16 units, kept whole
        { Repeat("\U0001F600", 33), Repeat("\U0001F600", 32) },                     // the 33rd goes
        { Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467", 32),                  // 32 joined families, 256 units
          Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467", 32) },
        { "\u2764\uFE0F\u200D\U0001F525", "\u2764\uFE0F\u200D\U0001F525" },          // heart on fire: selector and joiner kept
        { "\U0001F44D\U0001F3FD", "\U0001F44D\U0001F3FD" },                          // a skin tone
        { Repeat("e\u0301", 40), Repeat("\u00E9", 32) },                             // cut by text element, not by unit
        { Repeat("ab", 20), Repeat("ab", 16) },
        { Repeat("a", 31) + " " + "b", Repeat("a", 31) },                            // no blank left at the end of a cut
    };

    [Theory, MemberData(nameof(Emoji))]
    public void NamesAreCutAtThirtyTwoTextElements(string name, string shown)
    {
        var clean = ScoreForm.CleanName(name);
        Assert.Equal(shown, clean);
        Assert.True(new StringInfo(clean).LengthInTextElements <= ScoreForm.MaxNameLength);
    }

    [Fact]
    public void AJoinedEmojiNameOfThirtyTwoIsAcceptedAsAField()
    {
        var name = Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466", 32); // 352 units
        var fields = new Dictionary<string, string> { ["playerName"] = name, ["gameScore"] = "3", ["gameId"] = "26", ["uid"] = "4" };
        Assert.True(ScoreForm.TryRead(k => fields.GetValueOrDefault(k), new[] { 26 }, out var entry, out _));
        Assert.Equal(name, entry.Name);
    }
}
