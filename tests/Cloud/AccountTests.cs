/*
 * Checks the email account operations of the cloud API against a fake backend that records each
 * request as a line of text. CloudHost sets up the static halvekCloud for one test, and
 * CloudHost.Once turns a pair of callbacks into a single result. Most operations need a session
 * first, so the tests call Authenticate before them and compare the recorded requests afterwards.
 */
using Halvek.Cloud.API;

namespace Tests.Cloud;

public class AccountTests
{
    static AccountEmailPassword Email(string email = "ana@example.org", string password = "pw-1")
    {
        var a = new AccountEmailPassword();
        a.SetCredentials(email, password);
        return a;
    }

    [Fact]
    public void A_restore_needs_a_live_session_then_signs_in_and_reopens_the_device_session()
    {
        using var h = new CloudHost();
        var early = CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.RestoreAccount(Email(), ok, fail));
        // This refusal is made on the client: it has its own code, carries no JSON, and the list
        // of backend calls stays empty.
        Assert.Equal((1000000, "Requires Authentication", (string?)null), (early.failure!.errorCode, early.failure.errorMessage, early.failure.jsonData));
        Assert.Empty(h.Backend.Calls);

        halvekCloud.Authenticate(null, null);
        h.Backend.Answers["auth-email"] = _ => FakeBackend.Ok("""{"data":{"profileId":"p-ana"}}""");
        // Replaced after the first sign-in, so only the session reopened by the restore can
        // receive this answer. The result's JSON and the server time of 42 below therefore come
        // from that second authentication, not from the auth-email answer.
        h.Backend.AuthAnswer = """{"data":{"server_time":42,"profileId":"p-ana"}}""";
        var r = CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.RestoreAccount(Email(), ok, fail));
        Assert.True(r.ok);
        Assert.Equal(h.Backend.AuthAnswer, r.result!.jsonData);
        Assert.Equal(["auth anon-1 | p-1", "auth-email ana@example.org", "auth anon-1 | p-1"], h.Backend.Calls);
        Assert.Equal(42, halvekCloud.serverTime);
    }

    [Fact]
    public void A_refused_restore_passes_the_backend_reason_on()
    {
        using var h = new CloudHost();
        halvekCloud.Authenticate(null, null);
        var wrong = CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.RestoreAccount(Email(), ok, fail));
        Assert.Equal(40208, wrong.failure!.errorCode);
        // The trailing space in the prefix leaves out "auth-email" lines. The one match is the
        // sign-in above, so a refused restore does not reopen the device session.
        Assert.Equal(1, h.Backend.Calls.Count(c => c.StartsWith("auth ")));
    }

    /// <summary>
    /// The session is checked before the address: in the last row both are wrong and the message is
    /// about authentication. Null and an empty address are refused alike.
    /// </summary>
    [Theory]
    [InlineData(true, "", "Must have a email string")]
    [InlineData(true, null, "Must have a email string")]
    [InlineData(false, "ana@example.org", "Requires Authentication")]
    [InlineData(false, "", "Requires Authentication")]
    public void Password_reset_refuses_without_a_session_or_an_address(bool authenticated, string? email, string message)
    {
        using var h = new CloudHost();
        if (authenticated) halvekCloud.Authenticate(null, null);
        // Taken after the optional sign-in, so that request is not held against the reset.
        var calls = h.Backend.Calls.Count;
        var r = CloudHost.Once<CloudResult>((ok, fail) => Email().ResetPassword(email!, () => ok(null!), fail));
        Assert.Equal((1000000, message), (r.failure!.errorCode, r.failure.errorMessage));
        Assert.Equal(calls, h.Backend.Calls.Count);
    }

    [Fact]
    public void Linking_detaching_and_resetting_send_their_requests_once_signed_in()
    {
        using var h = new CloudHost();
        halvekCloud.Authenticate(null, null);
        var a = Email();
        var done = new List<string>();
        halvekCloud.LinkAccount(a, _ => done.Add("link"), null);
        a.RemoveAccount(_ => done.Add("remove"), null);
        a.ResetPassword("new@example.org", () => done.Add("reset"), null);
        Assert.Equal(["link", "remove", "reset"], done);
        // Skip(1) drops the sign-in. The reset goes to the address passed in, while linking and
        // detaching use the account's own credentials.
        Assert.Equal(["attach-email ana@example.org", "detach-email ana@example.org", "reset-password new@example.org"], h.Backend.Calls.Skip(1));
        Assert.Equal("email", a.GetServiceId());
    }

    /// <summary>
    /// Kind names come back spelled as the backend sent them, but "EMAIL" is still found as
    /// "Email", so the lookup ignores case. Without an identities object the list and the address
    /// are empty, not null.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"identities":{"Anonymous":"x","EMAIL":"ana@example.org"}}}""", "ana@example.org", new[] { "Anonymous", "EMAIL" })]
    [InlineData("""{"data":{"identities":{"Anonymous":"x","Facebook":"f"}}}""", "", new[] { "Anonymous", "Facebook" })]
    [InlineData("""{"data":{}}""", "", new string[0])]
    public void Identities_list_every_kind_and_the_address_of_the_email_one(string answer, string email, string[] kinds)
    {
        using var h = new CloudHost();
        h.Backend.Answers["identities"] = _ => FakeBackend.Ok(answer);
        var got = new List<AccountIdentities>();
        halvekCloud.GetAccountIdentities(got.Add, null);
        var ids = Assert.Single(got);
        // The answers hold neither of the two ids; the profile and device ids come from the
        // client.
        Assert.Equal((email, "p-1", "anon-1"), (ids.email, ids.profileId, ids.deviceAnonymousId));
        Assert.Equal(kinds, ids.accountServices);
        Assert.Equal(email.Length > 0, ids.HasAccount(new AccountEmailPassword()));
        Assert.Equal(email.Length > 0, ids.HasAccount("Email"));
    }
}
