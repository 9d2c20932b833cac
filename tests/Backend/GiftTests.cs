/*
 * Checks that coins granted through the admin command reach a player through the claim endpoint
 * exactly once. The abstract class holds the tests and helpers, and the derived classes only
 * choose the store. Before a test the store is created and a backend started on it; afterwards the
 * backend is disposed first and the store dropped last. Grants go through the command code in the
 * test's own process, while claims go through the HTTP client, so both sides meet in the store.
 */
using Backend.Admin;

namespace Tests.Backend;

/// <summary>Coin gifts through the service, on whichever store the derived class names: granted, claimed, paid once.</summary>
public abstract class GiftContract : IAsyncLifetime
{
    protected TestBackend B = null!;
    /// <summary>
    /// Stays null when the store registers no cleanup, and DisposeAsync then has nothing to drop.
    /// </summary>
    Func<Task>? _drop;

    protected abstract Task<string?> CreateStoreAsync(Action<Func<Task>> onDrop);

    public async Task InitializeAsync() => B = await TestBackend.StartAsync(await CreateStoreAsync(d => _drop = d));

    public async Task DisposeAsync()
    {
        // The backend goes first, so that it no longer uses the database when that is dropped.
        await B.DisposeAsync();
        if (_drop != null) await _drop();
    }

    async Task<(string Output, int Code)> Admin(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await AdminCommands.RunAsync(B.Options, args.ToList(), output, error);
        // Both writers are joined, so a caller can look for a message without knowing which of the
        // two the command wrote it to.
        return (output.ToString() + error, code);
    }

    async Task Grant(string profile, long coins)
    {
        var (output, code) = await Admin("grant-gift-coins", profile, coins.ToString());
        Assert.True(code == 0, output);
    }

    /// <summary>
    /// Claims with the given id and returns the coins paid. A claim with nothing waiting must still
    /// succeed and answer 0, so callers compare amounts and not errors.
    /// </summary>
    static async Task<long> Claim(ApiClient device, string claimId)
    {
        var a = await device.Post("api/v1/gifts/claim", new { claimId });
        Assert.True(a.Ok, a.ToString());
        Assert.Equal(claimId, a.Data.GetProperty("claimId").GetString());
        return a.Data.GetProperty("coins").GetInt64();
    }

    /// <summary><paramref name="count"/> devices signed in to one account (the first links an e-mail, the others sign in with it).</summary>
    async Task<List<ApiClient>> Devices(int count)
    {
        var first = B.Client();
        await first.SignInAnonymously("gift-device-0.of.test");
        string email = $"gifts-{Guid.NewGuid():N}@example.org";
        Assert.True((await first.Post("api/v1/identities/email/attach", new { email, password = "gift-secret-1" })).Ok);
        var all = new List<ApiClient> { first };
        for (int i = 1; i < count; i++)
        {
            var d = B.Client();
            Assert.True((await d.SignInWithEmail(email, "gift-secret-1", $"gift-device-{i}.of.test")).Ok);
            Assert.Equal(first.ProfileId, d.ProfileId);
            all.Add(d);
        }
        // each e-mail sign-in ended the sessions of the devices before it: they sign in again, as they would when told
        foreach (var d in all.SkipLast(1)) Assert.Equal(first.ProfileId, (await d.SignInAnonymously(d.DeviceId)).Data.GetProperty("profileId").GetString());
        // The last device is left out above because no later sign-in ended its session. With a
        // count of 1 that loop does nothing.
        return all;
    }

