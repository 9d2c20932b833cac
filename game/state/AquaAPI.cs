using System.Globalization;
using System.Text;
using Platform;

/// <summary>
/// The single owner of the player's progress. Every change goes through one of these operations, and each
/// one that changes the record writes the whole record to the local save slot at once and marks it dirty
/// for the background synchroniser.
/// </summary>
public static class AquaAPI
{
    /// <summary>Coins paid per contender smashed in a race.</summary>
    public const int REWARD_WIPEOUT = 10;

    static GAME_STATE? _stateField;
    static bool _dirty;

    static GAME_STATE _state => _stateField ??= GAME_STATE.CreateDefault();

    /// <summary>The live record, for reading only.</summary>
    public static GAME_STATE GetGameState() => _state;

    public static RACE_STATE RaceStart() => new() { park = _state.park, track = _state.track };

    public static void RaceCompleted(RACE_STATE race)
    {
        var s = _state;
        s.races++;
        s.coins += race.coins;
        s.crash += race.crash;
        s.smash += race.smash;
        if (race.position == 1)
        {
            s.wins++;
            s.track++;
        }
        CacheState();
    }

    /// <summary>The day's first finished daily race: its coins, and the day it paid for, in one save; progress stays.</summary>
    public static void DailyCompleted(int coins, int day)
    {
        _state.coins = (int)Math.Clamp((long)_state.coins + coins, int.MinValue, int.MaxValue);
        _state.dailyPaid = day;
        CacheState();
    }

    public static void GotoPark(int park)
    {
        _state.park = park;
        _state.track = 0;
        CacheState();
    }

    public static void ParkCompleted()
    {
        _state.park++;
        _state.track = 0;
        CacheState();
    }

    public static void GameCompleted(int lastPark, int lastRace)
    {
        var s = _state;
        s.lastParkReached = lastPark;
        s.lastTrackReached = lastRace;
        s.park = 0;
        s.track = 0;
        CacheState();
    }

    public static void SelectCharacter(string c)
    {
        _state.character = c;
        CacheState();
    }

    public static void SelectRide(string r, int speed, int boost)
    {
        var s = _state;
        s.ride = r;
        s.rideSpeed = speed;
        s.rideBoost = boost;
        CacheState();
    }

    public static void RewardCoins(int coins)
    {
        // a huge reward (a gift granted on the server) fills the balance instead of wrapping it negative
        _state.coins = (int)Math.Clamp((long)_state.coins + coins, int.MinValue, int.MaxValue);
        CacheState();
    }

    public static bool HasCoins(int price) => _state.coins >= price;

    /// <summary>False for no item, an owned one or too few coins; a price below 0 is free, never a payout.</summary>
    public static bool PurchaseLicense(string? id, int price)
    {
        var s = _state;
        if (id == null) return false;
        price = Math.Max(0, price);
        if (s.licenses.ContainsKey(id) || s.coins < price) return false;
        s.licenses[id] = id;
        s.coins -= price;
        CacheState();
        return true;
    }

    public static bool CheckLicense(string? lic) => lic != null && _state.licenses.ContainsKey(lic);

