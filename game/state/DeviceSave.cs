using System.Globalization;
using System.Text;
using Platform;

/// <summary>
/// This device's copy of the player's progress: the game state, its changes not yet in the cloud and the save
/// slot it is written to. Every operation that changes the state writes the whole record to the slot at once;
/// a group of changes made under <see cref="Change"/> is written once, at its end, so the slot never holds a
/// state that no finished race could produce. <see cref="AquaAPI"/> is the game's one instance of it.
/// </summary>
public sealed class DeviceSave
{
    readonly Func<ISaveStorage?> _storage;
    readonly Func<long> _clock;
    GAME_STATE? _stateField;
    long _changes, _synced;
    // a new player's state (a switch of account) starts a new epoch: a sync begun before it is not adopted
    int _epoch;
    int _batch;
    bool _batchChanged;

    /// <param name="storage">the slot to write to; null (no bridge) keeps changes in memory only.</param>
    /// <param name="clock">the time a choice is stamped with, in ms (the server's clock where known).</param>
    public DeviceSave(Func<ISaveStorage?> storage, Func<long> clock)
    {
        _storage = storage;
        _clock = clock;
        _stateField = GAME_STATE.CreateDefault();
        _initialJson = _stateField.ExportJson();
    }

    // the new player's state this one began as, until the slot was read into it
    readonly string _initialJson;
    bool _lineageKnown;

    public GAME_STATE State => _stateField!;

    /// <summary>
    /// A state that was never read from the slot (a scene opened without the loader) grew from a new player's:
    /// that, not whatever base the ledger remembers of the slot's save, is what its changes are measured from.
    /// </summary>
    void KnowLineage(ISaveStorage storage)
    {
        if (_lineageKnown) return;
        _lineageKnown = true;
        storage.Ledger.StartFresh(_initialJson);
    }

    /// <summary>Changes were made since the last synchronisation that reached the cloud.</summary>
    public bool IsDirty => _changes != _synced;

    /// <summary>How many changes were written to the slot so far (a change during a sync is one the sync did not carry).</summary>
    public long Changes => _changes;

    /// <summary>
    /// Groups changes into one write of the slot, made when the returned scope ends (scopes nest; the
    /// outermost one writes).
    /// </summary>
    public IDisposable Change()
    {
        _batch++;
        return new Scope(this);
    }

