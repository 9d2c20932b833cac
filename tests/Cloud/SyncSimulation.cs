using System.Text.Json;
using Backend.Gifts;
using Halvek.Cloud.API;
using Tests.Backend;

namespace Tests.Cloud;

/// <summary>
/// Several devices on one account, each the game's own save code (<see cref="DeviceSave"/>, <see cref="SaveSync"/>,
/// <see cref="GiftClaim"/>) with a store in memory that keeps what was flushed, talking to the real service over
/// HTTP. A seeded random schedule interleaves races, purchases, choices, gifts, syncs, kills of the game and the
/// delivery of answers, which come late, or are lost before or after the server did the work.
/// </summary>
public sealed class SyncSimulation
{
    public const int PARKS = 3, TRACKS = 4, PRICE = 50;

    /// <summary>What really happened, against which the account is checked.</summary>
    public long RaceCoins, Spent, Granted, Paid;
    public int Races, Wins, Smashes, Crashes;
    public readonly HashSet<string> Bought = new();
    public GAME_STATE Furthest = GAME_STATE.Read("{}", out _)!;
    public (long At, string Name) LastNickname = (0, "");
    public int Kills, LostRequests, LostAnswers, Conflicts;

    readonly TestBackend _backend;
    readonly GiftStore _gifts;
    readonly Random _rng;
    /// <summary>The chance that a request, and again its answer, is lost.</summary>
    public double LossRate;
    long _clock;
    readonly List<Pending> _inFlight = new();
    public readonly List<SimDevice> Devices = new();
    public string ProfileId = "";

    sealed record Pending(SimDevice Device, int Life, long DueAt, Action Deliver);

    public SyncSimulation(TestBackend backend, int seed, double lossRate)
    {
        _backend = backend;
        _gifts = new GiftStore(backend.Service.Context.Db);
        _rng = new Random(seed);
        LossRate = lossRate;
    }

    public async Task AddDevicesAsync(int count)
    {
        string email = $"sim-{Guid.NewGuid():N}@example.org";
        for (int i = 0; i < count; i++)
        {
            var api = _backend.Client();
            if (i == 0)
            {
                await api.SignInAnonymously("sim-device-0-" + Guid.NewGuid().ToString("N"));
                Assert.True((await api.Post("api/v1/identities/email/attach", new { email, password = "sim-secret-1" })).Ok);
                ProfileId = api.ProfileId!;
            }
            else Assert.True((await api.SignInWithEmail(email, "sim-secret-1", $"sim-device-{i}-{Guid.NewGuid():N}")).Ok);
            Devices.Add(new SimDevice(this, i, api));
        }
        // a device joining by its address ends the other devices' sessions; each signs in again, as the game does
        foreach (var d in Devices) Assert.True((await d.Api.SignInAnonymously(d.Api.DeviceId)).Ok);
    }

    public long Now => ++_clock;

    bool Lose() => _rng.NextDouble() < LossRate;

    /// <summary>
    /// One request of <paramref name="device"/>: lost on the way (the server never sees it), or done by the server
    /// now and its answer handed back later, or lost on the way back.
    /// </summary>
    internal void Request(SimDevice device, Func<Answer> send, Action<Answer> ok, Action<CloudResult> fail)
    {
        var network = new CloudResult(CloudErrorCodes.CLIENT_NETWORK_ERROR_TIMEOUT, "lost", null);
        long due = _clock + _rng.Next(0, 6);
        if (Lose())
        {
            LostRequests++;
            _inFlight.Add(new Pending(device, device.Life, due, () => fail(network)));
            return;
        }
        var answer = send();
        if (Lose())
        {
            LostAnswers++;
            _inFlight.Add(new Pending(device, device.Life, due, () => fail(network)));
            return;
        }
        _inFlight.Add(new Pending(device, device.Life, due, () =>
        {
            if (answer.Ok) ok(answer);
            else
            {
                if (answer.Reason == CloudErrorCodes.ENTITY_VERSION_MISMATCH) Conflicts++;
                fail(new CloudResult(answer.Reason, answer.ToString(), answer.ToString()));
            }
        }));
    }

    /// <summary>Hands back one answer that is due (a random one), if any; false when nothing is on the wire.</summary>
    public bool DeliverOne(bool all = false)
    {
        _inFlight.RemoveAll(p => p.Life != p.Device.Life);   // a killed game hears nothing of what it sent
        var due = _inFlight.Where(p => all || p.DueAt <= _clock).ToList();
        if (due.Count == 0) return _inFlight.Count > 0;
        var p = due[_rng.Next(due.Count)];
        _inFlight.Remove(p);
        p.Deliver();
        return true;
    }

