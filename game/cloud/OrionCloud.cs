using Halvek.Cloud.API;
using Platform;

/// <summary>
/// The game's bridge between its saved progress and the cloud: the local copy of the save game in the
/// preferences store, and the synchronisation of it with the per-user "save_game" record. One instance
/// lives for the whole process; later ones remove themselves when they start.
/// </summary>
public class OrionCloud : Behaviour, ISaveStorage
{
    public const string SAVE_SLOT = "save_game";
    /// <summary>The sync ledger beside the slot (<see cref="SYNC_LEDGER"/>).</summary>
    public const string LEDGER_SLOT = "save_game.sync";
    public const string EMAIL_SLOT = "secured_email";

    /// <summary>Authenticate when the component starts (as soon as there is a cloud client to do it with).</summary>
    public bool autoAuthenticate = true;

    [Platform.Content.RuntimeState] public bool _authenticating;

    public static OrionCloud? Instance { get; private set; }

    protected override void Start()
    {
        // an instance left over from an engine that is gone no longer counts
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (autoAuthenticate)
            Authenticate(null, r => Log.Warning("Authentication failed: " + r.errorMessage));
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

    public bool IsAuthenticated() => halvekCloud.IsAuthenticated();

    public bool IsAuthenticating() => _authenticating;

    /// <summary>
    /// Makes sure the device has a live session. While an authentication of this bridge is under way a second
    /// one fails at once with "Busy" and sends nothing.
    /// </summary>
    public void Authenticate(Action? succeeded, Action<CloudResult>? failed)
    {
        if (_authenticating)
        {
            failed?.Invoke(new CloudResult(-1, "Busy", null));
            return;
        }
        if (halvekCloud.IsAuthenticated())
        {
            succeeded?.Invoke();
            return;
        }
        _authenticating = true;
        halvekCloud.Authenticate(_ =>
        {
            _authenticating = false;
            succeeded?.Invoke();
        }, r =>
        {
            _authenticating = false;
            failed?.Invoke(r);
        });
    }

    /// <summary>The user's attributes by name, after making sure of a session.</summary>
    public void GetUserAttributes(Action<Dictionary<string, string>>? succeeded, Action<CloudResult>? failed) =>
        Authenticate(() => halvekCloud.GetUserAttributes(r => succeeded?.Invoke(r.keyPairs), failed), failed);

    public void UpdateUserAttribute(string name, string value, Action? succeeded, Action<CloudResult>? failed) =>
        Authenticate(() => halvekCloud.UpdateUserAttribute(name, value, _ => succeeded?.Invoke(), failed), failed);

    /// <summary>Takes the gift coins waiting for the user under <paramref name="claimId"/>, after making sure of a session.</summary>
    public void ClaimGift(string claimId, Action<long>? succeeded, Action<CloudResult>? failed) =>
        Authenticate(() => halvekCloud.ClaimGift(claimId, r => succeeded?.Invoke(r.resultValue), failed), failed);

    /// <summary>Protects the device's profile with an e-mail and password; the address is remembered.</summary>
    public void LinkEmailAccount(string email, string password, Action? succeeded, Action<CloudResult>? failed) =>
        Authenticate(() => halvekCloud.LinkAccount(EmailAccount(email, password), _ =>
        {
            RememberEmail(email);
            succeeded?.Invoke();
        }, failed), failed);

    /// <summary>
    /// Moves the device to the profile of an e-mail account. The local save game is removed: it belongs to the
    /// profile the device leaves, and the account's own save comes with the next synchronisation.
    /// </summary>
    public void RestoreEmailAccount(string email, string password, Action? succeeded, Action<CloudResult>? failed) =>
        // the account sign-in rides on the device's session: a device that started offline signs in first
        Authenticate(() => halvekCloud.RestoreAccount(EmailAccount(email, password), _ =>
        {
            RememberEmail(email);
            ClearCache();
            succeeded?.Invoke();
        }, failed), failed);

    /// <summary>Asks for a password reset mail; the request needs a session, so it signs in first like the other operations.</summary>
    public void ResetPasswordEmailAccount(string email, Action? succeeded, Action<CloudResult>? failed) =>
        Authenticate(() => EmailAccount(email, "").ResetPassword(email, succeeded, failed), failed);

    /// <summary>The address last linked or restored on this device; empty when none.</summary>
    public string GetCachedLinkedEmailAccount() => Prefs.GetString(EMAIL_SLOT, "");

    static AccountEmailPassword EmailAccount(string email, string password)
    {
        var a = new AccountEmailPassword();
        a.SetCredentials(email, password);
        return a;
    }

    static void RememberEmail(string email)
    {
        Prefs.SetString(EMAIL_SLOT, email ?? "");
        Prefs.Save();
    }

    public string GetLocalStorageSlot() => SAVE_SLOT;

    /// <summary>Writes the local save game, with the sync ledger beside it, and flushes the store to disk.</summary>
    public void SaveCache(string json)
    {
        Prefs.SetString(SAVE_SLOT, json ?? "");
        if (_ledger != null) Prefs.SetString(LEDGER_SLOT, _ledger.ExportJson());
        Prefs.Save();
    }

    public void StageCache(string json)
    {
        Prefs.SetString(SAVE_SLOT, json ?? "");
        Prefs.SetString(LEDGER_SLOT, Ledger.ExportJson());
        Prefs.SaveInBackground(null);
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

    // one ledger per process, like the store it lives in: a bridge made anew (a test's, a second scene's) reads it again
    static SYNC_LEDGER? _ledger;
    static string? _ledgerFile;

    public SYNC_LEDGER Ledger
    {
        get
        {
            if (_ledger != null && _ledgerFile == Prefs.FilePath) return _ledger;
            _ledgerFile = Prefs.FilePath;
            _ledger = new SYNC_LEDGER();
            if (Prefs.TryGetString(LEDGER_SLOT, out var text) && !_ledger.TryImportJson(text, out var why))
            {
                // without its ledger the device merges as one that never kept a base: nothing is lost, nothing counted twice
                Log.Warning($"the sync ledger could not be read ({why}); the next sync merges without a base");
                _ledger = new SYNC_LEDGER();
            }
            return _ledger;
        }
    }

    public void SaveLedger(Action<bool> written)
    {
        Prefs.SetString(LEDGER_SLOT, Ledger.ExportJson());
        Prefs.SaveInBackground(written);
    }

    /// <summary>Forgets the ledger held in memory, so that the next use reads it from the store again (a new launch in a test).</summary>
    internal static void ForgetLedger() => _ledger = null;

    /// <summary>
    /// Synchronises the device's <paramref name="bundle"/> with the account's record and calls
    /// <paramref name="completed"/> exactly once (<see cref="SaveSync"/>): the three-way merge with the base in
    /// the ledger, written with the version read. A record written by newer content is never touched. The
    /// caller adopts a commit or a restore, which records the new base (<see cref="DeviceSave.ApplySync"/>).
    /// </summary>
    public void Sync(SYNC_DATA_BUNDLE? bundle, Action<SYNC_RESULT>? completed, bool forceClientOverride) =>
        new SaveSync(CloudRecords.Instance, Ledger, SaveLedger, ContentVersion.Current())
            .Run(bundle, r => completed?.Invoke(r), forceClientOverride);
}

/// <summary>The account's "save_game" record through the framework's cloud front.</summary>
public sealed class CloudRecords : ISaveRecords
{
    public static readonly CloudRecords Instance = new();

    public string ProfileId => halvekCloud.CloudUserId();

    public void Read(Action<string, long> ok, Action<CloudResult> fail) =>
        halvekCloud.GetUserSingeltonData(OrionCloud.SAVE_SLOT, r => ok(r.result, r.resultValue), fail);

    public void Write(string json, long version, Action<long> ok, Action<CloudResult> fail) =>
        halvekCloud.UpdateUserSingeltonData(OrionCloud.SAVE_SLOT, json, version, r => ok(r.resultValue), fail);
}
