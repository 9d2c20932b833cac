/// <summary>
/// What a device remembers about its synchronisation with the account, kept beside the save slot and written
/// to disk together with it: the account version it last synced and the state the account held then (the
/// base of the next three-way merge), the writes it sent without knowing whether they landed, when each of
/// its choices was made, and a gift claim still waiting for its answer. Never sent to the server.
/// </summary>
public class SYNC_LEDGER : DataObject
{
    /// <summary>This installation's own id in the account's record of writers.</summary>
    public string? deviceId;
    /// <summary>The profile the base belongs to; a base of another profile is no base.</summary>
    public string? profileId;
    /// <summary>The account version <see cref="baseJson"/> was read or written as; −1 when it is not a version the account holds.</summary>
    public long baseVersion = -1;
    /// <summary>The save game the account held at the last sync, an ancestor of the local state; null when unknown.</summary>
    public string? baseJson;
    /// <summary>The number of this device's last write.</summary>
    public long seq;
    /// <summary>Writes sent whose answer never came, oldest first.</summary>
    public List<PENDING_WRITE> pending = new();
    /// <summary>When each choice group was last changed on this device (server time, ms).</summary>
    public Dictionary<string, long> choiceTimes = new();
    /// <summary>A gift claim sent without an answer yet: it is asked again, with the same id, before any new one.</summary>
    public string? giftClaim;

    /// <summary>
    /// Starts over from <paramref name="stateJson"/> as a state that added nothing to any account: the next
    /// sync adopts what the account holds. For a fresh or unreadable local save, and after switching accounts.
    /// </summary>
    public void StartFresh(string stateJson)
    {
        baseJson = stateJson;
        baseVersion = -1;
        profileId = null;
        pending.Clear();
        choiceTimes.Clear();
    }

    /// <summary>The id of this installation, made on first need.</summary>
    public string DeviceId() => deviceId ??= Guid.NewGuid().ToString("N");
}

/// <summary>One write whose answer was lost: its number, the account version it was based on and the local state it carried.</summary>
public class PENDING_WRITE : DataObject
{
    public long seq;
    public long version;
    public string? fromJson;
}
