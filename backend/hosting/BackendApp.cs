using System.Diagnostics;
using System.Net;
using Backend.Ads;
using Backend.Api;
using Backend.Gifts;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Backend.Files;
using Backend.Promo;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Microsoft.Extensions.Hosting;

namespace Backend;

/// <summary>Builds the service: Kestrel, the request pipeline and every area's endpoints.</summary>
public static class BackendApp
{
    /// <summary>
    /// Opens the store and builds the app; <paramref name="loopbackFreePort"/> listens on 127.0.0.1 on a port the
    /// system picks, or on <paramref name="listenSocket"/> when one is given (bound and listening already).
    /// </summary>
    public static async Task<(WebApplication App, BackendContext Context)> CreateAsync(BackendOptions options, bool loopbackFreePort,
        System.Net.Sockets.Socket? listenSocket = null, bool handleSignals = true)
    {
        if (string.IsNullOrWhiteSpace(options.AppId) || string.IsNullOrWhiteSpace(options.AppSecret))
            throw new BackendStartException("the service needs an application id and secret (--app-id, --app-secret or BACKEND_APP_ID, BACKEND_APP_SECRET)");
        // Opening the store and building the host are both mostly first-run compilation: do them side by side.
        var opening = Task.Run(() => BackendContext.OpenAsync(options));
        var connections = new ConnectionLimits(options.MaxConnectionsPerAddress, options.TrustedProxies);
        WebApplication app;
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
            // Errors and warnings always reach the console (standard error); the request lines are a switch of their own.
            builder.Logging.ClearProviders();
            builder.Logging.AddJsonConsole(o => o.IncludeScopes = false);
            builder.Services.Configure<ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Warning);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            // the host's per-request diagnostics log nothing at these levels, yet while their logger is on it
            // starts an activity and a logging scope for every request
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
            if (options.RequestLog) builder.Logging.AddFilter(RequestLogCategory, LogLevel.Information);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
                k.AddServerHeader = false;
                ConnectionLimits.Apply(k, options, connections);
                if (listenSocket != null) k.Listen((IPEndPoint)listenSocket.LocalEndPoint!);
                else if (loopbackFreePort) k.Listen(IPAddress.Loopback, 0);
            });
            // connections made to the socket before the service was up wait in its queue and are answered now
            if (listenSocket != null) builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => listenSocket);
            if (!loopbackFreePort && listenSocket == null) builder.WebHost.UseUrls(options.Urls);
            // inside the game the signals are the game's: a Ctrl+C or a stop from the session ends the game,
            // which then stops its service, instead of stopping the service under a game that plays on
            if (!handleSignals) builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
            builder.Services.AddSingleton(_ => opening.Result);
            AddAreaServices(builder.Services);
            app = builder.Build();
        }
        catch
        {
            try { await (await opening).DisposeAsync(); } catch (Exception) { }
            throw;
        }
        var ctx = await opening;
        ctx.Connections = connections;
        try
        {
            Pipeline(app, ctx);
            MapAreas(app, ctx);
            return (app, ctx);
        }
        catch
        {
            await app.DisposeAsync();
            await ctx.DisposeAsync();
            throw;
        }
    }

    /// <summary>The log category of the request lines and of the errors met while answering.</summary>
    public const string RequestLogCategory = "requests";

    /// <summary>Services an area needs; areas add theirs here.</summary>
    static void AddAreaServices(IServiceCollection services) { }

    /// <summary>Every area's endpoints; an area adds one line.</summary>
    static void MapAreas(WebApplication app, BackendContext ctx)
    {
        app.MapBackendClientApi(ctx);
        app.MapPublicRoutes(ctx);
        app.MapAds(ctx);
        app.MapPromo(ctx);
        app.MapGifts(ctx);
    }

    static void Pipeline(WebApplication app, BackendContext ctx)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLogCategory);
        if (ctx.Options.TrustedProxies.Count > 0) app.UseForwardedHeaders(ForwardedFrom(ctx.Options.TrustedProxies));
        app.Use(async (http, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            try { await next(http); }
            catch (ApiException e)
            {
                await WriteRefusal(http, e.Status, e.ReasonCode, e.Message);
                if (e.RetryAfterSeconds is long wait && !http.Response.HasStarted) http.Response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == 413) { await WriteRefusal(http, 413, ReasonCodes.DatabaseInputTooLarge, "the request is too large"); }
            catch (BadHttpRequestException) { await WriteRefusal(http, 400, ReasonCodes.InvalidRequest, "the request could not be read"); }
            catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested) { }
            catch (Exception e)
            {
                log.LogError(e, "{Method} {Path} failed", http.Request.Method, http.Request.Path.Value);
                await WriteRefusal(http, 500, ReasonCodes.DatabaseError, "the service could not complete the request; nothing was changed");
            }
            // The path only: query strings may hold reset links, and headers hold secrets.
            if (log.IsEnabled(LogLevel.Information))
                log.LogInformation("{Method} {Path} {Status} {Ms:0.0} ms {Profile}", http.Request.Method, http.Request.Path.Value, http.Response.StatusCode,
                    Stopwatch.GetElapsedTime(start).TotalMilliseconds, http.Items.TryGetValue("backend.session", out var s) && s is SessionContext sc ? sc.ProfileId : "-");
        });

        // every route, the public files too: one network address gets so many requests a minute
        var o = ctx.Options;
        app.Use((http, next) =>
        {
            if (!ctx.Rates.Take("addr:" + ClientAddress.Of(http), o.RequestsPerMinutePerAddress))
                throw TooMany(ctx, ReasonCodes.IpAddressBlocked, "too many requests from this address; try again in a minute");
            return next(http);
        });

        Directory.CreateDirectory(ctx.Options.ResolvedContentDir);
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = "/files",
            FileProvider = new ContentFiles(ctx.Options.ResolvedContentDir),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        app.UseRouting();
        var credentials = new AppCredentials(ctx.Options);
        app.Use(async (http, next) =>
        {
            if (http.Request.Path.StartsWithSegments("/api/v1")) credentials.Check(http);
            if (http.GetEndpoint()?.Metadata.GetMetadata<RequiresSession>() != null)
            {
                var session = await ctx.Sessions.RequireAsync(http);
                if (!ctx.Rates.Take(session.RateKey, o.RequestsPerMinutePerProfile))
                    throw TooMany(ctx, ReasonCodes.ApiCallRejected, "too many requests from this player; try again in a minute");
            }
            await next(http);
        });
    }

    /// <summary>A 429 refusal; the limits count per calendar minute, so the client may try again in at most that.</summary>
    static ApiException TooMany(BackendContext ctx, int reason, string message) =>
        ApiException.Limited(reason, message, 60 - ctx.Now / 1000 % 60);

    /// <summary>
    /// X-Forwarded-For, believed only from the configured proxies (the framework's default would believe any
    /// loopback peer): the client address is the last one in the chain that is not a trusted proxy.
    /// </summary>
    static ForwardedHeadersOptions ForwardedFrom(List<string> proxies)
    {
        var o = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var p in proxies)
        {
            if (IPAddress.TryParse(p, out var ip)) o.KnownProxies.Add(ip);
            else o.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(p));
        }
        return o;
    }

    /// <summary>
    /// Once the first bytes are sent, status and headers can no longer change, so a late failure
    /// leaves the response as it is. Otherwise Clear discards whatever the endpoint had set before
    /// the error is written.
    /// </summary>
    static Task WriteRefusal(HttpContext http, int status, int reason, string message)
    {
        if (http.Response.HasStarted) return Task.CompletedTask;
        http.Response.Clear();
        return ApiJson.ErrorAsync(http, status, reason, message);
    }

    /// <summary>Whether every address the running app listens on is a loopback one.</summary>
    public static bool ListensOnLoopbackOnly(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.All(a =>
            Uri.TryCreate(a, UriKind.Absolute, out var u) && (u.IsLoopback || (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip))));

    /// <summary>The first address the running app listens on, with a closing slash.</summary>
    public static string BaseUrlOf(WebApplication app)
    {
        // Call after StartAsync: a port requested as 0 gets its real number only when the socket
        // is bound.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        string first = addresses.First();
        first = first.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1");
        return first.EndsWith('/') ? first : first + "/";
    }
}
