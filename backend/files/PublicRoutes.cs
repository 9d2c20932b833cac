/*
 * Serves the routes a caller reaches without signing in: a store health check, the upload of
 * analytics batches and the two steps of a password reset. MapPublicRoutes binds each address to a
 * handler and passes along the shared BackendContext, which holds the store, limits and services
 * they use. An upload passes its rate and size limits and has its fields checked before the whole
 * batch goes to the store in one call. For a reset, Show checks the mailed token and renders a
 * form, which posts back to Submit to redeem it. Both write their pages through Html, which sets
 * the protective headers.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Backend.Analytics;
using Backend.Api;
using Backend.Storage;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Backend.Files;

/// <summary>Routes without credentials: health, analytics upload and the password-reset page. Files are served by the pipeline.</summary>
public static class PublicRoutes
{
    public static IEndpointRouteBuilder MapPublicRoutes(this IEndpointRouteBuilder app, BackendContext ctx)
    {
        app.MapGet("health", (RequestDelegate)(http => Health(http, ctx)));
        app.MapPost("analytics/events", (RequestDelegate)(http => Events(http, ctx)));
        app.MapGet("account/reset", (RequestDelegate)(http => ResetPage.Show(http, ctx)));
        app.MapPost("account/reset", (RequestDelegate)(http => ResetPage.Submit(http, ctx)));
        return app;
    }

    /// <summary>
    /// An empty id is refused here, while a missing one is allowed: Events calls this only when the
    /// batch is not null.
    /// </summary>
    static bool IsBatchId(string s) => s.Length is > 0 and <= 128 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    static async Task Health(HttpContext http, BackendContext ctx)
    {
        bool ok;
        // A failure of any kind while reading counts as unavailable, so the probe gets a 503 with
        // a JSON body rather than an unhandled error.
        try { ok = await ctx.Db.ReadAsync(async c => await c.ExecuteScalarAsync<long>("SELECT 1") == 1); }
        catch (Exception) { ok = false; }
        http.Response.StatusCode = ok ? 200 : 503;
        http.Response.ContentType = "application/json";
        await http.Response.WriteAsync(ok ? """{"status":"ok"}""" : """{"status":"store unavailable"}""");
    }

    static async Task Events(HttpContext http, BackendContext ctx)
    {
        // the upload carries no credentials: batches and their bytes are what one network address may send
        string address = ClientAddress.Of(http);
        // Taken before the body is read, so an address over its limit costs no parsing. The wait
        // is what is left of the current minute, from 60 down to 1 seconds: at Now = 125,000 ms,
        // 125 % 60 is 5, which leaves 55.
        if (!ctx.Rates.Take("analytics:" + address, ctx.Options.AnalyticsBatchesPerMinute))
            throw ApiException.Limited(ReasonCodes.IpAddressBlocked, "too many analytics batches from this address; try again later", 60 - ctx.Now / 1000 % 60);
        var body = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        // This has to follow ReadObjectAsync, since the charge is the size of the body that was
        // read. The window is an hour in milliseconds, and the wait given is a full hour in
        // seconds.
        if (!await ctx.Counters.TakeAsync("analytics-bytes:" + address, ApiJson.BodyBytes(http), ctx.Options.AnalyticsBytesPerHour, 3_600_000, ctx.Now))
            throw ApiException.Limited(ReasonCodes.IpAddressBlocked, "this address sent too much analytics data this hour; try again later", 3600);
        if (!body.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
            throw ApiException.BadRequest("'events' must be an array");
        // The count is checked before the loop, so an oversized batch is refused without looking
        // at its events.
        if (list.GetArrayLength() > EventLimits.MaxEvents) throw new ApiException(413, ReasonCodes.DatabaseInputTooLarge, $"at most {EventLimits.MaxEvents} events per batch");
        string? batch = ApiJson.OptString(body, "batch");
        if (batch != null && !IsBatchId(batch)) throw ApiException.BadRequest("'batch' is 1 to 128 letters, digits, '.', '_' and '-'");
        string? profile = ApiJson.OptString(body, "profile");
        if (profile != null && !Limits.IsId(profile)) throw ApiException.BadRequest("'profile' must be a profile id");
        var events = new List<AnalyticsIntake.Event>();
        int index = 0;
        foreach (var e in list.EnumerateArray())
        {
            // The index gives the check the event's place in the batch, counted from 0. Events are
            // only collected in this loop, so an exception here leaves nothing of the batch
            // stored.
            string name = EventLimits.Check(e, index++);
            // A missing or malformed user becomes null and the event is kept, unlike a malformed
            // 'profile', which refuses the whole batch.
            string? user = e.TryGetProperty("user", out var u) && u.ValueKind == JsonValueKind.String && Limits.IsId(u.GetString()) ? u.GetString() : null;
            events.Add(new(name, e.GetRawText(), user));
        }
        string app = http.Request.Headers[AppCredentials.IdHeader].ToString();
        // An overlong app id is cut to 128 characters, not refused; a request without the header
        // gives an empty string.
        if (app.Length > 128) app = app[..128];
        var (stored, repeat) = await ctx.Analytics.StoreAsync(app, batch, profile, events, ctx.Now);
        // A repeat is answered as a success as well, with a flag added, so a client that sends a
        // batch again can tell it is done.
        if (repeat) { await ApiJson.OkAsync(http, w => { w.WriteNumber("stored", stored); w.WriteBoolean("repeat", true); }); return; }
        await ApiJson.OkAsync(http, w => w.WriteNumber("stored", stored));
    }
}

/// <summary>The small page a reset mail links to, where the player sets a new password.</summary>
public static class ResetPage
{
    public static async Task Show(HttpContext http, BackendContext ctx)
    {
        string token = http.Request.Query["token"].ToString();
        // The length test comes first, so an empty or overlong token is neither hashed nor looked
        // up. The lookup uses the token's hash, the same form Submit redeems.
        bool valid = token.Length is > 0 and <= 100 && await ctx.Resets.ValidAsync(Ids.Hash(token), ctx.Now) != null;
        await Html(http, valid ? 200 : 400, valid
            ? $"""
              <h1>Choose a new password</h1>
              <form method="post" action="reset">
              <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
              <p><label>New password <input type="password" name="password" minlength="{Passwords.MinLength}" maxlength="{Passwords.MaxLength}" required autocomplete="new-password"></label></p>
              <p><label>Once more <input type="password" name="again" minlength="{Passwords.MinLength}" maxlength="{Passwords.MaxLength}" required autocomplete="new-password"></label></p>
              <p><button type="submit">Set password</button></p>
              </form>
              """
            : "<h1>This link does not work</h1><p>It was used already or has run out. Ask the game for a new reset mail.</p>");
    }

    public static async Task Submit(HttpContext http, BackendContext ctx)
    {
        if (!http.Request.HasFormContentType) { await Html(http, 400, "<h1>Nothing was sent</h1>"); return; }
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        string token = form["token"].ToString(), password = form["password"].ToString(), again = form["again"].ToString();
        // Both password checks run before the token is redeemed, so a typing mistake does not use
        // up the link and the player can go back and try again.
        if (password != again) { await Again(http, token, "The two passwords differ."); return; }
        if (password.Length < Passwords.MinLength || password.Length > Passwords.MaxLength)
        {
            await Again(http, token, $"A password has {Passwords.MinLength} to {Passwords.MaxLength} characters.");
            return;
        }
        // The new password is hashed only if the token's length is acceptable. A null account
        // means nothing was redeemed, and the player gets the same page as for a dead link in
        // Show.
        string? account = token.Length is > 0 and <= 100 ? await ctx.Resets.RedeemAsync(Ids.Hash(token), ctx.Passwords.Hash(password), ctx.Now) : null;
        bool done = account != null;
        if (done)
        {
            // the profile's sessions ended with the old password; its tries start afresh
            if (await ctx.Profiles.FindEmailAsync(account!) is { } row) ctx.Sessions.Forget(row.ProfileId);
            // The login guard is keyed by account, not by profile id, so this runs even when no
            // profile row was found above.
            await ctx.LoginGuard.ForgetAccountAsync(account!);
        }
        await Html(http, done ? 200 : 400, done
            ? "<h1>Your password is set</h1><p>Sign in with it in the game.</p>"
            : "<h1>This link does not work</h1><p>It was used already or has run out. Ask the game for a new reset mail.</p>");
    }

    /// <summary>
    /// The token is escaped as a query value, since it goes into an address, while the problem text
    /// is HTML-encoded. The relative link leads back to account/reset, where Show checks the token
    /// afresh.
    /// </summary>
    static Task Again(HttpContext http, string token, string problem) =>
        Html(http, 400, $"""<h1>Try again</h1><p>{WebUtility.HtmlEncode(problem)}</p><p><a href="reset?token={Uri.EscapeDataString(token)}">Back</a></p>""");

    /// <summary>
    /// The body goes into the page as it is, so callers must encode any value that came from the
    /// request, as Show and Again do. Status and headers are set before the write, because they
    /// can't change once the response has started.
    /// </summary>
    static async Task Html(HttpContext http, int status, string body)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/html; charset=utf-8";
        // The token is in the address: keep the page out of caches, other sites' frames and referrers.
        http.Response.Headers.CacheControl = "no-store";
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
        http.Response.Headers["X-Frame-Options"] = "DENY";
        // Blocks scripts, images and other loads, and allows only the inline style below and a
        // form that posts to this same origin. Anything added to the page that loads a resource
        // needs a matching entry here.
        http.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        var page = new StringBuilder()
            .Append("<!doctype html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">")
            .Append("<title>Water Slide account</title><style>body{font-family:sans-serif;max-width:28em;margin:3em auto;padding:0 1em}</style></head><body>")
            .Append(body).Append("</body></html>");
        await http.Response.WriteAsync(page.ToString());
    }
}
