using System.Globalization;
using Backend.Storage;
using Dapper;

namespace Backend.Gifts;

/// <summary>
/// Coin gifts granted to a profile and the claims that took them. A grant is a row of its own, so a second grant
/// adds to what waits; a claim marks the waiting rows with its id in one statement, so two devices claiming at
/// the same moment share nothing, and the same id asked again answers the same rows. Nothing is deleted: the
/// table is also the record of what was paid.
/// </summary>
public sealed class GiftStore(Database db)
{
    /// <summary>The attribute older builds kept a gift in; a value left there is moved into the grants when the profile next claims.</summary>
    public const string LegacyAttribute = "gift-coins";

    // the area keeps its own tables, created on first use, so they need no step in the shared schema
    Task EnsureAsync() => _tables.EnsureAsync();

    readonly AreaTables _tables = new(db, "gift_grants", async (c, tx, big) =>
    {
        await c.ExecuteAsync($"""
            CREATE TABLE IF NOT EXISTS gift_grants (grant_id TEXT PRIMARY KEY, profile_id TEXT NOT NULL, coins {big} NOT NULL,
                granted_at {big} NOT NULL, claim_id TEXT, claimed_at {big})
            """, transaction: tx);
        await c.ExecuteAsync("CREATE INDEX IF NOT EXISTS gift_grants_claim ON gift_grants (profile_id, claim_id)", transaction: tx);
    });

    /// <summary>Adds a gift of <paramref name="coins"/>; returns what now waits for the profile in all.</summary>
    public async Task<long> GrantAsync(string profileId, long coins, long now)
    {
        await EnsureAsync();
        return await db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("INSERT INTO gift_grants (grant_id, profile_id, coins, granted_at) VALUES (@id, @profileId, @coins, @now)",
                new { id = Ids.New(), profileId, coins, now }, tx);
            return await c.ExecuteScalarAsync<long>(PendingSql, new { profileId }, tx);
        });
    }

    public async Task<long> PendingAsync(string profileId)
    {
        await EnsureAsync();
        return await db.ReadAsync(c => c.ExecuteScalarAsync<long>(PendingSql, new { profileId }));
    }

    const string PendingSql = "SELECT COALESCE(SUM(coins), 0) FROM gift_grants WHERE profile_id = @profileId AND claim_id IS NULL";

    // Takes every waiting grant for the claim, or, when the claim took some before, exactly those again. Both
    // databases evaluate the subquery against the rows as they were when the statement began, and a row a
    // concurrent claim took no longer matches (PostgreSQL re-checks a row it waited for; SQLite has one writer).
    const string ClaimSql = """
        UPDATE gift_grants SET claim_id = @claimId, claimed_at = COALESCE(claimed_at, @now)
        WHERE profile_id = @profileId AND (claim_id = @claimId
            OR (claim_id IS NULL AND NOT EXISTS (SELECT 1 FROM gift_grants g WHERE g.profile_id = @profileId AND g.claim_id = @claimId)))
        RETURNING coins
        """;

    /// <summary>The coins the claim <paramref name="claimId"/> takes (0 when nothing waited); the same answer when asked again.</summary>
    public async Task<long> ClaimAsync(string profileId, string claimId, long now)
    {
        await EnsureAsync();
        return await db.WriteAsync(async (c, tx) =>
        {
            await db.LockKeyAsync(c, tx, "attr:" + profileId);
            string? legacy = await c.ExecuteScalarAsync<string?>(
                "SELECT value FROM attributes WHERE profile_id = @profileId AND name = @name", new { profileId, name = LegacyAttribute }, tx);
            if (long.TryParse(legacy?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long old))
            {
                if (old > 0)
                    await c.ExecuteAsync("INSERT INTO gift_grants (grant_id, profile_id, coins, granted_at) VALUES (@id, @profileId, @old, @now)",
                        new { id = Ids.New(), profileId, old, now }, tx);
                await c.ExecuteAsync("UPDATE attributes SET value = '' WHERE profile_id = @profileId AND name = @name", new { profileId, name = LegacyAttribute }, tx);
            }
            long coins = 0;
            foreach (long g in await c.QueryAsync<long>(ClaimSql, new { profileId, claimId, now }, tx)) coins += g;
            return coins;
        });
    }
}
