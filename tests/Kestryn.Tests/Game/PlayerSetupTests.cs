/*
 * Drives the player setup steps through NewHost, which gives each test its own game host.
 * Operations are called by name with h.Call, and results are read from the fields of h.ms. In the
 * two-element arrays, index 0 is player 1 and index 1 is player 2.
 */
using Kestryn.Game;
using Kestryn.Tests.Game.Support;
using static Kestryn.Tests.Game.Support.GameDriver;

namespace Kestryn.Tests.Game;

public class PlayerSetupTests
{
    [Fact]
    public void AvatarTakenByTheOpponentIsRefusedButTheGenericOneIsShared()
    {
        var h = NewHost();
        h.Call("setModeType", (int)MODE_TYPE.TWO_PLAYER);
        h.Call("goToSelectAvatar", 1);
        h.Call("onAvatarSelected", 0);                      // player 1 has avatar 0
        Assert.Equal("MessageBox", h.ms.screenToGoAfterMenuAnim);
        Assert.Equal("This Avatar is already chosen by your opponent. Please choose another one.", h.ms.messageBox.msgText);
        // The refusal leaves player 2's earlier choice, 7, in place.
        Assert.Equal(7, h.ms.chosenAvatar[1]);

        // Avatar 10 is now player 1's, yet player 2 may take it too, unlike avatar 0 above.
        h.ms.chosenAvatar[0] = 10;
        h.Call("onAvatarSelected", 10);
        Assert.Equal(10, h.ms.chosenAvatar[1]);
    }

    [Theory]
    [InlineData("Will", 2, "Emily")]     // a name that still is its avatar's name follows the avatar
    [InlineData("", 3, "David")]
    [InlineData("Bob", 2, "Bob")]        // a typed name stays
    public void Player2NameFollowsTheAvatarOnlyWhileItIsTheAvatarsName(string typed, int avatar, string expected)
    {
        var h = NewHost();
        h.Call("setModeType", (int)MODE_TYPE.TWO_PLAYER);
        h.SetInput(mainScript.PATH_ENTERNAME_NAME1, "Anna");
        h.SetInput(mainScript.PATH_ENTERNAME_NAME2, typed);
        h.Call("goToSelectAvatar", 1);
        // The title shows the name as typed, so an empty name leaves only the two spaces between
        // the brackets.
        Assert.Equal("Choose Avatar [ " + typed + " ]", h.Text(mainScript.PATH_SELECTAVATAR_TITLE));
        h.Call("onAvatarSelected", avatar);
        Assert.Equal(expected, h.ms.playerNames[1]);
        Assert.Equal(avatar, h.ms.chosenAvatar[1]);
        Assert.Equal("EnterName", h.ms.screenToGoAfterMenuAnim);
    }

    /// <summary>
    /// The fraction is dropped, not rounded: 2.7 is stored as 2, where rounding would give 3.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 2)]
    [InlineData(4f, 4)]
    [InlineData(0.2f, 0)]
    public void PromotionSliderSnapsToWholeValues(float slider, int stored)
    {
        var h = NewHost();
        h.Call("onToPromoteSliderValueChange", slider);
        Assert.Equal(stored, h.ms.toPromoteVal);
    }
}