    [StoreFact]
    public async Task Grants_add_up_a_claim_takes_them_once_and_the_same_claim_asked_again_gets_the_same_answer()
    {
        var device = (await Devices(1))[0];
        await Grant(device.ProfileId!, 250);
        var (output, _) = await Admin("grant-gift-coins", device.ProfileId!, "100");
        // The second grant adds to the unclaimed first one: 250 + 100 = 350.
        Assert.Contains("350 waiting", output);

        Assert.Equal(350, await Claim(device, "claim-a"));
        Assert.Equal(350, await Claim(device, "claim-a"));   // the answer was lost: asked again, the same coins, not paid twice
        Assert.Equal(0, await Claim(device, "claim-b"));

        await Grant(device.ProfileId!, 40);
        Assert.Equal(350, await Claim(device, "claim-a"));   // an old claim never takes a later gift
        Assert.Equal(40, await Claim(device, "claim-c"));
        Assert.Equal(40, await Claim(device, "claim-c"));

        var bad = await device.Post("api/v1/gifts/claim", new { claimId = "no spaces/or slashes" });
        Assert.Equal(400, (int)bad.Status);
        var other = B.Client();
        await other.SignInAnonymously("someone-else.device.of.test");
        Assert.Equal(0, await Claim(other, "claim-a"));      // a claim id names a claim of one profile only
        // This client never signed in, so it has no session and is refused before any claim
        // counts.
        Assert.Equal(401, (int)(await B.Client().Post("api/v1/gifts/claim", new { claimId = "x" })).Status);
    }

    [StoreFact]
    public async Task Ten_devices_claiming_at_once_while_grants_arrive_are_paid_exactly_what_was_granted()
    {
        var devices = await Devices(10);
        string profile = devices[0].ProfileId!;
        long granted = 0;
        var paid = new List<long>();
        for (int round = 0; round < 4; round++)
        {
            var grants = Enumerable.Range(1, 3).Select(async i =>
            {
                // Round 0 grants 10, 20 and 30, and each later round 3 coins more in total: 60 +
                // 63 + 66 + 69 = 258 over the four rounds. The total is added up with Interlocked
                // because the three grants of a round run at the same time.
                long coins = 10 * i + round;
                await Grant(profile, coins);
                Interlocked.Add(ref granted, coins);
            });
            // Each id is used once, so no answer repeats an earlier claim and the answers can
            // simply be summed.
            var claims = devices.Select((d, i) => Claim(d, $"r{round}-d{i}"));
            // ToList starts the claims and keeps their tasks. Enumerating the query again for the
            // results would send every claim a second time.
            var all = claims.ToList();
            await Task.WhenAll(grants.Concat<Task>(all));
            paid.AddRange(all.Select(t => t.Result));
        }
        paid.Add(await Claim(devices[0], "sweep"));   // a grant that came after every claim of its round
        // A coin paid twice would make the sum too large, a lost one too small. The sweep above
        // must come first, since a grant may land after the last claim of round 3.
        Assert.Equal(granted, paid.Sum());
        Assert.Equal(0, await Claim(devices[3], "after"));
    }

    [StoreFact]
    public async Task A_gift_an_older_build_left_in_the_attribute_is_claimed_once_and_never_again()
    {
        var device = (await Devices(1))[0];
        Assert.True((await device.Post("api/v1/attributes", new { attributes = new Dictionary<string, string> { ["gift-coins"] = "500", ["name"] = "Ann" } })).Ok);
        await Grant(device.ProfileId!, 20);
        // The 500 from the attribute and the 20 granted are paid together. The claim then leaves
        // the attribute as an empty string and the other attribute untouched, as checked below.
        Assert.Equal(520, await Claim(device, "first"));
        Assert.Equal(0, await Claim(device, "second"));
        var attrs = (await device.Get("api/v1/attributes")).Data.GetProperty("attributes");
        Assert.Equal(("", "Ann"), (attrs.GetProperty("gift-coins").GetString(), attrs.GetProperty("name").GetString()));
        var (output, code) = await Admin("grant-gift-coins", "no-such-profile", "5");
        Assert.Equal((1, true), (code, output.Contains("no profile no-such-profile")));
    }
}

public sealed class SqliteGiftTests : GiftContract
{
    /// <summary>
    /// Null means no connection string, and onDrop is not called, so there is no database to drop
    /// afterwards.
    /// </summary>
    protected override Task<string?> CreateStoreAsync(Action<Func<Task>> onDrop) => Task.FromResult<string?>(null);
}

public sealed class PostgresGiftTests : GiftContract, IOnPostgres
{
    protected override async Task<string?> CreateStoreAsync(Action<Func<Task>> onDrop)
    {
        var (cs, drop) = await Postgres.CreateDatabaseAsync();
        // Hands the drop function to the base class, which calls it after the backend has been
        // disposed.
        onDrop(drop);
        return cs;
    }
}
