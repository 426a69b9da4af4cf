using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;

namespace Kestryn.Services;

/// <summary>
/// The score service inside the game's own process, for a player with no service configured: it listens
/// on a free loopback port only, keeps its database in the user's data folder and takes a submission
/// key made for this run, so the board works without any set-up.
/// </summary>
public sealed class LocalService : IAsyncDisposable
{
    readonly WebApplication app;

    LocalService(WebApplication app, string baseUrl, string key)
    {
        this.app = app; BaseUrl = baseUrl; SubmitKey = key;
    }

    /// <summary>The address to give the game, e.g. "http://127.0.0.1:40123" (no trailing slash).</summary>
    public string BaseUrl { get; }
    /// <summary>The key the game must send with submissions.</summary>
    public string SubmitKey { get; }

    /// <summary>The game's id at the service (the game's own THIS_GAME_ID).</summary>
    public const int GameId = 26;

    /// <summary>
    /// Starts the service. databasePath defaults to <see cref="DefaultDatabasePath"/>; submitKey defaults
    /// to a fresh random 19-character key; promotions as in <see cref="ServiceOptions.Promotions"/>.
    /// </summary>
    public static Task<LocalService> StartAsync(string? databasePath = null, string? submitKey = null,
        IReadOnlyDictionary<string, string>? promotions = null, CancellationToken cancel = default) =>
        StartAsync(Options(databasePath, submitKey, promotions), k => k.Listen(IPAddress.Loopback, 0), cancel);

    internal static ServiceOptions Options(string? databasePath, string? submitKey, IReadOnlyDictionary<string, string>? promotions)
    {
        var options = new ServiceOptions
        {
            SubmitKey = string.IsNullOrEmpty(submitKey) ? NewKey() : submitKey,
            DatabasePath = databasePath ?? DefaultDatabasePath(),
            GameIds = { GameId },
            // One player on this machine: nobody to limit.
            SubmitsPerMinute = 0,
        };
        if (promotions != null) foreach (var (k, v) in promotions) options.Promotions[k] = v;
        return options;
    }

    internal static async Task<LocalService> StartAsync(ServiceOptions options, Action<KestrelServerOptions> listen, CancellationToken cancel, TimeProvider? clock = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        ServiceHost.QuietLogging(builder);
        builder.WebHost.ConfigureKestrel(listen);
        var app = await ServiceHost.BuildAsync(builder, options, clock).ConfigureAwait(false);
        await app.StartAsync(cancel).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LocalService(app, address.TrimEnd('/'), options.SubmitKey);
    }

    /// <summary>$XDG_DATA_HOME/kestryn/scores.db, or ~/.local/share/kestryn/scores.db (the local application data folder elsewhere).</summary>
    public static string DefaultDatabasePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) root = xdg;
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        else root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(root, "kestryn", "scores.db");
    }

    const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>19 letters and digits from a cryptographic source, the form of key the game sends.</summary>
    public static string NewKey() =>
        // The kernel's random source where there is one: as strong, and the game's start does not load
        // OpenSSL (a few MB) for a service it may never use.
        KernelRandomKey(19) ?? LibraryRandomKey(19);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static string LibraryRandomKey(int length) => RandomNumberGenerator.GetString(KeyAlphabet, length);

    static string? KernelRandomKey(int length)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            using var source = new FileStream("/dev/urandom", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var key = new char[length];
            var bytes = new byte[64];
            int n = 0, have = 0, at = 0;
            while (n < length)
            {
                if (at == have) { have = source.Read(bytes, 0, bytes.Length); at = 0; if (have <= 0) return null; }
                int v = bytes[at++];
                // 248 = 4 x 62: bytes above it are dropped so every character is equally likely.
                if (v < 248) key[n++] = KeyAlphabet[v % KeyAlphabet.Length];
            }
            return new string(key);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
