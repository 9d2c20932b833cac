using Backend.Storage;

namespace Backend;

/// <summary>
/// Forgets what has run out, so nothing a client leaves behind piles up: once a minute the counters, sign-in
/// figures and reset links that ended a day ago and the global records whose time ran out, once an hour the
/// analytics events past their retention. Several
/// instances on one database may each do it; the deletes do not mind.
/// </summary>
public sealed class Maintenance : IAsyncDisposable
{
    readonly BackendContext _ctx;
    readonly Timer _timer;
    readonly SemaphoreSlim _running = new(1, 1);
    long _lastEvents;

    public Maintenance(BackendContext ctx)
    {
        _ctx = ctx;
        _timer = new Timer(_ => _ = RunAsync(), null, TimeSpan.FromSeconds(5), TimeSpan.FromMinutes(1));
    }

    public async Task RunAsync()
    {
        if (!await _running.WaitAsync(0)) return;
        try
        {
            long now = _ctx.Now, dayAgo = now - 86_400_000;
            await _ctx.Counters.PurgeAsync(dayAgo);
            await _ctx.LoginGuard.PurgeAsync(dayAgo);
            await _ctx.Resets.PurgeAsync(dayAgo);
            await _ctx.Entities.PurgeExpiredAsync(now);
            if (_lastEvents == 0 || now - _lastEvents >= 3_600_000)
            {
                _lastEvents = now;
                await _ctx.Events.PruneAsync(now - _ctx.Options.AnalyticsRetentionDays * 86_400_000L);
            }
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ObjectDisposedException or InvalidOperationException or TimeoutException)
        {
            // the store is busy or closing: the next round tries again
        }
        finally { _running.Release(); }
    }

    public async ValueTask DisposeAsync()
    {
        await _timer.DisposeAsync();
        await _running.WaitAsync();
    }
}
