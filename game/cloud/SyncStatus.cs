using System.Runtime.Serialization;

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

    /// <summary>
    /// Per device that wrote to this account, the number of its last write this record includes. A device
    /// whose answer to a write was lost learns from it whether that write landed. Absent in a record an
    /// older client wrote.
    /// </summary>
    [OptionalField] public Dictionary<string, long>? writers;

    /// <summary>When each choice (character, ride, nickname, sound) was last changed, server time in ms; absent in older records.</summary>
    [OptionalField] public Dictionary<string, long>? choiceTimes;
}

/// <summary>The outcome of one <see cref="OrionCloud.Sync"/>.</summary>
public class SYNC_RESULT
{
    public SyncStatus status;
    /// <summary>The server's record for a version conflict; for a commit or a restore the record the account now holds, else null.</summary>
    public SYNC_DATA_BUNDLE? bundle;
    /// <summary>The account's version of <see cref="bundle"/> (for a commit or a restore); 0 when it has none.</summary>
    public long version;
}
