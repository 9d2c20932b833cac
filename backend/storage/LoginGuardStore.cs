using Dapper;

namespace Backend.Storage;

/// <summary>How many e-mail sign-ins may be tried, and how long a pair that used them up waits.</summary>
public sealed record LoginRules(int TriesPerPair, int TriesPerAddress, long WindowMs, long FirstLockMs, long LongestLockMs);

/// <summary>
/// Sign-in attempts, counted in the store before any password is checked, so that simultaneous guesses cannot slip
/// past the count and every instance on one database (and every restart) sees the same figures. An account and
/// an address form a pair: a pair that used up its tries waits, longer each time (doubling up to the longest
/// lock), and only that pair: a stranger elsewhere cannot lock the owner out. An address also has a count over
/// all the accounts it tries (the account column is empty on that row).
/// </summary>
public sealed class LoginGuardStore(Database db)
{
    /// <summary>What an attempt may do: go ahead, or wait until <see cref="RetryAt"/> because its pair (or its address) is over.</summary>
    public readonly record struct Verdict(bool PairLocked, bool AddressOver, long RetryAt)
    {
        public bool MayTry => !PairLocked && !AddressOver;
    }

    const string Count = """
        INSERT INTO login_guard (account, address, attempts, window_start, locked_until, lockouts, last_at)
        VALUES (@account, @address, 1, @now, 0, 0, @now)
        ON CONFLICT (account, address) DO UPDATE SET
            attempts = CASE WHEN login_guard.locked_until > @now THEN login_guard.attempts
                            WHEN login_guard.window_start <= @windowFrom THEN 1 ELSE login_guard.attempts + 1 END,
            window_start = CASE WHEN login_guard.locked_until > @now THEN login_guard.window_start
                                WHEN login_guard.window_start <= @windowFrom THEN @now ELSE login_guard.window_start END,
            lockouts = CASE WHEN login_guard.last_at <= @forgetFrom THEN 0 ELSE login_guard.lockouts END,
            last_at = @now
        RETURNING attempts, window_start, locked_until, lockouts
        """;

    /// <summary>Counts one attempt of <paramref name="account"/> from <paramref name="address"/> and says whether its password may be checked.</summary>
    public Task<Verdict> BeginAsync(string account, string address, LoginRules rules, long now) =>
        // every attempt from one address updates that address's row: they go to the store one at a time
        db.WriteInTurnAsync(TurnOf(address), async (c, tx) =>
        {
            // a pair that waited a day without trying starts again from the first lock
            var p = new { account, address, now, windowFrom = now - rules.WindowMs, forgetFrom = now - 86_400_000L };
            var pair = await c.QuerySingleAsync<(long Attempts, long WindowStart, long LockedUntil, long Lockouts)>(Count, p, tx);
            var whole = await c.QuerySingleAsync<(long Attempts, long WindowStart, long LockedUntil, long Lockouts)>(Count, p with { account = "" }, tx);
            if (pair.LockedUntil > now) return new Verdict(true, false, pair.LockedUntil);
            if (pair.Attempts > rules.TriesPerPair)
            {
                long wait = Math.Min(rules.LongestLockMs, rules.FirstLockMs << (int)Math.Min(pair.Lockouts, 30));
                await c.ExecuteAsync(
                    "UPDATE login_guard SET locked_until = @until, lockouts = lockouts + 1, attempts = 0, window_start = @now WHERE account = @account AND address = @address",
                    new { account, address, now, until = now + wait }, tx);
                return new Verdict(true, false, now + wait);
            }
            if (whole.Attempts > rules.TriesPerAddress) return new Verdict(false, true, whole.WindowStart + rules.WindowMs);
            return new Verdict(false, false, 0);
        });

    /// <summary>The password was right: the pair starts afresh, and the attempt no longer counts against the address.</summary>
    public Task SucceededAsync(string account, string address) =>
        db.WriteInTurnAsync(TurnOf(address), async (c, tx) =>
        {
            await c.ExecuteAsync("DELETE FROM login_guard WHERE account = @account AND address = @address", new { account, address }, tx);
            await c.ExecuteAsync("UPDATE login_guard SET attempts = attempts - 1 WHERE account = '' AND address = @address AND attempts > 0", new { address }, tx);
        });

    static string TurnOf(string address) => "login:" + address;

    /// <summary>A new password was set: every pair of the account starts afresh.</summary>
    public Task ForgetAccountAsync(string account) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync("DELETE FROM login_guard WHERE account = @account", new { account }, tx));

    /// <summary>Forgets pairs and addresses quiet since before <paramref name="before"/> (their locks have run out).</summary>
    public Task<int> PurgeAsync(long before) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync("DELETE FROM login_guard WHERE last_at < @before AND locked_until < @before", new { before }, tx));
}
