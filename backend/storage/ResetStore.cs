using Dapper;

namespace Backend.Storage;

/// <summary>Password-reset links: stored as hashes, single use, with an end.</summary>
public sealed class ResetStore(Database db)
{
    public Task AddAsync(string tokenHash, string profileId, long now, long expiresAt) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync(
            "INSERT INTO reset_tokens (token_hash, profile_id, created_at, expires_at) VALUES (@tokenHash, @profileId, @now, @expiresAt)",
            new { tokenHash, profileId, now, expiresAt }, tx));

    /// <summary>Forgets links that ran out before <paramref name="before"/>.</summary>
    public Task<int> PurgeAsync(long before) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync("DELETE FROM reset_tokens WHERE expires_at < @before", new { before }, tx));

    /// <summary>The profile of a link that is unused and still valid, or null.</summary>
    public Task<string?> ValidAsync(string tokenHash, long now) =>
        db.ReadAsync(c => c.ExecuteScalarAsync<string?>(
            "SELECT profile_id FROM reset_tokens WHERE token_hash = @tokenHash AND used_at IS NULL AND expires_at > @now", new { tokenHash, now }));

    /// <summary>
    /// Uses the link up and sets the new password in one step; every other open link of the profile dies with it,
    /// every session of the profile ends and every device the address brought is unbound, so whoever knew the old
    /// password is out. Answers the account's (normalised) address, or null when the link does not work.
    /// </summary>
    public Task<string?> RedeemAsync(string tokenHash, string passwordHash, long now) =>
        db.WriteAsync<string?>(async (c, tx) =>
        {
            var profileId = await c.ExecuteScalarAsync<string?>(
                "SELECT profile_id FROM reset_tokens WHERE token_hash = @tokenHash AND used_at IS NULL AND expires_at > @now", new { tokenHash, now }, tx);
            if (profileId == null) return null;
            // The guard on used_at makes a second redeemer of the same link find nothing, on either database.
            if (await c.ExecuteAsync("UPDATE reset_tokens SET used_at = @now WHERE token_hash = @tokenHash AND used_at IS NULL", new { tokenHash, now }, tx) != 1)
                return null;
            await c.ExecuteAsync("UPDATE reset_tokens SET used_at = @now WHERE profile_id = @profileId AND used_at IS NULL", new { profileId, now }, tx);
            var email = await c.ExecuteScalarAsync<string?>(
                "UPDATE emails SET password_hash = @passwordHash WHERE profile_id = @profileId RETURNING email", new { profileId, passwordHash }, tx);
            if (email == null) return null;
            await ProfileStore.EvictAsync(c, tx, profileId, SessionEnd.PasswordReset, now);
            return email;
        });
}
