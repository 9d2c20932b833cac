/// <summary>
/// Where a device keeps its progress: the save slot and, beside it, the sync ledger. One write of the slot puts
/// both on disk together, so the disk never holds a slot and a ledger from different moments.
/// </summary>
public interface ISaveStorage
{
    /// <summary>The saved game's JSON text; empty when there is none (an entry that holds no text is kept aside first).</summary>
    string LoadCache();

    /// <summary>Writes the slot and the ledger as they are now, and flushes them to disk.</summary>
    void SaveCache(string json);

    /// <summary>
    /// Writes the slot and the ledger as they are now, to disk off the main thread (a sync's answer arrives
    /// during a race). Whatever the disk holds is always a slot and a ledger of one moment, so a kill before
    /// they get there only means the next sync does again what this one did.
    /// </summary>
    void StageCache(string json);

    /// <summary>The device's sync ledger, read on first use (a new one when there is none or it cannot be read).</summary>
    SYNC_LEDGER Ledger { get; }

    /// <summary>
    /// Puts the ledger, with the slot as it is, on disk off the main thread, and calls <paramref name="written"/>
    /// on the main thread once they are there (false when they could not be written). A write to the server is
    /// sent only then, so that a kill can never leave it unrecorded.
    /// </summary>
    void SaveLedger(Action<bool> written);
}
