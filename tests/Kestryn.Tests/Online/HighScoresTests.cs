/*
 * Tests the high-score component against a scripted web service: making the player's id, deciding
 * whether a score is sent, reading the table and drawing it. The usual path is ServeTable to set
 * the reply, getScores or submitScore to start the work, some frames for the requests to finish,
 * then checks on the recorded requests and on the panel's nodes. A good fetch stores the table and
 * its tenth score, and that score decides later submissions, so the order of fetch and submit
 * matters in nearly every test. A failed fetch keeps the stored table but shows the error text.
 */
using System.Numerics;
using Kestryn.Online;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Online;

public class HighScoresTests
{
    const string PANEL = bfHighScoresScript.PANEL_PATH;
    /// <summary>
    /// Best first, as the service sends them. The last entry, 40, is the score a player has to
    /// beat.
    /// </summary>
    static readonly int[] TOP = { 90, 80, 70, 60, 55, 50, 48, 45, 42, 40 };

    /// <summary>
    /// Rows are numbered from zero, so Row0 holds first place.
    /// </summary>
    static Node Row(OnlineGame o, int i) => o.G.Node(PANEL + "/ScrollArea/Contents/Row" + i);

    [Fact]
    public void ThePlayerIdIsMadeOnceAndSentWithEverySubmission()
    {
        using var o = new OnlineGame();
        string uid = o.Hs.bfUniqueUID;
        Assert.True(long.TryParse(uid, out long v) && v is >= 0 and <= 9999998);
        Assert.Equal(uid, o.G.Preferences.GetString("bfUniqueUID", ""));

        o.Hs.submitScore(3, "Ann");
        o.Hs.submitScore(4, "Ann");
        o.G.Frames(6);
        // The id is put in the preferences before the game is built, so finding the same value
        // afterwards shows that it was read and not made anew.
        var again = new OnlineGame(prefs: p => p.SetString("bfUniqueUID", uid));
        using (again) Assert.Equal(uid, again.Hs.bfUniqueUID);
        // Assert.All passes on an empty sequence; the count on the next line makes sure there were
        // two submissions to look at.
        Assert.All(o.Requests(OnlineGame.SUBMIT_URL), r => Assert.Equal(uid, r.Fields.Single(f => f.Key == "uid").Value));
        Assert.Equal(2, o.Requests(OnlineGame.SUBMIT_URL).Count());
    }

    [Fact]
    public void TheFormCarriesTheFieldsInOrderAndAnEmptyNameIsPlayer()
    {
        using var o = new OnlineGame();
        o.Replies[OnlineGame.SUBMIT_URL] = _ => ScriptedReply.Ok("Score submitted");
        o.Hs.submitScore(7, "");
        o.G.Frames(4);
        var post = o.Requests(OnlineGame.SUBMIT_URL).Single();
        Assert.Equal(WebMethod.PostForm, post.Method);
        // Comparing sequences checks the order as well as the content, so swapping two fields in
        // the form fails here.
        Assert.Equal(new[] { "secretKey", "playerName", "gameScore", "gameId", "uid" }, post.Fields.Select(f => f.Key));
        Assert.Equal(new[] { OnlineGame.KEY, "Player", "7", "26", o.Hs.bfUniqueUID }, post.Fields.Select(f => f.Value));
        Assert.Equal("Score submitted", o.Hs.formText);
    }

