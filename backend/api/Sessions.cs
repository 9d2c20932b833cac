using System.Collections.Concurrent;
using Backend.Storage;
using Microsoft.AspNetCore.Http;

namespace Backend.Api;

/// <summary>Who is calling: set on every request of a session route.</summary>
public sealed record SessionContext(string ProfileId, string AnonymousId)
{
    const string Key = "backend.session";
    public static SessionContext Of(HttpContext ctx) =>
        ctx.Items.TryGetValue(Key, out var s) && s is SessionContext sc ? sc : throw new InvalidOperationException("route has no session");
    internal void Attach(HttpContext ctx) => ctx.Items[Key] = this;
}

/// <summary>Marks endpoints that need a live session.</summary>
public sealed class RequiresSession { public static readonly RequiresSession Instance = new(); }

/// <summary>
/// Sessions: random tokens handed out once and stored only as hashes, alive until <c>timeout</c> passes without
/// a call. This instance knows the exact last call of the sessions it serves and writes it to the store when
/// the stored one is a few seconds old, so a call costs no write, and other instances on the same store see a
/// last call at most that old. It looks at the stored row again at most once a second, so a session another
/// instance ended (a reset, a detach, a sign-in elsewhere) stops answering here within that second; one this
/// instance ended stops at once.
/// </summary>
public sealed class Sessions(ProfileStore profiles, TimeProvider time, int timeoutSeconds, int perDevice = int.MaxValue)
{
    const long WriteEveryMs = 10_000, CheckEveryMs = 1_000;
    readonly ConcurrentDictionary<string, Entry> _known = new();
    long _lastPurge;

    sealed class Entry(string profileId, string anonymousId, long lastSeen, long lastWritten, long checkedAt)
    {
        public readonly string ProfileId = profileId, AnonymousId = anonymousId;
        public long LastSeen = lastSeen, LastWritten = lastWritten, CheckedAt = checkedAt;
    }

    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();
    long TimeoutMs => timeoutSeconds * 1000L;
    public int TimeoutSeconds => timeoutSeconds;

    public async Task<string> CreateAsync(string profileId, string anonymousId)
    {
        string token = Ids.NewSecret(), hash = Ids.Hash(token);
        long now = Now;
        await profiles.CreateSessionAsync(hash, profileId, anonymousId, now, perDevice);
        _known[hash] = new Entry(profileId, anonymousId, now, now, now);
        await PurgeNowAndThenAsync(now);
        return token;
    }

    /// <summary>Forgets what this instance knows of the profile's sessions (after the store ended them), so their next call reads the store.</summary>
    public void Forget(string profileId)
    {
        foreach (var (k, v) in _known)
            if (v.ProfileId == profileId) _known.TryRemove(k, out _);
    }

    /// <summary>The caller's session from its bearer token, refreshed; refuses with 40304, 40303 or 40356.</summary>
    public async Task<SessionContext> RequireAsync(HttpContext ctx)
    {
        string? header = ctx.Request.Headers.Authorization;
        const string prefix = "Bearer ";
        if (header == null || !header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || header.Length == prefix.Length)
            throw new ApiException(401, ReasonCodes.NoSession, "the request has no session token");
        string hash = Ids.Hash(header[prefix.Length..].Trim());
        long now = Now;
        if (!_known.TryGetValue(hash, out var e))
        {
            var row = await profiles.FindSessionAsync(hash) ?? throw new ApiException(401, ReasonCodes.NoSession, "no such session");
            Refuse(hash, row, now);
            e = _known.GetOrAdd(hash, new Entry(row.ProfileId, row.AnonymousId, row.LastSeen, row.LastSeen, now));
        }
        long seen = Interlocked.Read(ref e.LastSeen);
        if (now - seen >= TimeoutMs || now - Interlocked.Read(ref e.CheckedAt) >= CheckEveryMs)
        {
            // Another instance may have seen a later call, or ended the session.
            var row = await profiles.FindSessionAsync(hash);
            if (row == null)
            {
                _known.TryRemove(hash, out _);
                throw new ApiException(401, ReasonCodes.NoSession, "no such session");
            }
            Refuse(hash, row with { LastSeen = Math.Max(row.LastSeen, seen) }, now);
            Interlocked.Exchange(ref e.CheckedAt, now);
            if (row.LastSeen > Interlocked.Read(ref e.LastWritten)) Interlocked.Exchange(ref e.LastWritten, row.LastSeen);
        }
        Interlocked.Exchange(ref e.LastSeen, now);
        if (now - Interlocked.Read(ref e.LastWritten) >= WriteEveryMs)
        {
            Interlocked.Exchange(ref e.LastWritten, now);
            await profiles.TouchSessionAsync(hash, now);
        }
        var sc = new SessionContext(e.ProfileId, e.AnonymousId);
        sc.Attach(ctx);
        return sc;
    }

    void Refuse(string hash, SessionRow row, long now)
    {
        if (row.EndReason is not 0 and long reason)
        {
            _known.TryRemove(hash, out _);
            throw new ApiException(401, ReasonCodes.UserSessionLoggedOut, (SessionEnd)reason switch
            {
                SessionEnd.OtherDeviceSignedIn => "signed out: the account was signed in on another device; sign in again",
                SessionEnd.PasswordReset => "signed out: the account's password was reset; sign in again",
                SessionEnd.AddressDetached => "signed out: the account's e-mail address was detached; sign in again",
                _ => "signed out; sign in again",
            });
        }
        if (now - row.LastSeen >= TimeoutMs)
        {
            _known.TryRemove(hash, out _);
            throw new ApiException(401, ReasonCodes.UserSessionExpired, "the session has expired");
        }
    }

    async Task PurgeNowAndThenAsync(long now)
    {
        long last = Interlocked.Read(ref _lastPurge);
        if (now - last < 60_000 || Interlocked.CompareExchange(ref _lastPurge, now, last) != last) return;
        // Lapsed sessions linger a day, so a client coming back soon hears "expired" rather than "no such session".
        await profiles.PurgeSessionsAsync(now - TimeoutMs - 86_400_000);
        foreach (var (k, v) in _known)
            if (now - Interlocked.Read(ref v.LastSeen) >= TimeoutMs) _known.TryRemove(k, out _);
    }
}
