/*
 * Tests the promotion panel that may cover the main menu at start-up. The game asks for a feed,
 * one line of picture address, an ignored field and a link, then asks for the picture, and only
 * when that arrives opens the panel and stops time. Closing the panel, by whatever means, puts
 * back the time scale it found. WithFeed scripts both replies, and the tests then run enough
 * frames for the two requests to finish one after the other.
 */
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Online;

public class PromotionTests
{
    const string ROOT = OnlineGame.UI + "MoreGames";
    const string PICTURE = "https://cdn.test/promo.png";
    const string LINK = "https://store.test/other-game";

    /// <summary>
    /// One earlier start is the default because the very first start fetches nothing. The replies
    /// are added after the constructor has run two frames; a feed requested and answered within
    /// those would fail as a network error.
    /// </summary>
    static OnlineGame WithFeed(string feed, int startupsBefore = 1, bool pictureOk = true)
    {
        var o = new OnlineGame(startupsBefore);
        o.Replies[OnlineGame.PROMO_URL] = _ => ScriptedReply.Ok(feed);
        if (pictureOk) o.Replies[PICTURE] = _ => ScriptedReply.Picture(new Texture2D("promo", 4, 2));
        return o;
    }

    static bool Shown(OnlineGame o) => o.G.IsActive(ROOT + "/BGBlack");

    [Fact]
    public void OnTheFirstStartNoPromotionIsFetched()
    {
        using var o = WithFeed(PICTURE + ",x," + LINK, startupsBefore: 0);
        o.G.Frames(10);
        Assert.Equal(1, o.Ms.startupCounter);
        Assert.Empty(o.Requests(OnlineGame.PROMO_URL));
        Assert.False(Shown(o));
    }

    [Fact]
    public void APromotionShowsItsPictureWithTimeStoppedAndATapOpensItsLink()
    {
        using var o = WithFeed(PICTURE + ",unused," + LINK);
        o.G.Frames(10);
        Assert.True(Shown(o));
        Assert.True(o.Promo.promoActive);
        Assert.Equal(0f, o.G.Runtime.Time.TimeScale);
        // The scripted picture is 4 by 2, so a width of 4 shows that the downloaded texture
        // reached the panel.
        Assert.Equal(4, o.G.Node(ROOT + "/BGBlack/ImagePlace/Image").GetComponent<Image>()!.Texture!.Width);
        Assert.False(o.G.Node(ROOT + "/GoToMoreGamesStore").ActiveSelf);

        o.G.Click(ROOT + "/BGBlack/ImagePlace/Image");
        Assert.Equal(new[] { LINK }, o.G.Application.OpenedUrls);
        Assert.False(o.Promo.promoActive);
        Assert.False(Shown(o));
        Assert.Equal(1f, o.G.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("close")]
    public void TheBackKeyOrTheCloseButtonClosesItAndTimeRunsAgain(string how)
    {
        using var o = WithFeed(PICTURE + ",x," + LINK);
        o.G.Frames(10);
        Assert.True(o.Promo.promoActive);
        if (how == "back") o.G.Back(); else o.G.Click(ROOT + "/BGBlack/CloseBtn");
        o.G.Frames(2);
        Assert.False(o.Promo.promoActive);
        Assert.False(Shown(o));
        Assert.Equal(1f, o.G.Runtime.Time.TimeScale);
        Assert.Empty(o.G.Application.OpenedUrls);
        // The back key went to the promotion only: the menu did not ask to close the game.
        Assert.Equal("MainMenu", o.G.CurrentScreen);
    }

    [Fact]
    public void AGamePausedUnderThePanelStaysPausedWhenItCloses()
    {
        using var o = WithFeed(PICTURE + ",x," + LINK);
        // The delay keeps the picture on its way while the test stops time itself. The panel
        // therefore opens at a scale of 0 and must restore that 0 on closing, not a fixed 1, or
        // the paused game would run on.
        o.Web.DelayFrames = 3;
        o.G.Frames(3);
        o.G.Runtime.Time.TimeScale = 0f; // the pause screen is up when the picture arrives
        o.G.Frames(10);
        Assert.True(o.Promo.promoActive);
        o.G.Click(ROOT + "/BGBlack/CloseBtn");
        Assert.Equal(0f, o.G.Runtime.Time.TimeScale);
    }

    [Fact]
    public void APictureArrivingDuringAGameIsNotShown()
    {
        using var o = WithFeed(PICTURE + ",x," + LINK);
        o.Web.DelayFrames = 3;
        o.G.Frames(3); // the feed is on its way
        // The player starts a game between feed and picture. The picture is still requested, so
        // the screen has to be checked again when it arrives; time must not stop either.
        o.Ms.curScreen = "InGame";
        o.G.Frames(12);
        Assert.Single(o.Requests(PICTURE));
        Assert.False(o.Promo.promoActive);
        Assert.False(Shown(o));
        Assert.Equal(1f, o.G.Runtime.Time.TimeScale);
    }

    // feed, picture requested?, error shown?
    [Theory]
    [InlineData("", false, false)]
    [InlineData("  \n ", false, false)]
    [InlineData("file:///etc/passwd,x," + LINK, false, true)]
    [InlineData("javascript:alert(1),x," + LINK, false, true)]
    [InlineData("ftp://cdn.test/p.png,x," + LINK, false, true)]
    [InlineData("https://cdn.test/missing.png,x," + LINK, true, true)]
    public void FeedsThatCannotBeShownShowNothing(string feed, bool pictureAsked, bool error)
    {
        using var o = WithFeed(feed);
        o.G.Frames(10);
        // The feed is itself a request, so only those of the picture kind are counted.
        Assert.Equal(pictureAsked, o.Web.Requests.Any(r => r.Method == WebMethod.GetPicture));
        Assert.False(Shown(o));
        Assert.False(o.Promo.promoActive);
        Assert.Equal(error, o.G.Node(ROOT + "/Loading/ErrorText").ActiveSelf);
        Assert.Equal(1f, o.G.Runtime.Time.TimeScale);
    }

    [Fact]
    public void AFeedErrorShowsTheErrorText()
    {
        // One earlier start, so the feed is requested. The spinner must give way to the error
        // text, and the panel stays closed.
        using var o = new OnlineGame(1); // no reply for the feed: a network error
        o.G.Frames(10);
        Assert.Single(o.Requests(OnlineGame.PROMO_URL));
        Assert.True(o.G.Node(ROOT + "/Loading/ErrorText").ActiveSelf);
        Assert.False(o.G.Node(ROOT + "/Loading/Round").ActiveSelf);
        Assert.False(Shown(o));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///home")]
    [InlineData("intent://x")]
    [InlineData("")]
    public void ALinkThatIsNotHttpIsNotOpened(string link)
    {
        // The picture is fine, so the panel opens as usual; the link is judged only on the tap,
        // which then just closes it.
        using var o = WithFeed(PICTURE + ",x," + link);
        o.G.Frames(10);
        Assert.True(o.Promo.promoActive);
        o.G.Click(ROOT + "/BGBlack/ImagePlace/Image");
        Assert.Empty(o.G.Application.OpenedUrls);
        Assert.False(o.Promo.promoActive);
    }

    [Fact]
    public void AFeedWithOnlyAPictureClosesOnTapWithoutOpening()
    {
        // With no commas there is no link field to read, and the tap must cope with that and still
        // close the panel.
        using var o = WithFeed(PICTURE);
        o.G.Frames(10);
        o.G.Click(ROOT + "/BGBlack/ImagePlace/Image");
        Assert.Empty(o.G.Application.OpenedUrls);
        Assert.False(Shown(o));
    }
}
