using Xunit.Abstractions;

namespace Tests.Cloud;

/// <summary>
/// One case of the device table: its own service process, the relay in front of it, and the installations of
/// the game on one account that the case plays. After the case the account holds the coins and counts of every
/// race any device finished (on top of what it held at the start, or of an admin restore), and every device's
/// slot is the account's save after its next launch.
/// </summary>
public sealed class DeviceCase : IDisposable
{
    public readonly BackendProcess Backend = new();
    public readonly SaveRelay Relay;
    public readonly List<GameDevice> Devices = new();
    const string PASSWORD = "table-secret-1";
    readonly string _email = $"table-{Guid.NewGuid():N}@example.org";
    /// <summary>What the check found, for the table.</summary>
    public string Outcome = "";

    public DeviceCase() => Relay = new SaveRelay(Backend.Port);

    /// <summary>A new installation on the account (the first one makes it, with its own device id, and links an address to it).</summary>
    public async Task<GameDevice> Install()
    {
        var d = new GameDevice(((char)('A' + Devices.Count)).ToString(), () => Relay.BaseUrl);
        if (Devices.Count == 0)
        {
            var api = Backend.Client();
            var signedIn = await api.SignInAnonymously("device-A-" + Guid.NewGuid().ToString("N")[..8]);
            Assert.True(signedIn.Ok, signedIn.ToString());
            var attached = await api.Post("api/v1/identities/email/attach", new { email = _email, password = PASSWORD });
            Assert.True(attached.Ok, attached.ToString());
        }
        await d.JoinAccount(Backend, _email, PASSWORD);
        Devices.Add(d);
        return d;
    }

    /// <summary>Another installation on the same account in place of <paramref name="old"/>: its data folder gone, as after a reinstall.</summary>
    public async Task<GameDevice> Reinstall(GameDevice old)
    {
        var d = new GameDevice(old.Name + "2", () => Relay.BaseUrl);
        d.Races.AddRange(old.Races);
        await d.JoinAccount(Backend, _email, PASSWORD);
        Devices[Devices.IndexOf(old)] = d;
        old.Dispose();
        return d;
    }

    public async Task<(GAME_STATE State, long Version)> Account()
    {
        // as the first device, anonymously: an e-mail sign-in from a new device would end the others' sessions
        var api = Backend.Client();
        var signedIn = await api.SignInAnonymously(Devices[0].AnonymousId);
        Assert.True(signedIn.Ok, signedIn.ToString());
        var a = await api.ReadSave();
        Assert.True(a.Data.TryGetProperty("data", out var record), "the account has no save");
        var bundle = new SYNC_DATA_BUNDLE();
        Assert.True(bundle.ImportJson(record.GetRawText()));
        return (GAME_STATE.Read(bundle.jsonData, out _)!, a.Data.GetProperty("version").GetInt64());
    }

    public async Task<string> ProfileId()
    {
        var api = Backend.Client();
        Assert.True((await api.SignInAnonymously(Devices[0].AnonymousId)).Ok);
        return api.ProfileId!;
    }

    /// <summary>Every device launches, one after the other, so that whatever a device had not pushed when it quit is in the account.</summary>
    public async Task Settle()
    {
        foreach (var d in Devices) await d.Launch();
    }

    /// <summary>
    /// The account holds <paramref name="start"/> plus every race of <paramref name="since"/> (per device, the
    /// number of its races already counted in start), and after one more launch each device's slot is the account's save.
    /// </summary>
    public async Task CheckAccount(GAME_STATE? start = null, Dictionary<GameDevice, int>? since = null)
    {
        // a race's save may still have been on its way when the bot quit: the next launch pushes it; after the
        // last device's, the others launch once more to adopt what the account then holds
        await Settle();
        foreach (var d in Devices.SkipLast(1)) await d.Launch();
        var races = Devices.SelectMany(d => d.Races.Skip(since?.GetValueOrDefault(d) ?? 0)).ToList();
        var (account, _) = await Account();
        int again = Devices.Sum(d => d.UnsettledLaunches);
        Outcome = $"{races.Count} races, {races.Sum(r => r.Coins)} coins; the account {account.races} races, {account.coins} coins, park {account.park} track {account.track}"
                  + (again > 0 ? $"; {again} launch(es) quit before their sync settled" : "");
        Assert.Equal((start?.coins ?? 0) + races.Sum(r => r.Coins), account.coins);
        Assert.Equal((start?.races ?? 0) + races.Count, account.races);
        Assert.Equal((start?.wins ?? 0) + races.Count(r => r.Position == 1), account.wins);
        Assert.Equal((start?.smash ?? 0) + races.Sum(r => r.Smash), account.smash);
        Assert.Equal((start?.crash ?? 0) + races.Sum(r => r.Crash), account.crash);
        string settled = account.ExportJson();
        foreach (var d in Devices)
            Assert.True(settled == GAME_STATE.Read(d.Slot, out _)?.ExportJson(), $"device {d.Name}'s slot is not the account's save: {d.Slot} / {settled}");
    }


