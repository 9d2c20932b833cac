/*
 * Checks over HTTP when a session token is accepted and when it is refused. Each test starts its
 * own TestBackend, signs a device in through ApiClient, which keeps the returned token, and then
 * moves the manual clock, restarts the service or changes the credentials before it calls again.
 * Refusals are told apart by the reason code in the body, so one with another cause fails the
 * test.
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
        await c.SignInAnonymously("sleepy.device.of.test");
        // Three steps of 1100 s add up to 3300 s, well past the 1200 s that end the session below,
        // so the loop passes only if each read extends it.
        for (int i = 0; i < 3; i++)
        {
            b.Time.Advance(TimeSpan.FromSeconds(1100)); // each call moves the end further out
            Assert.True((await c.ReadSave()).Ok);
        }
        b.Time.Advance(TimeSpan.FromSeconds(1200));
        var expired = await c.ReadSave();
        Assert.Equal((401, 40303), ((int)expired.Status, expired.Reason));
        Assert.Equal(40303, (await c.ReadSave()).Reason); // stays refused, also after the service forgot it

        await c.SignInAnonymously("sleepy.device.of.test");
        Assert.True((await c.ReadSave()).Ok);
    }

    [Fact]
    public async Task An_expired_session_is_refused_after_a_restart_too_and_tokens_are_stored_only_as_hashes()
    {
        await using var b = await TestBackend.StartAsync();
        var c = b.Client();
        await c.SignInAnonymously("restart.device.of.test");
        await b.RestartAsync();
        // A new client is needed because the restarted service has a new port; the token alone is
        // carried over, without a sign-in.
        var client = b.Client();
        client.Token = c.Token;
        Assert.True((await client.ReadSave()).Ok); // a live session survives a restart

        await b.Service.StopAsync();
        byte[] file = await File.ReadAllBytesAsync(Path.Combine(b.DataDir, "backend.db"));
        Assert.DoesNotContain(c.Token!, System.Text.Encoding.ASCII.GetString(file));
        await b.RestartAsync();
        b.Time.Advance(TimeSpan.FromSeconds(1201));
        client = b.Client();
        client.Token = c.Token;
        Assert.Equal(40303, (await client.ReadSave()).Reason);
    }

    /// <summary>
    /// ApiClient leaves out the header for an empty id or secret, so those rows test a missing
    /// header, not an empty one.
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
        await c.SignInAnonymously("creds.device.of.test");
        string real = c.Token!;
        c.AppId = appId;
        // The real secret is generated for each backend and can't stand in the static table, so
        // "*" marks where to put it in.
        c.AppSecret = secret == "*" ? b.AppSecret : secret;
        c.Token = token == "ok" ? real : token;
        var a = await c.Get("api/v1/attributes");
        Assert.Equal((status, reason), ((int)a.Status, a.Reason));
        if (status != 200) Assert.False(string.IsNullOrEmpty(a.Json.GetProperty("message").GetString()));
        // the sign-in itself needs the credentials as well
        var signIn = await c.Post("api/v1/auth/anonymous", new { anonymousId = "creds.device.of.test" });
        // The token plays no part here: rows with a missing or forged one still sign in.
        Assert.Equal(appId == "test-app" && secret == "*", signIn.Ok);
    }
}
