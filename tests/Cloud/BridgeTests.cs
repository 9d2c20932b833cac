/*
 * Checks account restore, background sync and sign-in where they overlap, with FakeBackend as the
 * server. Setting Deferred makes answers wait for a frame, which opens a gap in which a second
 * call can meet a running one. The tests start calls, move time with Step or RunSeconds, then
 * compare the callbacks gathered in a list with the requests and saves the fake recorded.
 */
using Halvek.Cloud.API;
using Platform;
using Tests.State;

namespace Tests.Cloud;

public class AccountRestoreTests
{
    [Fact]
    public void A_restore_asked_for_while_a_sync_runs_is_refused_as_busy_and_changes_nothing()
    {
        using var h = new StateHost();
        h.Backend.Deferred = true;
        var sync = new SceneObject("[sync]").AddComponent<SyncBackground>();
        h.T.Step();
        AquaAPI.RewardCoins(30);
        // No frame is stepped after this call, so its deferred answer cannot arrive and the sync
        // is still running when the restore is asked for.
        sync.ForceSync(null);
        var refused = new List<Halvek.Cloud.API.CloudResult>();
        AquaAPI.RestoreEmailAccount("ana@example.org", "pw-123456", _ => Assert.Fail("restored"), refused.Add);
        Assert.Equal("Busy", Assert.Single(refused).errorMessage);
        Assert.Equal(30, AquaAPI.GetGameState().coins);
        // FakeBackend lists a request before answering it, so a missing entry shows that the
        // refusal came without asking the server.
        Assert.DoesNotContain(h.Backend.Calls, c => c.StartsWith("auth-email"));
    }

    [Fact]
    public void No_background_sync_runs_between_the_email_sign_in_and_the_adoption_of_the_accounts_save()
    {
        using var h = new StateHost();
        h.Backend.Deferred = true;
        var account = GAME_STATE.Read("{}", out _)!;
        account.coins = 700; account.races = 9;
        h.ServerSave = new SYNC_DATA_BUNDLE { jsonData = account.ExportJson() }.ExportJson();
        // Without this scripted answer the fake refuses an email sign-in with 40208.
        h.Backend.Answers["auth-email"] = _ => FakeBackend.Ok("""{"status":200,"data":{"profileId":"p-ana","sessionToken":"t-ana"}}""");
        var sync = new SceneObject("[sync]").AddComponent<SyncBackground>();
        sync.syncAllowed = true;
        halvekCloud.Authenticate(null, null);
        h.T.Step(2);
        AquaAPI.RaceCompleted(new RACE_STATE { coins = 40, position = 2 });   // this device's own race, of the profile it leaves

        var got = new List<SyncStatus>();
        AquaAPI.RestoreEmailAccount("ana@example.org", "pw-123456", got.Add, r => Assert.Fail(r.errorMessage));
        Assert.True(AquaAPI.IsSwitchingAccount());
        sync.ForceSync(got.Add);   // asked for meanwhile: not run
        h.T.Host.RunSeconds(float.MaxValue, 4);   // the loop comes round several times while the answers arrive
        // Both calls add to the same list, so exactly two statuses also shows that the ForceSync
        // made meanwhile reported nothing.
        Assert.Equal([SyncStatus.SyncPending, SyncStatus.SyncServerRestore], got);
        Assert.False(AquaAPI.IsSwitchingAccount());
        Assert.Equal((700, 9), (AquaAPI.GetGameState().coins, AquaAPI.GetGameState().races));
        // nothing of this device's race reached the account it joined
        Assert.DoesNotContain(h.Backend.SingletonWrites, w => w.Contains("\\\"races\\\":10"));
        // The save is a JSON string inside the bundle's JSON, so its quotes carry a backslash in
        // the stored text. A merged local race would have shown as races 10, the account's 9 plus
        // one.
        Assert.Contains("\\\"coins\\\":700", h.ServerSave);
    }
}

public class BridgeAuthenticationTests
{
    [Fact]
    public void A_second_sign_in_while_one_runs_is_busy_and_one_after_it_succeeds_at_once_without_a_request()
    {
        using var h = new StateHost();
        h.Backend.Deferred = true;
        var got = new List<string>();
        h.Bridge!.Authenticate(() => got.Add("first"), r => got.Add("first failed"));
        h.Bridge.Authenticate(() => got.Add("second"), r => got.Add($"{r.errorCode} {r.errorMessage} {r.jsonData ?? "null"}"));
        Assert.Equal(["-1 Busy null"], got);
        Assert.True(h.Bridge.IsAuthenticating());
        h.T.Step(2);
        Assert.Equal(["-1 Busy null", "first"], got);
        Assert.False(h.Bridge.IsAuthenticating());

        h.Bridge.Authenticate(() => got.Add("third"), null);
        Assert.Equal("third", got[^1]);
        // Three sign-ins made one request: the busy one and the one after success never reached
        // the backend.
        Assert.Single(h.Backend.Calls);

        // a failed sign-in clears the guard and passes the backend's result on
        halvekCloud.ResetForTests();
        // The reset ends the signed-in state that let the third call succeed at once; the same
        // fake is then installed again so that the fourth call meets the scripted refusal.
        halvekCloud.ClientFactory = _ => h.Backend;
        h.Backend.Answers["auth"] = _ => FakeBackend.Error(40206);
        h.Bridge.Authenticate(() => got.Add("fourth"), r => got.Add("fourth " + r.errorCode));
        h.T.Step(2);
        Assert.Equal("fourth 40206", got[^1]);
        Assert.False(h.Bridge.IsAuthenticating());
    }
}
