using System.Net.Http.Headers;

namespace Platform;

/// <summary>The answer of a GET: the body on success, or a text saying what failed.</summary>
public sealed class HttpResult
{
    public int StatusCode { get; init; }
    public byte[] Data { get; init; } = [];
    public string? Error { get; init; }
    public bool Ok => Error == null;
    public string Text => System.Text.Encoding.UTF8.GetString(Data);
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();
}

/// <summary>A request under way; progress and completion arrive on the main thread.</summary>
public sealed class HttpRequest
{
    internal readonly CancellationTokenSource Cancel = new();
    public string Url { get; }
    /// <summary>0–1 of the body received (0 until the length is known).</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool IsAbandoned { get; private set; }

    internal HttpRequest(string url) { Url = url; }

    /// <summary>Stops the request; its completion callback is not called.</summary>
    public void Abandon() { IsAbandoned = true; Cancel.Cancel(); HttpInFlight.End(this); }
}

/// <summary>HTTP GET (and a small POST for services) over HttpClient, with callbacks on the main thread.</summary>
public static class Http
{
    static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A GET. <paramref name="maxBytes"/> above 0 fails an answer whose body is longer, without reading the
    /// rest of it.
    /// </summary>
    public static HttpRequest Get(string url, Action<HttpResult> onDone, IDictionary<string, string>? headers = null,
        Action<float>? onProgress = null, TimeSpan? timeout = null, long maxBytes = 0)
    {
        var req = new HttpRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Complete(req, onDone, new HttpResult { Error = $"'{url}' is not an http or https address" });
            return req;
        }
        Start(req, () => new HttpRequestMessage(HttpMethod.Get, uri), onDone, headers, onProgress, timeout ?? DefaultTimeout, maxBytes);
        return req;
    }

    /// <summary>A POST; <paramref name="maxBytes"/> above 0 fails an answer whose body is longer, as for a GET.</summary>
    public static HttpRequest Post(string url, byte[] body, string contentType, Action<HttpResult> onDone,
        IDictionary<string, string>? headers = null, TimeSpan? timeout = null, long maxBytes = 0) =>
        Send(HttpMethod.Post, url, body, contentType, onDone, headers, timeout, maxBytes);

    /// <summary>Any method, with a body or without one (<paramref name="body"/> null), for services that speak REST.</summary>
    public static HttpRequest Send(HttpMethod method, string url, byte[]? body, string? contentType, Action<HttpResult> onDone,
        IDictionary<string, string>? headers = null, TimeSpan? timeout = null, long maxBytes = 0)
    {
        var req = new HttpRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Complete(req, onDone, new HttpResult { Error = $"'{url}' is not an http or https address" });
            return req;
        }
        Start(req, () =>
        {
            var m = new HttpRequestMessage(method, uri);
            if (body != null)
            {
                m.Content = new ByteArrayContent(body);
                m.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType ?? "application/octet-stream");
            }
            return m;
        }, onDone, headers, null, timeout ?? DefaultTimeout, maxBytes);
        return req;
    }

    /// <summary>
    /// Counts the request as in flight at once, then does all of its work on the thread pool: even the part of a
    /// send that could finish synchronously (a pooled connection, headers written) stays off the caller's frame.
    /// </summary>
    static void Start(HttpRequest req, Func<HttpRequestMessage> make, Action<HttpResult> onDone,
        IDictionary<string, string>? headers, Action<float>? onProgress, TimeSpan timeout, long maxBytes)
    {
        HttpInFlight.Begin(req, timeout);
        _ = Task.Run(() => Run(req, make, onDone, headers, onProgress, timeout, maxBytes));
    }

    static async Task Run(HttpRequest req, Func<HttpRequestMessage> make, Action<HttpResult> onDone,
        IDictionary<string, string>? headers, Action<float>? onProgress, TimeSpan timeout, long maxBytes)
    {
        HttpResult result;
        using var timer = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, req.Cancel.Token);
        try
        {
            using var msg = make();
            if (headers != null)
                foreach (var (k, v) in headers)
                    if (!msg.Headers.TryAddWithoutValidation(k, v)) msg.Content?.Headers.TryAddWithoutValidation(k, v);
            using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            long? length = resp.Content.Headers.ContentLength;
            if (maxBytes > 0 && length > maxBytes) throw new TooLargeException(maxBytes);
            using var stream = await resp.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[64 * 1024];
            int n; long got = 0; float lastReported = -1;
            while ((n = await stream.ReadAsync(buf, linked.Token).ConfigureAwait(false)) > 0)
            {
                ms.Write(buf, 0, n);
                got += n;
                if (maxBytes > 0 && got > maxBytes) throw new TooLargeException(maxBytes);
                if (length is > 0)
                {
                    float p = (float)got / length.Value;
                    req.Progress = p;
                    if (onProgress != null && p - lastReported >= 0.01f)
                    {
                        lastReported = p;
                        MainThread.Post(() => { if (!req.IsAbandoned) onProgress(p); });
                    }
                }
            }
            var hdrs = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) hdrs[h.Key] = string.Join(",", h.Value);
            foreach (var h in resp.Content.Headers) hdrs[h.Key] = string.Join(",", h.Value);
            int code = (int)resp.StatusCode;
            result = new HttpResult
            {
                StatusCode = code,
                Data = ms.ToArray(),
                Headers = hdrs,
                Error = resp.IsSuccessStatusCode ? null : $"HTTP {code} {resp.ReasonPhrase}",
            };
        }
        catch (OperationCanceledException) when (req.IsAbandoned) { HttpInFlight.End(req); return; }
        catch (TooLargeException ex) { result = new HttpResult { Error = ex.Message }; }
        catch (OperationCanceledException) { result = new HttpResult { Error = $"timed out after {timeout.TotalSeconds:0.#} s" }; }
        catch (HttpRequestException ex) { result = new HttpResult { Error = ex.Message }; }
        catch (IOException ex) { result = new HttpResult { Error = ex.Message }; }
        // the last catch: a reset just after the accept can surface as a bare SocketException, and a message
        // that cannot be built (a malformed content type) throws before anything is sent; a request whose
        // task faulted would never call back, and its caller would wait for good
        catch (Exception ex) when (!req.IsAbandoned) { result = new HttpResult { Error = $"{ex.GetType().Name}: {ex.Message}" }; }
        catch (Exception) { HttpInFlight.End(req); return; }
        Complete(req, onDone, result);
    }

    sealed class TooLargeException(long limit) : Exception($"the answer is larger than {limit} bytes");

    static void Complete(HttpRequest req, Action<HttpResult> onDone, HttpResult result)
    {
        // the answer is posted before the hold ends, so the next frame delivers it
        MainThread.Post(() =>
        {
            if (req.IsAbandoned) return;
            req.IsDone = true;
            if (result.Ok) req.Progress = 1;
            onDone(result);
        });
        HttpInFlight.End(req);
    }
}
