/*
 * Checks the core of the static halvekCloud: how long a session lives, how the server clock is
 * kept, how failures are passed on, and the table of reason codes. CloudHost supplies a fake
 * backend and a clock that moves only through Advance, so lapses and clock values can be checked
 * exactly. The table test needs no host and reads the constants by reflection.
 */
using Halvek.Cloud.API;

namespace Tests.Cloud;

public class CloudCoreTests
{
    [Fact]
    public void A_session_lives_1200_s_after_the_last_successful_answer_then_a_new_authentication_is_sent()
    {
        using var h = new CloudHost();
        var first = CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.Authenticate(ok, fail));
        Assert.True(first.ok);
        Assert.Equal(h.Backend.AuthAnswer, first.result!.jsonData);
        Assert.Equal(["auth anon-1 | p-1"], h.Backend.Calls);

        // One second short of the lapse: the second Authenticate is answered with the first answer
        // and sends nothing.
        h.Advance(1199);
        var again = CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.Authenticate(ok, fail));
        Assert.Equal(h.Backend.AuthAnswer, again.result!.jsonData);
        Assert.Single(h.Backend.Calls);

        // a successful data operation counts as activity and pushes the lapse out; a failed one does not
        halvekCloud.GetUserAttributes(null, null);
        h.Backend.Answers["currencies"] = _ => FakeBackend.Error(40303);
        h.Advance(1199);
        // At 2398 s, 1199 s after the successful attributes call, so the session is still live.
        // Two seconds later 1201 s have passed and it is gone; had this failed call counted as
        // activity, it would have lasted until 3598 s.
        halvekCloud.GetVirtualCurrencies(null, null);
        Assert.True(halvekCloud.IsAuthenticated());
        h.Advance(2);
        Assert.False(halvekCloud.IsAuthenticated());
        Assert.Equal(0, halvekCloud.serverTime);
        // Without a session serverTime is 0, while the estimate falls back to the local clock.
        Assert.Equal(halvekCloud.GetCurrentUnixTimestampMillis(), halvekCloud.serverTimeEstimated);

        halvekCloud.Authenticate(null, null);
        Assert.Equal(2, h.Backend.Calls.Count(c => c.StartsWith("auth ")));
        Assert.True(halvekCloud.IsAuthenticated());
    }

    [Fact]
    public void The_server_clock_runs_on_from_the_authentication_answer()
    {
        using var h = new CloudHost();
        Assert.Equal(-1, halvekCloud.realtimeSinceAuthentication);
        halvekCloud.Authenticate(null, null);
        h.Advance(2.5);
        // The answer's time plus the time passed since: 1700000000000 + 2.5 × 1000 ms.
        Assert.Equal(1700000002500, halvekCloud.serverTime);
        Assert.Equal(1700000002500, halvekCloud.serverTimeEstimated);
        Assert.Equal(2.5f, halvekCloud.realtimeSinceAuthentication, 3);
        Assert.Equal(new DateTimeOffset(h.Now).ToUnixTimeMilliseconds(), halvekCloud.GetCurrentUnixTimestampMillis());
    }

    /// <summary>
    /// Numbers are also accepted as text, fractions are cut off (1234.9 gives 1234) and exponents
    /// are understood (5e3 gives 5000). What cannot be read leaves the starting value of 0.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{}}""", 0)]
    [InlineData("""{"data":{"server_time":"soon"}}""", 0)]
    [InlineData("""{"data":{"server_time":"1234.9"}}""", 1234)]
    [InlineData("""{"data":{"server_time":5e3}}""", 5000)]
    [InlineData("""{"nodata":1}""", 0)]
    public void An_unreadable_server_time_keeps_the_previous_one(string answer, long expected)
    {
        using var h = new CloudHost();
        h.Backend.AuthAnswer = answer;
        halvekCloud.Authenticate(null, null);
        Assert.Equal(expected, halvekCloud.serverTime);

        // a later answer without a readable time keeps the one before
        h.Backend.AuthAnswer = """{"data":{"server_time":"x"}}""";
        // More than 1200 s, so the session lapses and the next Authenticate really sends a
        // request. The clock then starts again from the kept value, without the 1300 s in between.
        h.Advance(1300);
        halvekCloud.Authenticate(null, null);
        Assert.Equal(expected, halvekCloud.serverTime);
    }

    [Fact]
    public void A_session_the_client_restored_by_itself_does_not_count_before_a_first_answer()
    {
        using var h = new CloudHost();
        // Asking for the id brings the client into being, so the flag below is set on the client
        // in use. That flag alone opens no session: the remaining time counts from a successful
        // answer, and there has been none.
        Assert.Equal("p-1", halvekCloud.CloudUserId());
        h.Backend.IsAuthenticated = true;
        Assert.Equal(0, halvekCloud.remainingSessionTime);
        Assert.False(halvekCloud.IsAuthenticated());
    }

    [Fact]
    public void A_backend_failure_keeps_its_reason_and_error_text_and_changes_no_session_data()
    {
        using var h = new CloudHost();
        h.Backend.Answers["auth"] = _ => FakeBackend.Error(CloudErrorCodes.PLAYER_SESSION_EXPIRED);
        var r = CloudHost.Once<CloudResult>((ok, fail) => halvekCloud.Authenticate(ok, fail));
        Assert.False(r.ok);
        Assert.Equal(40303, r.failure!.errorCode);
        // The message is the backend's whole error text, not only its status_message, and jsonData
        // repeats it. The numeric code is taken from reason_code.
        Assert.Equal("""{"status":400,"reason_code":40303,"status_message":"refused"}""", r.failure.errorMessage);
        Assert.Equal(r.failure.errorMessage, r.failure.jsonData);
        Assert.Equal("", r.failure.result);
        Assert.False(halvekCloud.IsAuthenticated());
        Assert.Equal(-1, halvekCloud.realtimeSinceAuthentication);
    }

    [Fact]
    public void An_uninitialised_client_is_initialised_again_before_authenticating()
    {
        using var h = new CloudHost();
        // The first use initialises the client. Clearing the flag afterwards shows that
        // Authenticate looks at it each time and does not rely on that first initialisation.
        halvekCloud.CloudUserId();
        Assert.Equal(1, h.Backend.Initializations);
        h.Backend.IsInitialized = false;
        halvekCloud.Authenticate(null, null);
        Assert.Equal(2, h.Backend.Initializations);
    }

    [Fact]
    public void The_reason_code_table_holds_every_name_once_with_the_shared_values()
    {
        // IsLiteral keeps the constants only. ToDictionary throws on a repeated name, so the count
        // below is one of distinct names.
        var fields = typeof(CloudErrorCodes).GetFields().Where(f => f.IsLiteral).ToArray();
        var byName = fields.ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!);
        Assert.Equal(416, byName.Count);
        (string, int)[] telling =
        [
            ("NO_REASON_CODE", 0), ("INVALID_NOTIFICATION", 20200), ("INVALID_REQUEST", 40001), ("DUPLICATE_IDENTITY_TYPE", 40211),
            ("EMAIL_NOT_VALIDATED", 40214), ("UNABLE_TO_VALIDATE_USER", 40302), ("UNABLE_TO_VALIDATE_PLAYER", 40302),
            ("USER_SESSION_EXPIRED", 40303), ("PLAYER_SESSION_EXPIRED", 40303), ("NO_SESSION", 40304), ("USER_SESSION_MISMATCH", 40305),
            ("OPERATION_REQUIRES_A_SESSION", 40306), ("ENTITY_VERSION_MISMATCH", 40344), ("MISSING_RECORD", 40345),
            ("INVALID_DATABASE_FIELD_NAME", 40347), ("MISSING_IN_QUERY", 40347), ("USER_SESSION_LOGGED_OUT", 40356),
            ("SERVER_SESSION_EXPIRED", 40365), ("INVALID_AMOUNT", 40385), ("GROUP_MEMBER_NOT_FOUND", 40385),
            ("ACCOUNT_ALREADY_EXISTS", 40440), ("PROFILE_NOT_FOUND", 40446), ("LEADERBOARD_DOESNOT_EXIST", 40473),
            ("INVALID_PASSWORD", 550007), ("CLIENT_NETWORK_ERROR_TIMEOUT", 90001), ("CLIENT_DISABLED", 90200),
            ("MONGO_DB_EXCEPTION", 600001), ("CONCURRENT_LOCK_ERROR", 600002),
        ];
        Assert.All(telling, t => Assert.Equal(t.Item2, byName[t.Item1]));
        // Names may share a value, but only in pairs, such as the two names for 40302. With 21
        // pairs among 416 names there are 395 different values.
        Assert.Equal(21, byName.Values.GroupBy(v => v).Count(g => g.Count() == 2));
        Assert.DoesNotContain(byName.Values.GroupBy(v => v), g => g.Count() > 2);
        // declaration order: the first and last names, and the newer names following the client codes
        Assert.Equal(("NO_REASON_CODE", "UNABLE_TO_VALIDATE_USER"), (fields[0].Name, fields[^1].Name));
        Assert.Equal("CHILD_USER_MISSING", fields[Array.FindIndex(fields, f => f.Name == "CLIENT_DISABLED") + 1].Name);
        // the client's own codes are the ones the table names
        Assert.Equal(CloudErrorCodes.CLIENT_NETWORK_ERROR_TIMEOUT, Platform.Cloud.BackendReasons.NETWORK_ERROR);
        Assert.Equal(CloudErrorCodes.CLIENT_DISABLED, Platform.Cloud.BackendReasons.CLIENT_DISABLED);
    }
}
