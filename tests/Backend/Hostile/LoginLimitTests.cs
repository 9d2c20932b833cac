using System.Net;

namespace Tests.Backend.Hostile;

/// <summary>
/// Password guessing: counted in the store before any password is checked, per account and address pair (with
/// waits that grow) and per address; the same figures for every instance on one store and after a restart.
/// </summary>
public abstract class LoginLimitCases : OnEachStore
{
    const string Owner = "198.51.100.10", Guesser = "203.0.113.20", Password = "the-right-one";

    async Task<(TestBackend B, string Email)> AccountAsync(Action<global::Backend.BackendOptions>? configure = null)
    {
        var b = await StartAsync(configure);
        string email = $"guessed-{Guid.NewGuid():N}@example.com";
        var owner = b.ClientAt(Owner);
        await owner.SignInAnonymously($"owner-{Guid.NewGuid():N}");
        Assert.True((await owner.Post("api/v1/identities/email/attach", new { email, password = Password })).Ok);
        return (b, email);
    }

    static Task<Answer> Try(TestBackend b, string address, string email, string password) =>
        b.ClientAt(address).SignInWithEmail(email, password, $"device-{Guid.NewGuid():N}");

    [StoreFact]
    public async Task Simultaneous_guesses_get_no_more_password_checks_than_the_pair_allows()
    {
        var (b, email) = await AccountAsync();
        var by = await Bystander.CreateAsync(b);
        long before = await StoreBytesAsync(b);
        var burst = Task.WhenAll(Enumerable.Range(0, 300).Select(i => Task.Run(() => Try(b, Guesser, email, "guess-" + i))));
        // another player is served while the guesses queue
        await by.AssertUnchangedAsync("during the guesses");
        var answers = await burst;
        // they queued without holding the store's connections: the pool grew no further than one address's turn
        // and the few password checks beside it (a pool taken by one address would leave others waiting it out)
        if (OnPostgres) Assert.InRange(await StoreConnectionsAsync(b), 1, 10);
        var checkedOnes = answers.Count(a => a.Reason == 550007);
        string seen = string.Join(", ", answers.GroupBy(a => ((int)a.Status, a.Reason)).Select(g => $"{g.Count()} × {g.Key.Item1}/{g.Key.Reason}"));
        Assert.True(b.Options.LoginTriesPerPair == checkedOnes, $"{checkedOnes} password checks of {b.Options.LoginTriesPerPair}; the answers: {seen}");
        Assert.All(answers.Where(a => a.Reason != 550007), a => Assert.Equal((HttpStatusCode.TooManyRequests, 40205), (a.Status, a.Reason)));
        Assert.Equal(40205, (await Try(b, Guesser, email, Password)).Reason); // even the right password waits now
        Assert.True((await Try(b, Owner, email, Password)).Ok);               // but not from the owner's address
        await by.AssertUnchangedAsync("after the guesses");
        Assert.InRange(await StoreBytesAsync(b) - before, long.MinValue, 1024 * 1024);
    }

    [StoreFact]
    public async Task A_pair_waits_longer_each_time_and_the_count_holds_across_instances_and_a_restart()
    {
        var (b, email) = await AccountAsync(o => { o.LoginTriesPerPair = 3; o.LoginLockSeconds = 60; });
        var sibling = await b.StartSiblingAsync();
        try
        {
            // three tries spread over two instances use up the pair
            Assert.Equal(550007, (await Try(b, Guesser, email, "one")).Reason);
            Assert.Equal(550007, (await Try(sibling, Guesser, email, "two")).Reason);
            Assert.Equal(550007, (await Try(b, Guesser, email, "three")).Reason);
            Assert.Equal(40205, (await Try(sibling, Guesser, email, "four")).Reason);
            await b.RestartAsync();
            var locked = await Try(b, Guesser, email, Password);
            Assert.Equal(40205, locked.Reason);

            var steps = new (int AdvanceSeconds, string Password, int Reason)[]
            {
                (61, "five", 550007), (0, "six", 550007), (0, "seven", 550007), (0, "eight", 40205), // first wait: 60 s
                (61, Password, 40205),                                                              // second: 120 s
                (60, Password, 0),
            };
            foreach (var (advance, password, reason) in steps)
            {
                b.Time.Advance(TimeSpan.FromSeconds(advance));
                var a = await Try(sibling, Guesser, email, password);
                Assert.True(reason == a.Reason, $"+{advance} s, '{password}': {a}");
            }
        }
        finally { await sibling.DisposeAsync(); }
    }

    [StoreFact]
    public async Task An_address_trying_many_accounts_is_stopped_and_other_addresses_are_not()
    {
        var (b, email) = await AccountAsync(o => o.LoginTriesPerAddress = 6);
        for (int i = 0; i < 6; i++) Assert.Equal(40446, (await Try(b, Guesser, $"nobody-{i}@example.com", "x-password")).Reason);
        var stopped = await Try(b, Guesser, email, Password);
        Assert.Equal((HttpStatusCode.TooManyRequests, 40444), (stopped.Status, stopped.Reason));
        Assert.Contains("address", stopped.Json.GetProperty("message").GetString());
        Assert.True((await Try(b, "192.0.2.30", email, Password)).Ok);
        // IPv6 addresses of one /64 count as one
        for (int i = 0; i < 6; i++) Assert.Equal(40446, (await Try(b, $"2001:db8:1:2::{i + 1}", $"none-{i}@example.com", "x-password")).Reason);
        Assert.Equal(40444, (await Try(b, "2001:db8:1:2:ffff::9", email, Password)).Reason);
        Assert.True((await Try(b, "2001:db8:1:3::1", email, Password)).Ok);
    }
}

public sealed class LoginLimitsOnSqlite : LoginLimitCases
{
    protected override bool OnPostgres => false;
}

public sealed class LoginLimitsOnPostgres : LoginLimitCases, IOnPostgres
{
    protected override bool OnPostgres => true;
}