    public void Dispose()
    {
        foreach (var d in Devices) d.Dispose();
        Relay.Dispose();
        Backend.Dispose();
    }
}

/// <summary>
/// Two and three installations of the real game on one account, each its own process with its own data folder,
/// against the service in a process of its own, played by the race bot: turns, the same time, a reinstall and an
/// unreadable save, an admin restore, a position the scene lacks, kills of the game and of the service with a
/// write on the wire. The cases run side by side and are reported as one table.
/// </summary>
public class MultiDeviceTableTests(ITestOutputHelper output)
{
    static readonly (string Name, Func<DeviceCase, Task> Play)[] Cases =
    [
        ("two devices in turns", Two_devices_racing_in_turns_add_up),
        ("three devices at the same time", Three_devices_racing_at_the_same_time_add_up),
        ("a reinstall without a save, an unreadable save", A_reinstall_without_a_save_and_an_unreadable_save_adopt_the_account_instead_of_writing_over_it),
        ("an admin restore, then launches", An_admin_restore_is_adopted_by_every_device_and_only_what_they_earn_after_it_is_added),
        ("a saved position the scene lacks", A_save_whose_position_the_scene_lacks_goes_on_from_the_nearest_and_keeps_every_race),
        ("a kill of the game during a sync", A_kill_of_the_game_with_its_write_committed_but_unanswered_counts_nothing_twice),
        ("a kill at the end of a park", A_kill_right_after_the_race_that_completes_a_park_keeps_the_park_completed),
        ("a kill of the service during a sync", A_kill_of_the_service_while_a_write_waits_for_its_answer_loses_nothing_once_it_is_back),
    ];

