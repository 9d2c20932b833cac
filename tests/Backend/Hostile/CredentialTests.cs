using System.Net;
using System.Text.RegularExpressions;
using Backend.Mail;

namespace Tests.Backend.Hostile;

/// <summary>
/// Someone who learnt a player's password signed in on their own device. A password reset or a detach of the
/// address throws them out for good: their session stops answering, and their device no longer resumes the
/// player's profile. A new e-mail sign-in is told to the profile's other devices.
/// </summary>
public abstract class CredentialCases : OnEachStore
{
    const string Old = "old-password", New = "new-password";
    // one store serves every round of a test on PostgreSQL: each round has an address of its own
    string Email = "";

    static string Device(string who) => $"{who}-{Guid.NewGuid():N}";

    /// <summary>The owner's device made the profile and attached the address; the intruder signed in with it from elsewhere.</summary>
    async Task<(TestBackend B, ApiClient Owner, ApiClient Intruder, string Profile)> IntrudedAsync()
    {
        Email = $"owner-{Guid.NewGuid():N}@example.com";
        var b = await StartAsync();
        var owner = b.ClientAt("198.51.100.1");
        await owner.SignInAnonymously(Device("owner"));
        Assert.True((await owner.WriteSave(new { major_progress = 3 })).Ok);
        Assert.True((await owner.Post("api/v1/identities/email/attach", new { email = Email, password = Old })).Ok);
        var intruder = b.ClientAt("203.0.113.66");
        await intruder.SignInAnonymously(Device("intruder"));
        Assert.True((await intruder.SignInWithEmail(Email, Old, intruder.DeviceId)).Ok);
        Assert.Equal(owner.ProfileId, intruder.ProfileId);
        return (b, owner, intruder, owner.ProfileId!);
    }

    async Task ResetPasswordAsync(TestBackend b, ApiClient asker, string password)
    {
        Assert.True((await asker.Post("api/v1/identities/email/reset", new { email = Email })).Ok);
        string link = Regex.Match(OutboxSender.Read(MailSenders.OutboxDir(b.Options)).Last().TextBody ?? "", @"http://\S+/account/reset\?token=\S+").Value;
        string token = Uri.UnescapeDataString(link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..]);
        using var web = b.Plain();
        var done = await web.PostAsync("account/reset", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = password, ["again"] = password }));
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);
    }

    [StoreFact]
    public async Task A_reset_or_a_detach_ends_every_session_and_unbinds_the_devices_the_address_brought()
    {
        // who ends it: the owner by a reset, the owner by a detach, the intruder by a detach of their own
        foreach (var how in new[] { "owner resets", "owner detaches", "intruder detaches" })
        {
            var (b, owner, intruder, profile) = await IntrudedAsync();
            var by = await Bystander.CreateAsync(b);
            string intruderToken = intruder.Token!, ownerToken = owner.Token!;
            await owner.SignInAnonymously(owner.DeviceId); // its last session heard of the intruder's sign-in
            ownerToken = owner.Token!;
            if (how == "owner resets") await ResetPasswordAsync(b, owner, New);
            else
            {
                var who = how.StartsWith("owner") ? owner : intruder;
                var detached = await who.Post("api/v1/identities/email/detach", new { email = Email, continueAnonymous = true });
                Assert.True(detached.Ok, $"{how}: {detached}");
                ownerToken = owner.Token!;
                intruderToken = intruder.Token!;
            }

            foreach (var token in new[] { intruderToken, ownerToken })
            {
                var stale = b.Client();
                stale.Token = token;
                var a = await stale.ReadSave();
                Assert.True((401, 40356) == ((int)a.Status, a.Reason), $"{how}: an old session still answers: {a}");
            }
            // the intruder's device is a new anonymous player now; the owner's own device still has the profile
            var back = await intruder.SignInAnonymously(intruder.DeviceId);
            Assert.True(back.Data.GetProperty("newUser").GetBoolean(), how);
            Assert.NotEqual(profile, intruder.ProfileId);
            Assert.False((await intruder.ReadSave()).Data.TryGetProperty("data", out _), how);
            await owner.SignInAnonymously(owner.DeviceId);
            Assert.Equal(profile, owner.ProfileId);
            Assert.Equal(3, (await owner.ReadSave()).Data.GetProperty("data").GetProperty("major_progress").GetInt32());

            var oldPassword = await b.ClientAt("203.0.113.66").SignInWithEmail(Email, Old, Device("again"));
            Assert.True(oldPassword.Reason is 550007 or 40446, $"{how}: the old password still opens the account: {oldPassword}");
            if (how == "owner resets") Assert.True((await b.ClientAt("198.51.100.1").SignInWithEmail(Email, New, owner.DeviceId)).Ok);
            await by.AssertUnchangedAsync(how);
        }
    }

    [StoreFact]
    public async Task A_new_email_sign_in_is_told_to_the_other_devices_next_call_once()
    {
        var (b, owner, intruder, profile) = await IntrudedAsync();
        var told = await owner.ReadSave();
        Assert.Equal((401, 40356), ((int)told.Status, told.Reason));
        Assert.Contains("another device", told.Json.GetProperty("message").GetString());
        Assert.True((await intruder.ReadSave()).Ok); // the device that signed in carries on
        await owner.SignInAnonymously(owner.DeviceId);
        Assert.Equal(profile, owner.ProfileId);
        Assert.True((await owner.ReadSave()).Ok);

        // a sign-in on the same device again tells nobody else
        var second = b.ClientAt("203.0.113.66");
        Assert.True((await second.SignInWithEmail(Email, Old, intruder.DeviceId)).Ok);
        Assert.True((await owner.ReadSave()).Ok);
    }

    [StoreFact]
    public async Task Device_ids_are_random_looking_ids_of_a_minimum_length()
    {
        var b = await StartAsync();
        var cases = new (string? Id, bool Accepted)[]
        {
            ("a", false),
            ("abcdefghijklmno", false),               // 15
            ("abcdefghijklmnop", true),               // 16
            (new string('x', 128), true),
            (new string('x', 129), false),
            ("0123456789abcdef0123456789abcdef", true),
            ("has space in it, long enough", false),
            ("../../../../etc/passwd", false),
            ("unicode-ünïcödé-id", false),
            ("semicolon;DROP TABLE devices", false),
            ("", true),                               // the service makes one
            (null, true),
        };
        foreach (var (id, accepted) in cases)
        {
            var a = await b.Client().Post("api/v1/auth/anonymous", id == null ? new { } : new { anonymousId = id });
            Assert.True(accepted ? a.Ok : (a.Status, a.Reason) == (HttpStatusCode.BadRequest, 40001), $"'{id}': {a}");
            if (accepted && string.IsNullOrEmpty(id)) Assert.Matches("^[0-9a-f]{32}$", a.Data.GetProperty("anonymousId").GetString());
        }
        var email = await b.Client().Post("api/v1/auth/email", new { email = "x@example.com", password = "whatever-1", anonymousId = "short" });
        Assert.Equal(40001, email.Reason);
    }
}

public sealed class CredentialsOnSqlite : CredentialCases
{
    protected override bool OnPostgres => false;
}

public sealed class CredentialsOnPostgres : CredentialCases, IOnPostgres
{
    protected override bool OnPostgres => true;
}
