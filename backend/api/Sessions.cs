using System.Collections.Concurrent;
using Backend.Storage;
using Microsoft.AspNetCore.Http;

namespace Backend.Api;

/// <summary>Who is calling: set on every request of a session route.</summary>
public sealed record SessionContext(string ProfileId, string AnonymousId)
{
    const string Key = "backend.session";
    /// <summary>The key the profile's request rate is counted under.</summary>
    internal string RateKey { get; } = "profile:" + ProfileId;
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
    // by token, so a call finds its session without hashing the token; the store knows only the hash
    readonly ConcurrentDictionary<string, Entry> _known = new(StringComparer.Ordinal);
    long _lastPurge;

    sealed class Entry(string hash, string profileId, string anonymousId, long lastSeen, long lastWritten, long checkedAt)
    {
        public readonly string Hash = hash;
        public readonly SessionContext Context = new(profileId, anonymousId);
        public string ProfileId => Context.ProfileId;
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
        _known[token] = new Entry(hash, profileId, anonymousId, now, now, now);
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
        long now = Now;
        if (!_known.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(TokenOf(header), out var e))
        {
            string token = TokenOf(header).ToString(), hash = Ids.Hash(token);
            var row = await profiles.FindSessionAsync(hash) ?? throw new ApiException(401, ReasonCodes.NoSession, "no such session");
            if (Refusal(row, now) is ApiException refused) throw refused;
            e = _known.GetOrAdd(token, new Entry(hash, row.ProfileId, row.AnonymousId, row.LastSeen, row.LastSeen, now));
        }
        long seen = Interlocked.Read(ref e.LastSeen);
        if (now - seen >= TimeoutMs || now - Interlocked.Read(ref e.CheckedAt) >= CheckEveryMs)
        {
            // Another instance may have seen a later call, or ended the session.
            var row = await profiles.FindSessionAsync(e.Hash);
            var refused = row == null ? new ApiException(401, ReasonCodes.NoSession, "no such session") : Refusal(row with { LastSeen = Math.Max(row.LastSeen, seen) }, now);
            if (refused != null)
            {
                _known.GetAlternateLookup<ReadOnlySpan<char>>().TryRemove(TokenOf(header), out _);
                throw refused;
            }
            Interlocked.Exchange(ref e.CheckedAt, now);
            if (row!.LastSeen > Interlocked.Read(ref e.LastWritten)) Interlocked.Exchange(ref e.LastWritten, row.LastSeen);
        }
        Interlocked.Exchange(ref e.LastSeen, now);
        if (now - Interlocked.Read(ref e.LastWritten) >= WriteEveryMs)
        {
            Interlocked.Exchange(ref e.LastWritten, now);
            await profiles.TouchSessionAsync(e.Hash, now);
        }
        e.Context.Attach(ctx);
        return e.Context;
    }

    static ReadOnlySpan<char> TokenOf(string header) => header.AsSpan("Bearer ".Length).Trim();

    /// <summary>Why a stored session no longer answers, or null while it does.</summary>
    ApiException? Refusal(SessionRow row, long now)
    {
        if (row.EndReason is not 0 and long reason)
            return new ApiException(401, ReasonCodes.UserSessionLoggedOut, (SessionEnd)reason switch
            {
                SessionEnd.OtherDeviceSignedIn => "signed out: the account was signed in on another device; sign in again",
                SessionEnd.PasswordReset => "signed out: the account's password was reset; sign in again",
                SessionEnd.AddressDetached => "signed out: the account's e-mail address was detached; sign in again",
                _ => "signed out; sign in again",
            });
        if (now - row.LastSeen >= TimeoutMs) return new ApiException(401, ReasonCodes.UserSessionExpired, "the session has expired");
        return null;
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
