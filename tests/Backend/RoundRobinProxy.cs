/*
 * Listens on a free loopback port and forwards each request to one of several backend instances.
 * StartAsync starts the web server first, because its port is needed for BaseUrl, and then creates
 * the proxy that the request handler uses. ForwardAsync picks an instance, copies the request, and
 * streams the answer back. Requests may overlap, so the shared turn counter and the per-instance
 * counts are changed only through Interlocked.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tests.Backend;

/// <summary>
/// A reverse proxy of the test's own, as a deployment puts in front of several instances: each request goes to the
/// next instance in turn (so one device's calls move between instances all the time), and the client's address
/// goes on in X-Forwarded-For, appended to whatever the client sent, as a proxy does.
/// </summary>
public sealed class RoundRobinProxy : IAsyncDisposable
{
    /// <summary>
    /// Left out in both directions, since they describe a single connection. Dropping Host lets
    /// HttpClient name the instance instead of the proxy.
    /// </summary>
    static readonly HashSet<string> HopByHop = new(StringComparer.OrdinalIgnoreCase)
    {
        "Connection", "Keep-Alive", "Transfer-Encoding", "TE", "Trailer", "Upgrade", "Proxy-Authorization", "Proxy-Authenticate", "Host",
    };

    readonly WebApplication _app;
    /// <summary>
    /// Redirects and cookies are passed through to the client. A shared cookie store would mix the
    /// cookies of different clients.
    /// </summary>
    readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });
    readonly string[] _instances;
    readonly int[] _served;
    /// <summary>
    /// Starts at -1 so that the first increment yields instance 0.
    /// </summary>
    int _next = -1;

    public string BaseUrl { get; }
    /// <summary>Requests each instance was given, in the order the instances were named.</summary>
    public IReadOnlyList<int> Served => _served;

    RoundRobinProxy(WebApplication app, string[] instances, string baseUrl)
    {
        _app = app;
        _instances = instances;
        _served = new int[instances.Length];
        BaseUrl = baseUrl;
    }

    public static async Task<RoundRobinProxy> StartAsync(IReadOnlyList<string> instances)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        RoundRobinProxy? proxy = null;
        // Captures the variable, not its value, which is still null here. It is filled before
        // StartAsync hands BaseUrl to the caller.
        app.Run(http => proxy!.ForwardAsync(http));
        await app.StartAsync();
        proxy = new RoundRobinProxy(app, instances.Select(i => i.TrimEnd('/')).ToArray(), app.Urls.First().TrimEnd('/') + "/");
        return proxy;
    }

    async Task ForwardAsync(HttpContext http)
    {
        // The counter wraps to a negative number after int.MaxValue, and the uint cast keeps the
        // index in range. With three instances, 2147483647 gives 1 and the wrapped value, read as
        // 2147483648, gives 2.
        int i = (int)((uint)Interlocked.Increment(ref _next) % (uint)_instances.Length);
        Interlocked.Increment(ref _served[i]);
        using var request = new HttpRequestMessage(new HttpMethod(http.Request.Method), _instances[i] + http.Request.Path + http.Request.QueryString);
        if (http.Request.ContentLength > 0 || http.Request.Headers.TransferEncoding.Count > 0)
            request.Content = new StreamContent(http.Request.Body);
        foreach (var (name, value) in http.Request.Headers)
        {
            if (HopByHop.Contains(name) || name.Equals("X-Forwarded-For", StringComparison.OrdinalIgnoreCase)) continue;
            // HttpClient keeps content headers on the content object, so they are skipped when the
            // request has no body.
            if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)) request.Content?.Headers.TryAddWithoutValidation(name, value.ToArray());
            else request.Headers.TryAddWithoutValidation(name, value.ToArray());
        }
        string peer = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        string forwarded = http.Request.Headers["X-Forwarded-For"].ToString();
        // A client that sent "a" and connects from "b" is forwarded as "a, b"; without the header,
        // only "b" is sent.
        request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwarded.Length == 0 ? peer : forwarded + ", " + peer);
        using var answer = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, http.RequestAborted);
        // Status and headers have to be set before the body is copied, because the first body
        // bytes send them off.
        http.Response.StatusCode = (int)answer.StatusCode;
        foreach (var (name, values) in answer.Headers.Concat(answer.Content.Headers))
            if (!HopByHop.Contains(name)) http.Response.Headers[name] = values.ToArray();
        await answer.Content.CopyToAsync(http.Response.Body, http.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        // Stops the server before disposing the client that its requests forward through.
        await _app.StopAsync();
        await _app.DisposeAsync();
        _http.Dispose();
    }
}
