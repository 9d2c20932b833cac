/*
 * Serves the caller's identities: listing them, attaching or detaching an e-mail address, and
 * asking for a password reset. List, Attach and Detach take the profile from the request's session
 * and end in AnswerIdentities, which reads the address from the store again, so the answer shows
 * the state after the change. Reset uses no session: it finds the account by the address in the
 * body and leaves the token and the mail to SendResetMail. Refusals are thrown as ApiException
 * with a status and a reason code.
 */
using Backend.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using MimeKit;

namespace Backend.Api;

/// <summary>The identities of the caller's profile: list, attach and detach an e-mail, ask for a password reset.</summary>
public static class IdentityEndpoints
{
    public static void Map(RouteGroupBuilder g, BackendContext ctx)
    {
        // The cast picks the RequestDelegate overload of MapGet: the handler gets the bare
        // HttpContext and writes the answer itself, with no parameter binding or result handling
        // by the framework.
        g.MapGet("identities", (RequestDelegate)(http => List(http, ctx)));
        g.MapPost("identities/email/attach", (RequestDelegate)(http => Attach(http, ctx)));
        g.MapPost("identities/email/detach", (RequestDelegate)(http => Detach(http, ctx)));
        g.MapPost("identities/email/reset", (RequestDelegate)(http => Reset(http, ctx)));
    }

    static Task List(HttpContext http, BackendContext ctx) => AnswerIdentities(http, ctx, SessionContext.Of(http));

    /// <summary>
    /// A profile without an address gets no "Email" member at all, rather than a null one.
    /// </summary>
    static async Task AnswerIdentities(HttpContext http, BackendContext ctx, SessionContext s)
    {
        var email = await ctx.Profiles.EmailOfProfileAsync(s.ProfileId);
        await ApiJson.OkAsync(http, w =>
        {
            w.WriteStartObject("identities");
            w.WriteString("Anonymous", s.AnonymousId);
            if (email != null) w.WriteString("Email", email.Address);
            w.WriteEndObject();
        });
    }

    static async Task Attach(HttpContext http, BackendContext ctx)
    {
        var body = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        string address = ApiJson.String(body, "email").Trim();
        // Both forms go to the store call: the normalised one and the trimmed one as typed.
        string email = EmailAddress.Normalise(address);
        string password = ApiJson.String(body, "password");
        // Checked before hashing, so a password of the wrong length costs no slow hash and never
        // reaches the store.
        Passwords.CheckNew(password);
        var s = SessionContext.Of(http);
        // Only the two refusals are cases; any other outcome falls through to the answer below.
        // The store decides in this one call, so there is no separate look-up here that a second
        // request could slip behind.
        switch (await ctx.Profiles.AttachEmailAsync(s.ProfileId, email, address, ctx.Passwords.Hash(password), ctx.Now))
        {
            case ProfileStore.AttachOutcome.AddressTaken: throw new ApiException(409, ReasonCodes.AccountAlreadyExists, "another account has that address");
            case ProfileStore.AttachOutcome.ProfileHasOne: throw new ApiException(409, ReasonCodes.DuplicateIdentityType, "this profile already has an e-mail address");
        }
        await AnswerIdentities(http, ctx, s);
    }

    static async Task Detach(HttpContext http, BackendContext ctx)
    {
        var body = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        string email = EmailAddress.Normalise(ApiJson.String(body, "email"));
        // A body without the flag counts as false and is refused before the store is touched.
        if (!ApiJson.OptBool(body, "continueAnonymous", false))
            throw new ApiException(400, ReasonCodes.DowngradingToAnonymousError, "detaching the address leaves the profile anonymous: send continueAnonymous true");
        var s = SessionContext.Of(http);
        // The address must belong to this profile; on false the throw leaves the sessions held in
        // ctx.Sessions as they are.
        if (!await ctx.Profiles.DetachEmailAsync(s.ProfileId, email, ctx.Now))
            throw new ApiException(404, ReasonCodes.MissingIdentityError, "this profile has no such address");
        // every session of the profile ended with it, this one too: its next call hears so and signs in anew
        ctx.Sessions.Forget(s.ProfileId);
        // The session object was taken before Forget, so its ids still serve for this last answer.
        await AnswerIdentities(http, ctx, s);
    }

    /// <summary>Mails a reset link when the address has an account; the answer is the same either way.</summary>
    static async Task Reset(HttpContext http, BackendContext ctx)
    {
        var body = await ApiJson.ReadObjectAsync(http, ctx.Options.MaxBodyBytes);
        string email = EmailAddress.Normalise(ApiJson.String(body, "email"));
        var o = ctx.Options;
        long now = ctx.Now;
        // counted in the store, so every instance and every restart keeps to the same allowance
        if (!await ctx.Counters.TakeAsync("reset-ip:" + ClientAddress.Of(http), 1, o.ResetMailsPerAddress, 3_600_000, now)
            || !await ctx.Counters.TakeAsync("reset-email:" + email, 1, o.ResetMailsPerAccount, 3_600_000, now))
            throw ApiException.Limited(ReasonCodes.IpAddressBlocked, "too many reset mails asked for; try again later", 3600);
        // Looked up only after both counters were taken, so asking for an unknown address uses up
        // the allowance just as a known one does.
        var row = await ctx.Profiles.FindEmailAsync(email);
        if (row != null) await SendResetMail(ctx, row);
        await ApiJson.OkAsync(http, _ => { });
    }

    static async Task SendResetMail(BackendContext ctx, EmailRow row)
    {
        string token = Ids.NewSecret();
        long now = ctx.Now;
        // Only the token's hash is stored; the token itself leaves in the link alone. The row goes
        // in before the mail, so a link that arrives already has its entry. Times are in
        // milliseconds: 1800 seconds become now + 1,800,000, and the long factor keeps a long
        // lifetime from overflowing int.
        await ctx.Resets.AddAsync(Ids.Hash(token), row.ProfileId, now, now + ctx.Options.ResetLinkLifetimeSeconds * 1000L);
        string link = $"{ctx.PublicUrl.TrimEnd('/')}/account/reset?token={Uri.EscapeDataString(token)}";
        var msg = new MimeMessage();
        msg.From.Add(MailboxAddress.Parse(ctx.Options.SmtpFrom));
        msg.To.Add(MailboxAddress.Parse(row.Address));
        msg.Subject = "Reset your Water Slide password";
        // Whole minutes, rounded down, so the mail never promises more than the link has: 150
        // seconds read as 2 minutes.
        int minutes = ctx.Options.ResetLinkLifetimeSeconds / 60;
        msg.Body = new TextPart("plain")
        {
            Text = $"Someone asked to reset the password of the Water Slide account of this address.\n\n"
                 + $"To choose a new password, open this link within {minutes} minutes:\n{link}\n\n"
                 + "The link works once. If you did not ask for it, ignore this mail: your password stays as it is.\n",
        };
        // A cancelled send passes through unchanged; other failures reach the caller as a 502.
        try { await ctx.Mail.SendAsync(msg); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new ApiException(502, ReasonCodes.EmailSendError, "the reset mail could not be sent; try again later");
        }
    }
}
