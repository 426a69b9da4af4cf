/*
 * Tests the limits and settings that matter once the service is run by an operator.
 * SubmissionLimitTests uses up a client's allowance and checks who shares it: the peer address
 * counts, unless the peer is a trusted proxy, whose forwarded address is used instead. HealthTests
 * breaks the database under a running service to see the health reply change.
 * StandAloneConfigurationTests feeds settings to ServiceHost.ReadOptions as configuration keys and
 * builds an application to inspect its log levels.
 */
using System.Net;
using System.Net.Sockets;
using Kestryn.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestryn.Services.Tests;

/// <summary>The per-client submission limit, with and without a trusted reverse proxy in front.</summary>
public sealed class SubmissionLimitTests : IAsyncLifetime
{
    /// <summary>
    /// Three submissions pass at once and the allowance then refills at one a minute, so a test
    /// that runs within seconds sees the fourth refused.
    /// </summary>
    readonly TestService svc = new() { Configure = o => { o.SubmitsPerMinute = 1; o.SubmitBurst = 3; } };
    public Task InitializeAsync() => svc.InitializeAsync();
    public Task DisposeAsync() => svc.DisposeAsync();

    /// <summary>A client whose connections come from the given loopback address (Linux answers on all of 127/8).</summary>
    static HttpClient ClientFrom(string local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, cancel) =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding before connecting fixes the source address the service sees; port 0 lets the
            // system choose a free port.
            s.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
            await s.ConnectAsync(ctx.DnsEndPoint, cancel);
            // The stream owns the socket, so the connection is closed when the handler disposes
            // the stream.
            return new NetworkStream(s, ownsSocket: true);
        },
    });

    static async Task<HttpResponseMessage> Post(HttpClient c, string url, int uid, string? forwardedFor = null)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, url + ScoreApi.SubmitPath)
        {
            Content = new FormUrlEncodedContent(new KeyValuePair<string, string>[]
            {
                new("secretKey", TestService.Key), new("playerName", "P"), new("gameScore", "5"), new("gameId", "26"), new("uid", uid.ToString()),
            }),
        };
        // The header is added only on request, so the same helper can act as a direct client or as
        // a proxy passing on a client's address.
        if (forwardedFor != null) m.Headers.Add("X-Forwarded-For", forwardedFor);
        return await c.SendAsync(m);
    }

    [Fact]
    public async Task BeyondTheBurstAClientIsToldWhenToComeBackAndOthersAreNotHeldUp()
    {
        // Each submission names a different player, so the limit must count the sender and not the
        // player id.
        for (int i = 0; i < 3; i++)
            using (var ok = await svc.Submit("P", "5", i.ToString())) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        using var refused = await svc.Submit("P", "5", "3");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // At one submission a minute the next is allowed within 60 seconds, and the header counts
        // whole seconds, hence 1 to 60.
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        Assert.Equal("Too many submissions", await refused.Content.ReadAsStringAsync());
        // Only the three accepted players have rows; the refused one was not stored.
        Assert.Equal(3, (await svc.Database.AllRowsAsync()).Count);

        // Reads are not limited; another address has its own allowance.
        await svc.Table();
        if (!OperatingSystem.IsLinux()) return;
        using var other = ClientFrom("127.0.0.2");
        using var fromOther = await Post(other, svc.Service.BaseUrl, 9);
        Assert.Equal(HttpStatusCode.OK, fromOther.StatusCode);
    }

    [Fact]
    public async Task AForwardedForHeaderFromAnUntrustedPeerIsIgnored()
    {
        // Each request claims another address, yet all four come from the same peer. Were the
        // header believed, each would have its own allowance and the fourth would pass.
        for (int i = 0; i < 3; i++)
            using (var ok = await Post(svc.Client, svc.Service.BaseUrl, i, $"203.0.113.{i}")) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        using var refused = await Post(svc.Client, svc.Service.BaseUrl, 3, "203.0.113.77");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
    }

    [Fact]
    public async Task BehindATrustedProxyEachForwardedClientHasItsOwnAllowance()
    {
        // A second service over the same file, configured as the stand-alone one behind a proxy at 127.0.0.1.
        await using var behind = await StartBehindProxy();
        for (int i = 0; i < 3; i++)
            using (var ok = await Post(svc.Client, behind.BaseUrl, i, "203.0.113.5")) Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        using (var refused = await Post(svc.Client, behind.BaseUrl, 3, "203.0.113.5"))
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // The connection still comes from the same proxy, whose other client has just been
        // refused, so only the forwarded address can explain the OK.
        using var other = await Post(svc.Client, behind.BaseUrl, 4, "203.0.113.6");
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    Task<LocalService> StartBehindProxy()
    {
        var options = svc.Database.Apply(LocalService.Options(null, TestService.Key, null));
        options.SubmitsPerMinute = 1;
        options.SubmitBurst = 3;
        // The test client connects over loopback, so trusting that address makes it the proxy. The
        // limits repeat those of the first service.
        options.TrustedProxies.Add(IPAddress.Loopback);
        return LocalService.StartAsync(options, k => k.Listen(IPAddress.Loopback, 0), default);
    }

    /// <summary>
    /// An IPv4 address written in IPv6 form gives the same key as the plain one, so a client gains
    /// no second allowance by it. For IPv6 only the first 64 bits count: both sample addresses in
    /// 2001:db8:1:2 share one key, however their last half differs.
    /// </summary>
    [Theory]
    [InlineData("192.0.2.7", "192.0.2.7")]
    [InlineData("::ffff:192.0.2.7", "192.0.2.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    public void AClientIsItsAddressOrItsIpv6Network(string address, string key) =>
        Assert.Equal(key, ScoreApi.ClientKey(IPAddress.Parse(address)));
}

public sealed class HealthTests : IAsyncLifetime
{
    readonly TestService svc = new();
    public Task InitializeAsync() => svc.InitializeAsync();
    public Task DisposeAsync() => svc.DisposeAsync();

    [Fact]
    public async Task HealthIsOkWhileTheStoreAnswersAndUnavailableAfter()
    {
        using (var ok = await svc.Client.GetAsync(svc.Service.BaseUrl + ScoreApi.HealthPath))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            Assert.Equal("ok", await ok.Content.ReadAsStringAsync());
        }
        // The service keeps running and still answers HTTP; only the table is gone, so the 503
        // shows that the health check really queries the store.
        await svc.Database.ExecuteAsync("DROP TABLE counters");
        using var down = await svc.Client.GetAsync(svc.Service.BaseUrl + ScoreApi.HealthPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
    }
}

/// <summary>The stand-alone service's configuration as an operator writes it.</summary>
public sealed class StandAloneConfigurationTests
{
    /// <summary>
    /// Builds the configuration in memory under the Kestryn section. List settings take an index
    /// after a colon, as in GameIds:0 and GameIds:1.
    /// </summary>
    static ServiceOptions Read(params (string Key, string Value)[] settings) =>
        ServiceHost.ReadOptions(new ConfigurationBuilder()
            .AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>("Kestryn:" + s.Key, s.Value)))
            .Build());

    [Fact]
    public void EverySettingIsRead()
    {
        var o = Read(("SubmitKey", "k"), ("ConnectionString", "Host=db;Database=scores"), ("GameIds:0", "26"), ("GameIds:1", "30"),
            ("SubmitsPerMinute", "6"), ("SubmitBurst", "2"), ("RetentionDays", "90"), ("MaxRowsPerGame", "5000"),
            ("PruneIntervalSeconds", "30"), ("LogRequests", "true"), ("TrustedProxies:0", "10.0.0.5"), ("TrustedProxies:1", "::1"));
        Assert.Equal("Host=db;Database=scores", o.ConnectionString);
        Assert.Equal(new[] { 26, 30 }, o.GameIds);
        Assert.Equal((6, 2, 90, 5000), (o.SubmitsPerMinute, o.SubmitBurst, o.RetentionDays, o.MaxRowsPerGame));
        Assert.Equal(TimeSpan.FromSeconds(30), o.PruneInterval);
        Assert.True(o.LogRequests);
        Assert.Equal(new[] { IPAddress.Parse("10.0.0.5"), IPAddress.IPv6Loopback }, o.TrustedProxies);
        // The settings must also be valid together, not merely readable one by one.
        o.Validate();
        Assert.Equal(12, Read().SubmitsPerMinute); // limited unless said otherwise
    }

    /// <summary>
    /// Each value fails to parse or is out of range, and the start is refused instead of falling
    /// back to a default. LogRequests takes true but not yes, and a proxy must be an address, not a
    /// host name.
    /// </summary>
    [Theory]
    [InlineData("SubmitsPerMinute", "-1")]
    [InlineData("MaxRowsPerGame", "lots")]
    [InlineData("LogRequests", "yes")]
    [InlineData("TrustedProxies:0", "proxy.example")]
    [InlineData("GameIds:0", "x")]
    public void AnUnreadableSettingStopsTheStart(string key, string value) =>
        Assert.Throws<InvalidOperationException>(() => Read((key, value)));

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public async Task RequestLogsAreWarningsOnlyUnlessAskedFor(bool logRequests, bool perRequest)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestryn-log-" + Guid.NewGuid().ToString("N"));
        var builder = WebApplication.CreateSlimBuilder(Array.Empty<string>());
        var options = new ServiceOptions { SubmitKey = "k", DatabasePath = Path.Combine(dir, "s.db"), GameIds = { 26 }, LogRequests = logRequests };
        // The application is built but never run: the log filters are already in place, so asking
        // the loggers what is enabled is enough.
        await using (var app = await ServiceHost.BuildAsync(builder, options))
        {
            var logs = app.Services.GetRequiredService<ILoggerFactory>();
            // Information from the hosting diagnostics is what produces a line for each request,
            // so this category has to follow LogRequests.
            Assert.Equal(perRequest, logs.CreateLogger("Microsoft.AspNetCore.Hosting.Diagnostics").IsEnabled(LogLevel.Information));
            Assert.True(logs.CreateLogger("Microsoft.AspNetCore.Server.Kestrel").IsEnabled(LogLevel.Warning));
            Assert.True(logs.CreateLogger("Microsoft.Hosting.Lifetime").IsEnabled(LogLevel.Information)); // the listening address is still told
        }
        // The pools are cleared after the application is disposed and before the delete, since an
        // open database file would block it on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }
}
