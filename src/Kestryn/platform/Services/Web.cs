using System.Collections.Concurrent;

namespace Kestryn.Platform.Services;

/// <summary>
/// Web requests polled once per frame: start one, then look at <see cref="WebRequest.IsDone"/> in later
/// frames. Replies are handed over at the start of a frame, never in the middle of one.
/// </summary>
public interface IWebRequests
{
    WebRequest GetText(string url);
    /// <summary>GET of a picture; on success <see cref="WebRequest.Texture"/> holds it.</summary>
    WebRequest GetPicture(string url);
    /// <summary>POST of a form (application/x-www-form-urlencoded) with these fields in this order.</summary>
    WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
    void PollFrame(ILog log);
}

public enum WebMethod { GetText, GetPicture, PostForm }

/// <summary>One request and, once done, its reply or error.</summary>
public sealed class WebRequest
{
    internal WebRequest(string url, WebMethod method, IReadOnlyList<KeyValuePair<string, string>>? fields)
    {
        Url = url; Method = method; Fields = fields ?? Array.Empty<KeyValuePair<string, string>>();
    }

    public string Url { get; }
    public WebMethod Method { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

    public bool IsDone { get; private set; }
    /// <summary>Null on success; otherwise a short text saying what went wrong ("HTTP 404 Not Found", "Request timeout", ...).</summary>
    public string? Error { get; private set; }
    public int ResponseCode { get; private set; }
    public string Text { get; private set; } = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public Texture2D? Texture { get; private set; }

    internal void Complete(int code, byte[] bytes, string? error, Texture2D? texture)
    {
        ResponseCode = code;
        Bytes = bytes;
        Text = System.Text.Encoding.UTF8.GetString(bytes);
        Error = error;
        Texture = texture;
        IsDone = true;
    }
}

/// <summary>Web requests over HttpClient with a time-out; replies reach the frame thread through <see cref="PollFrame"/>.</summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    // Made by the first request: a game that never asks the web does not load the HTTP stack.
    readonly Lazy<HttpClient> client;
    readonly ConcurrentQueue<(WebRequest req, int code, byte[] bytes, string? error)> finished = new();

    public HttpWebRequests(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
        : this(handler == null ? null : () => handler, timeout) { }

    /// <summary>The handler is made with the client, at the first request.</summary>
    public HttpWebRequests(Func<HttpMessageHandler>? handlerFactory, TimeSpan? timeout = null)
    {
        client = new Lazy<HttpClient>(() =>
        {
            var c = handlerFactory == null ? new HttpClient() : new HttpClient(handlerFactory());
            c.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
            return c;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
        Timeout = timeout ?? TimeSpan.FromSeconds(15);
    }

    /// <summary>Time after which a request fails with "Request timeout".</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>Decodes pictures of <see cref="GetPicture"/>; without one a picture request fails.</summary>
    public IImageDecoder? ImageDecoder { get; set; }

    public WebRequest GetText(string url) => Start(new WebRequest(url, WebMethod.GetText, null));
    public WebRequest GetPicture(string url) => Start(new WebRequest(url, WebMethod.GetPicture, null));
    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Start(new WebRequest(url, WebMethod.PostForm, fields.ToArray()));

    WebRequest Start(WebRequest req)
    {
        _ = Task.Run(() => RunAsync(req));
        return req;
    }

    async Task RunAsync(WebRequest req)
    {
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            if (!Uri.TryCreate(req.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                finished.Enqueue((req, 0, Array.Empty<byte>(), "Malformed URL"));
                return;
            }
            using var msg = new HttpRequestMessage(req.Method == WebMethod.PostForm ? HttpMethod.Post : HttpMethod.Get, uri);
            if (req.Method == WebMethod.PostForm) msg.Content = new FormUrlEncodedContent(req.Fields);
            using var resp = await client.Value.SendAsync(msg, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var bytes = await resp.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            int code = (int)resp.StatusCode;
            string? error = resp.IsSuccessStatusCode ? null : $"HTTP {code} {resp.ReasonPhrase}".TrimEnd();
            finished.Enqueue((req, code, bytes, error));
        }
        catch (OperationCanceledException)
        {
            finished.Enqueue((req, 0, Array.Empty<byte>(), "Request timeout"));
        }
        catch (HttpRequestException ex)
        {
            finished.Enqueue((req, 0, Array.Empty<byte>(), ex.Message));
        }
        catch (Exception ex)
        {
            finished.Enqueue((req, 0, Array.Empty<byte>(), ex.Message));
        }
    }

    public void PollFrame(ILog log)
    {
        while (finished.TryDequeue(out var f))
        {
            Texture2D? tex = null;
            string? error = f.error;
            if (error == null && f.req.Method == WebMethod.GetPicture)
            {
                tex = ImageDecoder?.Decode(f.bytes, f.req.Url);
                if (tex == null) error = ImageDecoder == null ? "No picture decoder" : "Not a picture";
            }
            if (error != null) log.Info($"web: {f.req.Url}: {error}");
            f.req.Complete(f.code, f.bytes, error, tex);
        }
    }

    public void Dispose()
    {
        if (client.IsValueCreated) client.Value.Dispose();
    }
}

/// <summary>A reply given by a test's handler to a scripted request.</summary>
public sealed record ScriptedReply(int Code, string Text, string? Error = null, Texture2D? Texture = null)
{
    public static ScriptedReply Ok(string text) => new(200, text);
    public static ScriptedReply Picture(Texture2D texture) => new(200, "", null, texture);
    public static ScriptedReply Fail(string error, int code = 0) => new(code, "", error);
}

/// <summary>
/// Web requests answered by a handler in the next frame (or after <see cref="DelayFrames"/> frames);
/// every request is recorded. Without a handler every request fails with "No network".
/// </summary>
public sealed class ScriptedWebRequests : IWebRequests
{
    readonly List<(WebRequest req, int framesLeft)> open = new();
    readonly List<WebRequest> all = new();

    public Func<WebRequest, ScriptedReply>? Handler { get; set; }
    public int DelayFrames { get; set; } = 1;
    public IReadOnlyList<WebRequest> Requests => all;

    public WebRequest GetText(string url) => Add(new WebRequest(url, WebMethod.GetText, null));
    public WebRequest GetPicture(string url) => Add(new WebRequest(url, WebMethod.GetPicture, null));
    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        Add(new WebRequest(url, WebMethod.PostForm, fields.ToArray()));

    WebRequest Add(WebRequest r)
    {
        all.Add(r);
        open.Add((r, Math.Max(1, DelayFrames)));
        return r;
    }

    public void PollFrame(ILog log)
    {
        for (int i = 0; i < open.Count; i++)
        {
            var (r, left) = open[i];
            if (--left > 0) { open[i] = (r, left); continue; }
            open.RemoveAt(i--);
            var reply = Handler?.Invoke(r) ?? ScriptedReply.Fail("No network");
            var error = reply.Error ?? (reply.Code is >= 200 and < 300 ? null : $"HTTP {reply.Code}");
            r.Complete(reply.Code, System.Text.Encoding.UTF8.GetBytes(reply.Text), error, reply.Texture);
        }
    }
}
