/*
 * Tests the score service over HTTP, from the form a game posts to the comma-separated table it
 * reads back. ScoreServiceContract holds the behaviour that both stores must share, and two small
 * subclasses run it on SQLite and on PostgreSQL. The other classes cover what needs only one
 * store: addresses, game ids, promotions and the validation of options. Tests that use the service
 * start it through TestService in InitializeAsync and stop it in DisposeAsync, so each begins with
 * an empty board. Most refusal tests check the table as well as the status, because a refused
 * submission must leave no row.
 */
using System.Net;
using Kestryn.Services;

namespace Kestryn.Services.Tests;

/// <summary>What the game sees of the service, on either store.</summary>
public abstract class ScoreServiceContract(StoreKind kind) : IAsyncLifetime
{
    /// <summary>
    /// The kind is set before InitializeAsync starts the service, so the inherited tests run
    /// unchanged on whichever store the subclass names.
    /// </summary>
    protected readonly TestService svc = new() { Kind = kind };
    public Task InitializeAsync() => svc.InitializeAsync();
    public Task DisposeAsync() => svc.DisposeAsync();

    [StoreFact]
    public async Task AnEmptyBoardIsTenFillerRowsNobodyOwns()
    {
        var rows = await svc.Table();
        Assert.All(rows, r => Assert.Equal(TopTenTable.EmptyRow, string.Join(",", r)));
        // The var pattern matches any value and serves only to name the text. The last row must
        // have no newline after it, or splitting on newlines would give an eleventh, empty line.
        Assert.False(await svc.TableText() is var t && t.EndsWith('\n'));
    }

    [StoreFact]
    public async Task TheTableHoldsTheTenBestInOrder()
    {
        // Twelve players, submitted out of order: the two weakest fall off.
        int[] scores = { 5, 40, 12, 7, 33, 1, 19, 25, 8, 50, 3, 14 };
        for (int i = 0; i < scores.Length; i++) await svc.SubmitOk("P" + i, scores[i], 1000 + i);

        var rows = await svc.Table();
        // Sorting gives 50, 40, 33, 25, 19, 14, 12, 8, 7, 5, so the scores 3 and 1 are left out.
        // The index travels along to recover the player: the first row has to be 1009, P9, 50.
        var expected = scores.Select((s, i) => (s, i)).OrderByDescending(x => x.s).Take(10).ToArray();
        for (int r = 0; r < 10; r++)
        {
            Assert.Equal((1000 + expected[r].i).ToString(), rows[r][0]);
            Assert.Equal("P" + expected[r].i, rows[r][1]);
            Assert.Equal(expected[r].s.ToString(), rows[r][2]);
        }
    }

    [StoreFact]
    public async Task EqualScoresRankByWhoReachedThemFirst()
    {
        await svc.SubmitOk("first", 10, 1);
        await svc.SubmitOk("second", 10, 2);
        await svc.SubmitOk("climber", 9, 3);
        // The climber's 9 was stored before this, but the rank among equals goes by when the 10
        // was reached, so player 3 comes after 1 and 2.
        await svc.SubmitOk("climber", 10, 3); // reaches 10 last
        var rows = await svc.Table();
        Assert.Equal(new[] { "1", "2", "3" }, rows.Take(3).Select(r => r[0]));
    }

