/*
 * Sets up a token-bucket limit on score submissions and answers four plain-text HTTP routes:
 * submission, score table, promotion text and health. AddScoreApi registers the limiter while
 * services are being configured; MapScoreApi later adds the routes to the built app, and the two
 * meet only through the policy name, which takes effect when the rate limiter middleware runs.
 * Submissions and table reads go through the TopTenCache, while the health check asks the store
 * directly. Game ids from a form or a query are checked against the configured set before any
 * table or promotion is looked up.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kestryn.Services;

/// <summary>The game's HTTP contract (the score submission, the top-ten table, the promotion feed) and the health check.</summary>
public static class ScoreApi
{
    public const string SubmitPath = "/games/highscores/submit-score.php";
    public const string ScoresPath = "/games/highscores/get-scores.php";
    public const string PromoPath = "/gmg/bfng-promo.php";
    /// <summary>For a load balancer: 200 "ok" while the store answers, else 503.</summary>
    public const string HealthPath = "/health";
    const string SubmitPolicy = "submit";

    /// <summary>The per-client limit on submissions: a token bucket per client address, 429 with Retry-After beyond it.</summary>
    public static IServiceCollection AddScoreApi(this IServiceCollection services, ServiceOptions options)
    {
        services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = async (context, cancel) =>
            {
                // The wait comes from the limiter's lease, or is one minute if the lease carries
                // none. It is rounded up to whole seconds and never below 1, so 2.1 s is sent as 3
                // and 0.2 s as 1; rounding down would invite a retry that is refused again.
                var retry = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
                context.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                context.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
                await context.HttpContext.Response.WriteAsync("Too many submissions", cancel).ConfigureAwait(false);
            };
            // Zero submissions per minute means no limit, and must be tested first because the
            // division below would give an infinite period. Otherwise a client may send
            // SubmitBurst requests at once and then regains one token per period: at 20 a minute,
            // one every 3 seconds. With no queue, a request that finds the bucket empty is refused
            // immediately.
            r.AddPolicy(SubmitPolicy, http => options.SubmitsPerMinute == 0
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetTokenBucketLimiter(ClientKey(http.Connection.RemoteIpAddress), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = options.SubmitBurst,
                    TokensPerPeriod = 1,
                    ReplenishmentPeriod = TimeSpan.FromMinutes(1.0 / options.SubmitsPerMinute),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });
        return services;
    }

    /// <summary>
    /// Who a client is for the limit: its IPv4 address, or the /64 network of an IPv6 address (one
    /// subscriber usually holds a whole /64 and could otherwise take a fresh address per request).
    /// </summary>
    internal static string ClientKey(IPAddress? address)
    {
        // Requests without a remote address all share the one bucket under the empty key.
        if (address == null) return "";
        // Unwrapped first, so that an IPv4 client gets the same key whether it arrives on an IPv4
        // or a dual-stack socket.
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        // Of the 16 bytes the first 8 are the network; clearing the rest gives every host in it
        // the same key.
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    public static IEndpointRouteBuilder MapScoreApi(this IEndpointRouteBuilder app, ServiceOptions options, IScoreStore store, TopTenCache tables)
    {
        // Copied once at mapping time: game ids added to the options later are not accepted.
        var gameIds = options.GameIds.ToHashSet();

        app.MapPost(SubmitPath, async (HttpRequest request) =>
        {
            // Checked before reading, as ReadFormAsync throws an InvalidOperationException for
            // other content types, which the catch below does not cover.
            if (!request.HasFormContentType) return Plain("Expected a form", StatusCodes.Status400BadRequest);
            IFormCollection form;
            try { form = await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false); }
            catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException)
            {
                return Plain("Unreadable form", StatusCodes.Status400BadRequest);
            }
            // A field sent twice counts as missing, so no choice is made between two values.
            string? Field(string name) => form.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null;
            if (!ScoreForm.KeyMatches(Field("secretKey"), options.SubmitKey))
                return Plain("Invalid key", StatusCodes.Status403Forbidden);
            if (!ScoreForm.TryRead(Field, gameIds, out var entry, out var problem))
                return Plain("Invalid field: " + problem, StatusCodes.Status400BadRequest);
            // The request's cancellation is not passed on, so a client that hangs up does not
            // cancel its submission. Success is reported only once this call has completed.
            await tables.SubmitAsync(entry).ConfigureAwait(false);
            return Plain("Score submitted", StatusCodes.Status200OK);
        }).RequireRateLimiting(SubmitPolicy);

        app.MapGet(ScoresPath, async (HttpRequest request) =>
            TryGameId(request, gameIds, out int id)
                ? Plain(await tables.TextAsync(id, request.HttpContext.RequestAborted).ConfigureAwait(false), StatusCodes.Status200OK)
                : Plain("Invalid field: id", StatusCodes.Status400BadRequest));

        app.MapGet(PromoPath, (HttpRequest request) =>
        {
            if (!TryGameId(request, gameIds, out int id)) return Plain("Invalid field: id", StatusCodes.Status400BadRequest);
            // A game without a promotion gets an empty 200 reply, not an error.
            options.Promotions.TryGetValue(id.ToString(CultureInfo.InvariantCulture), out var promo);
            return Plain(promo ?? "", StatusCodes.Status200OK);
        });

        app.MapGet(HealthPath, async (HttpRequest request) =>
            await store.IsHealthyAsync(request.HttpContext.RequestAborted).ConfigureAwait(false)
                ? Plain("ok", StatusCodes.Status200OK)
                : Plain("unavailable", StatusCodes.Status503ServiceUnavailable));

        return app;
    }

    static bool TryGameId(HttpRequest request, HashSet<int> gameIds, out int id)
    {
        id = 0;
        var q = request.Query["id"];
        // A missing or repeated id is refused before q[0] is read. On failure id stays 0, which
        // callers must not use.
        if (q.Count != 1 || !ScoreForm.TryParseNumber(q[0], int.MaxValue, out long v) || !gameIds.Contains((int)v)) return false;
        id = (int)v;
        return true;
    }

    static ContentHttpResult Plain(string text, int status) => TypedResults.Text(text, "text/plain; charset=utf-8", System.Text.Encoding.UTF8, status);
}
