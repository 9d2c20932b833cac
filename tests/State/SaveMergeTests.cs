namespace Tests.State;

/// <summary>The three-way merge of save games on its own: what each side did since the base is kept.</summary>
public class SaveMergeTests
{
    static GAME_STATE State(int coins = 0, int park = 0, int track = 0, int races = 0, int wins = 0, int smash = 0, int crash = 0,
        int lastPark = 0, int lastTrack = 0, string[]? licences = null)
    {
        var s = GAME_STATE.Read("{}", out _)!;
        (s.coins, s.park, s.track, s.races, s.wins, s.smash, s.crash, s.lastParkReached, s.lastTrackReached) =
            (coins, park, track, races, wins, smash, crash, lastPark, lastTrack);
        foreach (var l in licences ?? []) s.licenses[l] = l;
        return s;
    }

    static GAME_STATE Merge(GAME_STATE? b, GAME_STATE l, GAME_STATE r) => SaveMerge.Merge(b, l, null, r, null).State;

    public static TheoryData<int?, int, int, int> Counters => new()
    {
        // base, local, remote → merged: the account's value plus what this device added since the base
        { 100, 150, 130, 180 },     // both earned
        { 100, 40, 120, 60 },       // this device spent 60, the other earned 20
        { 100, 100, 130, 130 },     // only the other device changed it
        { 100, 0, 50, 0 },          // spending more than the account now holds stops at zero
        { null, 70, 130, 130 },     // no base: the larger, never a sum
        { 0, int.MaxValue, 10, int.MaxValue },
    };

    [Theory, MemberData(nameof(Counters))]
    public void Coins_and_every_counter_add_what_this_device_did_to_the_account(int? @base, int local, int remote, int merged)
    {
        GAME_STATE Of(int v) => State(coins: v, races: v, wins: v, smash: v, crash: v);
        var m = Merge(@base is { } b ? Of(b) : null, Of(local), Of(remote));
        Assert.Equal(Enumerable.Repeat(merged, 5), new[] { m.coins, m.races, m.wins, m.smash, m.crash });
    }

    public static TheoryData<int[]?, int[], int[], int[]> Progress => new()
    {
        // (lastPark, lastTrack, park, track) of base, local, remote → merged
        { [0, 0, 1, 2], [0, 0, 1, 3], [0, 0, 1, 2], [0, 0, 1, 3] },    // only this device won
        { [0, 0, 1, 2], [0, 0, 1, 2], [0, 0, 2, 0], [0, 0, 2, 0] },    // only the other device moved on
        { [0, 0, 1, 2], [0, 0, 1, 3], [0, 0, 2, 1], [0, 0, 2, 1] },    // both: the furthest
        { [0, 0, 1, 2], [0, 0, 1, 4], [0, 0, 1, 3], [0, 0, 1, 4] },
        { [0, 0, 3, 1], [0, 0, 3, 1], [0, 0, 0, 2], [0, 0, 0, 2] },    // the account went back (an admin restore): adopted
        { [0, 0, 9, 0], [0, 0, 3, 1], [0, 0, 9, 0], [0, 0, 3, 1] },    // this device mended a position its scene lacks: kept
        { [0, 0, 3, 3], [3, 3, 0, 1], [0, 0, 3, 3], [3, 3, 0, 1] },    // a completed game is further than the last park's tracks
        { [0, 0, 3, 2], [3, 3, 0, 0], [0, 0, 3, 3], [3, 3, 0, 0] },
        { null, [0, 0, 1, 1], [0, 0, 0, 4], [0, 0, 1, 1] },
    };

    [Theory, MemberData(nameof(Progress))]
    public void Progress_is_the_side_that_moved_or_the_furthest_when_both_did(int[]? @base, int[] local, int[] remote, int[] merged)
    {
        GAME_STATE Of(int[] p) => State(lastPark: p[0], lastTrack: p[1], park: p[2], track: p[3]);
        var m = Merge(@base is { } b ? Of(b) : null, Of(local), Of(remote));
        Assert.Equal(merged, new[] { m.lastParkReached, m.lastTrackReached, m.park, m.track });
    }