    [StoreFact]
    public async Task ConcurrentWritersLoseNoAcknowledgedSubmission()
    {
        // Eight writers at once, each with its own players; every player gets scores in a shuffled order.
        var expected = new System.Collections.Concurrent.ConcurrentDictionary<long, (string Name, int Best)>();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            // Seeding with the writer's number makes each writer's players and scores the same on
            // every run; only the interleaving varies.
            var rnd = new Random(w);
            for (int i = 0; i < 40; i++)
            {
                // Writer w uses ids from w * 1000 to w * 1000 + 4, so no two writers share a
                // player. Each player's submissions are thus sequential, which makes the latest
                // name well defined.
                int uid = w * 1000 + rnd.Next(5), score = rnd.Next(500);
                string name = $"W{w}-{i}";
                using var r = await svc.Submit(name, score.ToString(), uid.ToString());
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                // Recorded only after the OK, so the expectation holds acknowledged submissions
                // alone: the newest name with the highest score so far.
                expected.AddOrUpdate(uid, (name, score), (_, old) => (name, Math.Max(old.Best, score)));
            }
        })));
        var rows = await svc.Database.AllRowsAsync();
        // The whole store is compared, ordered by player id, so a lost row or a lower score shows
        // even outside the top ten.
        Assert.Equal(expected.OrderBy(e => e.Key).Select(e => (e.Key, e.Value.Name, e.Value.Best)), rows);
        // Only the scores are compared here, because the order of players with equal scores
        // depends on which writer got there first.
        var top = expected.OrderByDescending(e => e.Value.Best).Take(10).Select(e => e.Value.Best.ToString());
        Assert.Equal(top, (await svc.Table()).Select(r => r[2]));
    }

    [StoreFact]
    public async Task APlayerKeepsTheBestScoreAndTheLatestName()
    {
        await svc.SubmitOk("Old", 20, 77);
        // The lower score replaces the name but not the 20, and the filler in the second row shows
        // that the player still has a single row.
        await svc.SubmitOk("New", 4, 77);
        var rows = await svc.Table();
        Assert.Equal(new[] { "77", "New", "20" }, rows[0]);
        Assert.Equal(TopTenTable.EmptyRow, string.Join(",", rows[1]));
    }

    [StoreFact]
    public async Task TablesAreKeptPerGameAndSurviveARestart()
    {
        await svc.SubmitOk("Kept", 3, 5);
        // This second service never received the submission, so the row it returns can only have
        // come from the store.
        await using (var again = await svc.StartAsync("OtherKey"))
        {
            using var c = new HttpClient();
            var text = await c.GetStringAsync(again.BaseUrl + ScoreApi.ScoresPath + "?id=26");
            Assert.StartsWith("5,Kept,3\n", text);
        }
    }

    [StoreTheory]
    [InlineData("wrongKeyWrongKey123")]
    [InlineData("abc123def456ghi789j")] // case matters
    [InlineData("Abc123Def456Ghi789")] // one short
    [InlineData("Abc123Def456Ghi789JX")]
    [InlineData("")]
    [InlineData(null)] // no key field at all
    public async Task ASubmissionWithoutTheKeyIsRefused(string? key)
    {
        using var r = await svc.Submit("Mallory", "99", "123", key: key);
        Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
        // A score of 99 would lead an empty board, so a filler in the first row proves that
        // nothing was stored.
        Assert.Equal(TopTenTable.EmptyRow, string.Join(",", (await svc.Table())[0]));
    }

    [StoreTheory]
    [InlineData("Ann", "-1", "5", "26")]
    [InlineData("Ann", "abc", "5", "26")]
    [InlineData("Ann", "1.5", "5", "26")]
    [InlineData("Ann", "", "5", "26")]
    [InlineData("Ann", " 5", "5", "26")]
    [InlineData("Ann", "05", "5", "26")]
    [InlineData("Ann", "1000001", "5", "26")]
    [InlineData("Ann", "99999999999999999999", "5", "26")]
    [InlineData("Ann", "5", "", "26")]
    [InlineData("Ann", "5", "x1", "26")]
    [InlineData("Ann", "5", "-3", "26")]
    [InlineData("Ann", "5", "9999999", "26")] // ids are drawn below 9999999
    [InlineData("Ann", "5", "007", "26")]
    [InlineData("Ann", "5", "5", "27")] // a game the service keeps no table for
    [InlineData("Ann", "5", "5", "twenty")]
    [InlineData("Ann", "5", "5", "")]
    public async Task InvalidFieldsAreRefusedAndNothingIsStored(string name, string score, string uid, string gameId)
    {
        // Each case spoils one field and leaves the others valid, so the refusal can only come
        // from that field. Numbers must be in plain form: a leading blank, a leading zero or a
        // sign is refused rather than normalised.
        using var r = await svc.Submit(name, score, uid, gameId);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.StartsWith("Invalid field", await r.Content.ReadAsStringAsync());
        Assert.Equal(TopTenTable.EmptyRow, string.Join(",", (await svc.Table())[0]));
    }

    [StoreFact]
    public async Task AFieldSentTwiceOrAMissingNameIsRefused()
    {
        // Built from a list of pairs, since a dictionary could not hold gameScore twice. Taking
        // either value would let two readers of the form disagree about the score, so the whole
        // form is refused.
        var twice = new FormUrlEncodedContent(new KeyValuePair<string, string>[]
        {
            new("secretKey", TestService.Key), new("playerName", "A"), new("gameScore", "5"), new("gameScore", "500"),
            new("gameId", "26"), new("uid", "1"),
        });
        using var r1 = await svc.Client.PostAsync(svc.Service.BaseUrl + ScoreApi.SubmitPath, twice);
        Assert.Equal(HttpStatusCode.BadRequest, r1.StatusCode);

        // A missing name field is an error, unlike an empty one, which is accepted and shown as
        // Player.
        var noName = new FormUrlEncodedContent(new KeyValuePair<string, string>[]
        {
            new("secretKey", TestService.Key), new("gameScore", "5"), new("gameId", "26"), new("uid", "1"),
        });
        using var r2 = await svc.Client.PostAsync(svc.Service.BaseUrl + ScoreApi.SubmitPath, noName);
        Assert.Equal(HttpStatusCode.BadRequest, r2.StatusCode);
    }

    [StoreFact]
    public async Task OnlyASmallFormIsAccepted()
    {
        using var json = await svc.Client.PostAsync(svc.Service.BaseUrl + ScoreApi.SubmitPath,
            new StringContent("{\"gameScore\":5}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, json.StatusCode);
        // The exact status is left open; what counts is that a 20,000-character name is refused
        // and not cut down and stored.
        using var huge = await svc.Submit(new string('a', 20_000), "5", "1");
        Assert.False(huge.IsSuccessStatusCode);
        Assert.Equal(TopTenTable.EmptyRow, string.Join(",", (await svc.Table())[0]));
    }

    [StoreTheory]
    [InlineData("a,b", "a b")]
    [InlineData("two\nlines", "two lines")]
    [InlineData("cr\r\nlf", "cr lf")]
    [InlineData(",,\n", "Player")]
    [InlineData("  spaced   out  ", "spaced out")]
    [InlineData("tab\there", "tab here")]
    [InlineData("", "Player")]
    [InlineData("line\u2028sep", "line sep")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345")]
    [InlineData("Zoë 國際", "Zoë 國際")]
    [InlineData("\u200B\u202E\uFEFF", "Player")]
    [InlineData("Zoe\u0308\u200B", "Zoë")]
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F600", "\U0001F468\u200D\U0001F469\u200D\U0001F467\U0001F600")]
    public async Task NamesAreKeptFreeOfTheTableSeparators(string name, string shown)
    {
        // With 8 against 7 the cleaned name is in the first row and Other in the second, so a
        // separator left in the name would shift or split the rows that follow. The alphabet case
        // has 36 characters and keeps 32, ending at the digit 5.
        await svc.SubmitOk(name, 8, 42);
        await svc.SubmitOk("Other", 7, 43);
        var rows = await svc.Table(); // asserts ten lines of three fields
        Assert.Equal(new[] { "42", shown, "8" }, rows[0]);
        Assert.Equal(new[] { "43", "Other", "7" }, rows[1]);
    }

    [StoreTheory]
    [InlineData("Robert'); DROP TABLE scores;--")]
    [InlineData("' OR '1'='1")]
    [InlineData("\"; DELETE FROM scores WHERE \"\"=\"")]
    [InlineData("$name")]
    public async Task SqlLookingNamesAreStoredLiterally(string name)
    {
        // Players are stored before and after the odd name: a statement run from it could remove
        // the first or make the later submission fail. The longest name here has exactly 32
        // characters, so none is cut and each must come back unchanged.
        await svc.SubmitOk("Before", 3, 1);
        await svc.SubmitOk(name, 9, 2);
        await svc.SubmitOk("After", 5, 3);
        var rows = await svc.Table();
        Assert.Equal(new[] { "2", name, "9" }, rows[0]);
        Assert.Equal(new[] { "3", "After", "5" }, rows[1]);
        Assert.Equal(new[] { "1", "Before", "3" }, rows[2]);
    }
}

/// <summary>
/// xUnit does not run an abstract class by itself; the contract's tests run once for each of these
/// subclasses.
/// </summary>
public sealed class SqliteScoreServiceTests() : ScoreServiceContract(StoreKind.Sqlite);
public sealed class PostgresScoreServiceTests() : ScoreServiceContract(StoreKind.Postgres), INeedPostgres;

/// <summary>What does not depend on the store.</summary>
public sealed class ScoreServiceHttpTests : IAsyncLifetime
{
    readonly TestService svc = new();
    public Task InitializeAsync() => svc.InitializeAsync();
    public Task DisposeAsync() => svc.DisposeAsync();

    [Fact]
    public void ListensOnLoopbackOnly()
    {
        var uri = new Uri(svc.Service.BaseUrl);
        // IPAddress.Parse throws on a host name, so the address must be given as a number. A port
        // of 0 would mean that the requested port was reported and not the one actually bound.
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(uri.Host)));
        Assert.NotEqual(0, uri.Port);
    }

    [Theory]
    [InlineData("")]
    [InlineData("27")]
    [InlineData("26;DROP")]
    [InlineData("-26")]
    public async Task TheTableNeedsAKnownGameId(string id)
    {
        // The empty case leaves the query string out altogether. The others are escaped, so that a
        // character such as the semicolon reaches the service as part of the id.
        using var r = await svc.Client.GetAsync(svc.Service.BaseUrl + ScoreApi.ScoresPath + (id == "" ? "" : "?id=" + Uri.EscapeDataString(id)));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Fact]
    public async Task NoPromotionConfiguredIsAnEmptyReply()
    {
        // GetStringAsync throws on an error status, so this also asserts success: having no
        // promotion is a normal answer, while an unreadable game id is still refused.
        Assert.Equal("", await svc.Client.GetStringAsync(svc.Service.BaseUrl + ScoreApi.PromoPath + "?id=26"));
        using var bad = await svc.Client.GetAsync(svc.Service.BaseUrl + ScoreApi.PromoPath + "?id=x");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }
}