    public bool Quiet => _inFlight.All(p => p.Life != p.Device.Life);

    public async Task GrantAsync(long coins)
    {
        await _gifts.GrantAsync(ProfileId, coins, 0);
        Granted += coins;
    }

    /// <summary>One random step of the schedule.</summary>
    public async Task StepAsync(int racesPerDevice)
    {
        _clock++;
        var d = Devices[_rng.Next(Devices.Count)];
        int roll = _rng.Next(100);
        if (roll < 30) { if (!DeliverOne()) d.Sync(); }
        else if (roll < 55 && d.RacesRun < racesPerDevice) d.Race(_rng);
        else if (roll < 70) d.Sync();
        else if (roll < 76) d.Buy(_rng);
        else if (roll < 80) d.Rename();
        else if (roll < 85) d.CheckGift();
        else if (roll < 89) await GrantAsync(_rng.Next(1, 6) * 25);
        else if (roll < 92) d.Kill();
        else DeliverOne();
    }

    /// <summary>
    /// After the schedule: every answer is delivered, no more are lost, and the devices sync and claim in turn
    /// until each has pushed everything and holds what the account holds.
    /// </summary>
    public void Settle()
    {
        while (DeliverOne(all: true)) { }
        LossRate = 0;
        for (int round = 0; round < 12; round++)
        {
            foreach (var d in Devices)
            {
                d.CheckGift();
                while (DeliverOne(all: true)) { }
                d.Sync();
                while (DeliverOne(all: true)) { }
            }
            if (Devices.All(d => !d.Save.IsDirty && d.Storage.Ledger.giftClaim == null && d.LastStatus == SyncStatus.SyncCommit)
                && Devices.Select(d => d.Save.State.ExportJson()).Distinct().Count() == 1) break;
        }
    }

    /// <summary>
    /// Coins that were earned on some device and may not be in the account yet. A purchase is allowed only while
    /// the player's true balance covers it without them: two devices spending the same coins offline would need a
    /// balance below zero, which the merge does not keep (it stops at zero), and no sum could then be checked.
    /// </summary>
    public long Unconfirmed => Devices.Sum(d => d.Unconfirmed);

    public long TrueBalance => RaceCoins + Paid - Spent;

    /// <summary>The account's save game as the server holds it.</summary>
    public async Task<(GAME_STATE State, SYNC_DATA_BUNDLE Bundle)> AccountAsync()
    {
        var a = await Devices[0].Api.ReadSave();
        Assert.True(a.Ok, a.ToString());
        var b = new SYNC_DATA_BUNDLE();
        Assert.True(b.ImportJson(a.Data.GetProperty("data").GetRawText()));
        return (GAME_STATE.Read(b.jsonData, out _)!, b);
    }

    internal void Observe(GAME_STATE s)
    {
        if (SaveMerge.CompareProgress(s, Furthest) > 0) Furthest = GAME_STATE.Read(s.ExportJson(), out _)!;
    }
}

/// <summary>One installation of the game in the simulation.</summary>
public sealed class SimDevice : ISaveRecords
{
    readonly SyncSimulation _sim;
    public readonly int Index;
    public readonly ApiClient Api;
    public MemoryStorage Storage = new();
    public DeviceSave Save = null!;
    public int Life, RacesRun;
    public SyncStatus LastStatus = SyncStatus.SyncPending;
    bool _syncing, _claiming;
    readonly List<(int Life, long Change, long Coins)> _earned = new();

    public long Unconfirmed => _earned.Sum(e => e.Coins);

    void Earned(long coins) => _earned.Add((Life, Save.Changes, coins));

    public SimDevice(SyncSimulation sim, int index, ApiClient api)
    {
        _sim = sim;
        Index = index;
        Api = api;
        Start();
    }

    void Start()
    {
        Save = new DeviceSave(() => Storage, () => _sim.Now);
        Save.LoadState();
        _syncing = _claiming = false;
    }

    /// <summary>The game is killed: what it did not flush is gone, what it sent may still be done by the server.</summary>
    public void Kill()
    {
        _sim.Kills++;
        Life++;
        Storage = Storage.AfterKill();
        Start();
    }

    public string ProfileId => _sim.ProfileId;

    public void Read(Action<string, long> ok, Action<CloudResult> fail) =>
        _sim.Request(this, () => Api.ReadSave().GetAwaiter().GetResult(), a =>
        {
            var data = a.Data;
            if (data.TryGetProperty("data", out var record)) ok(record.GetRawText(), data.GetProperty("version").GetInt64());
            else ok("", 0);
        }, fail);