    [Fact]
    public void A_later_lap_is_further_than_any_place_of_the_lap_before_and_a_save_without_laps_counts_its_completion()
    {
        GAME_STATE Lap(int? laps, int park, int track) { var s = State(lastPark: 2, lastTrack: 3, park: park, track: track); s.laps = laps; return s; }
        // both devices raced on in the second lap; one of them completed it
        var m = Merge(Lap(1, 2, 2), Lap(2, 0, 0), Lap(1, 2, 3));
        Assert.Equal((2, 0, 0), (m.laps, m.park, m.track));
        // an older build kept no laps: having recorded the point reached is one completed lap
        var old = State(lastPark: 2, lastTrack: 3, park: 0, track: 1);
        Assert.Equal(1, old.Laps);
        var upgraded = Merge(null, old, State(park: 2, track: 3));
        Assert.Equal((null, 0, 1), (upgraded.laps, upgraded.park, upgraded.track));
        Assert.DoesNotContain("laps", State().ExportJson());   // a save that never completed the game reads as it always did
    }

    [Fact]
    public void Licences_are_the_accounts_plus_what_this_device_bought_and_a_restore_that_took_one_away_holds()
    {
        var b = State(licences: ["surf"]);
        var m = Merge(b, State(licences: ["surf", "duck"]), State(licences: ["surf", "rocket"]));
        Assert.Equal(["festival1", "fox1", "default_ride", "surf", "rocket", "duck"], m.licenses.Keys);
        // the account no longer has "surf" (restored to before it was bought) and this device did not buy it again
        var restored = Merge(b, State(licences: ["surf", "duck"]), State());
        Assert.Equal(["festival1", "fox1", "default_ride", "duck"], restored.licenses.Keys);
        Assert.Equal(["festival1", "fox1", "default_ride", "surf", "duck"], Merge(null, State(licences: ["duck"]), State(licences: ["surf"])).licenses.Keys);
    }

    [Fact]
    public void Each_choice_comes_from_the_side_that_changed_it_or_the_later_change_when_both_did()
    {
        var b = State(licences: ["surf", "duck"]);
        var local = State(licences: ["surf", "duck"]);
        var remote = State(licences: ["surf", "duck"]);
        local.character = "duck";                                   // only here
        remote.ride = "surf"; remote.rideSpeed = 40;                // only there
        local.nickName = "Ann"; remote.nickName = "Bo";             // both: the later wins
        local.music = false; remote.audio = false;                  // both changed the sound group, this device later
        var localTimes = new Dictionary<string, long> { ["character"] = 50, ["nickName"] = 100, ["sound"] = 300 };
        var remoteTimes = new Dictionary<string, long> { ["ride"] = 60, ["nickName"] = 200, ["sound"] = 250 };

        var r = SaveMerge.Merge(b, local, localTimes, remote, remoteTimes);
        Assert.Equal(("duck", "surf", 40, "Bo", false, true), (r.State.character, r.State.ride, r.State.rideSpeed, r.State.nickName, r.State.music, r.State.audio));
        Assert.Equal(new Dictionary<string, long> { ["character"] = 50, ["ride"] = 60, ["nickName"] = 200, ["sound"] = 300 }, r.ChoiceTimes);

        // without a base the side further on decides, unless the times say otherwise
        var behind = State(park: 0);
        var ahead = State(park: 2);
        behind.nickName = "Behind"; ahead.nickName = "Ahead";
        Assert.Equal("Ahead", Merge(null, behind, ahead).nickName);
        Assert.Equal("Behind", SaveMerge.Merge(null, behind, new Dictionary<string, long> { ["nickName"] = 9 }, ahead, null).State.nickName);
    }
}
