/*
 * Checks when the background synchroniser sends progress to the cloud, how it behaves when a sync
 * fails or cannot run, and what its badge tells the player. Each test gets a StateHost, whose
 * simulated backend counts reads and writes, so a rise in SingletonReads stands for a sync
 * attempt. Tests change progress through AquaAPI, let time run and then compare the counts, the
 * dirty flag and the last result. The loop stays idle until syncAllowed is set, so tests that rely
 * on it set that first.
 */
using Halvek.Cloud.API;
using Platform;
using Tests.State;

namespace Tests.Cloud;

public class BackgroundSyncTests
{
    /// <summary>
    /// Steps once after adding the component, so that it has had a frame to start before the test
    /// uses it.
    /// </summary>
    static SyncBackground AddSynchroniser(StateHost h)
    {
        var s = new SceneObject("[sync]").AddComponent<SyncBackground>();
        h.T.Step();
        return s;
    }

    /// <summary>
    /// The first limit is out of reach, so the real seconds end the run whatever the game's time
    /// scale is.
    /// </summary>
    static void RunReal(StateHost h, float seconds) => h.T.Host.RunSeconds(float.MaxValue, seconds);

    [Fact]
    public void The_loop_pushes_a_dirty_state_about_a_second_after_the_change_and_never_a_clean_one()
    {
        using var h = new StateHost();
        h.Backend.Deferred = true;
        var sync = AddSynchroniser(h);
        AquaAPI.RewardCoins(5);
        h.T.RunSeconds(3);
        Assert.Equal(0, h.Backend.SingletonReads);   // not allowed yet

        // a write waits for the sync ledger to reach the disk on the pool: frames alone do not tell when it is done
        bool synced = false;
        // This sync goes through AquaAPI and not through the loop, so it runs without syncAllowed
        // and accounts for the first read.
        AquaAPI.SyncCloud(_ => synced = true);
        Assert.True(h.T.StepUntil(() => synced), "the sync never ended");
        Assert.False(AquaAPI.IsDirty());
        sync.syncAllowed = true;
        h.T.RunSeconds(3);
        Assert.Equal(1, h.Backend.SingletonReads);   // clean: the loop leaves it alone

        AquaAPI.RewardCoins(1);
        // Just over the second that the loop waits after a change; the count going from 1 to 2 is
        // its own attempt.
        h.T.RunSeconds(1.1f);
        Assert.Equal(2, h.Backend.SingletonReads);
        Assert.True(h.T.StepUntil(() => !sync.IsSyncing()), "the sync never ended");
        Assert.Equal(SyncStatus.SyncCommit, sync.lastResult);
        Assert.False(AquaAPI.IsDirty());
        // The 5 coins already synced plus the new 1. The save is JSON carried as a string inside
        // JSON, hence the escaped quotes.
        Assert.Contains("\\\"coins\\\":6", h.ServerSave);
        Assert.True(h.T.Log.Contains("SYNC COMPLETED => SyncCommit"));
    }

    /// <summary>
    /// Neither a change nor syncAllowed is set up here, so ForceSync has to work without both.
    /// </summary>
    [Fact]
    public void A_forced_sync_runs_on_a_clean_state_and_one_asked_for_meanwhile_reports_pending()
    {
        using var h = new StateHost();
        h.Backend.Deferred = true;
        var sync = AddSynchroniser(h);
        var got = new List<SyncStatus>();
        sync.ForceSync(got.Add);
        sync.ForceSync(got.Add);
        // The second caller is answered at once, while the first hears only when its sync ends;
        // that fixes the order of the two results.
        Assert.Equal([SyncStatus.SyncPending], got);
        Assert.True(sync.IsSyncing());
        Assert.True(h.T.StepUntil(() => got.Count == 2, 10));
        Assert.Equal([SyncStatus.SyncPending, SyncStatus.SyncCommit], got);
        // The request that got SyncPending did not cause a write of its own.
        Assert.Single(h.Backend.SingletonWrites);
    }

    [Fact]
    public void Failed_syncs_keep_the_state_dirty_and_are_retried_every_few_seconds_of_real_time()
    {
        using var h = new StateHost();
        h.Backend.Deferred = true;
        h.Backend.FailRead = true;
        var sync = AddSynchroniser(h);
        sync.syncAllowed = true;
        AquaAPI.RewardCoins(5);
        h.T.Engine.Time.Scale = 0.1f;   // slow motion in a race
        RunReal(h, 0.5f);
        int before = h.Backend.SingletonReads;
        // each round: the attempt, 2 s while it is under way, then 1 s; game time runs at a tenth of that
        RunReal(h, 9);
        // A round takes about 3 s, so 9 s hold three attempts, give or take one at the edges.
        // Measured in game time the run would last only 0.9 s, too short for a single round.
        Assert.InRange(h.Backend.SingletonReads - before, 2, 4);
        Assert.Equal(SyncStatus.SyncError, sync.lastResult);
        Assert.True(AquaAPI.IsDirty());

        // the server comes back: the next attempt goes through
        h.Backend.FailRead = false;
        int failed = h.Backend.SingletonReads;
        // Longer than one 3 s round, so an attempt falls inside it wherever the loop stood when
        // the server came back.
        RunReal(h, 3.5f);
        Assert.True(h.Backend.SingletonReads > failed, "no attempt within 3.5 s of real time once the server was back");
        Assert.True(h.T.StepUntil(() => sync.lastResult == SyncStatus.SyncCommit && !sync.IsSyncing()), $"the sync did not go through: {sync.lastResult}");
        Assert.False(AquaAPI.IsDirty());
    }

