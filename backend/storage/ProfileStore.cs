using Dapper;

namespace Backend.Storage;

public sealed record SessionRow(string ProfileId, string AnonymousId, long LastSeen);
public sealed record EmailRow(string Email, string Address, string ProfileId, string PasswordHash);

/// <summary>Profiles, the device ids bound to them, e-mail identities and sessions.</summary>
public sealed class ProfileStore(Database db)
{
    /// <summary>The profile <paramref name="anonymousId"/> is bound to, binding it to a new profile when it is new.</summary>
    public Task<(string ProfileId, bool Created)> ResumeOrCreateAsync(string anonymousId, long now) =>
        db.WriteAsync(async (c, tx) =>
        {
            await db.LockKeyAsync(c, tx, "device:" + anonymousId); // two first sign-ins of one device make one profile
            var bound = await c.ExecuteScalarAsync<string?>("SELECT profile_id FROM devices WHERE anonymous_id = @anonymousId", new { anonymousId }, tx);
            if (bound != null) return (bound, false);
            string id = Ids.New();
            await c.ExecuteAsync("INSERT INTO profiles (id, created_at) VALUES (@id, @now)", new { id, now }, tx);
            await c.ExecuteAsync("INSERT INTO devices (anonymous_id, profile_id, bound_at) VALUES (@anonymousId, @id, @now)", new { anonymousId, id, now }, tx);
            return (id, true);
        });

    public Task<bool> ProfileExistsAsync(string profileId) =>
        db.ReadAsync(async c => await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM profiles WHERE id = @profileId", new { profileId }) > 0);

    /// <summary>Binds the device id to the profile (moving it from any other), so its anonymous sign-in resumes that profile.</summary>
    public Task BindDeviceAsync(string anonymousId, string profileId, long now) =>
        db.WriteAsync(async (c, tx) =>
        {
            await db.LockKeyAsync(c, tx, "device:" + anonymousId);
            int n = await c.ExecuteAsync("UPDATE devices SET profile_id = @profileId, bound_at = @now WHERE anonymous_id = @anonymousId", new { anonymousId, profileId, now }, tx);
            if (n == 0) await c.ExecuteAsync("INSERT INTO devices (anonymous_id, profile_id, bound_at) VALUES (@anonymousId, @profileId, @now)", new { anonymousId, profileId, now }, tx);
        });

    public Task<EmailRow?> FindEmailAsync(string email) =>
        db.ReadAsync(c => c.QuerySingleOrDefaultAsync<EmailRow?>(
            "SELECT email AS Email, address AS Address, profile_id AS ProfileId, password_hash AS PasswordHash FROM emails WHERE email = @email", new { email }));

    public Task<EmailRow?> EmailOfProfileAsync(string profileId) =>
        db.ReadAsync(c => c.QuerySingleOrDefaultAsync<EmailRow?>(
            "SELECT email AS Email, address AS Address, profile_id AS ProfileId, password_hash AS PasswordHash FROM emails WHERE profile_id = @profileId", new { profileId }));

    public enum AttachOutcome { Attached, AddressTaken, ProfileHasOne }

    public Task<AttachOutcome> AttachEmailAsync(string profileId, string email, string address, string passwordHash, long now) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Both locks, always in this order: one address goes to one profile, and one profile gets one address.
            await db.LockKeyAsync(c, tx, "email-profile:" + profileId);
            await db.LockKeyAsync(c, tx, "email:" + email);
            var owner = await c.ExecuteScalarAsync<string?>("SELECT profile_id FROM emails WHERE email = @email", new { email }, tx);
            if (owner != null) return owner == profileId ? AttachOutcome.ProfileHasOne : AttachOutcome.AddressTaken;
            if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM emails WHERE profile_id = @profileId", new { profileId }, tx) > 0)
                return AttachOutcome.ProfileHasOne;
            await c.ExecuteAsync("INSERT INTO emails (email, address, profile_id, password_hash, created_at) VALUES (@email, @address, @profileId, @passwordHash, @now)",
                new { email, address, profileId, passwordHash, now }, tx);
            return AttachOutcome.Attached;
        });

    public Task<bool> DetachEmailAsync(string profileId, string email) =>
        db.WriteAsync(async (c, tx) =>
        {
            int n = await c.ExecuteAsync("DELETE FROM emails WHERE profile_id = @profileId AND email = @email", new { profileId, email }, tx);
            if (n > 0) await c.ExecuteAsync("UPDATE reset_tokens SET used_at = 0 WHERE profile_id = @profileId AND used_at IS NULL", new { profileId }, tx);
            return n > 0;
        });

    public Task SetPasswordHashAsync(string profileId, string passwordHash) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE emails SET password_hash = @passwordHash WHERE profile_id = @profileId", new { profileId, passwordHash }, tx));

    public Task CreateSessionAsync(string tokenHash, string profileId, string anonymousId, long now) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync(
            "INSERT INTO sessions (token_hash, profile_id, anonymous_id, created_at, last_seen) VALUES (@tokenHash, @profileId, @anonymousId, @now, @now)",
            new { tokenHash, profileId, anonymousId, now }, tx));

    public Task<SessionRow?> FindSessionAsync(string tokenHash) =>
        db.ReadAsync(c => c.QuerySingleOrDefaultAsync<SessionRow?>(
            "SELECT profile_id AS ProfileId, anonymous_id AS AnonymousId, last_seen AS LastSeen FROM sessions WHERE token_hash = @tokenHash", new { tokenHash }));

    /// <summary>Moves the session's last call forward (never back, so instances sharing the store cannot undo each other).</summary>
    public Task<int> TouchSessionAsync(string tokenHash, long seen) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE sessions SET last_seen = @seen WHERE token_hash = @tokenHash AND last_seen < @seen", new { tokenHash, seen }, tx));

    /// <summary>Forgets sessions that lapsed before <paramref name="before"/>.</summary>
    public Task<int> PurgeSessionsAsync(long before) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync("DELETE FROM sessions WHERE last_seen < @before", new { before }, tx));
}
