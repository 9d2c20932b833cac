using Halvek.Cloud.API;
using Platform;
using Platform.UI;

/// <summary>Where the player's progress stands with the cloud, as the start screen shows it.</summary>
public enum CloudSyncState
{
    Synced = 0,
    Syncing = 1,
    Offline = 2,
    Error = 3,
    /// <summary>The account's save was written by a newer version of the game: this one may not touch it.</summary>
    UpdateNeeded = 4,
}

/// <summary>
/// A small badge on the start screen: synced, syncing, offline, error, or a newer game's save on the account. It reads the background
/// synchroniser and the cloud session each frame and only touches its widgets when the state changes.
/// </summary>
public class SyncIndicator : Behaviour
{
    public Text? label;
    public Image? dot;
    public Color syncedColor = new(0.30f, 0.85f, 0.45f, 1);
    public Color syncingColor = new(1f, 0.80f, 0.25f, 1);
    public Color offlineColor = new(0.70f, 0.74f, 0.80f, 1);
    public Color errorColor = new(0.95f, 0.35f, 0.30f, 1);

    CloudSyncState? _shown;

    public CloudSyncState State => Classify(halvekCloud.IsAuthenticated(), SyncBackground.Find(), AquaAPI.IsDirty());

    /// <summary>
    /// No live session is offline; a save on the account from a newer game says so (until a sync gets
    /// through), whatever else goes on, because nothing but an update ends it; a synchronisation under way, or
    /// a change not yet pushed, is syncing; a last attempt that failed is an error; otherwise the cloud holds
    /// what the device holds.
    /// </summary>
    public static CloudSyncState Classify(bool authenticated, SyncBackground? background, bool dirty)
    {
        if (!authenticated) return CloudSyncState.Offline;
        if (background?.lastResult is SyncStatus.SyncVersionError) return CloudSyncState.UpdateNeeded;
        if (background is { _syncing: true }) return CloudSyncState.Syncing;
        if (background?.lastResult is SyncStatus.SyncError) return CloudSyncState.Error;
        return dirty ? CloudSyncState.Syncing : CloudSyncState.Synced;
    }

    public static string Describe(CloudSyncState state) => state switch
    {
        CloudSyncState.Synced => "Saved to the cloud",
        CloudSyncState.Syncing => "Syncing…",
        CloudSyncState.Offline => "Offline",
        CloudSyncState.UpdateNeeded => "Newer cloud save: update the game to sync",
        _ => "Cloud sync failed",
    };

    protected override void Update()
    {
        var state = State;
        if (state == _shown) return;
        _shown = state;
        if (label != null) label.text = Describe(state);
        if (dot != null)
            dot.color = state switch
            {
                CloudSyncState.Synced => syncedColor,
                CloudSyncState.Syncing => syncingColor,
                CloudSyncState.Offline => offlineColor,
                CloudSyncState.UpdateNeeded => syncingColor,
                _ => errorColor,
            };
    }
}