public sealed class PromotionServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Three comma-separated parts, the first and last being web addresses, which is the shape that
    /// Validate accepts; the reply must repeat the text exactly.
    /// </summary>
    const string PROMO = "https://example.com/p.png,unused,https://example.com/game";
    readonly TestService svc = new() { Promotions = new Dictionary<string, string> { ["26"] = PROMO } };
    public Task InitializeAsync() => svc.InitializeAsync();
    public Task DisposeAsync() => svc.DisposeAsync();

    [Fact]
    public async Task TheConfiguredPromotionIsServed() =>
        Assert.Equal(PROMO, await svc.Client.GetStringAsync(svc.Service.BaseUrl + ScoreApi.PromoPath + "?id=26"));
}

public sealed class ServiceOptionsTests
{
    /// <summary>
    /// A valid baseline made anew for each call, so a test can spoil one setting without affecting
    /// another.
    /// </summary>
    static ServiceOptions Good() => new() { SubmitKey = "k", DatabasePath = "x.db", GameIds = { 26 } };

    [Theory]
    [InlineData("", "x.db", true, "")]
    [InlineData("  ", "x.db", true, "")]
    [InlineData("k", "", true, "")]
    [InlineData("k", "x.db", false, "")]
    [InlineData("k", "x.db", true, "javascript:alert(1),x,https://a.b/")]
    [InlineData("k", "x.db", true, "https://a.b/p.png,x,file:///etc/passwd")]
    [InlineData("k", "x.db", true, "https://a.b/p.png,x,https://a.b/\nmore")]
    [InlineData("k", "x.db", true, "https://a.b/p.png")]
    public void OptionsThatCannotRunAServiceAreRefused(string key, string db, bool withGame, string promo)
    {
        // Each row breaks one thing: a blank key, an empty path, no game, or a promotion with a
        // scheme other than http or https, a line break or missing parts. An empty promo means
        // that none is set.
        var o = new ServiceOptions { SubmitKey = key, DatabasePath = db };
        if (withGame) o.GameIds.Add(26);
        if (promo != "") o.Promotions["26"] = promo;
        Assert.Throws<InvalidOperationException>(o.Validate);
    }

