using Backend.Admin;

namespace Tests.Backend.Hostile;

/// <summary>
/// Three instances on one PostgreSQL database behind a reverse proxy that hands each request to the next instance:
/// a device's calls move between instances all the time, and saves, gifts, sessions and limits behave as on one.
/// </summary>
public sealed class InstanceTests : IAsyncLifetime, IOnPostgres
{
    readonly List<TestBackend> _instances = [];
    RoundRobinProxy _proxy = null!;
    Func<Task>? _drop;

    static void Limits(global::Backend.BackendOptions o)
    {
        o.LoginTriesPerPair = 5;
        o.ProfilesPerAddressPerHour = 4;
    }

    public async Task InitializeAsync()
    {
        var (db, drop) = await Postgres.CreateDatabaseAsync();
        _drop = drop;
        var first = await TestBackend.StartAsync(db, Limits);
        _instances.Add(first);
        for (int i = 1; i < 3; i++) _instances.Add(await first.StartSiblingAsync());
        _proxy = await RoundRobinProxy.StartAsync(_instances.Select(b => b.Service.BaseUrl).ToList());
    }

    public async Task DisposeAsync()
    {
        await _proxy.DisposeAsync();
        for (int i = _instances.Count - 1; i >= 0; i--) await _instances[i].DisposeAsync();
        if (_drop != null) await _drop();
    }

    TestBackend First => _instances[0];

    /// <summary>A device speaking to the proxy, from <paramref name="address"/> as the proxy reports it.</summary>
    ApiClient Device(string address = "198.51.100.77") =>
        new(new HttpClient { BaseAddress = new Uri(_proxy.BaseUrl) }, TestBackend.AppId, First.AppSecret) { ForwardedFor = address };

    /// <summary>A client of one instance directly, past the proxy.</summary>
    ApiClient At(int instance, string token) => new(new HttpClient { BaseAddress = new Uri(_instances[instance].Service.BaseUrl) }, TestBackend.AppId, First.AppSecret) { Token = token };

    static object Save(int n) => new { major_progress = n, minor_progress = n, jsonData = new string('s', 2000) + n };

