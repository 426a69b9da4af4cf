using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Kestryn.Services;

/// <summary>
/// The in-process score service, started only when the game first sends it a request: most sessions
/// never open the top-ten board nor finish a game, and the web host costs start-up work and memory.
/// The loopback port is taken at once (a listening socket that is handed to the web host when it
/// starts), so the address is fixed from the beginning and a request that arrives while the host
/// starts simply waits in the socket's queue. Requests reach the service through
/// <see cref="CreateHandler"/>, which starts it before the first one is sent.
/// </summary>
public sealed class LocalServiceOnDemand : IAsyncDisposable
{
    readonly ServiceOptions options;
    readonly object gate = new();
    readonly Socket? reserved;
    Task<LocalService>? start;
    bool disposed;

    LocalServiceOnDemand(ServiceOptions options, Socket? reserved, string baseUrl, Task<LocalService>? start)
    {
        this.options = options; this.reserved = reserved; BaseUrl = baseUrl; this.start = start;
    }

    /// <summary>The address to give the game, e.g. "http://127.0.0.1:40123" (no trailing slash).</summary>
    public string BaseUrl { get; }
    /// <summary>The key the game must send with submissions.</summary>
    public string SubmitKey => options.SubmitKey;

    /// <summary>True once the service has been asked to start (by a request or by <see cref="StartAsync"/>).</summary>
    public bool StartRequested { get { lock (gate) return start != null; } }

    /// <summary>
    /// Takes a loopback port for the service without starting it. Arguments as for
    /// <see cref="LocalService.StartAsync(string?, string?, IReadOnlyDictionary{string, string}?, CancellationToken)"/>.
    /// Where a listening socket cannot be handed over (not a Unix system) the service is started at once.
    /// </summary>
    public static LocalServiceOnDemand Reserve(string? databasePath = null, string? submitKey = null,
        IReadOnlyDictionary<string, string>? promotions = null)
    {
        var options = LocalService.Options(databasePath, submitKey, promotions);
        options.Validate();
        if (!CanHandOver) return StartedAtOnce(options);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            int port = ((IPEndPoint)socket.LocalEndPoint!).Port;
            return new LocalServiceOnDemand(options, socket, $"http://127.0.0.1:{port}", null);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    // Apart, so that the web host's code is not even loaded until the service starts.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static LocalServiceOnDemand StartedAtOnce(ServiceOptions options)
    {
        var now = LocalService.StartAsync(options, k => k.Listen(IPAddress.Loopback, 0), default);
        var service = now.GetAwaiter().GetResult();
        return new LocalServiceOnDemand(options, null, service.BaseUrl, now);
    }

    static bool CanHandOver => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>Starts the service on the reserved port (once; later calls return the same start).</summary>
    public Task<LocalService> StartAsync()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return start ??= StartOnReservedSocket();
        }
    }

    async Task<LocalService> StartOnReservedSocket()
    {
        // The web host gets its own descriptor of the listening socket and owns it. Ours stays open
        // until the host has stopped (closing it could shut the socket down under the host).
        // Connections made meanwhile wait in the socket's queue and are served once the host listens.
        int own = dup((int)reserved!.Handle);
        if (own < 0) throw new IOException($"the reserved service socket could not be handed over (error {Marshal.GetLastPInvokeError()})");
        // A start that fails may or may not have taken the descriptor over already: it is left alone
        // rather than risk closing a number that has been given to something else since.
        return await Task.Run(() => LocalService.StartAsync(options, k => k.ListenHandle((ulong)own), default)).ConfigureAwait(false);
    }

    /// <summary>
    /// A message handler for the game's web client: a request to <see cref="BaseUrl"/> first starts the
    /// service and waits for it; a service that cannot start fails the request with its reason.
    /// Other addresses go straight through.
    /// </summary>
    public HttpMessageHandler CreateHandler(HttpMessageHandler? inner = null) =>
        new StartFirstHandler(this, inner ?? new SocketsHttpHandler());

    sealed class StartFirstHandler(LocalServiceOnDemand owner, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        readonly Uri baseUri = new(owner.BaseUrl);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var uri = request.RequestUri;
            if (uri != null && Uri.Compare(uri, baseUri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0)
            {
                try { await owner.StartAsync().WaitAsync(cancel).ConfigureAwait(false); }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    throw new HttpRequestException("the local score service could not start: " + ex.Message, ex);
                }
            }
            return await base.SendAsync(request, cancel).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task<LocalService>? started;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            started = start;
        }
        if (started != null)
        {
            LocalService? service = null;
            try { service = await started.ConfigureAwait(false); }
            catch (Exception) { } // it never ran: nothing to stop
            if (service != null) await service.DisposeAsync().ConfigureAwait(false);
        }
        reserved?.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    static extern int dup(int fd);
}
