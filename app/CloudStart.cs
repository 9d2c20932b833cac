using Backend;
using Halvek;
using Halvek.Cloud.API;
using Platform;
using Platform.Content;

namespace App;

/// <summary>
/// Gives the game its backend before the first scene loads: the embedded service in this process on a free
/// loopback port with its data beside the player's save (the default), a running one (<c>--cloud URL</c>), or
/// none (<c>--offline</c>). The game speaks HTTP to it either way.
/// </summary>
public static class CloudStart
{
    public const string DATA_FOLDER = "cloud";

    static EmbeddedBackend? _embedded;

    /// <summary>How long the embedded service of this process took from its start to its first answer (the launch benchmark reads it).</summary>
    public static TimeSpan? FirstAnswerAfter => _embedded?.FirstAnswerAfter;

    /// <summary>Starts what the options ask for; the returned service (embedded mode only) is stopped by disposing it.</summary>
    public static IDisposable? Start(Options opts)
    {
        if (opts.Offline)
        {
            ServerAddress.Base = null;
            Log.Info("offline: no backend, the progress stays on this device");
            return null;
        }
        if (opts.Cloud != null)
        {
            // the address itself was set with the other start options
            Log.Info($"backend at {ServerAddress.Base}");
            return null;
        }
        var (appId, secret) = Credentials();
        EmbeddedBackend backend;
        try
        {
            // the port is taken at once and the service comes up beside the window and the first scene: requests
            // made before it serves wait on the port and are answered as soon as it does
            backend = EmbeddedBackend.Start(Path.Combine(AppInfo.DataDirectory, DATA_FOLDER),
                new BackendOptions { AppId = appId, AppSecret = secret, Time = Boot.BackendClock(opts) });
        }
        catch (Exception ex)
        {
            PlayOffline(ex);
            return null;
        }
        ServerAddress.Base = new Uri(backend.BaseUrl);
        _embedded = backend;
        if (opts.Headless)
        {
            // a headless run waits for the service first: what its start-up hears, and in which frame, then
            // depends on nothing but the frames, so a seeded run repeats
            try { backend.Ready.GetAwaiter().GetResult(); }
            catch (Exception ex)
            {
                PlayOffline(ex);
                backend.Dispose();
                return null;
            }
            Log.Info($"embedded backend at {backend.BaseUrl}");
            return backend;
        }
        backend.Ready.ContinueWith(t => MainThread.Post(() =>
        {
            if (t.Exception is { } failed) { if (ServerAddress.Base?.ToString() == backend.BaseUrl) PlayOffline(failed.InnerException ?? failed); }
            else Log.Info($"embedded backend at {backend.BaseUrl}");
        }), TaskScheduler.Default);
        // its first answer compiles the request path on both sides (and leaves a connection open) off the launch's
        // way; sent from the thread pool, so the main thread goes straight on to the first scene
        var health = new Uri(ServerAddress.Base, "health").ToString();
        Task.Run(() => Http.Get(health, _ => { }));
        return backend;
    }

    static void PlayOffline(Exception ex)
    {
        // a store that cannot be opened must not keep the player from racing: the game runs offline
        Log.Warning($"the embedded backend did not start ({ex.GetType().Name}: {ex.Message}); playing offline");
        ServerAddress.Base = null;
    }

    /// <summary>The app id and secret the build's settings give the cloud client, so the embedded service expects the same.</summary>
    public static (string appId, string secret) Credentials()
    {
        var core = Resources.Load<CoreSettings>(CoreSettings.RESOURCE_PATH);
        string appId = core?.appID ?? "", secret = "";
        foreach (var v in core?.defaultSharedVariables.Concat(core.currentBuildProfile?.defaultVariables ?? []) ?? [])
        {
            if (v.name == halvekCloud.VAR_APP_ID && !string.IsNullOrEmpty(v.value)) appId = v.value;
            if (v.name == halvekCloud.VAR_APP_SECRET && v.value != null) secret = v.value;
        }
        return (appId, secret);
    }
}
