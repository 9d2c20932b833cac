/*
 * Signs a client in by device id or by e-mail and password, and answers a new session either way.
 * ClientApi maps these routes on the group that needs no session, since they are where a session
 * comes from. Both handlers read the body, settle on a device id and a profile, and end in
 * AnswerSession. The e-mail path also checks two failure counters before it looks up the account,
 * and feeds them when the sign-in fails.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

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
        // Reading the member still checks its type: a profileId that is present but not a string
        // is refused with 400.
        _ = ApiJson.OptString(body, "profileId"); // a hint only: the device id alone decides the profile
        var (profileId, created) = await ctx.Profiles.ResumeOrCreateAsync(anonymousId, ctx.Now);
        await AnswerSession(http, ctx, profileId, anonymousId, created);
    }

    static async Task Email(HttpContext http, BackendContext ctx)
    {
        var body = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        string email = EmailAddress.Normalise(ApiJson.String(body, "email"));
        string password = ApiJson.String(body, "password");
        string anonymousId = DeviceId(body);
        var o = ctx.Options;
        string addressKey = "login-ip:" + http.Connection.RemoteIpAddress, accountKey = "login-email:" + email;
        if (ctx.Throttle.IsOver(addressKey, o.LoginFailuresPerAddress, o.LoginWindowSeconds))
            throw new ApiException(429, ReasonCodes.IpAddressBlocked, "too many failed sign-ins from this address; try again later");
        if (ctx.Throttle.IsOver(accountKey, o.LoginFailuresPerAccount, o.LoginWindowSeconds))
            throw new ApiException(429, ReasonCodes.LoginSecurityError, "too many failed sign-ins to this account; try again later");

        var row = await ctx.Profiles.FindEmailAsync(email);
        // Verify runs only when a row was found, so a true result guarantees that row is not null;
        // the row! further down relies on this.
        bool ok = row != null ? ctx.Passwords.Verify(row.PasswordHash, password) : Fail(ctx, password);
        if (!ok)
        {
            ctx.Throttle.Hit(addressKey, o.LoginWindowSeconds);
            ctx.Throttle.Hit(accountKey, o.LoginWindowSeconds);
            throw row == null
                ? new ApiException(404, ReasonCodes.ProfileNotFound, "no account has that address")
                : new ApiException(403, ReasonCodes.InvalidPassword, "the password is wrong");
        }
        // Only the account's counter is cleared. The address counter stays, so one good sign-in
        // does not wipe out failures made from that address against other accounts.
        ctx.Throttle.Clear(accountKey);
        await ctx.Profiles.BindDeviceAsync(anonymousId, row!.ProfileId, ctx.Now);
        await AnswerSession(http, ctx, row.ProfileId, anonymousId, false, row.Address);
    }

    /// <summary>
    /// Yields false for an unknown address, so that case joins the wrong-password branch and counts
    /// against both throttle keys.
    /// </summary>
    static bool Fail(BackendContext ctx, string password)
    {
        ctx.Passwords.VerifyNothing(password);
        return false;
    }

    /// <summary>
    /// A missing, null or empty id is replaced by a new one, which the client learns from
    /// anonymousId in the answer; a malformed id is refused, not replaced.
    /// </summary>
    static string DeviceId(JsonElement body)
    {
        string? id = ApiJson.OptString(body, "anonymousId");
        if (string.IsNullOrEmpty(id)) return Storage.Ids.New();
        if (!Limits.IsId(id)) throw ApiException.BadRequest("'anonymousId' must be 1 to 128 printable characters without spaces");
        return id;
    }

    /// <summary>
    /// An e-mail sign-in passes the address it already has; otherwise it is looked up here, before
    /// OkAsync, because the writer callback is synchronous. A profile without an address gets no
    /// emailAddress member.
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
        if (e.Length > 254 || at <= 0 || at != e.LastIndexOf('@') || at == e.Length - 1 || e.Any(ch => ch <= ' ' || ch == '<' || ch == '>' || ch == '"'))
            throw ApiException.BadRequest("'email' is not an e-mail address");
        // The parser must give back exactly the same text, so input it reads as some other address
        // is refused.
        if (!MimeKit.MailboxAddress.TryParse(e, out var parsed) || parsed.Address != e)
            throw ApiException.BadRequest("'email' is not an e-mail address");
        // Lower-casing comes last because the comparison above is case-sensitive; the invariant
        // culture keeps the key the same on every server locale.
        return e.ToLowerInvariant();
    }
}
