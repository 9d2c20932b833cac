/*
 * Checks the AquaAPI calls that change the player's progress, and what they leave in memory, in
 * the dirty flag and in the save slot. The tests share the static state, which StateHost resets
 * when it is made and when it is disposed. With a bridge in the scene a change is cached as JSON
 * under "save_game" and reaches the preferences file; without one it stays in memory.
 */
using Platform;

namespace Tests.State;

public class AquaApiTests
{
    static GAME_STATE S => AquaAPI.GetGameState();

    [Theory]
    [InlineData(null, "^Player[0-9]{2,6}$")]
    [InlineData("", "^Player[0-9]{2,6}$")]
    [InlineData("Al", "^Al[0-9]{2}$")]
    [InlineData("A", "^A[0-9]{2}$")]
    [InlineData("Ann", "^Ann$")]
    [InlineData("ÄÖ", "^ÄÖ[0-9]{2}$")]
    [InlineData("123456789012345678901234567890123456789012345678901234567890", "^12345678901234567890123456789012345678901234567890$")]
    [InlineData("12345678901234567890123456789012345678901234567890", "^12345678901234567890123456789012345678901234567890$")]
    public void Nickname_is_normalised(string? given, string pattern)
    {
        using var h = new StateHost();
        AquaAPI.SetNickname(given);
        // Fewer than three characters get two digits added, no name at all becomes Player with a
        // number, and more than 50 characters are cut to 50. Length is counted in characters: "ÄÖ"
        // takes four UTF-8 bytes yet is still too short.
        Assert.Matches(pattern, S.nickName);
        Assert.True(AquaAPI.IsDirty());
    }

    [Fact]
    public void A_long_nickname_is_cut_between_characters_not_inside_one()
    {
        using var h = new StateHost();
        AquaAPI.SetNickname(new string('a', 49) + "😀😀");
        // Each emoji takes two UTF-16 units, so the 50 characters kept are 51 units long; a cut at
        // 50 units would leave half a surrogate pair, which the state's JSON import refuses.
        Assert.Equal(new string('a', 49) + "😀", S.nickName);
    }

    [Theory]
    // position, coins, crash, smash → races, wins, track, coins, crash, smash
    [InlineData(1, 120, 0, 2, 1, 1, 1, 120, 0, 2)]
    [InlineData(2, 50, 1, 0, 1, 0, 0, 50, 1, 0)]
    [InlineData(-1, 0, 1, 3, 1, 0, 0, 0, 1, 3)]
    [InlineData(9, 11, 0, 0, 1, 0, 0, 11, 0, 0)]
    public void Race_completion_counts_and_only_a_win_advances(int position, int coins, int crash, int smash,
        int races, int wins, int track, int coinsAfter, int crashAfter, int smashAfter)
    {
        using var h = new StateHost();
        var race = AquaAPI.RaceStart();
        race.position = position; race.coins = coins; race.crash = crash; race.smash = smash;
        AquaAPI.RaceCompleted(race);
        // Coins, crashes and smashes are added whatever the position, but wins and track move only
        // for position 1; −1 counts as a race without a win.
        Assert.Equal((races, wins, track, coinsAfter, crashAfter, smashAfter), (S.races, S.wins, S.track, S.coins, S.crash, S.smash));
        Assert.True(AquaAPI.IsDirty());
        Assert.Equal(S.ExportJson(), h.Bridge!.LoadCache());
    }

    [Fact]
    public void Race_start_copies_park_and_track_and_progress_moves_as_told()
    {
        using var h = new StateHost();
        AquaAPI.GotoPark(3);
        S.track = 2;
        var race = AquaAPI.RaceStart();
        Assert.Equal((3, 2, 0, 0, 0, 0), (race.park, race.track, race.coins, race.crash, race.smash, race.position));
        AquaAPI.ParkCompleted();
        Assert.Equal((4, 0), (S.park, S.track));
        S.track = 5;
        // The game's end sends park and track back to 0, while the two last-reached fields keep
        // the point reached, which the sync bundle uses as progress.
        AquaAPI.GameCompleted(4, 5);
        Assert.Equal((0, 0, 4, 5), (S.park, S.track, S.lastParkReached, S.lastTrackReached));
    }

