/*
 * Runs text scripts on a headless game scene and judges them by the two values RunScript returns:
 * the number of failures and the printed output. Expectations about the board and screens stand
 * inside the script, while clock readings are looked up in the output afterwards. Each test builds
 * its own game over a new in-memory preference store, so no setting or position carries over.
 */
using Kestryn.Platform.Services;
using Kestryn.Tests.Fixtures;

namespace Kestryn.Tests.Club;

/// <summary>The script lines of the club features on the real game scene: keys (the move entry, Escape,
/// Tab and function keys), print clock, and the new operations called by name.</summary>
public class ClubScriptTests
{
    [Fact]
    public void KeysPlayATypedMoveAndPrintClockShowsWholeSeconds()
    {
        using var g = HeadlessGame.WithGameScene(new MemoryPreferenceStore());
        // The steps share one game, so their order matters: 3+2 gives each side 3 * 60 = 180
        // seconds, and e4 then brings white to 182.
        var (failures, output) = g.RunScript("""
            wait 1
            call setModeType 1
            call switchScreen EnterName
            wait 1.5
            type Canvas/AllParent/EnterName/NamePlayer1 Anna
            call setTimeControl 3+2
            expect field timeControl 3+2
            call onClickStartGameBtn
            wait 1
            key back
            wait 1
            print clock
            keys e4\n
            wait 2
            expect fen "rnbqkbnr/pppppppp/8/8/4P3/8/PPPP1PPP/RNBQKBNR b QKqk e3 0 1 "
            print clock
            keys Nf\e
            expect field moveEntryText ""
            expect screen InGame
            keys xyz\n
            expect field moveEntryMessage "NOT A MOVE: xyz"
            keys \t
            expect field boardFlipped True
            keys {F4}
            wait 1
            expect screen MessageBox
            expect field messageBox.msgText "NO DRAW TO CLAIM YET: IT NEEDS 50 MOVES BY EACH SIDE WITHOUT A CAPTURE OR A PAWN MOVE."

            """);
        Assert.True(failures == 0, output);
        Assert.Contains("clock: 180 180", output);
        Assert.Contains("clock: 182 180", output);      // white's increment; no time ran before the toss
    }

    /// <summary>
    /// The literal a\\q reaches the script as a\q. The count must be exactly one, so a bad line may
    /// not be reported twice.
    /// </summary>
    [Theory]
    [InlineData("keys {F2", "a { in keys is not closed")]
    [InlineData("keys a\\q", "unknown escape")]
    public void ABadKeysLineFailsWithItsReason(string line, string message)
    {
        using var g = HeadlessGame.WithGameScene(new MemoryPreferenceStore());
        var (failures, output) = g.RunScript(line);
        Assert.Equal(1, failures);
        Assert.Contains(message, output);
    }

    [Fact]
    public void PrintClockSaysNoneWithoutAClock()
    {
        using var g = HeadlessGame.WithGameScene(new MemoryPreferenceStore());
        // No game is started here, so there is no clock to print.
        var (failures, output) = g.RunScript("frames 2\nprint clock");
        Assert.True(failures == 0, output);
        Assert.Contains("clock: none", output);
    }
}
