/*
 * Points the real cloud client at raw local servers that refuse, stay silent or answer with
 * unusable bodies, and checks the failure each caller receives. Config builds the client settings,
 * a LiveDevice runs the client with them, and its Call and Await turn callbacks into a result the
 * test can assert on. In each test the server is declared before the device, so the device is
 * disposed first.
 */
using Halvek.Cloud.API;
using Platform.Cloud;

namespace Tests.Cloud;

/// <summary>Servers that are gone, silent or send rubbish: every request still ends in one reported failure.</summary>
public class NetworkFaultTests
{
    /// <summary>
    /// The base URL must end in a slash, since the API path is appended directly. A test narrows
    /// only the limit it wants to hit, the time-out or the answer size.
    /// </summary>
    static BackendConfig Config(string baseUrl, double timeoutSeconds = 10, int maxBytes = 4 * 1024 * 1024) => new()
    {
        ServerUrl = baseUrl + "api/v1/", AppId = "a", AppSecret = "s",
        Timeout = TimeSpan.FromSeconds(timeoutSeconds), MaxAnswerBytes = maxBytes,
    };

    [Fact]
    public void A_refused_connection_a_time_out_and_an_oversized_answer_are_client_network_errors()
    {
        using (var d = new LiveDevice(Config(RawServer.RefusedUrl())))
        {
            var r = d.Call<CloudResult>((ok, fail) => halvekCloud.Authenticate(ok, fail));
            // A refused connection shares its error code with a time-out; the reason code in
            // jsonData and the message carry the detail.
            Assert.Equal(CloudErrorCodes.CLIENT_NETWORK_ERROR_TIMEOUT, r.failure!.errorCode);
            Assert.Contains("\"reasonCode\":90001", r.failure.jsonData);
        }
        using (var silent = new RawServer(() => null))
        using (var d = new LiveDevice(Config(silent.BaseUrl, timeoutSeconds: 0.5)))
        {
            var r = d.Call<CloudResult>((ok, fail) => halvekCloud.Authenticate(ok, fail));
            Assert.Equal(CloudErrorCodes.CLIENT_NETWORK_ERROR_TIMEOUT, r.failure!.errorCode);
            Assert.Contains("timed out", r.failure.errorMessage);
        }
        // About 300,000 characters against a limit of 100,000 bytes.
        using (var huge = new RawServer(() => RawServer.Http200("{\"data\":{\"pad\":\"" + new string('x', 300_000) + "\"}}")))
        using (var d = new LiveDevice(Config(huge.BaseUrl, maxBytes: 100_000)))
        {
            var r = d.Call<CloudResult>((ok, fail) => halvekCloud.Authenticate(ok, fail));
            Assert.Equal(CloudErrorCodes.CLIENT_NETWORK_ERROR_TIMEOUT, r.failure!.errorCode);
        }
    }

    [Theory]
    [InlineData("{\"status\":200,\"data\":{\"data\":{\"major_progress\":")]   // cut off
    [InlineData("<html>gateway</html>")]                                       // not JSON
    [InlineData("{\"status\":200,\"data\":{\"data\":{\"major_progress\":\"lots\",\"jsonData\":5}}}")]   // wrong types
    [InlineData("{\"status\":200,\"data\":{\"data\":{\"major_progress\":9,\"jsonData\":\"{\\\"coins\\\":\"}}}")]   // a save that does not import
    public void A_bad_save_record_ends_in_an_error_status_and_leaves_the_device_save_alone(string answer)
    {
        using var server = new RawServer(() => RawServer.Http200(answer));
        using var d = new LiveDevice(Config(server.BaseUrl));
        var bridge = d.AddBridge();
        // The reward makes the state dirty and gives the failed sync something it could lose.
        // Afterwards the coins in memory, the stored text and the dirty flag must all be
        // unchanged, so that a later sync can still push them.
        AquaAPI.RewardCoins(25);
        string local = bridge.LoadCache();
        Assert.Equal(SyncStatus.SyncError, d.Await<SyncStatus>(AquaAPI.SyncCloud));
        Assert.Equal(25, AquaAPI.GetGameState().coins);
        Assert.Equal(local, bridge.LoadCache());
        Assert.True(AquaAPI.IsDirty());
    }

    /// <summary>
    /// All of these arrive with HTTP status 200, so success cannot be judged by status alone: a
    /// profile without a token, or a token without a profile, still counts as a failed sign-in.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html><body>Welcome to the hotel network</body></html>")]
    [InlineData("{\"data\":{}}")]
    [InlineData("{\"status\":200,\"data\":{\"profileId\":\"p-1\"}}")]
    [InlineData("{\"status\":200,\"data\":{\"sessionToken\":\"t\"}}")]
    public void A_sign_in_answer_that_names_no_session_signs_nobody_in(string answer)
    {
        using var server = new RawServer(() => RawServer.Http200(answer));
        using var d = new LiveDevice(Config(server.BaseUrl));
        var bridge = d.AddBridge();
        var r = d.Call<CloudResult>((ok, fail) => halvekCloud.Authenticate(ok, fail));
        Assert.False(r.ok);
        Assert.Equal(CloudErrorCodes.CLIENT_NETWORK_ERROR_TIMEOUT, r.failure!.errorCode);
        Assert.False(halvekCloud.IsAuthenticated());
        // The same answer is tried through the bridge, where either callback ends the wait and
        // false means the failure callback ran.
        Assert.False(d.Await<bool>(done => bridge.Authenticate(() => done(true), _ => done(false))));
    }
}