    public static void SetNickname(string? nn)
    {
        if (string.IsNullOrEmpty(nn)) nn = GAME_STATE.RandomNickname();
        // counted in letters as the player sees them, so a cut never leaves half a character behind
        int letters = nn.EnumerateRunes().Count();
        if (letters <= 2) nn += Rng.Range(10, 100).ToString(CultureInfo.InvariantCulture);
        else if (letters > 50) nn = FirstRunes(nn, 50);
        _state.nickName = nn;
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

    public static void UpdateAudioSettings(bool music, bool audio)
    {
        _state.music = music;
        _state.audio = audio;
        CacheState();
    }

    /// <summary>Writes the state to the local save slot; without a bridge the change stays in memory only.</summary>
    public static void CacheState()
    {
        var bridge = OrionCloud.Find();
        if (bridge == null) return;
        bridge.SaveCache(_state.ExportJson());
        _dirty = true;
    }

    /// <summary>
    /// Fills the state from the local save slot (merging). A text that does not import is kept aside before
    /// the next change can write over it, and the player is told; the state stays a new player's.
    /// </summary>
    public static void LoadState()
    {
        var bridge = OrionCloud.Find();
        if (bridge == null) return;
        var json = bridge.LoadCache();
        if (string.IsNullOrEmpty(json)) { UnreadableSave.ReportSetAsideStore(); return; }
        if (!_state.TryImportJson(json, out var why)) UnreadableSave.KeepAside(json, why ?? "it is not a game state");
    }

    public static bool IsDirty() => _dirty;

    /// <summary>The progress summary and save game that a synchronisation sends.</summary>
    public static SYNC_DATA_BUNDLE BuildSyncBundle()
    {
        var s = _state;
        var b = new SYNC_DATA_BUNDLE { major_progress = s.park, minor_progress = s.track };
        // after the game was completed the furthest point reached counts, not the restart at park 0; but only
        // when it is further: a player who never completed it (0, 0 recorded) is at (park, track), or every
        // first-park save would sum up as (0, 0) and lose a tie to a fresh device
        if (s.lastParkReached > s.park || (s.lastParkReached == s.park && s.lastTrackReached > s.track))
        {
            b.major_progress = s.lastParkReached;
            b.minor_progress = s.lastTrackReached;
        }
        b.jsonData = s.ExportJson();
        b.contentVersion = ContentVersion.Current();
        return b;
    }

    /// <summary>Reconciles the state with the cloud; the callback receives the outcome later (or at once without a bridge).</summary>
    public static void SyncCloud(Action<SyncStatus>? callback)
    {
        var bridge = OrionCloud.Find();
        if (bridge == null) { callback?.Invoke(SyncStatus.SyncError); return; }
        bridge.Sync(BuildSyncBundle(), result =>
        {
            AdProxy.InitAds(false);
            switch (result.status)
            {
                case SyncStatus.SyncCommit:
                    _dirty = false;
                    break;
                case SyncStatus.SyncServerRestore:
                    if (result.bundle?.jsonData is { Length: > 0 } json && _state.ImportJson(json)) _dirty = false;
                    else
                    {
                        // nothing usable came back: the state stays as it was and dirty, and the caller must not
                        // believe it was restored
                        if (string.IsNullOrEmpty(result.bundle?.jsonData)) Log.Error("the cloud save game held no save-game text; the local state stays");
                        callback?.Invoke(SyncStatus.SyncError);
                        return;
                    }
                    break;
            }
            callback?.Invoke(result.status);
        }, forceClientOverride: false);
    }

    /// <summary>
    /// Moves the device to an e-mail account's profile and adopts that account's save game. The device's own
    /// progress is dropped first (a progress tie would otherwise go to the device and overwrite the account's
    /// save), then the server's save is fetched without offering one; an account without a save leaves the
    /// fresh state and nothing is written. <paramref name="succeeded"/> receives how the fetch ended.
    /// </summary>
    public static void RestoreEmailAccount(string email, string password, Action<SyncStatus>? succeeded, Action<Halvek.Cloud.API.CloudResult>? failed)
    {
        var bridge = OrionCloud.Find();
        if (bridge == null)
        {
            failed?.Invoke(new Halvek.Cloud.API.CloudResult(-1, "no cloud bridge", null));
            return;
        }
        // a synchronisation under way could write this device's progress after the switch, into the account
        if (SyncBackground.Find() is { _syncing: true })
        {
            failed?.Invoke(new Halvek.Cloud.API.CloudResult(-1, "Busy", null));
            return;
        }
        bridge.RestoreEmailAccount(email, password, () =>
        {
            ResetState();
            bridge.Sync(null, result =>
            {
                var status = result.status;
                if (status == SyncStatus.SyncServerRestore)
                {
                    if (result.bundle?.jsonData is { Length: > 0 } json && _state.ImportJson(json))
                        // the local slot was cleared by the restore: keep the adopted save on the device too
                        bridge.SaveCache(_state.ExportJson());
                    else status = SyncStatus.SyncError;
                }
                succeeded?.Invoke(status);
            }, forceClientOverride: false);
        }, failed);
    }

    /// <summary>Back to a new player's state, not dirty (tests and a fresh profile).</summary>
    internal static void ResetState()
    {
        _stateField = GAME_STATE.CreateDefault();
        _dirty = false;
    }
}