    [Fact]
    public void A_second_synchroniser_gives_way_to_the_first_and_hands_it_its_permission()
    {
        using var h = new StateHost();
        var first = AddSynchroniser(h);
        var second = new SceneObject("[sync2]").AddComponent<SyncBackground>();
        second.syncAllowed = true;
        h.T.Step(2);
        Assert.True(second.IsDestroyed);
        // Only the second was ever given permission, so the first can have it only by being handed
        // it.
        Assert.True(first.syncAllowed);
        Assert.Same(first, SyncBackground.Find());
    }
}

public class SyncIndicatorTests
{
    /// <summary>
    /// The rows fix which condition wins: signed out comes before everything, then a version error,
    /// even during a sync, then a running sync, which hides an earlier error. A dirty state after a
    /// good sync still shows Syncing, as its upload is to come.
    /// </summary>
    [Theory]
    // signed in, syncing, last result, dirty → shown
    [InlineData(false, false, SyncStatus.SyncCommit, false, CloudSyncState.Offline)]
    [InlineData(false, true, SyncStatus.SyncCommit, true, CloudSyncState.Offline)]
    [InlineData(true, true, SyncStatus.SyncError, true, CloudSyncState.Syncing)]
    [InlineData(true, false, SyncStatus.SyncError, false, CloudSyncState.Error)]
    [InlineData(true, false, SyncStatus.SyncVersionError, true, CloudSyncState.UpdateNeeded)]
    [InlineData(true, true, SyncStatus.SyncVersionError, true, CloudSyncState.UpdateNeeded)]
    [InlineData(true, false, SyncStatus.SyncCommit, true, CloudSyncState.Syncing)]
    [InlineData(true, false, SyncStatus.SyncServerRestore, false, CloudSyncState.Synced)]
    [InlineData(true, false, SyncStatus.SyncPending, false, CloudSyncState.Synced)]
    public void The_badge_shows_where_the_progress_stands(bool authenticated, bool syncing, SyncStatus last, bool dirty, CloudSyncState expected)
    {
        using var h = new StateHost();
        var sync = new SceneObject("[sync]").AddComponent<SyncBackground>();
        // The fields are set by hand and no step is taken, so the component's own loop cannot
        // change them before Classify reads them.
        sync._syncing = syncing;
        sync.lastResult = last;
        Assert.Equal(expected, SyncIndicator.Classify(authenticated, sync, dirty));
        Assert.NotEmpty(SyncIndicator.Describe(expected));
    }

    [Fact]
    public void A_save_from_a_newer_game_on_the_account_tells_the_player_to_update_and_is_asked_about_only_now_and_then()
    {
        using var h = new StateHost();
        h.ServerSave = new SYNC_DATA_BUNDLE { major_progress = 4, contentVersion = 9, jsonData = "{\"coins\":5}" }.ExportJson();
        var sync = new SceneObject("[sync]").AddComponent<SyncBackground>();
        sync.syncAllowed = true;
        var badge = new SceneObject("badge").AddComponent<SyncIndicator>();
        badge.label = badge.SceneObject.AddComponent<Platform.UI.Text>();
        // Without signing in, the badge would show the offline state whatever the sync result.
        halvekCloud.Authenticate(null, null);
        AquaAPI.RewardCoins(10);
        h.T.Host.RunSeconds(float.MaxValue, 3);
        Assert.Equal("Newer cloud save: update the game to sync", badge.label.text);
        int reads = h.Backend.SingletonReads;
        // An ordinary failure is tried again about every 3 s, so 20 s without a read show that
        // this one waits far longer.
        h.T.Host.RunSeconds(float.MaxValue, 20);
        Assert.Equal(reads, h.Backend.SingletonReads);   // no read a second while nothing can change it
        // The newer save is not overwritten, and the local coins stay marked as unsynced.
        Assert.Empty(h.Backend.SingletonWrites);
        Assert.True(AquaAPI.IsDirty());
    }
}

public class OfflineSyncTests
{
    /// <summary>
    /// The state is dirty and syncing is allowed, so only the missing server can hold the loop
    /// back. Unlike a failing read, it must lead to no backend call at all.
    /// </summary>
    [Fact]
    public void With_no_server_at_all_the_loop_leaves_a_dirty_state_alone()
    {
        using var h = new StateHost();
        h.Backend.HasServer = false;
        var sync = new SceneObject("[sync]").AddComponent<SyncBackground>();
        sync.syncAllowed = true;
        AquaAPI.RewardCoins(1);
        h.T.RunSeconds(5);
        Assert.Empty(h.Backend.Calls);
        Assert.True(AquaAPI.IsDirty());
        Assert.False(h.T.Log.Contains("SYNC COMPLETED"));
    }
}
