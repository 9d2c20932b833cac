using Platform;

/// <summary>
/// The game's bridge between its saved progress and the cloud: the local copy of the save game in the
/// preferences store, and the synchronisation of it with the per-user "save_game" record. One instance
/// lives for the whole process; later ones remove themselves when they start.
/// </summary>
public class OrionCloud : Behaviour
{
    public const string SAVE_SLOT = "save_game";

    /// <summary>Authenticate when the component starts (as soon as there is a cloud client to do it with).</summary>
    public bool autoAuthenticate = true;

    [Platform.Content.RuntimeState] public bool _authenticating;

    public static OrionCloud? Instance { get; private set; }

    /// <summary>
    /// The per-user record store the synchronisation reads and writes. Null until a cloud client is
    /// connected, and then every sync ends in <see cref="SyncStatus.SyncError"/>.
    /// </summary>
    public static ISaveGameRecords? Records { get; set; }

    protected override void Start()
    {
        // an instance left over from an engine that is gone no longer counts
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossScenes(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The bridge of the running scenes: the surviving instance, or one not started yet.</summary>
    public static OrionCloud? Find()
    {
        if (Instance != null && !Instance.IsDestroyed) return Instance;
        return Engine.Current?.FindObjectOfType<OrionCloud>(includeInactive: true);
    }

    public bool IsAuthenticating() => _authenticating;

    public string GetLocalStorageSlot() => SAVE_SLOT;

    /// <summary>Writes the local save game and flushes the store to disk.</summary>
    public void SaveCache(string json)
    {
        Prefs.SetString(SAVE_SLOT, json ?? "");
        Prefs.Save();
    }

    /// <summary>The local save game, empty when there is none. A slot that holds no text is kept aside first.</summary>
    public string LoadCache()
    {
        if (Prefs.TryGetString(SAVE_SLOT, out var json)) return json;
        if (Prefs.EntryJson(SAVE_SLOT) is { } entry) UnreadableSave.KeepAside(entry, "the slot holds no text but " + entry);
        return "";
    }

    public void ClearCache()
    {
        if (!Prefs.HasKey(SAVE_SLOT)) return;
        Prefs.DeleteKey(SAVE_SLOT);
        Prefs.Save();
    }

    /// <summary>
    /// Reconciles <paramref name="bundle"/> with the server's record and calls <paramref name="completed"/>
    /// exactly once. Progress ties go to the device; a record written by newer content is never touched.
    /// </summary>
    public void Sync(SYNC_DATA_BUNDLE? bundle, Action<SYNC_RESULT>? completed, bool forceClientOverride)
    {
        var result = new SYNC_RESULT();
        void Finish(SyncStatus status, SYNC_DATA_BUNDLE? b)
        {
            result.status = status;
            result.bundle = b;
            completed?.Invoke(result);
        }

        var records = Records;
        if (records == null) { Finish(SyncStatus.SyncError, null); return; }

        void Commit()
        {
            if (bundle == null) { Finish(SyncStatus.SyncError, null); return; }
            records.Write(SAVE_SLOT, bundle.ExportJson(),
                () => Finish(SyncStatus.SyncCommit, bundle),
                _ => Finish(SyncStatus.SyncError, null));
        }

        if (forceClientOverride) { Commit(); return; }

        records.Read(SAVE_SLOT, text =>
        {
            if (string.IsNullOrEmpty(text)) { Commit(); return; }
            var server = new SYNC_DATA_BUNDLE();
            // a record that cannot be read is neither adopted nor overwritten: it may be a newer client's
            if (!server.ImportJson(text)) { Finish(SyncStatus.SyncError, null); return; }
            if (server.contentVersion > ContentVersion.Current()) { Finish(SyncStatus.SyncVersionError, server); return; }
            if (bundle != null && (bundle.major_progress > server.major_progress
                || (bundle.major_progress == server.major_progress && bundle.minor_progress >= server.minor_progress)))
            {
                Commit();
                return;
            }
            Finish(SyncStatus.SyncServerRestore, server);
        }, _ => Finish(SyncStatus.SyncError, null));
    }
}

/// <summary>The per-user records of the backend that hold the save game (the cloud client provides it).</summary>
public interface ISaveGameRecords
{
    /// <summary>The record's JSON text, empty when the user has none.</summary>
    void Read(string recordType, Action<string> succeeded, Action<string> failed);
    void Write(string recordType, string json, Action succeeded, Action<string> failed);
}