    [Fact]
    public async Task Every_case_keeps_every_race_of_every_device_and_leaves_each_slot_equal_to_the_account()
    {
        var results = await Task.WhenAll(Cases.Select(async x =>
        {
            using var c = new DeviceCase();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                await x.Play(c);
                return (x.Name, Ok: true, Text: $"{c.Outcome} ({clock.Elapsed.TotalSeconds:0} s)");
            }
            catch (Exception e)
            {
                lock (output) foreach (var d in c.Devices) lock (d.Log) foreach (var l in d.Log) output.WriteLine($"[{x.Name}] {l}");
                return (x.Name, Ok: false, Text: e.Message.ReplaceLineEndings(" / "));
            }
        }));
        foreach (var r in results) output.WriteLine($"{(r.Ok ? "ok  " : "FAIL")} {r.Name,-48} {r.Text}");
        Assert.True(results.All(r => r.Ok), string.Join("\n", results.Where(r => !r.Ok).Select(r => $"{r.Name}: {r.Text}")));
    }

    static async Task Two_devices_racing_in_turns_add_up(DeviceCase c)
    {
        var a = await c.Install();
        var b = await c.Install();
        await a.Run(1);
        await b.Run(1);   // restored from the account: it has no save of its own
        await a.Run(1);
        await c.CheckAccount();
    }

    static async Task Three_devices_racing_at_the_same_time_add_up(DeviceCase c)
    {
        var a = await c.Install();
        var b = await c.Install();
        var third = await c.Install();
        await Task.WhenAll(a.Run(1), b.Run(1), third.Run(1));
        await Task.WhenAll(a.Run(1), third.Run(1));
        await c.CheckAccount();
    }

    static async Task A_reinstall_without_a_save_and_an_unreadable_save_adopt_the_account_instead_of_writing_over_it(DeviceCase c)
    {
        var a = await c.Install();
        var b = await c.Install();
        await a.Run(1);
        await b.Run(1);
        // what they had not pushed yet (a wipe-out allows no sync in its session) is pushed before it is lost
        await a.Launch();
        await b.Launch();
        a = await c.Reinstall(a);
        b.SetSlot("{\"coins\":");   // the save on disk no longer reads
        await b.Run(1);
        await a.Run(1);
        await c.CheckAccount();
    }

    static async Task An_admin_restore_is_adopted_by_every_device_and_only_what_they_earn_after_it_is_added(DeviceCase c)
    {
        var a = await c.Install();
        var b = await c.Install();
        await a.Run(1);
        await a.Launch();   // whatever the race's sync had not done when the bot quit, done
        var (atOne, version) = await c.Account();
        await b.Run(1);
        await b.Launch();
        await c.Backend.Admin("restore-save", await c.ProfileId(), version.ToString());
        var since = c.Devices.ToDictionary(d => d, d => d.Races.Count);
        await a.Run(1);   // at the same track it was before the restore
        await b.Run(1);
        await c.CheckAccount(atOne, since);
    }

    static async Task A_save_whose_position_the_scene_lacks_goes_on_from_the_nearest_and_keeps_every_race(DeviceCase c)
    {
        var a = await c.Install();
        var b = await c.Install();
        var saved = GAME_STATE.Read("{}", out _)!;
        saved.park = 9; saved.track = 2; saved.coins = 100; saved.races = 4;
        a.SetSlot(saved.ExportJson());   // an older build's save, or a damaged one
        await a.Run(1);
        await b.Run(1);
        await c.CheckAccount(saved);
        var (account, _) = await c.Account();
        Assert.Equal((1, 0), (account.Laps, account.park));   // past the last park: the game was completed
    }

    static async Task A_kill_of_the_game_with_its_write_committed_but_unanswered_counts_nothing_twice(DeviceCase c)
    {
        var a = await c.Install();
        var b = await c.Install();
        // the first race's save reaches the server, whose answer never reaches the game: it dies waiting
        var held = new TaskCompletionSource();
        var run = a.Run(3, line =>
        {
            if (line.StartsWith("race 1: ", StringComparison.Ordinal)) c.Relay.HoldNextSaveWrite(() => { a.Kill(); held.TrySetResult(); });
            return false;
        });
        await held.Task.WaitAsync(TimeSpan.FromMinutes(2));
        await run;
        await b.Run(1);
        await a.Run(1);
        await c.CheckAccount();
    }

    static async Task A_kill_right_after_the_race_that_completes_a_park_keeps_the_park_completed(DeviceCase c)
    {
        var a = await c.Install();
        var b = await c.Install();
        // the first park has four tracks: the game dies on the line of the race that wins the fourth
        var lines = await a.Run(12, line => line.Contains("(0) track 3, position 1,"));
        Assert.Contains(lines, l => l.Contains("(0) track 3, position 1,"));
        Assert.True(GAME_STATE.Read(a.Slot, out _) is { park: 1, track: 0 }, a.Slot);
        await b.Run(1);
        await c.CheckAccount();
        Assert.Equal(1, (await c.Account()).State.park);
    }

    static async Task A_kill_of_the_service_while_a_write_waits_for_its_answer_loses_nothing_once_it_is_back(DeviceCase c)
    {
        var a = await c.Install();
        var b = await c.Install();
        await b.Run(1);
        var held = new TaskCompletionSource();
        var run = a.Run(2, line =>
        {
            if (line.StartsWith("race 1: ", StringComparison.Ordinal)) c.Relay.HoldNextSaveWrite(() => { c.Backend.Kill(); held.TrySetResult(); });
            return false;
        });
        await held.Task.WaitAsync(TimeSpan.FromMinutes(2));
        c.Backend.Start();                     // the same store, a new port behind the same address
        c.Relay.TargetPort = c.Backend.Port;
        await run;
        await b.Run(1);
        await c.CheckAccount();
    }
}