    [StoreFact]
    public async Task Two_devices_of_one_account_save_and_claim_gifts_through_every_instance_and_nothing_is_lost_or_paid_twice()
    {
        var phone = Device();
        await phone.SignInAnonymously($"phone-{Guid.NewGuid():N}");
        string email = $"instances-{Guid.NewGuid():N}@example.com";
        Assert.True((await phone.Post("api/v1/identities/email/attach", new { email, password = "pw-instances" })).Ok);
        var tablet = Device("198.51.100.78");
        Assert.True((await tablet.SignInWithEmail(email, "pw-instances", $"tablet-{Guid.NewGuid():N}")).Ok);
        First.Time.Advance(TimeSpan.FromSeconds(1.5)); // an instance looks at a session it knows at most once a second
        Assert.Equal(40356, (await phone.ReadSave()).Reason); // told, whichever instance it asked
        await phone.SignInAnonymously(phone.DeviceId);
        Assert.Equal(tablet.ProfileId, phone.ProfileId);

        var writes = await Task.WhenAll(Enumerable.Range(1, 40).Select(i => (i % 2 == 0 ? phone : tablet).WriteSave(Save(i))));
        Assert.All(writes, w => Assert.True(w.Ok, w.ToString()));
        Assert.Equal(Enumerable.Range(1, 40), writes.Select(w => (int)w.Data.GetProperty("version").GetInt64()).Order());
        for (int i = 0; i < 3; i++)
        {
            var read = await phone.ReadSave();
            Assert.Equal(40, read.Data.GetProperty("version").GetInt64());
            int n = read.Data.GetProperty("data").GetProperty("major_progress").GetInt32();
            Assert.Equal(new string('s', 2000) + n, read.Data.GetProperty("data").GetProperty("jsonData").GetString()); // one write whole
        }

        var admin = new StringWriter();
        Assert.Equal(0, await AdminCommands.RunAsync(First.Options, ["grant-gift-coins", phone.ProfileId!, "100"], admin, admin));
        var claims = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => (i % 2 == 0 ? phone : tablet).Post("api/v1/gifts/claim", new { claimId = $"claim-{i}" })));
        Assert.All(claims, c => Assert.True(c.Ok, c.ToString()));
        Assert.Equal(100, claims.Sum(c => c.Data.GetProperty("coins").GetInt64()));
        var again = await tablet.Post("api/v1/gifts/claim", new { claimId = "claim-3" });
        Assert.Equal(claims[3].Data.GetProperty("coins").GetInt64(), again.Data.GetProperty("coins").GetInt64());
        Assert.Equal(0, await AdminCommands.RunAsync(First.Options, ["grant-gift-coins", phone.ProfileId!, "50"], admin, admin));
        Assert.Equal(50, (await phone.Post("api/v1/gifts/claim", new { claimId = "claim-later" })).Data.GetProperty("coins").GetInt64());

        Assert.All(_proxy.Served, n => Assert.True(n >= 20, $"the proxy spread the calls: {string.Join(", ", _proxy.Served)}"));
    }

    [StoreFact]
    public async Task A_session_ended_on_one_instance_stops_on_every_other_within_a_second()
    {
        var owner = Device();
        await owner.SignInAnonymously($"owner-{Guid.NewGuid():N}");
        string email = $"ended-{Guid.NewGuid():N}@example.com";
        Assert.True((await owner.Post("api/v1/identities/email/attach", new { email, password = "pw-ended-1" })).Ok);
        var intruder = Device("203.0.113.99");
        Assert.True((await intruder.SignInWithEmail(email, "pw-ended-1", $"intruder-{Guid.NewGuid():N}")).Ok);
        // every instance has served the intruder's session and knows it
        for (int i = 0; i < 3; i++) Assert.True((await At(i, intruder.Token!).ReadSave()).Ok);

        await owner.SignInAnonymously(owner.DeviceId);
        Assert.True((await At(0, owner.Token!).Post("api/v1/identities/email/detach", new { email, continueAnonymous = true })).Ok);
        First.Time.Advance(TimeSpan.FromSeconds(1.5));
        for (int i = 0; i < 3; i++) Assert.Equal(40356, (await At(i, intruder.Token!).ReadSave()).Reason);
        Assert.True((await intruder.SignInAnonymously(intruder.DeviceId)).Data.GetProperty("newUser").GetBoolean());
    }

    [StoreFact]
    public async Task The_limits_hold_over_all_instances_together()
    {
        // password tries of one pair, counted in the store
        var owner = Device();
        await owner.SignInAnonymously($"limits-{Guid.NewGuid():N}");
        string email = $"limits-{Guid.NewGuid():N}@example.com";
        Assert.True((await owner.Post("api/v1/identities/email/attach", new { email, password = "pw-limits-1" })).Ok);
        var guesser = Device("203.0.113.50");
        var tries = new List<int>();
        for (int i = 0; i < 7; i++) tries.Add((await guesser.SignInWithEmail(email, "guess-" + i, $"guesser-{Guid.NewGuid():N}")).Reason);
        Assert.Equal([550007, 550007, 550007, 550007, 550007, 40205, 40205], tries);

        // new profiles of one address, counted in the store
        var made = new List<bool>();
        for (int i = 0; i < 6; i++) made.Add((await Device("203.0.113.51").SignInAnonymously($"made-{Guid.NewGuid():N}")).Ok);
        Assert.Equal([true, true, true, true, false, false], made);

        // requests of one profile, counted in memory and shared through the store once a second (here after every
        // one); the service reads the limit per request, so it is set on each instance for this part alone
        foreach (var b in _instances) b.Options.RequestsPerMinutePerProfile = 30;
        var busy = Device("198.51.100.52");
        await busy.SignInAnonymously($"busy-{Guid.NewGuid():N}");
        var answers = new List<int>();
        for (int i = 0; i < 33; i++)
        {
            answers.Add((await busy.Get("api/v1/attributes")).Reason);
            foreach (var b in _instances) await b.Service.Context.Rates.ExchangeAsync();
        }
        Assert.Equal(Enumerable.Repeat(0, 30).Concat([40639, 40639, 40639]), answers);
    }
}
