using Microsoft.AspNetCore.Builder;

namespace Backend;

/// <summary>
/// The service inside another process (the game's default): 127.0.0.1 on a free port, data in the folder
/// given. <c>await using var b = await EmbeddedBackend.StartAsync(dir, options);</c> then <see cref="BaseUrl"/>;
/// or <see cref="Start"/> to go on while it starts (the game's launch does its own work meanwhile).
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable, IDisposable
{
    WebApplication? _app;
    BackendContext? _ctx;
    int _stopped;

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; }
    /// <summary>The service's state; only once <see cref="Ready"/> has completed.</summary>
    public BackendContext Context => _ctx ?? throw new InvalidOperationException("the embedded backend is not up yet");

    /// <summary>Completes when the service serves; faults when it could not start.</summary>
    public Task Ready { get; private set; } = Task.CompletedTask;

    EmbeddedBackend(string baseUrl, long started)
    {
        BaseUrl = baseUrl;
        _started = started;
    }

    long _firstAnswer;
    readonly long _started;

    /// <summary>From the start call to the end of the first answer an endpoint of this service gave (none yet: null).</summary>
    public TimeSpan? FirstAnswerAfter => Interlocked.Read(ref _firstAnswer) is var t && t != 0 ? System.Diagnostics.Stopwatch.GetElapsedTime(_started, t) : null;

    /// <summary>Starts the service and waits until it serves.</summary>
    public static async Task<EmbeddedBackend> StartAsync(string dataDir, BackendOptions options)
    {
        var backend = Start(dataDir, options);
        await backend.Ready;
        return backend;
    }

    /// <summary>
    /// Starts the service without waiting for it: the loopback port is bound and listening when this returns,
    /// so <see cref="BaseUrl"/> can be used at once; requests sent before the service is up wait in the port's
    /// queue and are answered as soon as it is (<see cref="Ready"/>). When it cannot start, <see cref="Ready"/>
    /// fails and the port is closed, so waiting requests fail too.
    /// </summary>
    public static EmbeddedBackend Start(string dataDir, BackendOptions options)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        options.DataDir = dataDir;
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var backend = new EmbeddedBackend($"http://127.0.0.1:{((System.Net.IPEndPoint)socket.LocalEndPoint!).Port}/", started);
        backend.Ready = Task.Run(() => backend.ServeAsync(options, socket));
        return backend;
    }

    async Task ServeAsync(BackendOptions options, System.Net.Sockets.Socket socket)
    {
        WebApplication? app = null;
        BackendContext? ctx = null;
        try
        {
            (app, ctx) = await BackendApp.CreateAsync(options, loopbackFreePort: true, listenSocket: socket, handleSignals: false);
            ctx.StartMaintenance();
            app.Use(async (http, next) =>
            {
                await next(http);
                Interlocked.CompareExchange(ref _firstAnswer, System.Diagnostics.Stopwatch.GetTimestamp(), 0);
            });
            ctx.PublicUrl = options.PublicUrl ?? BaseUrl;
            await app.StartAsync();
        }
        catch
        {
            // requests queued on the port hear of it at once instead of waiting for a service that never comes
            socket.Dispose();
            if (app != null) await app.DisposeAsync();
            if (ctx != null) await ctx.DisposeAsync();
            throw;
        }
        _app = app;
        _ctx = ctx;
    }

    /// <summary>Stops taking requests, lets running ones finish (up to a few seconds) and closes the store.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        // a start still under way is seen through first: what it made is stopped with the rest
        try { await Ready; } catch (Exception) { return; }
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _app!.StopAsync(cts.Token); }
        finally
        {
            await _app!.DisposeAsync();
            await _ctx!.DisposeAsync();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
