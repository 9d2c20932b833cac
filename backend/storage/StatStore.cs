using Dapper;

namespace Backend.Storage;

/// <summary>Statistics (global and per profile), each increment atomic, and currency balances.</summary>
public sealed class StatStore(Database db, int perProfile = int.MaxValue, int global = int.MaxValue)
{
    /// <summary>The increments would start statistics beyond what a profile (or everyone together) may keep; nothing was added.</summary>
    public sealed class TooManyStatistics(string message) : Exception(message);

    /// <summary>Adds every increment in one transaction; answers the new values. A sum past 64 bits throws <see cref="OverflowException"/> and adds nothing.</summary>
    public async Task<Dictionary<string, long>> IncrementAsync(string? profileId, IReadOnlyDictionary<string, long> increments)
    {
        try { return await Increment(profileId, increments); }
        catch (Npgsql.PostgresException e) when (e.SqlState == "22003") { throw new OverflowException("statistic out of range", e); }
    }

    // The sum is checked before it is made (SQLite would turn an overflowing sum into a float, and a float near the
    // lower end even reads back as a 64-bit integer): the update only happens while the stored value leaves room.
    const string GlobalUp = "INSERT INTO global_stats (name, value) VALUES (@name, @by) ON CONFLICT (name) DO UPDATE SET value = global_stats.value + excluded.value WHERE global_stats.value <= @room RETURNING value";
    const string GlobalDown = "INSERT INTO global_stats (name, value) VALUES (@name, @by) ON CONFLICT (name) DO UPDATE SET value = global_stats.value + excluded.value WHERE global_stats.value >= @room RETURNING value";
    const string UserUp = "INSERT INTO user_stats (profile_id, name, value) VALUES (@profileId, @name, @by) ON CONFLICT (profile_id, name) DO UPDATE SET value = user_stats.value + excluded.value WHERE user_stats.value <= @room RETURNING value";
    const string UserDown = "INSERT INTO user_stats (profile_id, name, value) VALUES (@profileId, @name, @by) ON CONFLICT (profile_id, name) DO UPDATE SET value = user_stats.value + excluded.value WHERE user_stats.value >= @room RETURNING value";

    Task<Dictionary<string, long>> Increment(string? profileId, IReadOnlyDictionary<string, long> increments) =>
        db.WriteAsync(async (c, tx) =>
        {
            var result = new Dictionary<string, long>(StringComparer.Ordinal);
            // Rows in one order in every transaction, so two batches naming the same statistics cannot deadlock.
            foreach (var (name, by) in increments.OrderBy(i => i.Key, StringComparer.Ordinal))
            {
                long room = by >= 0 ? long.MaxValue - by : long.MinValue - by;
                string sql = profileId == null ? (by >= 0 ? GlobalUp : GlobalDown) : (by >= 0 ? UserUp : UserDown);
                long? value = await c.ExecuteScalarAsync<long?>(sql, new { profileId, name, by, room }, tx);
                result[name] = value ?? throw new OverflowException($"statistic '{name}' would leave the 64-bit range");
            }
            long kept = profileId == null
                ? await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM global_stats", transaction: tx)
                : await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM user_stats WHERE profile_id = @profileId", new { profileId }, tx);
            if (kept > (profileId == null ? global : perProfile))
                throw new TooManyStatistics(profileId == null ? $"there are at most {global} global statistics" : $"a profile keeps at most {perProfile} statistics");
            return result;
        });

    public Task<Dictionary<string, long>> CurrenciesAsync(string profileId) =>
        db.ReadAsync(async c => (await c.QueryAsync<(string Currency, long Balance)>(
            "SELECT currency, balance FROM currencies WHERE profile_id = @profileId ORDER BY currency", new { profileId }))
            .ToDictionary(r => r.Currency, r => r.Balance, StringComparer.Ordinal));

    /// <summary>Adds to a balance (server code and the admin tool only: clients never name an amount).</summary>
    public Task<long> AddCurrencyAsync(string profileId, string currency, long amount) =>
        db.WriteAsync((c, tx) => c.ExecuteScalarAsync<long>(
            "INSERT INTO currencies (profile_id, currency, balance) VALUES (@profileId, @currency, @amount) ON CONFLICT (profile_id, currency) DO UPDATE SET balance = currencies.balance + excluded.balance RETURNING balance",
            new { profileId, currency, amount }, tx));
}
