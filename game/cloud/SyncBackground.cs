using Halvek.Cloud.API;
using Platform;
using Platform.Content;

/// <summary>
/// Pushes every change of the game state to the cloud, about once a second and one synchronisation at a
/// time, once <see cref="syncAllowed"/> is set (the race manager sets it when the player first finishes a
/// race). It waits in real time, so slow motion in a race does not slow it. One instance lives for the whole
/// process; later ones remove themselves.
/// </summary>
public class SyncBackground : Behaviour
{
    public bool syncAllowed;
    /// <summary>Real seconds between attempts while the account holds a newer game's save.</summary>
    public const float VERSION_RETRY_SECONDS = 60;
    [RuntimeState] public SyncStatus lastResult;
    [RuntimeState] public bool _syncing;

    public static SyncBackground? Instance { get; private set; }

    /// <summary>Raised when a synchronisation starts (true) and when it ends (false), for whatever shows the state.</summary>
    public static event Action<bool>? SyncingChanged;

    public static SyncBackground? Find()
    {
        if (Instance != null && !Instance.IsDestroyed) return Instance;
        return Engine.Current?.FindObjectOfType<SyncBackground>(includeInactive: true);
    }

    protected override void Start()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            // the survivor keeps the permission a scene gave its own copy
            if (syncAllowed) Instance.syncAllowed = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossScenes(SceneObject);
        StartRoutine(Loop());
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public bool IsSyncing() => _syncing;

    /// <summary>Synchronises now even when nothing changed; while one runs, reports <see cref="SyncStatus.SyncPending"/> at once.</summary>
    public void ForceSync(Action<SyncStatus>? result)
    {
        if (_syncing || AquaAPI.IsSwitchingAccount())
        {
            result?.Invoke(SyncStatus.SyncPending);
            return;
        }
        Sync(result, true);
    }

    internal void Sync(Action<SyncStatus>? result, bool force)
    {
        // between an e-mail sign-in and the adoption of its account this device's progress must not reach it
        if (_syncing || AquaAPI.IsSwitchingAccount() || (!AquaAPI.IsDirty() && !force)) return;
        _syncing = true;
        SyncingChanged?.Invoke(true);
        void Completed(SyncStatus status)
        {
            _syncing = false;
            lastResult = status;
            SyncingChanged?.Invoke(false);
            result?.Invoke(status);
            Log.Info("SYNC COMPLETED => " + status);
        }
        // Without a live session the read would only fail until the next launch: a game that started
        // offline, or whose session lapsed, signs in again first so that the server coming back is noticed.
        var bridge = OrionCloud.Find();
        if (bridge != null && !bridge.IsAuthenticated())
            bridge.Authenticate(() => AquaAPI.SyncCloud(Completed), _ => Completed(SyncStatus.SyncError));
        else AquaAPI.SyncCloud(Completed);
    }

    IEnumerator<object?> Loop()
    {
        while (!IsDestroyed)
        {
            // a game with no server at all (run offline) has nothing to retry: its attempts would only fill the log
            if (syncAllowed && !_syncing && AquaAPI.IsDirty() && !AquaAPI.IsSwitchingAccount() && halvekCloud.HasServer()) Sync(null, false);
            while (_syncing) yield return Wait.RealSeconds(2);
            // a save from a newer game stays newer until this one is updated: asking every second would only load the server
            yield return Wait.RealSeconds(lastResult == SyncStatus.SyncVersionError ? VERSION_RETRY_SECONDS : 1);
        }
    }
}
