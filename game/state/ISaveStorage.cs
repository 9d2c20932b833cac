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

    /// <summary>The device's sync ledger, read on first use (a new one when there is none or it cannot be read).</summary>
    SYNC_LEDGER Ledger { get; }

    /// <summary>Flushes the ledger now, without the slot (before a write goes out).</summary>
    void SaveLedger();
}
