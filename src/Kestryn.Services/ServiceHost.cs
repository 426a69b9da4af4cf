using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestryn.Services;

/// <summary>Builds the service as a web application; the stand-alone program and the in-process service share it.</summary>
public static class ServiceHost
{
    /// <summary>The bodies the game sends are a few short fields; anything much larger is not from it.</summary>
    public const int MAX_BODY_BYTES = 8 * 1024;

    public static WebApplication Build(WebApplicationBuilder builder, ServiceOptions options)
    {
        options.Validate();
        builder.Services.Configure<KestrelServerOptions>(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MAX_BODY_BYTES;
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 16;
            f.ValueLengthLimit = 1024;
            f.KeyLengthLimit = 64;
            f.MultipartBodyLengthLimit = MAX_BODY_BYTES;
        });
        var store = new ScoreStore(options.DatabasePath);
        builder.Services.AddSingleton(store);
        var app = builder.Build();
        app.MapScoreApi(options, store);
        return app;
    }

    /// <summary>The options from the "Kestryn" section of the builder's configuration.</summary>
    public static ServiceOptions ReadOptions(WebApplicationBuilder builder)
    {
        var options = new ServiceOptions();
        var section = builder.Configuration.GetSection(ServiceOptions.Section);
        options.SubmitKey = section["SubmitKey"] ?? "";
        options.DatabasePath = section["DatabasePath"] ?? "";
        foreach (var c in section.GetSection("GameIds").GetChildren())
            if (int.TryParse(c.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)) options.GameIds.Add(id);
            else throw new InvalidOperationException($"game id \"{c.Value}\" is not a number");
        foreach (var c in section.GetSection("Promotions").GetChildren())
            options.Promotions[c.Key] = c.Value ?? "";
        return options;
    }

    internal static void QuietLogging(WebApplicationBuilder builder)
    {
        builder.Logging.ClearProviders();
        builder.Logging.AddConsole();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
    }
}
