/*
 * Signs players in by device id or by e-mail and password, and answers both with a new session.
 * Map binds the two routes; each handler reads the capped body, settles the device id through
 * DeviceId, finds the profile and ends in AnswerSession, which creates the token and writes the
 * answer. The e-mail path must pass LoginGuard before the password is checked and report success
 * to it afterwards. Refusals leave as ApiException, and EmailAddress supplies the account key used
 * by both the guard and the profile lookup.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Backend.Storage;

namespace Backend.Api;

/// <summary>Anonymous and e-mail authentication: each answers a new session.</summary>
public static class AuthEndpoints
{
    public static void Map(RouteGroupBuilder g, BackendContext ctx)
    {
        g.MapPost("auth/anonymous", (RequestDelegate)(http => Anonymous(http, ctx)));
        g.MapPost("auth/email", (RequestDelegate)(http => Email(http, ctx)));
    }

    static async Task Anonymous(HttpContext http, BackendContext ctx)
    {
        var body = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        string anonymousId = DeviceId(body);
        // The value is dropped, but a 'profileId' that is neither null nor a string is still
        // refused with 400 here.
        _ = ApiJson.OptString(body, "profileId"); // a hint only: the device id alone decides the profile
        var creation = new CreationRule("profiles:" + ClientAddress.Of(http), ctx.Options.ProfilesPerAddressPerHour, 3_600_000);
        string profileId;
        bool created;
        try { (profileId, created) = await ctx.Profiles.ResumeOrCreateAsync(anonymousId, ctx.Now, creation); }
        catch (ProfileStore.TooManyProfiles)
        {
            // The wait is the rule's whole window, 3,600,000 ms, given as 3600 seconds rather than
            // worked out from earlier creations.
            throw ApiException.Limited(ReasonCodes.IpAddressBlocked, "too many new players from this address; try again later", 3600);
        }
        await AnswerSession(http, ctx, profileId, anonymousId, created);
    }

    /// <summary>
    /// Body members are checked before LoginGuard.BeginAsync, so a malformed request is refused
    /// without taking a try. A wrong password throws before SucceededAsync is reached, so only a
    /// correct one reports success.
    /// </summary>
    static async Task Email(HttpContext http, BackendContext ctx)
    {
        var body = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        string email = EmailAddress.Normalise(ApiJson.String(body, "email"));
        string password = ApiJson.String(body, "password");
        string anonymousId = DeviceId(body);
        string address = ClientAddress.Of(http);

        // counted before the password is checked: simultaneous guesses each take a try first
        var verdict = await ctx.LoginGuard.BeginAsync(email, address, ctx.LoginRules, ctx.Now);
        if (!verdict.MayTry)
        {
            // Milliseconds rounded up to whole seconds, so the client is not told to return too
            // early: 1,500 ms left gives 2,499 / 1000 = 2. Limited raises anything below 1 to 1.
            long wait = (verdict.RetryAt - ctx.Now + 999) / 1000;
            throw verdict.PairLocked
                ? ApiException.Limited(ReasonCodes.LoginSecurityError, "too many failed sign-ins to this account from this address; try again later", wait)
                : ApiException.Limited(ReasonCodes.IpAddressBlocked, "too many failed sign-ins from this address; try again later", wait);
        }

        var row = await ctx.Profiles.FindEmailAsync(email);
        bool ok = row != null ? ctx.Passwords.Verify(row.PasswordHash, password) : Fail(ctx, password);
        if (!ok)
            throw row == null
                ? new ApiException(404, ReasonCodes.ProfileNotFound, "no account has that address")
                : new ApiException(403, ReasonCodes.InvalidPassword, "the password is wrong");
        await ctx.LoginGuard.SucceededAsync(email, address);
        await ctx.Profiles.BindDeviceByEmailAsync(anonymousId, row!.ProfileId, ctx.Now);
        ctx.Sessions.Forget(row.ProfileId); // the other devices' sessions ended: this instance hears it at once
        // Comes last so that the new session is created after the device is bound and the old
        // sessions are forgotten. Passing row.Address spares a second address lookup.
        await AnswerSession(http, ctx, row.ProfileId, anonymousId, false, row.Address);
    }

    static bool Fail(BackendContext ctx, string password)
    {
        ctx.Passwords.VerifyNothing(password);
        return false;
    }

    /// <summary>
    /// A missing, null or empty id gets a new one, which the client learns from the "anonymousId"
    /// in the answer. An id that was sent is never replaced: a malformed one is refused.
    /// </summary>
    static string DeviceId(JsonElement body)
    {
        string? id = ApiJson.OptString(body, "anonymousId");
        if (string.IsNullOrEmpty(id)) return Storage.Ids.New();
        if (!Limits.IsDeviceId(id))
            throw ApiException.BadRequest($"'anonymousId' must be a random id of {Limits.DeviceIdMinChars} to {Limits.IdChars} letters, digits, '-', '_' and '.'");
        return id;
    }

    /// <summary>
    /// Awaits the token and the address first, because the callback given to OkAsync is
    /// synchronous. Without an address from the caller it looks one up, and "emailAddress" is left
    /// out if the profile has none. "server_time" is in milliseconds, while "sessionTimeout" is in
    /// seconds.
    /// </summary>
    static async Task AnswerSession(HttpContext http, BackendContext ctx, string profileId, string anonymousId, bool created, string? email = null)
    {
        string token = await ctx.Sessions.CreateAsync(profileId, anonymousId);
        email ??= (await ctx.Profiles.EmailOfProfileAsync(profileId))?.Address;
        await ApiJson.OkAsync(http, w =>
        {
            w.WriteString("profileId", profileId);
            w.WriteString("anonymousId", anonymousId);
            w.WriteString("sessionToken", token);
            w.WriteNumber("server_time", ctx.Now);
            w.WriteBoolean("newUser", created);
            w.WriteNumber("sessionTimeout", ctx.Sessions.TimeoutSeconds);
            if (email != null) w.WriteString("emailAddress", email);
        });
    }
}

public static class EmailAddress
{
    /// <summary>The address as the key of its account: trimmed, lower case, and plausibly an address.</summary>
    public static string Normalise(string email)
    {
        string e = email.Trim();
        int at = e.IndexOf('@');
        // The test at <= 0 covers both no '@' (-1) and nothing before it (0). In "a@b@c" the first
        // '@' is at 1 and the last at 3, so it is refused.
        if (e.Length > 254 || at <= 0 || at != e.LastIndexOf('@') || at == e.Length - 1 || e.Any(ch => ch <= ' ' || ch == '<' || ch == '>' || ch == '"'))
            throw ApiException.BadRequest("'email' is not an e-mail address");
        // The parser must give back exactly the text it was given; input it reads as an address
        // plus something else is refused.
        if (!MimeKit.MailboxAddress.TryParse(e, out var parsed) || parsed.Address != e)
            throw ApiException.BadRequest("'email' is not an e-mail address");
        return e.ToLowerInvariant();
    }
}
