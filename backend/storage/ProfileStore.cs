using Dapper;

namespace Backend.Storage;

/// <summary>A stored session; <see cref="EndReason"/> is 0 while it is open, else the <see cref="SessionEnd"/> that ended it.</summary>
public sealed record SessionRow(string ProfileId, string AnonymousId, long LastSeen, long EndReason);

/// <summary>Why a session was ended before it lapsed; its next call hears it.</summary>
public enum SessionEnd { OtherDeviceSignedIn = 1, PasswordReset = 2, AddressDetached = 3 }

/// <summary>How many new profiles one network address may make in a window.</summary>
public sealed record CreationRule(string Key, long Limit, long WindowMs);
public sealed record EmailRow(string Email, string Address, string ProfileId, string PasswordHash);

/// <summary>Profiles, the device ids bound to them, e-mail identities and sessions.</summary>
public sealed class ProfileStore(Database db)
{
    public sealed class TooManyProfiles() : Exception("too many new profiles from this address");

    /// <summary>
    /// The profile <paramref name="anonymousId"/> is bound to, binding it to a new profile when it is new; a new
    /// profile counts against <paramref name="creation"/>, and past it <see cref="TooManyProfiles"/> is thrown.
    /// </summary>
    public Task<(string ProfileId, bool Created)> ResumeOrCreateAsync(string anonymousId, long now, CreationRule? creation = null) =>
        db.WriteAsync(async (c, tx) =>
        {
            await db.LockKeyAsync(c, tx, "device:" + anonymousId); // two first sign-ins of one device make one profile
            var bound = await c.ExecuteScalarAsync<string?>("SELECT profile_id FROM devices WHERE anonymous_id = @anonymousId", new { anonymousId }, tx);
            if (bound != null) return (bound, false);
            if (creation != null && !await CounterStore.TakeAsync(c, tx, creation.Key, 1, creation.Limit, creation.WindowMs, now)) throw new TooManyProfiles();
            string id = Ids.New();
            await c.ExecuteAsync("INSERT INTO profiles (id, created_at) VALUES (@id, @now)", new { id, now }, tx);
            await c.ExecuteAsync("INSERT INTO devices (anonymous_id, profile_id, bound_at) VALUES (@anonymousId, @id, @now)", new { anonymousId, id, now }, tx);
            return (id, true);
        });

    public Task<bool> ProfileExistsAsync(string profileId) =>
        db.ReadAsync(async c => await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM profiles WHERE id = @profileId", new { profileId }) > 0);

    /// <summary>
    /// After an e-mail sign-in: binds the device id to the profile (moving it from any other), so its anonymous
    /// sign-in resumes that profile, and ends the sessions of the profile's other devices, whose next call hears
    /// that the account was signed in elsewhere. A device that already belonged to the profile keeps its binding
    /// as it was made and tells nobody; one brought over by the address is marked so, and a reset or a detach
    /// unbinds it again.
    /// </summary>
    public Task BindDeviceByEmailAsync(string anonymousId, string profileId, long now) =>
        db.WriteAsync(async (c, tx) =>
        {
            await db.LockKeyAsync(c, tx, "device:" + anonymousId);
            var before = await c.ExecuteScalarAsync<string?>("SELECT profile_id FROM devices WHERE anonymous_id = @anonymousId", new { anonymousId }, tx);
            if (before == profileId) return; // the device is the profile's already: nothing new to tell
            if (before == null) await c.ExecuteAsync("INSERT INTO devices (anonymous_id, profile_id, bound_at, via_email) VALUES (@anonymousId, @profileId, @now, 1)", new { anonymousId, profileId, now }, tx);
            else await c.ExecuteAsync("UPDATE devices SET via_email = 1, profile_id = @profileId, bound_at = @now WHERE anonymous_id = @anonymousId", new { anonymousId, profileId, now }, tx);
            await c.ExecuteAsync(
                "UPDATE sessions SET ended_at = @now, end_reason = @reason WHERE profile_id = @profileId AND anonymous_id <> @anonymousId AND ended_at IS NULL",
                new { profileId, anonymousId, now, reason = (int)SessionEnd.OtherDeviceSignedIn }, tx);
        });

    /// <summary>
    /// Ends every session of the profile and unbinds every device an e-mail sign-in brought to it (they sign in
    /// anew as new anonymous players): what a reset or a detach does, inside that write.
    /// </summary>
    internal static async Task EvictAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string profileId, SessionEnd reason, long now)
    {
        await c.ExecuteAsync("UPDATE sessions SET ended_at = @now, end_reason = @reason WHERE profile_id = @profileId AND ended_at IS NULL",
            new { profileId, now, reason = (int)reason }, tx);
        await c.ExecuteAsync("DELETE FROM devices WHERE profile_id = @profileId AND via_email = 1", new { profileId }, tx);
    }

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

