/*
 * Covers the life of a session token, the credentials each request must carry and the limits on
 * failed sign-ins. Tests sign in through an API client, which keeps the token, then change its
 * credentials, restart the service or move the test clock and look at the status and reason code.
 * The timeout checked here is 1200 seconds without a call.
 */
using Microsoft.Data.Sqlite;

namespace Tests.Backend;

public class SessionTests
{
    [Fact]
    public async Task A_session_lives_while_it_is_used_and_expires_after_the_timeout_without_a_call()
    {
        await using var b = await TestBackend.StartAsync();
        var c = b.Client();
        await c.SignInAnonymously("sleepy");
        // Three steps of 1100 seconds make 3300 in total, well past the timeout, so the session
        // survives only because each read renews it.
        for (int i = 0; i < 3; i++)
        {
            b.Time.Advance(TimeSpan.FromSeconds(1100)); // each call moves the end further out
            Assert.True((await c.ReadSave()).Ok);
        }
        // Exactly 1200 idle seconds are already too many: the session is valid only before its
        // end, not at it.
        b.Time.Advance(TimeSpan.FromSeconds(1200));
        var expired = await c.ReadSave();
        Assert.Equal((401, 40303), ((int)expired.Status, expired.Reason));
        Assert.Equal(40303, (await c.ReadSave()).Reason); // stays refused, also after the service forgot it

        await c.SignInAnonymously("sleepy");
        Assert.True((await c.ReadSave()).Ok);
    }

    [Fact]
    public async Task An_expired_session_is_refused_after_a_restart_too_and_tokens_are_stored_only_as_hashes()
    {
        await using var b = await TestBackend.StartAsync();
        var c = b.Client();
        await c.SignInAnonymously("restart");
        await b.RestartAsync();
        var client = b.Client();
        // The new client hasn't signed in; it carries the old token, so only a session that was
        // stored can let it through.
        client.Token = c.Token;
        Assert.True((await client.ReadSave()).Ok); // a live session survives a restart

        // The service is stopped first so that the database file can be read at rest.
        await b.Service.StopAsync();
        byte[] file = await File.ReadAllBytesAsync(Path.Combine(b.DataDir, "backend.db"));
        Assert.DoesNotContain(c.Token!, System.Text.Encoding.ASCII.GetString(file));
        await b.RestartAsync();
        // Counted from the last successful read above, which renewed the session.
        b.Time.Advance(TimeSpan.FromSeconds(1201));
        client = b.Client();
        client.Token = c.Token;
        Assert.Equal(40303, (await client.ReadSave()).Reason);
    }

    /// <summary>
    /// A secret of "*" is replaced by the backend's real one and a null token means no session. The
    /// first four rows keep a valid token, so what is refused there is the app id or secret alone.
    /// </summary>
    public static TheoryData<string, string, string?, int, int> CredentialCases => new()
    {
        // app id, app secret, token ("ok": the real one), status, reason
        { "", "", "ok", 403, 40382 },
        { "other-app", "*", "ok", 403, 40316 },
        { "test-app", "", "ok", 403, 40301 },
        { "test-app", "wrong", "ok", 403, 40301 },
        { "test-app", "*", null, 401, 40304 },
        { "test-app", "*", "forged-token", 401, 40304 },
        { "test-app", "*", "ok", 200, 0 },
    };

    [Theory, MemberData(nameof(CredentialCases))]
    public async Task Every_client_request_needs_the_app_credentials_and_a_session(string appId, string secret, string? token, int status, int reason)
    {
        await using var b = await TestBackend.StartAsync();
        var c = b.Client();
        await c.SignInAnonymously("creds");
        // Kept before the token is overwritten, since the "ok" rows need it back.
        string real = c.Token!;
        c.AppId = appId;
        c.AppSecret = secret == "*" ? b.AppSecret : secret;
        c.Token = token == "ok" ? real : token;
        var a = await c.Get("api/v1/attributes");
        Assert.Equal((status, reason), ((int)a.Status, a.Reason));
        if (status != 200) Assert.False(string.IsNullOrEmpty(a.Json.GetProperty("message").GetString()));
        // the sign-in itself needs the credentials as well
        var signIn = await c.Post("api/v1/auth/anonymous", new { anonymousId = "creds" });
        // The outcome depends on the app id and secret only: the rows with a missing or forged
        // token can still sign in.
        Assert.Equal(appId == "test-app" && secret == "*", signIn.Ok);
    }

    [Fact]
    public async Task Failed_sign_ins_are_limited_per_account_and_per_address()
    {
        // The limits differ so that each can be hit by itself: the account limit after 3 failures,
        // the address limit after 5.
        await using var b = await TestBackend.StartAsync(configure: o => { o.LoginFailuresPerAccount = 3; o.LoginFailuresPerAddress = 5; });
        var owner = b.Client();
        await owner.SignInAnonymously("owner");
        await owner.Post("api/v1/identities/email/attach", new { email = "locked@example.com", password = "right-one" });

        var thief = b.Client();
        for (int i = 0; i < 3; i++) Assert.Equal(550007, (await thief.SignInWithEmail("locked@example.com", "guess" + i, "thief")).Reason);
        var limited = await thief.SignInWithEmail("locked@example.com", "right-one", "thief");
        Assert.Equal((429, 40205), ((int)limited.Status, limited.Reason)); // even the right password waits now

        // Unknown addresses count too: three wrong guesses and these two make five. The attempt
        // refused with 40205 wasn't counted, or the second of these would already be over the
        // limit.
        Assert.Equal(40446, (await thief.SignInWithEmail("nobody@example.com", "x", "thief")).Reason);
        Assert.Equal(40446, (await thief.SignInWithEmail("nobody2@example.com", "x", "thief")).Reason);
        Assert.Equal(40444, (await thief.SignInWithEmail("other@example.com", "x", "thief")).Reason); // five failures from this address

        // After 601 seconds both limits have cleared, so the same client gets in with the right
        // password.
        b.Time.Advance(TimeSpan.FromSeconds(601));
        Assert.True((await thief.SignInWithEmail("locked@example.com", "right-one", "thief")).Ok);
    }
}
