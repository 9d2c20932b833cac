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
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var backend = EmbeddedBackend.StartAsync(Path.Combine(AppInfo.DataDirectory, DATA_FOLDER),
                new BackendOptions { AppId = appId, AppSecret = secret, Time = Boot.BackendClock(opts) }).GetAwaiter().GetResult();
            ServerAddress.Base = new Uri(backend.BaseUrl);
            Log.Info($"embedded backend at {backend.BaseUrl} (started in {clock.ElapsedMilliseconds} ms)");
            return backend;
        }
        catch (Exception ex)
        {
            // a store that cannot be opened must not keep the player from racing: the game runs offline
            Log.Warning($"the embedded backend did not start ({ex.GetType().Name}: {ex.Message}); playing offline");
            ServerAddress.Base = null;
            return null;
        }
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
