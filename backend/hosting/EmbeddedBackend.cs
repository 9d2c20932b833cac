using Microsoft.AspNetCore.Builder;

namespace Backend;

/// <summary>
/// The service inside another process (the game's default): 127.0.0.1 on a free port, data in the folder
/// given. <c>await using var b = await EmbeddedBackend.StartAsync(dir, options);</c> then <see cref="BaseUrl"/>.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable, IDisposable
{
    readonly WebApplication _app;
    readonly BackendContext _ctx;
    int _stopped;

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; }
    public BackendContext Context => _ctx;

    EmbeddedBackend(WebApplication app, BackendContext ctx, string baseUrl)
    {
        _app = app;
        _ctx = ctx;
        BaseUrl = baseUrl;
    }

    public static async Task<EmbeddedBackend> StartAsync(string dataDir, BackendOptions options)
    {
        options.DataDir = dataDir;
        var (app, ctx) = await BackendApp.CreateAsync(options, loopbackFreePort: true);
        ctx.StartMaintenance();
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            await ctx.DisposeAsync();
            throw;
        }
        string baseUrl = BackendApp.BaseUrlOf(app);
        ctx.PublicUrl = options.PublicUrl ?? baseUrl;
        return new EmbeddedBackend(app, ctx, baseUrl);
    }

    /// <summary>Stops taking requests, lets running ones finish (up to a few seconds) and closes the store.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _app.StopAsync(cts.Token); }
        finally
        {
            await _app.DisposeAsync();
            await _ctx.DisposeAsync();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
