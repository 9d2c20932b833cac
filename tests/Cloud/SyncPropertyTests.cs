using Tests.Backend;
using Xunit.Abstractions;

namespace Tests.Cloud;

/// <summary>
/// Random interleavings of up to four devices on one account against the real service: whatever the order of
/// races, purchases, gifts, syncs, kills of the game, late and lost answers, the account ends with the sum of
/// every race's coins minus every purchase plus every gift, each counter summed, the furthest progress, every
/// licence, the last nickname chosen, and each device holding exactly that. The suite runs a bounded set of
/// seeds; SLIDE_SYNC_RUNS=N runs N seeds more (300 took 2 min here).
/// </summary>
public class SyncPropertyTests(ITestOutputHelper output)
{
    public static TheoryData<int, int, int, double> Runs()
    {
        var runs = new TheoryData<int, int, int, double>
        {
            // seed, devices, races per device, chance of a lost request and of a lost answer
            { 1, 2, 20, 0.0 },
            { 2, 2, 20, 0.15 },
            { 3, 3, 20, 0.1 },
            { 4, 4, 20, 0.2 },
            { 5, 4, 20, 0.05 },
            { 6, 3, 12, 0.3 },
        };
        if (int.TryParse(Environment.GetEnvironmentVariable("SLIDE_SYNC_RUNS"), out int more))
            for (int i = 0; i < more; i++) runs.Add(1000 + i, 2 + i % 3, 20, i % 4 * 0.1);
        return runs;
    }

    [Theory, MemberData(nameof(Runs))]
    public async Task Every_interleaving_keeps_what_every_device_earned_and_pays_each_gift_once(int seed, int devices, int races, double loss)
    {
        await using var backend = await TestBackend.StartAsync();
        using var host = new TestHost();   // a data folder of its own for anything the game code logs or stores
        var sim = new SyncSimulation(backend, seed, loss);
        await sim.AddDevicesAsync(devices);
        for (int step = 0; step < 40 * devices * races && sim.Devices.Any(d => d.RacesRun < races); step++)
            await sim.StepAsync(races);
        await sim.GrantAsync(75);   // a gift that arrives after every device stopped racing
        sim.Settle();

        var (account, bundle) = await sim.AccountAsync();
        output.WriteLine($"seed {seed}: {sim.Races} races, {sim.Kills} kills, {sim.LostRequests} lost requests, {sim.LostAnswers} lost answers, " +
                         $"{sim.Conflicts} version conflicts, {sim.Granted} coins granted, {sim.Spent} spent");
        Assert.Equal(sim.Granted, sim.Paid);
        Assert.Equal(sim.RaceCoins - sim.Spent + sim.Paid, account.coins);
        Assert.Equal((sim.Races, sim.Wins, sim.Smashes, sim.Crashes), (account.races, account.wins, account.smash, account.crash));
        Assert.Equal((sim.Furthest.Laps, sim.Furthest.lastParkReached, sim.Furthest.lastTrackReached, sim.Furthest.park, sim.Furthest.track),
            (account.Laps, account.lastParkReached, account.lastTrackReached, account.park, account.track));
        Assert.Equal(new[] { "festival1", "fox1", "default_ride" }.Concat(sim.Bought).Order(), account.licenses.Keys.Order());
        if (sim.LastNickname.At > 0) Assert.Equal(sim.LastNickname.Name, account.nickName);
        Assert.Equal(sim.Devices.Count, bundle.writers?.Count ?? 0);
        foreach (var d in sim.Devices)
        {
            Assert.Equal(account.ExportJson(), d.Save.State.ExportJson());
            d.Storage.Close();
            Assert.Equal(account.ExportJson(), d.Storage.DiskSlot);
            Assert.False(d.Save.IsDirty);
        }
        Assert.Empty(host.Log.Errors);
    }
}
