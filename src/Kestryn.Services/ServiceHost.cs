/*
 * Turns configuration into a score service that is ready to run but not yet started. ReadOptions
 * copies the settings into a ServiceOptions, failing on malformed numbers, booleans and addresses,
 * while range checks wait for the Validate call that opens BuildAsync. BuildAsync then opens the
 * store, registers it with the cache and the pruning service around one shared clock, and adds the
 * middleware and endpoints in the order requests pass through them.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestryn.Services;

/// <summary>Builds the service as a web application; the stand-alone program and the in-process service share it.</summary>
public static class ServiceHost
{
    /// <summary>The bodies the game sends are a few short fields; anything much larger is not from it.</summary>
    public const int MaxBodyBytes = 8 * 1024;

    /// <summary>Opens (creating or upgrading) the store the options name and builds the application on it.</summary>
    public static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, ServiceOptions options, TimeProvider? clock = null)
    {
        // Runs first, so bad options throw before any database is opened or created.
        options.Validate();
        clock ??= TimeProvider.System;
        builder.Services.Configure<KestrelServerOptions>(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
        });
        // Kestrel caps the whole body at 8192 bytes; these limits bound the form's shape within
        // it, and exceeding one fails the read of the form.
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 16;
            f.ValueLengthLimit = 2048;
            f.KeyLengthLimit = 64;
            f.MultipartBodyLengthLimit = MaxBodyBytes;
        });
        // A line per request is a lot of output under load; warnings and errors are what an operator needs.
        builder.Logging.AddFilter("Microsoft.AspNetCore", options.LogRequests ? LogLevel.Information : LogLevel.Warning);
        var store = await ScoreStores.OpenAsync(options, clock).ConfigureAwait(false);
        builder.Services.AddSingleton(clock);
        builder.Services.AddSingleton(options);
        // Made by a factory so that the container disposes it when the application stops.
        builder.Services.AddSingleton<IScoreStore>(_ => store);
        builder.Services.AddSingleton(new TopTenCache(store, clock, options.TableCacheAge));
        // Starts with the application, not here: nothing is pruned until the returned application
        // is run.
        builder.Services.AddHostedService<TablePruning>();
        builder.Services.AddScoreApi(options);
        var app = builder.Build();
        if (options.TrustedProxies.Count > 0)
        {
            // With a limit of 1 only the last X-Forwarded-For entry counts: "a, b" from a listed
            // proxy makes b the client, whatever the sender put in a.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // Both lists start out with loopback entries; cleared, only the configured proxies are
            // believed.
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var p in options.TrustedProxies) forwarded.KnownProxies.Add(p);
            app.UseForwardedHeaders(forwarded);
        }
        // Must follow the forwarded headers, or clients behind one proxy would all show the
        // limiter the proxy's address.
        app.UseRateLimiter();
        // Resolving IScoreStore here also runs its factory, and the container disposes only what
        // it has created.
        app.MapScoreApi(options, app.Services.GetRequiredService<IScoreStore>(), app.Services.GetRequiredService<TopTenCache>());
        return app;
    }

    /// <summary>The options from the "Kestryn" section of the builder's configuration.</summary>
    public static ServiceOptions ReadOptions(IConfiguration configuration)
    {
        var options = new ServiceOptions();
        var section = configuration.GetSection(ServiceOptions.Section);
        options.SubmitKey = section["SubmitKey"] ?? "";
        options.DatabasePath = section["DatabasePath"] ?? "";
        options.ConnectionString = section["ConnectionString"] ?? "";
        foreach (var c in section.GetSection("GameIds").GetChildren())
            options.GameIds.Add(Number(c.Value, "GameIds"));
        foreach (var c in section.GetSection("Promotions").GetChildren())
            options.Promotions[c.Key] = c.Value ?? "";
        // An absent setting keeps the default from ServiceOptions; one that is present but empty
        // reaches Number and throws.
        if (section["SubmitsPerMinute"] is { } perMinute) options.SubmitsPerMinute = Number(perMinute, "SubmitsPerMinute");
        if (section["SubmitBurst"] is { } burst) options.SubmitBurst = Number(burst, "SubmitBurst");
        if (section["RetentionDays"] is { } days) options.RetentionDays = Number(days, "RetentionDays");
        if (section["MaxRowsPerGame"] is { } rows) options.MaxRowsPerGame = Number(rows, "MaxRowsPerGame");
        // 0 parses here but Validate refuses it, whereas a cache age of 0 is accepted.
        if (section["PruneIntervalSeconds"] is { } seconds) options.PruneInterval = TimeSpan.FromSeconds(Number(seconds, "PruneIntervalSeconds"));
        if (section["TableCacheMilliseconds"] is { } cache) options.TableCacheAge = TimeSpan.FromMilliseconds(Number(cache, "TableCacheMilliseconds"));
        if (section["LogRequests"] is { } log)
            options.LogRequests = bool.TryParse(log, out bool on) ? on : throw new InvalidOperationException($"Kestryn:LogRequests \"{log}\" is not true or false");
        foreach (var c in section.GetSection("TrustedProxies").GetChildren())
            options.TrustedProxies.Add(IPAddress.TryParse(c.Value, out var ip) ? ip : throw new InvalidOperationException($"Kestryn:TrustedProxies \"{c.Value}\" is not an IP address"));
        return options;
    }

    /// <summary>
    /// Digits only: "12" gives 12, while "-1", " 12", "2147483648" and null all throw, naming the
    /// setting.
    /// </summary>
    static int Number(string? text, string name) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v
            : throw new InvalidOperationException($"Kestryn:{name} \"{text}\" is not a number");

    /// <summary>
    /// The Microsoft.AspNetCore filter added in BuildAsync is more specific than this minimum, so
    /// LogRequests still brings out Information lines.
    /// </summary>
    internal static void QuietLogging(WebApplicationBuilder builder)
    {
        builder.Logging.ClearProviders();
        builder.Logging.AddConsole();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
    }
}
