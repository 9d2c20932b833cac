/// <summary>How a save-game synchronisation ended.</summary>
public enum SyncStatus
{
    SyncPending = 0,
    SyncCommit = 1,
    SyncServerRestore = 10,
    SyncError = 100,
    SyncVersionError = 101,
}

/// <summary>What travels to and from the per-user "save_game" record: a progress summary and the save game itself.</summary>
public class SYNC_DATA_BUNDLE : DataObject
{
    public int major_progress;
    public int minor_progress;
    public int contentVersion;
    public string? jsonData;
}

/// <summary>The outcome of one <see cref="OrionCloud.Sync"/>.</summary>
public class SYNC_RESULT
{
    public SyncStatus status;
    /// <summary>The server's record for a restore or a version conflict, the committed one for a commit, else null.</summary>
    public SYNC_DATA_BUNDLE? bundle;
}
