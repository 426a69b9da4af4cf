/*
 * Exercises HttpWebRequests over real sockets against an HttpListener that the constructor starts
 * on a loopback port. Serve accepts requests in the background and picks the reply by path: /slow
 * waits, /missing gives 404, /top gives a fixed text and other paths echo the body. Tests start a
 * request and pass it to Await, which polls the client until the request is done. Dispose cancels
 * the waits and closes the listener, which ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using WebRequest = Kestryn.Platform.Services.WebRequest;

namespace Kestryn.Tests.Platform;

/// <summary>The HttpClient-based requests against a small server on loopback.</summary>
public sealed class HttpWebRequestsTests : IDisposable
{
    readonly HttpListener listener = new();
    readonly string prefix;
    readonly CancellationTokenSource stop = new();
    readonly List<string> bodies = new();

    public HttpWebRequestsTests()
    {
        // A free port: bind to 0, read it, release it, listen on it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The port has to be released before the listener can bind to it.
        probe.Stop();
        prefix = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(prefix);
        listener.Start();
        _ = Task.Run(Serve);
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending call throw, and that is the normal way out of
            // the loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Each request is answered in its own task, so a waiting /slow reply does not keep the
            // loop from accepting others.
            _ = Task.Run(async () =>
            {
                var path = ctx.Request.Url!.AbsolutePath;
                using var reader = new StreamReader(ctx.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                lock (bodies) bodies.Add(body);
                // The delay far exceeds the 200 ms timeout of the test that uses it, and the stop
                // token cuts it short on Dispose.
                if (path == "/slow") { try { await Task.Delay(5000, stop.Token); } catch (OperationCanceledException) { } }
                ctx.Response.StatusCode = path == "/missing" ? 404 : 200;
                var bytes = System.Text.Encoding.UTF8.GetBytes(path == "/top" ? "Ann,3,1\nBob,2,2" : "ok:" + body);
                // The client may have given up by now, as in the timeout test, so a failed write
                // is ignored.
                try { await ctx.Response.OutputStream.WriteAsync(bytes); ctx.Response.Close(); } catch (Exception) { }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }

    /// <summary>
    /// Stands in for the frame loop by calling PollFrame about every 10 ms. The 20 s limit turns a
    /// lost reply into a failed assertion instead of a hang.
    /// </summary>
    static WebRequest Await(HttpWebRequests web, WebRequest r)
    {
        var log = new MemoryLog();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!r.IsDone && DateTime.UtcNow < until) { Thread.Sleep(10); web.PollFrame(log); }
        Assert.True(r.IsDone, "no reply");
        return r;
    }

    [Fact]
    public void GetTextGivesTheBody()
    {
        using var web = new HttpWebRequests();
        var r = Await(web, web.GetText(prefix + "top"));
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("Ann,3,1\nBob,2,2", r.Text);
    }

    [Fact]
    public void PostFormSendsTheFieldsEncoded()
    {
        using var web = new HttpWebRequests();
        var r = Await(web, web.PostForm(prefix + "add", new[] { KeyValuePair.Create("name", "Ann Lee&co"), KeyValuePair.Create("score", "3") }));
        Assert.Null(r.Error);
        // The space becomes + and the ampersand %26, so the one inside the name cannot be read as
        // a field separator. The server's "ok:" prefix shows that this is the body it received.
        Assert.Equal("ok:name=Ann+Lee%26co&score=3", r.Text);
    }

    [Fact]
    public void AnErrorStatusGivesAnErrorText()
    {
        using var web = new HttpWebRequests();
        var r = Await(web, web.GetText(prefix + "missing"));
        Assert.Equal(404, r.ResponseCode);
        // Only the start is compared, leaving the wording after the status code open.
        Assert.StartsWith("HTTP 404", r.Error);
    }

    [Fact]
    public void ASlowServerEndsInATimeout()
    {
        using var web = new HttpWebRequests(TimeSpan.FromMilliseconds(200));
        var r = Await(web, web.GetText(prefix + "slow"));
        Assert.Equal("Request timeout", r.Error);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    public void OnlyHttpAddressesAreFetched(string url)
    {
        using var web = new HttpWebRequests();
        // Neither address needs the server; the refusal still comes back as a finished request
        // with an error, not as an exception.
        var r = Await(web, web.GetText(url));
        Assert.Equal("Malformed URL", r.Error);
    }

    [Fact]
    public void APictureWithoutADecoderFails()
    {
        using var web = new HttpWebRequests();
        // The download itself succeeds with status 200; the error comes from having no decoder to
        // turn the bytes into a texture.
        var r = Await(web, web.GetPicture(prefix + "top"));
        Assert.Equal("No picture decoder", r.Error);
        Assert.Null(r.Texture);
    }

    sealed class OnePixelDecoder : IImageDecoder
    {
        /// <summary>
        /// Accepts any non-empty data, so the text served at /top passes for a picture.
        /// </summary>
        public Texture2D? Decode(byte[] data, string name) => data.Length > 0 ? new Texture2D(name, 1, 1) : null;
    }

    /// <summary>The service set gives its decoder to the web client whichever of the two is set first, so a picture reaches the game.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheServiceSetHandsItsDecoderToTheWebClient(bool webFirst)
    {
        using var http = new HttpWebRequests();
        var decoder = new OnePixelDecoder();
        // Object initializers assign in the written order, so the two branches really run the
        // setters in opposite orders.
        var set = webFirst ? new ServiceSet { Web = http, ImageDecoder = decoder } : new ServiceSet { ImageDecoder = decoder, Web = http };
        Assert.Same(decoder, http.ImageDecoder);
        var r = Await(http, set.Web.GetPicture(prefix + "top"));
        Assert.Null(r.Error);
        Assert.NotNull(r.Texture);
    }
}