    /// <summary>Detaches the address; every session of the profile ends and the devices the address brought are unbound.</summary>
    public Task<bool> DetachEmailAsync(string profileId, string email, long now) =>
        db.WriteAsync(async (c, tx) =>
        {
            int n = await c.ExecuteAsync("DELETE FROM emails WHERE profile_id = @profileId AND email = @email", new { profileId, email }, tx);
            if (n == 0) return false;
            await c.ExecuteAsync("UPDATE reset_tokens SET used_at = 0 WHERE profile_id = @profileId AND used_at IS NULL", new { profileId }, tx);
            await EvictAsync(c, tx, profileId, SessionEnd.AddressDetached, now);
            return true;
        });

    /// <summary>Stores a new session; the device's sessions on the profile beyond the newest <paramref name="keep"/> are dropped, so signing in over and over grows nothing.</summary>
    public Task CreateSessionAsync(string tokenHash, string profileId, string anonymousId, long now, int keep = int.MaxValue) =>
        db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(
                "INSERT INTO sessions (token_hash, profile_id, anonymous_id, created_at, last_seen) VALUES (@tokenHash, @profileId, @anonymousId, @now, @now)",
                new { tokenHash, profileId, anonymousId, now }, tx);
            if (keep < int.MaxValue)
                await c.ExecuteAsync(
                    """
                    DELETE FROM sessions WHERE profile_id = @profileId AND anonymous_id = @anonymousId AND token_hash NOT IN
                        (SELECT token_hash FROM sessions WHERE profile_id = @profileId AND anonymous_id = @anonymousId ORDER BY created_at DESC, token_hash LIMIT @keep)
                    """, new { profileId, anonymousId, keep }, tx);
        });

    static readonly Statement FindSession = new(
        "SELECT profile_id, anonymous_id, last_seen, COALESCE(end_reason, 0) FROM sessions WHERE token_hash = @tokenHash", "@tokenHash");

    public Task<SessionRow?> FindSessionAsync(string tokenHash) =>
        db.ReadAsync(async c =>
        {
            using var q = db.Prepare(c, null, FindSession, tokenHash);
            await using var r = await q.Command.ExecuteReaderAsync();
            return await r.ReadAsync() ? new SessionRow(r.GetString(0), r.GetString(1), r.GetInt64(2), Convert.ToInt64(r.GetValue(3))) : null;
        });

    /// <summary>Moves the session's last call forward (never back, so instances sharing the store cannot undo each other).</summary>
    public Task TouchSessionAsync(string tokenHash, long seen) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE sessions SET last_seen = @seen WHERE token_hash = @tokenHash AND last_seen < @seen", new { tokenHash, seen }, tx));

    /// <summary>Forgets sessions that lapsed before <paramref name="before"/>.</summary>
    public Task<int> PurgeSessionsAsync(long before) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync("DELETE FROM sessions WHERE last_seen < @before", new { before }, tx));
}