    [Theory]
    [InlineData(-1, 10, 365, 1000)]
    [InlineData(5, 0, 365, 1000)]
    [InlineData(5, 10, -1, 1000)]
    [InlineData(5, 10, 365, 9)] // fewer rows than the table shows
    public void LimitsThatCannotHoldAreRefused(int perMinute, int burst, int days, int rows)
    {
        // In the first three rows one number is out of range. In the last, 9 rows are positive but
        // could not fill a table of ten.
        var o = Good();
        (o.SubmitsPerMinute, o.SubmitBurst, o.RetentionDays, o.MaxRowsPerGame) = (perMinute, burst, days, rows);
        Assert.Throws<InvalidOperationException>(o.Validate);
    }

    [Fact]
    public void GoodOptionsPass()
    {
        var o = Good();
        o.Promotions["26"] = "http://a.b/p.png,x,https://a.b/g";
        // Validate reports problems by throwing, so returning is the pass. The promotion mixes
        // http and https to show that both are allowed.
        o.Validate();
    }

    [Fact]
    public void TheLocalKeyIsNineteenLettersOrDigitsAndFreshEachTime()
    {
        var a = LocalService.NewKey();
        Assert.Equal(19, a.Length);
        Assert.All(a, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        Assert.NotEqual(a, LocalService.NewKey());
        // Every letter and digit turns up: a key drawn from part of the alphabet would be easier to guess.
        var seen = new HashSet<char>();
        // 2000 keys of 19 characters are 38,000 draws, about 613 for each of the 62 letters and
        // digits, so a symbol missing by chance is practically impossible.
        for (int i = 0; i < 2000; i++) seen.UnionWith(LocalService.NewKey());
        Assert.Equal(62, seen.Count);
    }
}