    sealed class Scope(DeviceSave owner) : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--owner._batch == 0 && owner._batchChanged)
            {
                owner._batchChanged = false;
                owner.CacheState();
            }
        }
    }

    public RACE_STATE RaceStart() => new() { park = State.park, track = State.track };

    public void RaceCompleted(RACE_STATE race)
    {
        var s = State;
        s.races++;
        s.coins += race.coins;
        s.crash += race.crash;
        s.smash += race.smash;
        if (race.position == 1)
        {
            s.wins++;
            // a win moves on from the track it was raced on: when a sync brought the player further meanwhile
            // (another device won that track), the win is counted but skips nothing
            if (race.park == s.park && race.track == s.track) s.track++;
        }
        CacheState();
    }

    public void GotoPark(int park)
    {
        State.park = park;
        State.track = 0;
        CacheState();
    }

    public void ParkCompleted()
    {
        State.park++;
        State.track = 0;
        CacheState();
    }

    public void GameCompleted(int lastPark, int lastRace)
    {
        var s = State;
        s.laps = s.Laps + 1;
        s.lastParkReached = lastPark;
        s.lastTrackReached = lastRace;
        s.park = 0;
        s.track = 0;
        CacheState();
    }

    public void SelectCharacter(string c)
    {
        State.character = c;
        NoteChoice(SaveMerge.CHARACTER);
        CacheState();
    }

    public void SelectRide(string r, int speed, int boost)
    {
        var s = State;
        s.ride = r;
        s.rideSpeed = speed;
        s.rideBoost = boost;
        NoteChoice(SaveMerge.RIDE);
        CacheState();
    }

    public void RewardCoins(int coins)
    {
        // a huge reward (a gift granted on the server) fills the balance instead of wrapping it negative
        State.coins = (int)Math.Clamp((long)State.coins + coins, int.MinValue, int.MaxValue);
        CacheState();
    }

    /// <summary>The day's first finished daily race: its coins and the day it paid for, in one write; progress stays.</summary>
    public void DailyCompleted(int coins, int day)
    {
        State.coins = (int)Math.Clamp((long)State.coins + coins, int.MinValue, int.MaxValue);
        State.dailyPaid = day;
        CacheState();
    }

    public bool HasCoins(int price) => State.coins >= price;

    /// <summary>False for no item, an owned one or too few coins; a price below 0 is free, never a payout.</summary>
    public bool PurchaseLicense(string? id, int price)
    {
        var s = State;
        if (id == null) return false;
        price = Math.Max(0, price);
        if (s.licenses.ContainsKey(id) || s.coins < price) return false;
        s.licenses[id] = id;
        s.coins -= price;
        CacheState();
        return true;
    }

    public bool CheckLicense(string? lic) => lic != null && State.licenses.ContainsKey(lic);

    public void SetNickname(string? nn)
    {
        if (string.IsNullOrEmpty(nn)) nn = GAME_STATE.RandomNickname();
        // counted in letters as the player sees them, so a cut never leaves half a character behind
        int letters = nn.EnumerateRunes().Count();
        if (letters <= 2) nn += Rng.Range(10, 100).ToString(CultureInfo.InvariantCulture);
        else if (letters > 50) nn = FirstRunes(nn, 50);
        State.nickName = nn;
        NoteChoice(SaveMerge.NICKNAME);
        CacheState();
    }

    static string FirstRunes(string s, int count)
    {
        var sb = new StringBuilder();
        foreach (var r in s.EnumerateRunes())
        {
            if (count-- <= 0) break;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    public void UpdateAudioSettings(bool music, bool audio)
    {
        State.music = music;
        State.audio = audio;
        NoteChoice(SaveMerge.SOUND);
        CacheState();
    }

    void NoteChoice(string group)
    {
        if (_storage() is { } storage) storage.Ledger.choiceTimes[group] = _clock();
    }

    /// <summary>Writes the state to the slot and counts a change; without a slot the change stays in memory only.</summary>
    public void CacheState()
    {
        if (_batch > 0) { _batchChanged = true; return; }
        var storage = _storage();
        if (storage == null) return;
        KnowLineage(storage);
        storage.SaveCache(State.ExportJson());
        _changes++;
    }

    /// <summary>
    /// Fills the state from the slot (merging). A text that does not import is kept aside before the next change
    /// can write over it, and the player is told. A device with no readable save has added nothing to any
    /// account: its ledger starts over, so the next sync adopts the account instead of writing over it.
    /// </summary>
    public void LoadState()
    {
        var storage = _storage();
        if (storage == null) return;
        var json = storage.LoadCache();
        bool loaded = false;
        if (string.IsNullOrEmpty(json)) UnreadableSave.ReportSetAsideStore();
        else if (State.TryImportJson(json, out var why)) loaded = true;
        else UnreadableSave.KeepAside(json, why ?? "it is not a game state");
        if (!loaded) storage.Ledger.StartFresh(State.ExportJson());
        _lineageKnown = true;
    }

    /// <summary>The progress summary and save game that a synchronisation sends.</summary>
    public SYNC_DATA_BUNDLE BuildSyncBundle() => BundleOf(State, ContentVersion.Current());

    public static SYNC_DATA_BUNDLE BundleOf(GAME_STATE s, int contentVersion)
    {
        var b = new SYNC_DATA_BUNDLE { major_progress = s.park, minor_progress = s.track };
        // after the game was completed the furthest point reached counts, not the restart at park 0; but only
        // when it is further: a player who never completed it (0, 0 recorded) is at (park, track)
        if (s.lastParkReached > s.park || (s.lastParkReached == s.park && s.lastTrackReached > s.track))
        {
            b.major_progress = s.lastParkReached;
            b.minor_progress = s.lastTrackReached;
        }
        b.jsonData = s.ExportJson();
        b.contentVersion = contentVersion;
        return b;
    }

    /// <summary>The state as a sync takes it: its text and how many changes it holds.</summary>
    public readonly record struct Snapshot(string Json, long Changes, int Epoch, SYNC_DATA_BUNDLE Bundle);

    public Snapshot TakeSnapshot()
    {
        if (_storage() is { } storage) KnowLineage(storage);
        var bundle = BuildSyncBundle();
        return new Snapshot(bundle.jsonData!, _changes, _epoch, bundle);
    }

    /// <summary>
    /// Adopts what a sync settled on. For a commit or a restore the account now holds <c>result.bundle</c>: that is
    /// the new base, and the state becomes it, with whatever changed here while the sync was on the wire merged
    /// on top (so such a change is kept, and still counts as not synced). Both go to the slot at once and to disk
    /// together with the next flush, never in this frame (a sync's answer arrives during a race). Returns
    /// the status for the caller: a commit when the account took this device's state as it was, a restore when
    /// the state changed, an error when nothing usable came back.
    /// </summary>
    public SyncStatus ApplySync(Snapshot at, SYNC_RESULT result)
    {
        if (result.status is not (SyncStatus.SyncCommit or SyncStatus.SyncServerRestore)) return result.status;
        if (at.Epoch != _epoch) return SyncStatus.SyncError;
        var storage = _storage();
        if (result.bundle?.jsonData is not { Length: > 0 } json || storage == null) return Adopted(result.status);
        var settled = GAME_STATE.Read(json, out var why);
        if (settled == null)
        {
            Log.Error($"the cloud save game could not be read ({why}); the local state stays");
            return SyncStatus.SyncError;
        }
        var ledger = storage.Ledger;
        var times = new Dictionary<string, long>(result.bundle.choiceTimes ?? []);
        if (_changes != at.Changes)
        {
            var before = GAME_STATE.Read(at.Json, out _);
            var merged = SaveMerge.Merge(before, State, ledger.choiceTimes, settled, times);
            settled = merged.State;
            times = merged.ChoiceTimes;
        }
        ledger.baseJson = json;
        ledger.baseVersion = result.version > 0 ? result.version : -1;
        ledger.pending.RemoveAll(p => p.version < result.version);
        ledger.choiceTimes = times;
        if (settled.ExportJson() != State.ExportJson()) State.CopyFrom(settled);
        storage.StageCache(State.ExportJson());
        _synced = at.Changes;
        return Adopted(json == at.Json ? SyncStatus.SyncCommit : SyncStatus.SyncServerRestore);

        SyncStatus Adopted(SyncStatus s)
        {
            _synced = at.Changes;
            return s;
        }
    }

    /// <summary>Back to a new player's state with nothing to push: for a switch to another account, whose save is then adopted.</summary>
    public void StartFresh()
    {
        State.CopyFrom(GAME_STATE.CreateDefault());
        _synced = _changes;
        _epoch++;
        _lineageKnown = true;
        if (_storage() is { } storage)
        {
            storage.Ledger.StartFresh(State.ExportJson());
            storage.SaveCache(State.ExportJson());
        }
    }
}
