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
/// last call at most that old.
/// </summary>
public sealed class Sessions(ProfileStore profiles, TimeProvider time, int timeoutSeconds)
{
    const long WriteEveryMs = 10_000;
    readonly ConcurrentDictionary<string, Entry> _known = new();
    long _lastPurge;

    sealed class Entry(string profileId, string anonymousId, long lastSeen, long lastWritten)
    {
        public readonly string ProfileId = profileId, AnonymousId = anonymousId;
        public long LastSeen = lastSeen, LastWritten = lastWritten;
    }

    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();
    long TimeoutMs => timeoutSeconds * 1000L;
    public int TimeoutSeconds => timeoutSeconds;

    public async Task<string> CreateAsync(string profileId, string anonymousId)
    {
        string token = Ids.NewSecret(), hash = Ids.Hash(token);
        long now = Now;
        await profiles.CreateSessionAsync(hash, profileId, anonymousId, now);
        _known[hash] = new Entry(profileId, anonymousId, now, now);
        await PurgeNowAndThenAsync(now);
        return token;
    }

    /// <summary>The caller's session from its bearer token, refreshed; refuses with 40304 or 40303.</summary>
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
            e = _known.GetOrAdd(hash, new Entry(row.ProfileId, row.AnonymousId, row.LastSeen, row.LastSeen));
        }
        long seen = Interlocked.Read(ref e.LastSeen);
        if (now - seen >= TimeoutMs)
        {
            // Another instance may have seen a later call.
            var row = await profiles.FindSessionAsync(hash);
            if (row == null || now - row.LastSeen >= TimeoutMs)
            {
                _known.TryRemove(hash, out _);
                throw new ApiException(401, ReasonCodes.UserSessionExpired, "the session has expired");
            }
            e.LastWritten = row.LastSeen;
        }
        Interlocked.Exchange(ref e.LastSeen, now);
        if (now - Interlocked.Read(ref e.LastWritten) >= WriteEveryMs)
        {
            Interlocked.Exchange(ref e.LastWritten, now);
            // nothing moved: another instance wrote a later call, or the session is gone from the store (its
            // profile was erased): the device then hears so within one write interval and signs in anew
            if (await profiles.TouchSessionAsync(hash, now) == 0 && await profiles.FindSessionAsync(hash) == null)
            {
                _known.TryRemove(hash, out _);
                throw new ApiException(401, ReasonCodes.NoSession, "the session has ended");
            }
        }
        var sc = new SessionContext(e.ProfileId, e.AnonymousId);
        sc.Attach(ctx);
        return sc;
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
