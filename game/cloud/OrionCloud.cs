using Halvek.Cloud.API;
using Platform;

/// <summary>
/// The game's bridge between its saved progress and the cloud: the local copy of the save game in the
/// preferences store, and the synchronisation of it with the per-user "save_game" record. One instance
/// lives for the whole process; later ones remove themselves when they start.
/// </summary>
public class OrionCloud : Behaviour
{
    public const string SAVE_SLOT = "save_game";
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

        void Commit()
        {
            if (bundle == null) { Finish(SyncStatus.SyncError, null); return; }
            halvekCloud.UpdateUserSingeltonData(SAVE_SLOT, bundle.ExportJson(),
                _ => Finish(SyncStatus.SyncCommit, bundle),
                _ => Finish(SyncStatus.SyncError, null));
        }

        if (forceClientOverride) { Commit(); return; }

        halvekCloud.GetUserSingeltonData(SAVE_SLOT, r =>
        {
            var text = r.result;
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
