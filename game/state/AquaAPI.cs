using Halvek.Cloud.API;

/// <summary>
/// The single owner of the player's progress. Every change goes through one of these operations, and each
/// one that changes the record writes the whole record to the local save slot at once and counts a change
/// for the background synchroniser. The work is this process's <see cref="DeviceSave"/>, whose slot is the
/// save-game bridge of the running scenes.
/// </summary>
public static class AquaAPI
{
    /// <summary>Coins paid per contender smashed in a race.</summary>
    public const int REWARD_WIPEOUT = 10;

    static DeviceSave? _deviceField;
    static bool _switchingAccount;

    static DeviceSave Device => _deviceField ??= NewDevice();

    static DeviceSave NewDevice() => new(() => OrionCloud.Find(), () => halvekCloud.serverTimeEstimated);

    /// <summary>The live record, for reading only.</summary>
    public static GAME_STATE GetGameState() => Device.State;

    /// <summary>Groups changes into one write of the save slot, made when the scope ends (the end of a race, a park, the game).</summary>
    public static IDisposable Change() => Device.Change();

    public static RACE_STATE RaceStart() => Device.RaceStart();
    public static void RaceCompleted(RACE_STATE race) => Device.RaceCompleted(race);
    public static void GotoPark(int park) => Device.GotoPark(park);
    public static void ParkCompleted() => Device.ParkCompleted();
    public static void GameCompleted(int lastPark, int lastRace) => Device.GameCompleted(lastPark, lastRace);
    public static void SelectCharacter(string c) => Device.SelectCharacter(c);
    public static void SelectRide(string r, int speed, int boost) => Device.SelectRide(r, speed, boost);
    public static void RewardCoins(int coins) => Device.RewardCoins(coins);
    public static void DailyCompleted(int coins, int day) => Device.DailyCompleted(coins, day);
    public static bool HasCoins(int price) => Device.HasCoins(price);
    public static bool PurchaseLicense(string? id, int price) => Device.PurchaseLicense(id, price);
    public static bool CheckLicense(string? lic) => Device.CheckLicense(lic);
    public static void SetNickname(string? nn) => Device.SetNickname(nn);
    public static void UpdateAudioSettings(bool music, bool audio) => Device.UpdateAudioSettings(music, audio);

    /// <summary>Writes the state to the local save slot; without a bridge the change stays in memory only.</summary>
    public static void CacheState() => Device.CacheState();

    /// <summary>Fills the state from the local save slot (<see cref="DeviceSave.LoadState"/>).</summary>
    public static void LoadState() => Device.LoadState();

    /// <summary>Changes were made that no synchronisation has carried to the cloud yet.</summary>
    public static bool IsDirty() => Device.IsDirty;

    /// <summary>An e-mail account is being switched to: no synchronisation may run until its save is adopted.</summary>
    public static bool IsSwitchingAccount() => _switchingAccount;

    /// <summary>The progress summary and save game that a synchronisation sends.</summary>
    public static SYNC_DATA_BUNDLE BuildSyncBundle() => Device.BuildSyncBundle();

    /// <summary>
    /// Reconciles the state with the cloud (the bridge's three-way merge) and adopts what it settled on; the
    /// callback receives the outcome later (or at once without a bridge). A change made while the sync is on
    /// the wire is kept and stays to be pushed.
    /// </summary>
    public static void SyncCloud(Action<SyncStatus>? callback)
    {
        var bridge = OrionCloud.Find();
        if (bridge == null) { callback?.Invoke(SyncStatus.SyncError); return; }
        var device = Device;
        var at = device.TakeSnapshot();
        bridge.Sync(at.Bundle, result =>
        {
            AdProxy.InitAds(false);
            // a sync that ended after the account was switched belongs to the account left: nothing of it is adopted
            var status = device == _deviceField ? device.ApplySync(at, result) : SyncStatus.SyncError;
            callback?.Invoke(status);
        }, forceClientOverride: false);
    }

    /// <summary>
    /// Moves the device to an e-mail account's profile and adopts that account's save game. The device's own
    /// progress is dropped (it belongs to the profile it leaves) and the ledger starts over, so the sync that
    /// follows adopts the account's save instead of writing over it. No background sync runs in between.
    /// <paramref name="succeeded"/> receives how that sync ended: a restore when the account had a save, a
    /// commit when it had none (the fresh state stays, and becomes the account's).
    /// </summary>
    public static void RestoreEmailAccount(string email, string password, Action<SyncStatus>? succeeded, Action<CloudResult>? failed)
    {
        var bridge = OrionCloud.Find();
        if (bridge == null)
        {
            failed?.Invoke(new CloudResult(-1, "no cloud bridge", null));
            return;
        }
        // a synchronisation under way could write this device's progress after the switch, into the account
        if (_switchingAccount || SyncBackground.Find() is { _syncing: true })
        {
            failed?.Invoke(new CloudResult(-1, "Busy", null));
            return;
        }
        _switchingAccount = true;
        bridge.RestoreEmailAccount(email, password, () =>
        {
            Device.StartFresh();
            SyncCloud(status =>
            {
                _switchingAccount = false;
                succeeded?.Invoke(status);
            });
        }, r =>
        {
            _switchingAccount = false;
            failed?.Invoke(r);
        });
    }

    /// <summary>Back to a new player's state, not dirty (tests and a fresh profile); the ledger is read anew.</summary>
    internal static void ResetState()
    {
        _deviceField = NewDevice();
        _switchingAccount = false;
        OrionCloud.ForgetLedger();
    }
}