    [Theory]
    // coins, price, id → bought, coins after
    [InlineData(100, 100, "blue", true, 0)]
    [InlineData(150, 100, "blue", true, 50)]
    [InlineData(99, 100, "blue", false, 99)]
    [InlineData(500, 100, "fox1", false, 500)]
    [InlineData(0, 0, "free", true, 0)]
    public void Purchase(int coins, int price, string id, bool bought, int coinsAfter)
    {
        using var h = new StateHost();
        S.coins = coins;
        int ownedBefore = S.licenses.Count;
        Assert.Equal(bought, AquaAPI.PurchaseLicense(id, price));
        Assert.Equal(coinsAfter, S.coins);
        Assert.Equal(ownedBefore + (bought ? 1 : 0), S.licenses.Count);
        // A refused purchase says nothing about ownership: "fox1" is refused because it is already
        // owned, "blue" at 99 coins because it costs too much.
        Assert.True(AquaAPI.CheckLicense(id) || !bought);
        Assert.Equal(bought, AquaAPI.IsDirty());
    }

    [Fact]
    public void Selections_audio_and_coins_are_cached_to_the_slot_and_flushed_to_disk()
    {
        using var h = new StateHost();
        Assert.False(AquaAPI.IsDirty());
        AquaAPI.SelectCharacter("fox1");
        AquaAPI.SelectRide("rocket", 60, 40);
        AquaAPI.UpdateAudioSettings(false, true);
        AquaAPI.RewardCoins(25);
        Assert.True(AquaAPI.HasCoins(25));
        Assert.False(AquaAPI.HasCoins(26));
        Assert.Equal(("fox1", "rocket", 60, 40, false, true, 25), (S.character, S.ride, S.rideSpeed, S.rideBoost, S.music, S.audio, S.coins));
        Assert.Equal("save_game", h.Bridge!.GetLocalStorageSlot());
        Prefs.Reload();   // read back from the file, not the in-memory copy
        Assert.Equal(S.ExportJson(), Prefs.GetString("save_game"));
    }

    [Fact]
    public void Without_a_bridge_changes_stay_in_memory_and_sync_fails_at_once()
    {
        using var h = new StateHost(withBridge: false);
        AquaAPI.RewardCoins(5);
        Assert.Equal(5, S.coins);
        Assert.False(AquaAPI.IsDirty());
        Assert.False(Prefs.HasKey("save_game"));
        // With no bridge there is no cache to read, so loading must leave the 5 coins alone.
        AquaAPI.LoadState();
        Assert.Equal(5, S.coins);
        var got = new List<SyncStatus>();
        AquaAPI.SyncCloud(got.Add);
        Assert.Equal([SyncStatus.SyncError], got);
    }

    [Fact]
    public void Load_state_merges_the_cached_text_without_caching_or_dirtying()
    {
        using var h = new StateHost();
        h.Bridge!.SaveCache("""{"coins":77,"park":2,"licenses":{"surf":"surf"}}""");
        AquaAPI.LoadState();
        // Four licences are the three defaults plus "surf", since loading merges them.
        Assert.Equal((77, 2, 4), (S.coins, S.park, S.licenses.Count));
        Assert.False(AquaAPI.IsDirty());
        // Still the short text saved above: a load that cached its result would have replaced it
        // with the full export.
        Assert.Equal("""{"coins":77,"park":2,"licenses":{"surf":"surf"}}""", h.Bridge.LoadCache());
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"coins\":")]
    public void Load_state_of_an_empty_or_broken_cache_keeps_the_defaults(string cached)
    {
        using var h = new StateHost();
        h.Bridge!.SaveCache(cached);
        var before = S.ExportJson();
        AquaAPI.LoadState();
        Assert.Equal(before, S.ExportJson());
        // An empty cache is what a new player has and logs nothing; cut-off JSON logs one error.
        Assert.Equal(cached.Length == 0 ? 0 : 1, h.T.Log.Errors.Count());
    }

    [Fact]
    public void Clear_cache_removes_the_slot()
    {
        using var h = new StateHost();
        AquaAPI.RewardCoins(1);
        h.Bridge!.ClearCache();
        Assert.Equal("", h.Bridge.LoadCache());
        Prefs.Reload();
        Assert.False(Prefs.HasKey("save_game"));
        // Clearing a slot that is already gone must not throw.
        h.Bridge.ClearCache();
    }
}
