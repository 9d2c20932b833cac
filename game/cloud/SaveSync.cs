using Halvek.Cloud.API;
using Platform;

/// <summary>The account's "save_game" record as a sync reads and writes it.</summary>
public interface ISaveRecords
{
    /// <summary>The profile the records belong to.</summary>
    string ProfileId { get; }
    /// <summary>The record's text and version; "" and 0 when the account has none.</summary>
    void Read(Action<string, long> ok, Action<CloudResult> fail);
    /// <summary>Writes the record if its stored version is still <paramref name="version"/> (0: none); <paramref name="ok"/> gets the version written.</summary>
    void Write(string json, long version, Action<long> ok, Action<CloudResult> fail);
}

/// <summary>
/// One synchronisation of a device's save game with its account: read the record, merge three ways with the
/// device's base when the account moved on since (or adopt it when the device added nothing), write the result
/// with the version read, and when another device wrote in between read and merge again. A write whose answer
/// is lost is remembered in the ledger first, so a later sync can tell from the record's writers whether it
/// landed and never counts what it carried twice. Calls <c>done</c> exactly once.
/// </summary>
public sealed class SaveSync(ISaveRecords records, SYNC_LEDGER ledger, Action<Action<bool>> saveLedger, int contentVersion)
{
    /// <summary>Reads and writes before giving up for this time when other devices keep writing in between.</summary>
    public const int MAX_ATTEMPTS = 8;

    /// <param name="local">the device's bundle; null to only adopt what the account holds.</param>
    /// <param name="forceClientOverride">write the device's bundle without reading, whatever the account holds.</param>
    public void Run(SYNC_DATA_BUNDLE? local, Action<SYNC_RESULT> done, bool forceClientOverride = false)
    {
        void Finish(SyncStatus status, SYNC_DATA_BUNDLE? bundle = null, long version = 0) =>
            done(new SYNC_RESULT { status = status, bundle = bundle, version = version });

        if (forceClientOverride)
        {
            if (local == null) { Finish(SyncStatus.SyncError); return; }
            records.Write(local.ExportJson(), -1, v => Finish(SyncStatus.SyncCommit, local, v), _ => Finish(SyncStatus.SyncError));
            return;
        }

        GAME_STATE? localState = null;
        if (local != null)
        {
            localState = GAME_STATE.Read(local.jsonData, out var why);
            if (localState == null)
            {
                Log.Error($"the device's save game could not be read for a sync ({why})");
                Finish(SyncStatus.SyncError);
                return;
            }
        }
        Attempt(1);

        void Attempt(int attempt) => records.Read((text, version) =>
        {
            SYNC_DATA_BUNDLE? remote = null;
            GAME_STATE? remoteState = null;
            if (text.Length > 0)
            {
                remote = new SYNC_DATA_BUNDLE();
                // a record that cannot be read is neither adopted nor overwritten: it may be a newer client's
                if (!remote.ImportJson(text)) { Finish(SyncStatus.SyncError); return; }
                if (remote.contentVersion > contentVersion) { Finish(SyncStatus.SyncVersionError, remote); return; }
                remoteState = GAME_STATE.Read(remote.jsonData, out var why);
                if (remoteState == null)
                {
                    Log.Error($"the cloud save game could not be read ({why}); it is neither adopted nor written over");
                    Finish(SyncStatus.SyncError);
                    return;
                }
            }
            if (localState == null)
            {
                // nothing offered: the account's save, as it is, or nothing to adopt
                if (remoteState == null) Finish(SyncStatus.SyncCommit);
                else Finish(SyncStatus.SyncServerRestore, Normalised(remote!, remoteState), version);
                return;
            }

            var @base = BaseFor(version, remote);
            SaveMerge.Result merged;
            if (remoteState == null) merged = new(localState, new(ledger.choiceTimes));
            else if (@base != null && ledger.baseVersion == version) merged = new(localState, new(ledger.choiceTimes));
            else merged = SaveMerge.Merge(@base, localState, ledger.choiceTimes, remoteState, remote!.choiceTimes);

            string mergedJson = merged.State.ExportJson();
            if (remoteState != null && mergedJson == remoteState.ExportJson())
            {
                // the account already holds everything: adopt it, nothing to write
                Finish(SyncStatus.SyncServerRestore, Normalised(remote!, remoteState), version);
                return;
            }

            var bundle = DeviceSave.BundleOf(merged.State, contentVersion);
            bundle.choiceTimes = merged.ChoiceTimes;
            bundle.writers = new Dictionary<string, long>(remote?.writers ?? []);
            long seq = ++ledger.seq;
            bundle.writers[ledger.DeviceId()] = seq;
            // on disk before it goes: if the answer never comes, the next sync must know what this write carried
            ledger.pending.Add(new PENDING_WRITE { seq = seq, version = version, fromJson = local!.jsonData });
            string json = bundle.ExportJson();
            saveLedger(onDisk =>
            {
                if (!onDisk) { Finish(SyncStatus.SyncError); return; }
                records.Write(json, version, written => Finish(SyncStatus.SyncCommit, bundle, written), r =>
                {
                    if (r.errorCode == CloudErrorCodes.ENTITY_VERSION_MISMATCH && attempt < MAX_ATTEMPTS) Attempt(attempt + 1);
                    else Finish(SyncStatus.SyncError);
                });
            });
        }, _ => Finish(SyncStatus.SyncError));
    }

    /// <summary>
    /// The state this device's changes since are measured from. Writes it sent before and never heard back from
    /// are settled first: one the account's record includes makes the local state it carried the base (its
    /// contributions are in the account already); one based on an older version than the record's can no
    /// longer land and is dropped. A base that belongs to another profile is no base.
    /// </summary>
    GAME_STATE? BaseFor(long version, SYNC_DATA_BUNDLE? remote)
    {
        string profile = records.ProfileId;
        if (ledger.profileId != null && ledger.profileId != profile)
        {
            Log.Warning($"the sync base belongs to profile {ledger.profileId}, not {profile}: it is not used");
            ledger.baseJson = null;
            ledger.baseVersion = -1;
            ledger.pending.Clear();
        }
        ledger.profileId = profile;

        long included = remote?.writers?.GetValueOrDefault(ledger.DeviceId()) ?? 0;
        PENDING_WRITE? landed = null;
        foreach (var p in ledger.pending)
            if (p.version < version && included >= p.seq && (landed == null || p.seq > landed.seq)) landed = p;
        ledger.pending.RemoveAll(p => p.version < version);
        if (landed?.fromJson != null)
        {
            ledger.baseJson = landed.fromJson;
            ledger.baseVersion = -1;
        }
        return ledger.baseJson == null ? null : GAME_STATE.Read(ledger.baseJson, out _);
    }

    /// <summary>The record with its save game in this build's own text, so that comparing texts compares states.</summary>
    static SYNC_DATA_BUNDLE Normalised(SYNC_DATA_BUNDLE remote, GAME_STATE state) => new()
    {
        major_progress = remote.major_progress,
        minor_progress = remote.minor_progress,
        contentVersion = remote.contentVersion,
        jsonData = state.ExportJson(),
        writers = remote.writers,
        choiceTimes = remote.choiceTimes,
    };
}