    // tenth place of the last good fetch (null = no fetch yet), own score, submitted?
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(null, 1, true)]
    [InlineData(40, 41, true)]
    [InlineData(40, 40, false)]
    [InlineData(40, 25, false)]
    public void OnlyAScoreAboveTheTenthPlaceIsSubmitted(int? tenth, int score, bool submitted)
    {
        using var o = new OnlineGame();
        if (tenth is int t)
        {
            // TOP is shared by the whole class, so the tenth place is changed in a copy.
            var top = (int[])TOP.Clone();
            top[9] = t;
            o.ServeTable(OnlineGame.TableOfScores(top));
            o.Hs.getScores();
            o.G.Frames(3);
            Assert.Equal(t, o.Hs.bfHighScoresMinScoreVal);
        }
        // One if a table was fetched above, otherwise zero. The limit is strict: with a tenth
        // place of 40, 41 is sent and 40 is not. Before any fetch the limit acts as zero, so 1 is
        // sent and 0 is not.
        int getsBefore = o.Requests(OnlineGame.SCORES_URL).Count();
        o.Hs.submitScore(score, "Ann");
        o.G.Frames(6);
        Assert.Equal(submitted, o.Requests(OnlineGame.SUBMIT_URL).Any());
        // A submission is followed by a fetch; otherwise the table held is only redrawn.
        Assert.Equal(submitted ? getsBefore + 1 : getsBefore, o.Requests(OnlineGame.SCORES_URL).Count());
    }

    [Fact]
    public void AfterAFailedFetchAScoreThatDoesNotBeatTheTenthFetchesAgain()
    {
        using var o = new OnlineGame();
        o.ServeTable(OnlineGame.TableOfScores(TOP));
        o.Hs.getScores();
        o.G.Frames(3);
        // This text is not a table, so the fetch fails and sets the error flag, while the limit of
        // 40 from the first fetch remains.
        o.ServeTable("broken");
        o.Hs.getScores();
        o.G.Frames(3);
        Assert.True(o.Hs.bfHighScoresGetError);
        o.ServeTable(OnlineGame.TableOfScores(TOP));
        // 40 only equals the limit, so nothing is sent. Normally the table held would just be
        // redrawn, but after a failed fetch it is fetched again, which makes the third request and
        // clears the error.
        o.Hs.submitScore(40, "Ann");
        o.G.Frames(3);
        Assert.Empty(o.Requests(OnlineGame.SUBMIT_URL));
        Assert.Equal(3, o.Requests(OnlineGame.SCORES_URL).Count());
        Assert.False(o.Hs.bfHighScoresGetError);
    }

    [Fact]
    public void AFailedSubmissionIsLoggedAndTheTableStillFetched()
    {
        using var o = new OnlineGame();
        o.ServeTable(OnlineGame.TableOfScores(TOP));
        o.Hs.submitScore(5, "Ann"); // the POST has no reply: a network error
        o.G.Frames(6);
        Assert.Contains(o.G.Log.Lines, l => l.Contains("submission failed", StringComparison.Ordinal));
        Assert.Single(o.Requests(OnlineGame.SCORES_URL));
        Assert.False(o.Hs.bfHighScoresGetError);
    }

    [Fact]
    public void TheViewHasTenRowsWithMedalsForTheFirstThree()
    {
        using var o = new OnlineGame();
        for (int i = 0; i < 10; i++)
        {
            var row = Row(o, i);
            Assert.Equal((i + 1).ToString(), row.Find("Rank/Text")!.GetComponent<Text>()!.Value);
            Assert.Equal(i < 3, row.Find("Medal")!.ActiveSelf);
            // A row with a medal has its name 48 units further right than one without, to leave
            // room for the picture.
            Assert.Equal(i < 3 ? 150f : 102f, row.Find("Name")!.GetComponent<RectTransform>()!.AnchoredPosition.X);
            // Rows go down in steps of 82: Row3 sits at -246 and Row9 at -738. The content height
            // of 818 checked below is those 738 plus 80 for the last row.
            Assert.Equal(-82f * i, row.GetComponent<RectTransform>()!.AnchoredPosition.Y);
        }
        string[] medals = { "bfHSMedals/medalGold", "bfHSMedals/medalSilver", "bfHSMedals/medalBronze" };
        for (int i = 0; i < 3; i++)
            Assert.Same(o.G.Runtime.Resources.Load<Texture>(medals[i]), Row(o, i).Find("Medal")!.GetComponent<Image>()!.Texture);
        Assert.Equal(818f, o.G.Node(PANEL + "/ScrollArea/Contents").GetComponent<RectTransform>()!.SizeDelta.Y);
        Assert.Null(o.G.Scene.FindAny(PANEL + "/ScrollArea/Contents/Row10"));
    }

    [Fact]
    public void TheOwnRowIsFoundByTheIdNotByTheName()
    {
        using var o = new OnlineGame();
        string me = o.Hs.bfUniqueUID;
        o.Ms.playerNames[0] = "Ann";
        // Two rows are called Ann, and the first has someone else's id. Matching by name would
        // mark Row0; only Row3 carries this player's id.
        o.ServeTable(OnlineGame.Table(("5", "Ann", 90), ("6", "Bob", 80), ("7", "Cy", 70), (me, "Ann", 60)));
        o.G.Call("goToHighScores");
        o.G.Frames(3);

        Assert.Equal("Ann", Row(o, 3).Find("Name")!.GetComponent<Text>()!.Value);
        Assert.Equal("60", Row(o, 3).Find("Score")!.GetComponent<Text>()!.Value);
        // The label is looked up as a child of Row3 because it is moved into the player's row.
        // When the player is not in the table it is found directly under Contents, inactive.
        var you = o.G.Scene.FindAny(PANEL + "/ScrollArea/Contents/Row3/YouLabel");
        Assert.NotNull(you);
        Assert.True(you!.ActiveSelf);
        Assert.Equal(o.Hs.highlightTint, Row(o, 3).GetComponent<Image>()!.Color);
        Assert.Equal(o.Hs.normalTint, Row(o, 0).GetComponent<Image>()!.Color);
        Assert.False(o.G.Node(PANEL + "/OutPlace").ActiveSelf);
        Assert.True(o.G.Node(PANEL + "/ScrollArea").ActiveSelf);
        Assert.False(o.G.Node(PANEL + "/LoadingRound").ActiveSelf);
    }

    [Fact]
    public void APlayerOutsideTheTableGetsTheExtraRowWithTheEstimatedRank()
    {
        using var o = new OnlineGame();
        var panel = o.G.Node(PANEL).GetComponent<RectTransform>()!;
        // AnchoredPosition is where the pivot lies, so the edges depend on it: a height of 100 at
        // Y 0 with pivot 0.5 has its bottom at -50 and its top at 50. Comparing edges checks the
        // visible result whichever way the panel was resized.
        float bottom(RectTransform r) => r.AnchoredPosition.Y - r.SizeDelta.Y * r.Pivot.Y;
        float top(RectTransform r) => r.AnchoredPosition.Y + r.SizeDelta.Y * (1 - r.Pivot.Y);
        float baseBottom = bottom(panel), baseTop = top(panel);

        o.ServeTable(OnlineGame.TableOfScores(TOP)); // tenth place 40
        o.Hs.getScores();
        o.G.Frames(3);
        // 25 does not beat 40, so nothing is sent, yet the score and name are kept for drawing the
        // extra row.
        o.Hs.submitScore(25, "Zed");
        o.G.Frames(4);
        Assert.Empty(o.Requests(OnlineGame.SUBMIT_URL));
        Assert.True(o.G.Node(PANEL + "/OutPlace").ActiveSelf);
        // The reply holds ten rows and no rank for anyone else, so this number is worked out on
        // the client; it pins the result for 25 against a tenth place of 40.
        Assert.Equal("1857", o.G.Text(PANEL + "/OutPlace/Row/Rank/Text"));
        Assert.Equal("Zed", o.G.Text(PANEL + "/OutPlace/Row/Name"));
        Assert.Equal("25", o.G.Text(PANEL + "/OutPlace/Row/Score"));
        // The lower edge rises by 82, the height of one row step, to make room for the extra row,
        // while the upper edge stays put.
        Assert.Equal(baseBottom + 82f, bottom(panel), 3);
        Assert.Equal(baseTop, top(panel), 3);
        Assert.False(o.G.Node(PANEL + "/ScrollArea/Contents/YouLabel").ActiveSelf);

        // Once the player is in the table the panel's lower edge goes back.
        o.ServeTable(OnlineGame.Table(("1", "A", 90), (o.Hs.bfUniqueUID, "Zed", 50)));
        o.Hs.getScores();
        o.G.Frames(3);
        Assert.False(o.G.Node(PANEL + "/OutPlace").ActiveSelf);
        Assert.Equal(baseBottom, bottom(panel), 3);
    }

    /// <summary>A short table: only its rows are shown, and a player outside it ranks right after them.</summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(3, "4")]
    [InlineData(9, "10")]
    public void WithFewerThanTenScoresThePlayerRanksAfterTheRowsThatExist(int rows, string rank)
    {
        using var o = new OnlineGame();
        // The reply still has ten lines: TableOfScores fills up with "-1,---,0" rows, and those
        // are the ones the view must hide. With three real scores Row0 to Row2 show and the player
        // ranks 4.
        o.ServeTable(OnlineGame.TableOfScores(TOP.Take(rows).ToArray()));
        o.Hs.getScores();
        o.G.Frames(3);
        // Zero never beats the limit, so the player stays outside the table and no submission
        // changes the picture.
        o.Hs.submitScore(0, "Zed");
        o.G.Frames(4);
        for (int i = 0; i < 10; i++) Assert.Equal(i < rows, Row(o, i).ActiveSelf);
        Assert.True(o.G.Node(PANEL + "/OutPlace").ActiveSelf);
        Assert.Equal(rank, o.G.Text(PANEL + "/OutPlace/Row/Rank/Text"));

        // A full table again: every row shows.
        o.ServeTable(OnlineGame.TableOfScores(TOP));
        o.Hs.getScores();
        o.G.Frames(3);
        for (int i = 0; i < 10; i++) Assert.True(Row(o, i).ActiveSelf);
    }

    public static TheoryData<string?> UnusableReplies()
    {
        // Nine good lines, "0,N0,50" down to "8,N8,42". Each case built from them has one fault
        // only; the line with two fields gets a tenth line added, so that its line count is right.
        var nine = string.Join("\n", Enumerable.Range(0, 9).Select(i => $"{i},N{i},{50 - i}"));
        return new TheoryData<string?>
        {
            null, // network error
            "",
            "   \n  ",
            nine,
            nine + "\n9,N9,41\n10,N10,40", // eleven
            nine.Replace("3,N3,47", "3,N3") + "\n9,N9,41", // a line with two fields
            nine + "\n9,N9,lots", // tenth score not a number
        };
    }

    [Theory]
    [MemberData(nameof(UnusableReplies))]
    public void AnUnusableReplyShowsTheErrorAndKeepsTheTableHeld(string? reply)
    {
        using var o = new OnlineGame();
        o.ServeTable(OnlineGame.TableOfScores(TOP));
        o.Hs.getScores();
        o.G.Frames(3);
        Assert.Equal(40, o.Hs.bfHighScoresMinScoreVal);

        // Without an entry in Replies the web handler answers with a failure, which stands for the
        // network error.
        if (reply == null) o.Replies.Remove(OnlineGame.SCORES_URL); else o.ServeTable(reply);
        o.Hs.getScores();
        o.G.Frames(3);
        Assert.True(o.Hs.bfHighScoresGetError);
        Assert.True(o.G.Node(PANEL + "/ErrorText").ActiveSelf);
        Assert.False(o.G.Node(PANEL + "/ScrollArea").ActiveSelf);
        Assert.False(o.G.Node(PANEL + "/OutPlace").ActiveSelf);
        Assert.False(o.G.Node(PANEL + "/LoadingRound").ActiveSelf);
        // Limit and rows still come from the first fetch; column 1 of the array is the name.
        Assert.Equal(40, o.Hs.bfHighScoresMinScoreVal);
        Assert.Equal("P0", o.Hs.bfHighScoresArray[0, 1]);
    }

    [Fact]
    public void OpeningTheScreenFetchesAndHidesTheBadge()
    {
        using var o = new OnlineGame();
        o.ServeTable(OnlineGame.TableOfScores(TOP));
        o.G.Wait(1);
        o.G.Call("goToHighScores");
        o.G.WaitForScreen("HighScores");
        // Exactly one request, although a second of play went by first: the table is fetched on
        // opening the screen, not at start-up.
        Assert.Single(o.Requests(OnlineGame.SCORES_URL));
        Assert.False(o.G.Node(OnlineGame.UI + "MainMenu/HighScoresBtn/Badge").ActiveSelf);
        Assert.Equal(1f, o.Ms.gameNameTargetPos);
        Assert.Equal("P9", o.G.Text(PANEL + "/ScrollArea/Contents/Row9/Name"));
    }

    [Fact]
    public void WithNoServiceConfiguredNothingIsSentAndTheErrorShows()
    {
        // A default configuration has no service address. The score of 5 would otherwise be sent,
        // so the empty request list shows that the missing service stops it, and the player sees
        // the error instead of an endless wait.
        using var o = new OnlineGame(config: new OnlineConfig());
        o.Hs.submitScore(5, "Ann");
        o.G.Frames(3);
        Assert.Empty(o.Web.Requests);
        Assert.True(o.G.Node(PANEL + "/ErrorText").ActiveSelf);
    }
}