    public void Write(string json, long version, Action<long> ok, Action<CloudResult> fail) =>
        _sim.Request(this, () => Api.Put("api/v1/singletons/save_game", "{\"data\":" + json + ",\"version\":" + version + "}").GetAwaiter().GetResult(),
            a => ok(a.Data.GetProperty("version").GetInt64()), fail);

    public void Sync()
    {
        if (_syncing) return;
        _syncing = true;
        int life = Life;
        var at = Save.TakeSnapshot();
        new SaveSync(this, Storage.Ledger, Storage.SaveLedger, 0).Run(at.Bundle, r =>
        {
            if (life != Life) return;
            _syncing = false;
            LastStatus = Save.ApplySync(at, r);
            if (LastStatus is SyncStatus.SyncCommit or SyncStatus.SyncServerRestore)
                _earned.RemoveAll(e => e.Life < life || e.Change <= at.Changes);
            _sim.Observe(Save.State);
        });
    }

    /// <summary>A race on the current track, booked the way the race manager books it (one save at the end of a park).</summary>
    public void Race(Random rng)
    {
        RacesRun++;
        var s = Save.State;
        var race = Save.RaceStart();
        race.position = rng.Next(3) == 0 ? rng.Next(2, 6) : 1;
        race.smash = rng.Next(0, 4);
        race.crash = rng.Next(0, 2);
        race.coins = (race.position == 1 ? 100 : 40) + race.smash * AquaAPI.REWARD_WIPEOUT;
        using (Save.Change())
        {
            Save.RaceCompleted(race);
            if (s.track >= SyncSimulation.TRACKS)
            {
                Save.ParkCompleted();
                if (s.park >= SyncSimulation.PARKS) Save.GameCompleted(SyncSimulation.PARKS - 1, SyncSimulation.TRACKS - 1);
            }
        }
        _sim.RaceCoins += race.coins;
        Earned(race.coins);
        _sim.Races++;
        if (race.position == 1) _sim.Wins++;
        _sim.Smashes += race.smash;
        _sim.Crashes += race.crash;
        _sim.Observe(s);
    }

    public void Buy(Random rng)
    {
        string id = "item-" + rng.Next(6);
        if (_sim.TrueBalance - _sim.Unconfirmed < SyncSimulation.PRICE) return;
        if (Save.PurchaseLicense(id, SyncSimulation.PRICE))
        {
            _sim.Spent += SyncSimulation.PRICE;
            _sim.Bought.Add(id);
        }
    }

    public void Rename()
    {
        string name = $"D{Index}-{_sim.Now}";
        Save.SetNickname(name);
        long at = Storage.Ledger.choiceTimes[SaveMerge.NICKNAME];
        if (at > _sim.LastNickname.At) _sim.LastNickname = (at, name);
    }

    public void CheckGift()
    {
        if (_claiming) return;
        _claiming = true;
        int life = Life;
        GiftClaim.Run(Storage, (id, ok, fail) =>
            _sim.Request(this, () => Api.Post("api/v1/gifts/claim", new { claimId = id }).GetAwaiter().GetResult(),
                a => ok(a.Data.GetProperty("coins").GetInt64()), fail),
            coins =>
            {
                Save.RewardCoins(coins);
                _sim.Paid += coins;
                Earned(coins);
            },
            _ => { if (life == Life) _claiming = false; },
            _ => { if (life == Life) _claiming = false; });
    }
}

/// <summary>A device's slot and ledger in memory, with the copy a flush put on "disk": a kill leaves only that.</summary>
public sealed class MemoryStorage : ISaveStorage
{
    string _slot = "", _diskSlot = "";
    string? _diskLedger;
    SYNC_LEDGER _ledger = new();

    public string LoadCache() => _slot;

    public void SaveCache(string json)
    {
        _slot = json;
        _diskSlot = json;
        _diskLedger = _ledger.ExportJson();
    }

    public void StageCache(string json) => _slot = json;   // in memory: a kill before the next flush loses it

    public SYNC_LEDGER Ledger => _ledger;

    public void SaveLedger(Action<bool> written)
    {
        // everything in memory goes, the slot as it stands included, as with the real store
        SaveCache(_slot);
        written(true);
    }

    public string DiskSlot => _diskSlot;

    /// <summary>The game closes normally: what was staged goes to disk too.</summary>
    public void Close() => SaveCache(_slot);

    public MemoryStorage AfterKill()
    {
        var next = new MemoryStorage { _slot = _diskSlot, _diskSlot = _diskSlot, _diskLedger = _diskLedger };
        if (_diskLedger != null) Assert.True(next._ledger.ImportJson(_diskLedger));
        return next;
    }
}
